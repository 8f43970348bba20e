namespace Velmora.Game.Menus;

/// <summary>Announces express mode once, to a player who is already far enough.</summary>
public sealed class VER151 : Component
{
    public const int NoticeLevel = 53;

    public LocalizedText? guide;
    public GameObject? ver151;

    public override void Start()
    {
        var first = PlayerPrefs.GetString(SettingsKeys.FIRST, "first");
        if (PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0) >= NoticeLevel && first == "first")
        {
            ver151?.SetActive(true);
            guide?.Set("Panel", "ExpressModeReleased");
        }
        // One chance only, shown or not.
        PlayerPrefs.SetString(SettingsKeys.FIRST, "already");
        PlayerPrefs.Save();
    }

    public void PanelClose() => ver151?.SetActive(false);
}
