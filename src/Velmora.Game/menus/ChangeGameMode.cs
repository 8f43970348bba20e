namespace Velmora.Game.Menus;

/// <summary>The information centre's mode toggle; its label names the new mode.</summary>
public sealed class ChangeGameMode : Component
{
    public LocalizedText? choicedMode;

    public void ChangeMode()
    {
        var toExpress = PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == "normal";
        choicedMode?.Set("InformationCenter", toExpress ? "Express" : "Normal");
        PlayerPrefs.SetString(SettingsKeys.MODE, toExpress ? "express" : "normal");
        PlayerPrefs.Save();
    }
}
