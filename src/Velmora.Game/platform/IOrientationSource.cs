namespace Velmora.Game.Platform;

/// <summary>How the device is held and how the picture is drawn.</summary>
public interface IOrientationSource
{
    DeviceOrientation Device { get; }
    ScreenOrientation Screen { get; set; }
}
