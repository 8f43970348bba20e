using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>Closes the information panel and gives back the time scale it found.</summary>
public sealed class ReturnGame : Component
{
    public GameObject? panel;
    public PanelController? panelController;

    public void PanelClose()
    {
        panel?.SetActive(false);
        if (panelController != null) Time.timeScale = panelController.originalTimeScale;
    }
}
