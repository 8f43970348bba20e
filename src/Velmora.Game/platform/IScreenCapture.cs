namespace Velmora.Game.Platform;

/// <summary>Reads back what the screen shows.</summary>
public interface IScreenCapture
{
    /// <summary>Calls back with the PNG of the next drawn frame, or null when there is no picture to take.</summary>
    void CaptureNextFrame(Action<byte[]?> done);
}
