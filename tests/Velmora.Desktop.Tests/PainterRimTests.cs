using Raylib_cs;

namespace Velmora.Desktop.Tests;

public sealed class PainterRimTests
{
    [Theory]
    // fill, outline, line, the colour the outline shows (null: drawn as a strip over the fill)
    [InlineData(0xf2c230ff, 0x00000055, 1.5f, 0xa18120ffu)]  // a coin's faint dark edge over its gold
    [InlineData(0x2f6fd6ff, 0xffffffff, 1.5f, 0xffffffffu)]  // a stop dot's white ring
    [InlineData(0xf2c230ff, 0x00000000, 1.5f, null)]         // no outline to show
    [InlineData(0xf2c230ff, 0x000000ff, 0f, null)]
    [InlineData(0xf2c23080, 0x000000ff, 1.5f, null)]         // a see-through fill would show the picture under the rim
    public void An_outline_over_an_opaque_fill_is_drawn_in_the_colour_it_blends_to(uint fill, uint outline, float line, uint? shows)
    {
        var rim = Painter.Rim(Rgba(fill), Rgba(outline), line);
        Assert.Equal(shows is { } s ? Rgba(s) : null, rim);
    }

    static Color Rgba(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
}
