namespace Velmora.Game.Platform;

/// <summary>Opens web addresses.</summary>
public interface IWebBrowser
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(string url);
}
