namespace Velmora.Game.Results;

/// <summary>Shows the stored nickname, or "-" before one is typed.</summary>
public sealed class NicknameYours : Component
{
    public const string Unset = "-";

    public TextLabel? label;

    public override void Start()
    {
        label ??= GetComponent<TextLabel>();
        if (label != null) label.text = PlayerPrefs.GetString(SettingsKeys.Nickname, Unset);
    }
}
