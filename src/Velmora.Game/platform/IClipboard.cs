namespace Velmora.Game.Platform;

/// <summary>Where shared text goes.</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be handed over.</summary>
    bool SetText(string text);
}
