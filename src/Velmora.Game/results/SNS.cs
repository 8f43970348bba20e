namespace Velmora.Game.Results;

/// <summary>
/// The share button. The desktop has no share sheet: the screen is saved as a PNG in the
/// pictures folder, the share text goes to the clipboard, and a message says both.
/// </summary>
public sealed class SNS : Component
{
    public const string ShareText = "#Velmora2 #ベルモラ２";
    public const float MessageSeconds = 4;

    /// <summary>Where the outcome is shown (scene content; optional).</summary>
    public LocalizedText? message;
    public GameObject? messagePanel;
    /// <summary>Where captures go when set; otherwise the player's pictures folder.</summary>
    public string? folder;
    float shownFor;
    bool waiting;

    public override void Start() => messagePanel?.SetActive(false);

    public void ButtonPushed()
    {
        // One capture at a time: a second tap while the first is being taken is the same request.
        if (waiting) return;
        if (Devices.Capture is not { } capture)
        {
            Show("ShareNoScreen");
            return;
        }
        waiting = true;
        capture.CaptureNextFrame(Captured);
    }

    void Captured(byte[]? png)
    {
        waiting = false;
        if (gameObject.isDestroyed) return;
        if (png == null) { Show("ShareNoScreen"); return; }
        var saved = SharedPicture.Save(png, folder ?? SharedPicture.Folder(), DateTime.Now);
        var copied = Devices.Clipboard?.SetText(ShareText) ?? false;
        if (saved.path == null) Show(copied ? "ShareNotSavedCopied" : "ShareNotSaved", saved.error ?? "");
        else Show(copied ? "ShareSaved" : "ShareSavedNotCopied", saved.path, ShareText);
    }

    void Show(string entry, params object[] args)
    {
        if (message == null) return;
        messagePanel?.SetActive(true);
        message.Set("InformationCenter", entry, args);
        shownFor = 0;
    }

    public override void Update()
    {
        if (messagePanel == null || !messagePanel.ActiveSelf) return;
        // Real time: the message must go even where the game is paused.
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= MessageSeconds) messagePanel.SetActive(false);
    }
}
