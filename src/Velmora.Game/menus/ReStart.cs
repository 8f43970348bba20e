using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>Restarts the running scene.</summary>
public sealed class ReStart : Component
{
    public void ReStartGame()
    {
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
        // A pause or a finished day leaves time standing; the new stage must not inherit that.
        Time.timeScale = 1;
    }
}
