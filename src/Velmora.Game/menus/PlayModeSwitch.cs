/*
 * Steps the difficulty and the button layout round their fixed cycles, each step starting from the
 * value in PlayerPrefs rather than from a copy kept here. The new value is shown on the shared
 * label and saved at once.
 */
namespace Velmora.Game.Menus;

/// <summary>Difficulty and button-layout cycles; the label names the value just set.</summary>
public sealed class PlayModeSwitch : Component
{
    public LocalizedText? mode;

    public const int Layouts = 3;

    public void SwitchDifficulty()
    {
        var (next, entry) = PlayerPrefs.GetString(SettingsKeys.DIFFICULTY, "normal") switch
        {
            "normal" => ("difficult", "LevelDifficult"),
            "difficult" => ("easy", "LevelEasy"),
            "easy" => ("normal", "LevelNormal"),
            // A value we do not know is left for whoever wrote it.
            _ => (null, null),
        };
        if (next == null) return;
        mode?.Set("InformationCenter", entry!);
        PlayerPrefs.SetString(SettingsKeys.DIFFICULTY, next);
        PlayerPrefs.Save();
    }

    public void LayoutNext() => StepLayout(1);
    /// <summary>
    /// Stepping back is adding Layouts - 1, which keeps the remainder from going negative: from 0,
    /// (0 + 2) % 3 gives 2.
    /// </summary>
    public void LayoutPrev() => StepLayout(Layouts - 1);

    void StepLayout(int by)
    {
        var now = PlayerPrefs.GetInt(SettingsKeys.LayoutPattern, 0);
        // A stored number outside 0 to 2 stays untouched, and the click does nothing.
        if (now is < 0 or >= Layouts) return;
        var next = (now + by) % Layouts;
        mode?.Set("InformationCenter", "Layout" + next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(SettingsKeys.LayoutPattern, next);
        PlayerPrefs.Save();
    }
}
