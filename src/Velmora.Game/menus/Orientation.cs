namespace Velmora.Game.Menus;

/// <summary>Turns the picture to whichever landscape direction the device is held in.</summary>
public sealed class Orientation : Component
{
    public override void Update()
    {
        var source = Devices.Orientation;
        var held = source.Device;
        if (held == DeviceOrientation.LandscapeRight && source.Screen != ScreenOrientation.LandscapeRight)
            source.Screen = ScreenOrientation.LandscapeRight;
        if (held == DeviceOrientation.LandscapeLeft && source.Screen != ScreenOrientation.LandscapeLeft)
            source.Screen = ScreenOrientation.LandscapeLeft;
    }
}
