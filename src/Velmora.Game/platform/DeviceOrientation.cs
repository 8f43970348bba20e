namespace Velmora.Game.Platform;

/// <summary>How the device is held, as its sensors say.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
