using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>
/// The start-up scene's work on every launch: express mode, the player's identifier (made once),
/// the first-play flag, then the information centre on the very first launch and the stage list after.
/// </summary>
public sealed class TitleScript : Component
{
    public override void Start()
    {
        var firstPlay = PlayerPrefs.GetInt(SettingsKeys.FirstPlay, 0);
        PlayerPrefs.SetString(SettingsKeys.MODE, "express");
        if (PlayerPrefs.GetString(SettingsKeys.PlayerID, "").Length == 0)
            PlayerPrefs.SetString(SettingsKeys.PlayerID, NewPlayerId());
        PlayerPrefs.Save();
        if (firstPlay != 0)
        {
            StartCoroutine(LoadChoice());
            return;
        }
        PlayerPrefs.SetInt(SettingsKeys.FirstPlay, 1);
        PlayerPrefs.Save();
        StartCoroutine(LoadInformationCenter());
    }

    /// <summary>Local date and time in the culture's general form, the milliseconds of a second reading, and 100 to 998.</summary>
    public static string NewPlayerId()
    {
        var now = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        var ms = DateTime.Now.Millisecond;
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", now, ms, Rng.Range(100, 999));
    }

    static IEnumerator LoadChoice() => LoadAsync(GotoGame.StageChoice);

    static IEnumerator LoadInformationCenter() => LoadAsync(GotoGame.InformationCenter);

    static IEnumerator LoadAsync(string scene)
    {
        if (!SceneManager.Has(scene))
        {
            // A build without that screen must still reach the game rather than stand on the title.
            Log.Warn($"scene \"{scene}\" is not in this build; opening \"{GotoGame.StageChoice}\" instead");
            if (!SceneManager.Has(GotoGame.StageChoice)) yield break;
            scene = GotoGame.StageChoice;
        }
        var op = SceneManager.LoadSceneAsync(scene);
        while (!op.isDone) yield return null;
    }
}
