namespace Velmora.Game.Menus;

/// <summary>The music switch: the flag, the stored word and the menu music follow it at once.</summary>
public sealed class BGMswitch : Component
{
    public const string MenuMusic = "StartBGM";

    TextLabel? onOff;
    AudioSource? aS;

    public override void Start()
    {
        onOff = GetComponent<TextLabel>();
        if (onOff != null) onOff.text = LineNumber.BGMplayer ? "on" : "off";
        aS = GameObject.Find(MenuMusic)?.GetComponent<AudioSource>();
    }

    public void BGMswitching()
    {
        LineNumber.BGMplayer = !LineNumber.BGMplayer;
        var shown = LineNumber.BGMplayer ? "on" : "off";
        if (onOff != null) onOff.text = shown;
        PlayerPrefs.SetString(SettingsKeys.BGM, shown);
        PlayerPrefs.Save();
        // The menu music may have been removed (or never brought) since this switch started.
        if (aS == null || aS.gameObject.isDestroyed) aS = GameObject.Find(MenuMusic)?.GetComponent<AudioSource>();
        if (aS == null) return;
        if (!LineNumber.BGMplayer && aS.enabled)
        {
            aS.Stop();
            aS.enabled = false;
        }
        else if (LineNumber.BGMplayer && !aS.enabled)
        {
            aS.enabled = true;
            // Menu music starts by itself when enabled; start any other source here, once.
            if (aS.playingClip.Length == 0) aS.Play();
        }
    }
}
