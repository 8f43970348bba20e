using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>Scene transitions bound to buttons.</summary>
public sealed class GotoGame : Component
{
    public const string StageChoice = "StageChoice";
    public const string InformationCenter = "InformationCenter";
    public const string ModeChoice = "ModeChoice";

    /// <summary>The game's store page and privacy page (configuration: set before the scene opens them).</summary>
    public static string storePage = "https://velmora.example/store";
    public static string privacyPage = "https://velmora.example/privacy";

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

    public void ToEvaluate() => Open(storePage);

    public void ToPrivacyPolicy() => Open(privacyPage);

    static void Open(string url)
    {
        if (Devices.Browser?.Open(url) != true) Log.Warn($"could not open {url} in a browser");
    }
}
