namespace Velmora.Game.Platform;

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>How the device is held and how the picture is drawn.</summary>
public interface IOrientationSource
{
    DeviceOrientation Device { get; }
    ScreenOrientation Screen { get; set; }
}

/// <summary>Reads back what the screen shows.</summary>
public interface IScreenCapture
{
    /// <summary>Calls back with the PNG of the next drawn frame, or null when there is no picture to take.</summary>
    void CaptureNextFrame(Action<byte[]?> done);
}

public interface IClipboard
{
    /// <summary>False when the text could not be handed over.</summary>
    bool SetText(string text);
}

public interface IWebBrowser
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(string url);
}

/// <summary>A window that never turns: always landscape, as the desktop is.</summary>
public sealed class FixedLandscape : IOrientationSource
{
    public DeviceOrientation Device => DeviceOrientation.LandscapeLeft;
    public ScreenOrientation Screen { get; set; } = ScreenOrientation.LandscapeLeft;
}

/// <summary>
/// The device services the game reaches beyond the engine. The desktop sets them at start; a
/// headless run has no screen to capture, no clipboard and no browser.
/// </summary>
public static class Devices
{
    public static IOrientationSource Orientation { get; set; } = new FixedLandscape();
    public static IScreenCapture? Capture { get; set; }
    public static IClipboard? Clipboard { get; set; }
    public static IWebBrowser? Browser { get; set; }

    public static void Reset()
    {
        Orientation = new FixedLandscape();
        Capture = null;
        Clipboard = null;
        Browser = null;
    }
}
