using System.Numerics;

namespace Velmora.Engine;

public enum Shape { Rectangle, RoundedRectangle, Circle, Line }

/// <summary>Something drawn in the world through the camera.</summary>
public abstract class Renderer : Component
{
    /// <summary>Whether the renderer's bounds met the camera's view when the frame was last drawn.</summary>
    public bool isVisible { get; internal set; }
    public int sortingOrder;
    internal override bool WantsUpdate => false;

    public abstract (Vector2 min, Vector2 max) WorldBounds();
}

/// <summary>A filled shape or named picture in world units.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    public Shape shape = Shape.Rectangle;
    /// <summary>Name of a picture resource; empty draws the shape.</summary>
    public string sprite = "";
    public float outline;
    public Color outlineColor = Color.Black;

    public override (Vector2 min, Vector2 max) WorldBounds()
    {
        transform.WorldPose(out var p, out _, out var s);
        var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f;
        var c = new Vector2(p.X, p.Y);
        return (c - half, c + half);
    }
}

/// <summary>A text drawn in the world, centred on its object; size in world units.</summary>
public sealed class WorldText : Renderer
{
    public string text = "";
    public Color color = Color.White;
    public float size = 0.3f;
    public bool bold;

    public override (Vector2 min, Vector2 max) WorldBounds()
    {
        var p = transform.position;
        var w = TextMeasure.Width(text, size);
        return (new Vector2(p.X - w / 2, p.Y - size / 2), new Vector2(p.X + w / 2, p.Y + size / 2));
    }
}

/// <summary>The world camera: an orthographic view centred on its position.</summary>
public sealed class Camera
{
    public Vector2 center;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5.4f;
    public float aspect = 16f / 9f;
    public Color background = new(0.93f, 0.94f, 0.92f, 1f);

    public float Height => orthographicSize * 2;
    public float Width => Height * aspect;

    public bool Sees((Vector2 min, Vector2 max) b)
    {
        var hw = Width / 2; var hh = Height / 2;
        return b.max.X >= center.X - hw && b.min.X <= center.X + hw && b.max.Y >= center.Y - hh && b.min.Y <= center.Y + hh;
    }
}

public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Hex(string hex)
    {
        hex = hex.TrimStart('#');
        var v = Convert.ToUInt32(hex, 16);
        return hex.Length == 8
            ? FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
