namespace Velmora.Game.Menus;

/// <summary>
/// The thank-you panel shown back on the stage list after the ending: three pages (thanks, the
/// ranking, express mode), then it closes and the menu music comes back when it is switched on.
/// </summary>
public sealed class CanvasThankYou : Component
{
    /// <summary>Set by the ending on its way out, so the stage list opens the panel once.</summary>
    public static bool showNext;

    public LocalizedText? text;
    int textNumber;
    public Image? image;
    public string smile = "smile";
    public string crown = "crown";
    public string star = "star";
    public string machine = "machine";

    public int Page => textNumber;

    public override void Start()
    {
        text?.Set("Panel", "ThankYou");
        textNumber = 1;
    }

    public void NextText()
    {
        switch (textNumber)
        {
            case 1:
                Show(crown, "Ranking");
                textNumber = 2;
                break;
            case 2:
                Show(machine, "ExpressModeReleased");
                textNumber = 3;
                break;
            case 3:
                Show(smile, "ThankYou");
                textNumber = 1;
                gameObject.SetActive(false);
                if (GameObject.Find(CrownOn.StartBGM)?.GetComponent<AudioSource>() is { } music && LineNumber.BGMplayer)
                {
                    music.enabled = true;
                    // The menu music starts by itself when enabled; start any other source once.
                    if (music.playingClip.Length == 0) music.Play();
                }
                break;
        }
    }

    void Show(string picture, string entry)
    {
        if (image != null) image.sprite = picture;
        text?.Set("Panel", entry);
    }
}
