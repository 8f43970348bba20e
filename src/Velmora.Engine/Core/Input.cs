using System.Numerics;

namespace Velmora.Engine;

public enum PointerAction { Down, Up, Move }

/// <summary>
/// The primary pointer and the keyboard as the components see them this frame. Hosts feed it;
/// the pointer is in canvas units (1280 x 720, origin lower left).
/// </summary>
public static class Input
{
    public static Vector2 pointerPosition { get; internal set; }
    public static bool pointerHeld { get; internal set; }
    public static bool pointerDownThisFrame { get; internal set; }
    public static bool pointerUpThisFrame { get; internal set; }
    /// <summary>The pointer in screen pixels, origin lower left (y grows upwards).</summary>
    public static Vector2 pointerScreenPixels { get; internal set; }

    static readonly HashSet<string> keysDown = new();
    static readonly HashSet<string> keysHeld = new();
    internal static readonly List<(PointerAction action, Vector2 pos, Vector2 pixels)> queued = new();
    internal static readonly List<string> queuedKeys = new();
    static readonly System.Text.StringBuilder queuedText = new();
    internal static float wheel;

    /// <summary>Characters typed since the last frame (the window's character input, not key names).</summary>
    public static string inputString { get; private set; } = "";

    public static bool GetKeyDown(string key) => keysDown.Contains(key);
    public static bool GetKey(string key) => keysHeld.Contains(key);
    public static float scrollDelta { get; private set; }

    /// <summary>Queues a pointer event for the next frame. Hosts and the driver call this.</summary>
    public static void Pointer(PointerAction action, Vector2 canvasPos, Vector2? screenPixels = null)
        => queued.Add((action, canvasPos, screenPixels ?? canvasPos));

    public static void KeyPressed(string key) => queuedKeys.Add(key);
    /// <summary>Queues typed text for the next frame; it goes to the focused input field.</summary>
    public static void TypeText(string text) => queuedText.Append(text);
    public static void KeyHeld(string key, bool held) { if (held) keysHeld.Add(key); else keysHeld.Remove(key); }
    public static void Wheel(float delta) => wheel += delta;

    internal static void BeginFrame()
    {
        pointerDownThisFrame = false;
        pointerUpThisFrame = false;
        keysDown.Clear();
        foreach (var k in queuedKeys) keysDown.Add(k);
        queuedKeys.Clear();
        inputString = queuedText.ToString();
        queuedText.Clear();
        scrollDelta = wheel;
        wheel = 0;
    }

    internal static void Apply(PointerAction action, Vector2 pos, Vector2 pixels)
    {
        pointerPosition = pos;
        pointerScreenPixels = pixels;
        if (action == PointerAction.Down) { pointerHeld = true; pointerDownThisFrame = true; }
        else if (action == PointerAction.Up) { pointerHeld = false; pointerUpThisFrame = true; }
    }

    internal static void Reset()
    {
        queued.Clear(); queuedKeys.Clear(); keysDown.Clear(); keysHeld.Clear();
        queuedText.Clear(); inputString = "";
        pointerHeld = false; pointerDownThisFrame = false; pointerUpThisFrame = false; wheel = 0;
    }
}
