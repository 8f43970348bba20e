using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Pause and resume of a stage, and switching the four dispatch controls off and on.</summary>
public sealed class TimeStopStart : Component
{
    /// <summary>Shown while paused (the pause panel with its resume control).</summary>
    public GameObject? pauseButton;
    /// <summary>Shown while running (the control that pauses).</summary>
    public GameObject? resumeButton;
    public Button? local;
    public Button? junkyu;
    public Button? kyuko;
    public Button? tokkyu;

    bool lookedUp;
    // Set only by our own pause, so the keys never resume a day that has ended or an open panel.
    bool paused;

    public override void Start() => LookUp();

    void LookUp()
    {
        if (lookedUp) return;
        lookedUp = true;
        local = GameObject.Find("LocalImage")?.GetComponent<Button>();
        junkyu = GameObject.Find("JunkyuImage")?.GetComponent<Button>();
        kyuko = GameObject.Find("KyukoImage")?.GetComponent<Button>();
        tokkyu = GameObject.Find("TokkyuImage")?.GetComponent<Button>();
    }

    public override void Update()
    {
        if (!Input.GetKeyDown("Space") && !Input.GetKeyDown("P")) return;
        // While the band shows, the controls must stay off; a resume would switch them on.
        if (StartingBand.bandAlive) return;
        if (paused) Resume();
        else if (Time.timeScale > 0) Pause();
    }

    public void Pause()
    {
        Time.timeScale = 0;
        pauseButton?.SetActive(true);
        resumeButton?.SetActive(false);
        ButtonPause();
        paused = true;
    }

    public void Resume()
    {
        Time.timeScale = 1;
        pauseButton?.SetActive(false);
        resumeButton?.SetActive(true);
        ButtonResume();
        paused = false;
    }

    public void ButtonPause() => Switch(false);
    public void ButtonResume() => Switch(true);

    void Switch(bool on)
    {
        LookUp();
        if (local != null) local.enabled = on;
        if (junkyu != null) junkyu.enabled = on;
        if (kyuko != null) kyuko.enabled = on;
        if (tokkyu != null) tokkyu.enabled = on;
    }
}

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
