using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>Scene transitions bound to buttons.</summary>
public sealed class GotoGame : Component
{
    public const string StageChoice = "StageChoice";
    public const string InformationCenter = "InformationCenter";
    public const string ModeChoice = "ModeChoice";

    /// <summary>The game's store page and privacy page.</summary>
    public const string StorePage = "https://velmora.example/store";
    public const string PrivacyPage = "https://velmora.example/privacy";

    public void ToChoice() => SceneManager.LoadScene(StageChoice);

    public void ToInformationCenter() => SceneManager.LoadScene(InformationCenter);

    public void ToModeChoice()
    {
        if (PlayerPrefs.GetString(SettingsKeys.MODECHANGEFIRST, "first") == "first")
        {
            PlayerPrefs.SetString(SettingsKeys.MODECHANGEFIRST, "already");
            PlayerPrefs.Save();
        }
        SceneManager.LoadScene(ModeChoice);
    }

    public void ToEvaluate() => Open(StorePage);

    public void ToPrivacyPolicy() => Open(PrivacyPage);

    static void Open(string url)
    {
        if (Devices.Browser?.Open(url) != true) Log.Warn($"could not open {url} in a browser");
    }
}
