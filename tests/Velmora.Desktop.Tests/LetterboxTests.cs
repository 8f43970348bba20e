/*
 * Pins down how a 16:9 picture of 1280 by 720 canvas units is fitted into a window, and how points
 * convert between canvas, window and world. Most expected values are worked out by hand, with y
 * growing upwards on the canvas and downwards in the window.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// For 1000 by 1000 the width limits: 1000 / 1280 = 0.78125, the height is 720 * 0.78125 =
    /// 562.5, and (1000 - 562.5) / 2 = 218.75 remains above and below.
    /// </summary>
    [Theory]
    // window, then where the 16:9 picture sits: x, y, width, height, pixels per canvas unit
    [InlineData(1280, 720, 0, 0, 1280, 720, 1)]
    [InlineData(2560, 720, 640, 0, 1280, 720, 1)]
    [InlineData(1280, 1440, 0, 360, 1280, 720, 1)]
    [InlineData(640, 360, 0, 0, 640, 360, 0.5)]
    [InlineData(1000, 1000, 0, 218.75, 1000, 562.5, 0.78125)]
    public void The_picture_is_as_large_as_fits_and_centred(int w, int h, float x, float y, float width, float height, float scale)
    {
        var box = new Letterbox(w, h);
        Assert.Equal((x, y, width, height, scale), (box.X, box.Y, box.Width, box.Height, box.Scale));
    }

    [Fact]
    public void Canvas_units_and_window_pixels_map_both_ways_with_y_turned_over()
    {
        var box = new Letterbox(2560, 1440);
        // The canvas's origin is its lower left corner, the window's its upper left.
        Assert.Equal(new Vector2(0, 1440), box.CanvasToPixels(Vector2.Zero));
        // The scale is 2 here, without bars.
        Assert.Equal(new Vector2(2560, 0), box.CanvasToPixels(new Vector2(1280, 720)));
        var p = box.CanvasToPixels(new Vector2(100, 200));
        Assert.Equal(new Vector2(100, 200), box.PixelsToCanvas(p));
        // PixelsYUp only turns y over within the window; it does not scale.
        Assert.Equal(new Vector2(100, 1440 - 25), box.PixelsYUp(new Vector2(100, 25)));
    }

    [Fact]
    public void A_point_in_the_bars_beside_the_picture_lands_on_its_nearest_edge()
    {
        // The picture spans x 640 to 1920, so both points lie outside it and are clamped to
        // corners.
        var box = new Letterbox(2560, 720);
        Assert.Equal(new Vector2(0, 720), box.PixelsToCanvas(new Vector2(10, -5)));
        Assert.Equal(new Vector2(1280, 0), box.PixelsToCanvas(new Vector2(2500, 800)));
    }

    [Fact]
    public void The_camera_view_fills_the_picture()
    {
        var box = new Letterbox(2560, 720);
        var cam = new Camera { center = new Vector2(1, 2) };
        Assert.Equal(new Vector2(640 + 640, 360), box.WorldToPixels(cam, cam.center));
        // The view's upper left corner is the picture's.
        Assert.Equal(new Vector2(640, 0), box.WorldToPixels(cam, cam.center + new Vector2(-cam.Width / 2, cam.Height / 2)));
        Assert.Equal(720 / cam.Height, box.PixelsPerUnit(DrawSpace.World, cam));
        // The rectangle is given by its lower left corner but answered by its upper left: 720 - 50
        // = 670, and x moves by the 640 pixel bar.
        var (topLeft, size) = box.Rect(DrawSpace.Screen, cam, new Vector2(0, 0), new Vector2(100, 50));
        Assert.Equal((new Vector2(640, 670), new Vector2(100, 50)), (topLeft, size));
    }
}
