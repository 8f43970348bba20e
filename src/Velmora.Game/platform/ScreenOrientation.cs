namespace Velmora.Game.Platform;

/// <summary>How the picture is drawn.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }
