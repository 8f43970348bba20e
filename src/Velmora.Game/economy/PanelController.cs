using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>Opens the information panel and freezes time, remembering the scale in force.</summary>
public sealed class PanelController : Component
{
    public GameObject? panel;
    public float originalTimeScale;

    public void PanelOpen()
    {
        originalTimeScale = Time.timeScale;
        Time.timeScale = 0;
        panel?.SetActive(true);
    }
}
