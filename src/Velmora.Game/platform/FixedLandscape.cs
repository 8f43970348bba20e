namespace Velmora.Game.Platform;

/// <summary>A window that never turns: always landscape, as the desktop is.</summary>
public sealed class FixedLandscape : IOrientationSource
{
    public DeviceOrientation Device => DeviceOrientation.LandscapeLeft;
    public ScreenOrientation Screen { get; set; } = ScreenOrientation.LandscapeLeft;
}
