/*
 * Points the information centre's labels at entries of one table when the component starts. The
 * difficulty and layout captions are picked from saved preferences read in Start, so a preference
 * saved later does not change them here.
 */
using System.Globalization;

namespace Velmora.Game.Tutorial;

/// <summary>Gives the information centre's fixed labels their entries.</summary>
public sealed class InformationLocalization : Component
{
    public const string Table = "InformationCenter";

    public LocalizedText? choiceLanguage;
    public LocalizedText? nickname;
    public LocalizedText? evaluate;
    public LocalizedText? privacy;
    public LocalizedText? diff;
    public LocalizedText? level;
    public LocalizedText? layout;
    public LocalizedText? layoutMode;
    public GameObject? rate;

    public override void Start()
    {
        choiceLanguage?.Set(Table, "ChoiceLanguage");
        evaluate?.Set(Table, "Evaluate");
        privacy?.Set(Table, "PrivacyPolicy");
        diff?.Set(Table, "Difficulty");
        // An unsaved difficulty counts as "normal"; a value outside the three gives null, and the
        // level label is then left alone.
        var entry = PlayerPrefs.GetString(SettingsKeys.DIFFICULTY, "normal") switch
        {
            "normal" => "LevelNormal",
            "difficult" => "LevelDifficult",
            "easy" => "LevelEasy",
            _ => null,
        };
        if (entry != null) level?.Set(Table, entry);
        nickname?.Set(Table, "Nickname");
        layout?.Set(Table, "ButtonLayout");
        // The saved number becomes part of the entry name: 0, also the default, gives "Layout0".
        layoutMode?.Set(Table, string.Format(CultureInfo.InvariantCulture, "Layout{0}", PlayerPrefs.GetInt(SettingsKeys.LayoutPattern, 0)));
    }
}
