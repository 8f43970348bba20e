using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Where the 16:9 picture sits in a window of any size, and the mappings between window pixels
/// (origin top left, y down), canvas units (1280 x 720, origin lower left) and world units.
/// </summary>
public readonly struct Letterbox
{
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }
    public int WindowHeight { get; }

    public Letterbox(int windowWidth, int windowHeight)
    {
        Scale = MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        Width = Canvas.ReferenceWidth * Scale;
        Height = Canvas.ReferenceHeight * Scale;
        X = (windowWidth - Width) / 2;
        Y = (windowHeight - Height) / 2;
        WindowHeight = windowHeight;
    }

    public Vector2 CanvasToPixels(Vector2 c) => new(X + c.X * Scale, Y + (Canvas.ReferenceHeight - c.Y) * Scale);

    /// <summary>Window pixels to canvas units; outside the picture the point is clamped to its edge.</summary>
    public Vector2 PixelsToCanvas(Vector2 p)
    {
        var x = (p.X - X) / Scale;
        var y = Canvas.ReferenceHeight - (p.Y - Y) / Scale;
        return new Vector2(Math.Clamp(x, 0, Canvas.ReferenceWidth), Math.Clamp(y, 0, Canvas.ReferenceHeight));
    }

    /// <summary>Window pixels with the origin at the lower left, as the engine wants them.</summary>
    public Vector2 PixelsYUp(Vector2 p) => new(p.X, WindowHeight - p.Y);

    public Vector2 WorldToPixels(Camera cam, Vector2 w)
    {
        var u = (w.X - cam.center.X) / cam.Width + 0.5f;
        var v = 0.5f - (w.Y - cam.center.Y) / cam.Height;
        return new Vector2(X + u * Width, Y + v * Height);
    }

    /// <summary>Window pixels per unit of the given space.</summary>
    public float PixelsPerUnit(DrawSpace space, Camera cam) => space == DrawSpace.Screen ? Scale : Height / cam.Height;

    /// <summary>A rectangle of the given space as a window-pixel rectangle (top left, size).</summary>
    public (Vector2 topLeft, Vector2 size) Rect(DrawSpace space, Camera cam, Vector2 min, Vector2 max)
    {
        Vector2 a, b;
        if (space == DrawSpace.Screen) { a = CanvasToPixels(new Vector2(min.X, max.Y)); b = CanvasToPixels(new Vector2(max.X, min.Y)); }
        else { a = WorldToPixels(cam, new Vector2(min.X, max.Y)); b = WorldToPixels(cam, new Vector2(max.X, min.Y)); }
        return (a, b - a);
    }
}
