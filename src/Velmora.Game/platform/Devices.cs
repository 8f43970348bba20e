namespace Velmora.Game.Platform;

/// <summary>
/// The device services the game reaches beyond the engine. The desktop sets them at start; a
/// headless run has no screen to capture, and no clipboard.
/// </summary>
public static class Devices
{
    public static IOrientationSource Orientation { get; set; } = new FixedLandscape();
    public static IScreenCapture? Capture { get; set; }
    public static IClipboard? Clipboard { get; set; }

    public static void Reset()
    {
        Orientation = new FixedLandscape();
        Capture = null;
        Clipboard = null;
    }
}
