using Velmora.Engine;

namespace Velmora.Game.Economy;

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
        local = Control(TrainKind.Local);
        junkyu = Control(TrainKind.Junkyu);
        kyuko = Control(TrainKind.Kyuko);
        tokkyu = Control(TrainKind.Tokkyu);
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

    static Button? Control(TrainKind kind) => GameObject.Find(kind.controlName)?.GetComponent<Button>();

    void Switch(bool on)
    {
        LookUp();
        foreach (var b in new[] { local, junkyu, kyuko, tokkyu })
            if (b != null) b.enabled = on;
    }
}
