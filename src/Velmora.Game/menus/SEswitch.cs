/*
 * Shows LineNumber.SEplayer as "on" or "off", and on a click flips that shared flag and stores the
 * same word, so label, flag and store agree after it.
 */
namespace Velmora.Game.Menus;

/// <summary>The sound-effects switch.</summary>
public sealed class SEswitch : Component
{
    TextLabel? onOff;

    public override void Start()
    {
        onOff = GetComponent<TextLabel>();
        if (onOff != null) onOff.text = LineNumber.SEplayer ? "on" : "off";
    }

    public void SEswitching()
    {
        LineNumber.SEplayer = !LineNumber.SEplayer;
        var shown = LineNumber.SEplayer ? "on" : "off";
        if (onOff != null) onOff.text = shown;
        PlayerPrefs.SetString(SettingsKeys.SE, shown);
        PlayerPrefs.Save();
    }
}
