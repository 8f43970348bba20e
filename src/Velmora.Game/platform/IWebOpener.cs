namespace Velmora.Game.Platform;

/// <summary>Opens a web address outside the game, in the player's browser. Throws when it cannot.</summary>
public interface IWebOpener
{
    void Open(string url);
}
