using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Text;

namespace Velmora.Desktop;

/// <summary>
/// The game font in the window. Glyphs are rasterised only for the codepoints in use, at a few
/// pixel sizes so that no text is scaled down more than 1.5 times (which keeps it crisp); glyphs
/// are placed by the managed metrics, so what is drawn is as wide as the engine laid it out.
/// </summary>
public sealed class GameFont : IDisposable
{
    /// <summary>The size the metrics (and so the engine's layout) are rounded to.</summary>
    public const int MetricsPixelSize = 64;
    static readonly int[] Tiers = { 16, 24, 32, 48, 64, 96, 128 };
    // Signs that labels build at run time (arrows, currency, full-width digits) and that no table holds.
    const string Signs = "▲▼◀▶←→↑↓×−±÷¥円％・…ー、。「」：０１２３４５６７８９";

    readonly string path;
    readonly FontMetrics metrics;
    readonly Font?[] fonts = new Font?[Tiers.Length];
    readonly HashSet<int> loaded = new();
    readonly HashSet<int> missing = new();
    // Sized once for all it holds before it is cleared, so noting a new text never grows it mid-play.
    const int CheckedTextsKept = 4096;
    readonly HashSet<string> checkedTexts = new(CheckedTextsKept + 1, StringComparer.Ordinal);

    public FontMetrics Metrics => metrics;
    public int LoadedCodepoints => loaded.Count;
    public int Reloads { get; private set; }

    public GameFont(string path, FontMetrics metrics, IEnumerable<string> texts)
    {
        this.path = path;
        this.metrics = metrics;
        foreach (var cp in FontMetrics.Codepoints(texts.Append(Signs))) loaded.Add(cp);
    }

    /// <summary>Notes the codepoints of a text the font has not loaded; they are added by <see cref="Refresh"/>.</summary>
    public void Need(string text)
    {
        if (checkedTexts.Contains(text)) return;
        // Counters and timers make new strings every frame; forget old ones now and then.
        if (checkedTexts.Count > CheckedTextsKept) checkedTexts.Clear();
        checkedTexts.Add(text);
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !loaded.Contains(rune.Value)) missing.Add(rune.Value);
    }

    /// <summary>Reloads the loaded sizes with the union once a text needed codepoints they lack.</summary>
    public void Refresh()
    {
        if (missing.Count == 0) return;
        foreach (var cp in missing) loaded.Add(cp);
        missing.Clear();
        Reloads++;
        for (var i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is not { } f) continue;
            Raylib.UnloadFont(f);
            fonts[i] = null;
        }
    }

    Font Tier(float pixelSize)
    {
        // The smallest size not below the text's, so glyphs are only ever scaled down, and by at
        // most 1.5; past the largest size they are magnified.
        var i = 0;
        while (i < Tiers.Length - 1 && Tiers[i] < pixelSize) i++;
        if (fonts[i] is { } f) return f;
        var codepoints = loaded.Order().ToArray();
        var font = Raylib.LoadFontEx(path, Tiers[i], codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
            throw new ContentException(path, "font", $"could not be loaded at {Tiers[i]} px");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[i] = font;
        return font;
    }

    public float Width(string line, float pixelSize) => metrics.MeasureWidth(line, pixelSize);

    /// <summary>The glyph atlas lines of this size are drawn from.</summary>
    public Texture2D AtlasFor(float pixelSize) => Tier(pixelSize).Texture;

    /// <summary>Draws one line with its top left corner at <paramref name="at"/> (window pixels).</summary>
    public void DrawLine(string line, Vector2 at, float pixelSize, Raylib_cs.Color color)
    {
        if (pixelSize < 1) return;
        var font = Tier(pixelSize);
        var x = at.X;
        foreach (var rune in line.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp > 32) Raylib.DrawTextCodepoint(font, cp, new Vector2(x, at.Y), pixelSize, color);
            x += metrics.Advance(cp, pixelSize);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { } f) Raylib.UnloadFont(f);
            fonts[i] = null;
        }
    }
}
