using System.Numerics;

namespace Velmora.Game.Menus;

/// <summary>Shows the picture of the stored mode.</summary>
public sealed class ModeImage : Component
{
    public string mode = "";
    public Image? image;
    public string normal = "";
    public string express = "";
    /// <summary>Never shown: the stored mode is never "allDay". Kept for the scene's sake.</summary>
    public string allDay = "";

    public override void Start()
    {
        mode = PlayerPrefs.GetString(SettingsKeys.MODE, "normal");
        if (image == null) return;
        if (mode == "normal")
        {
            image.sprite = normal;
            if (gameObject.rectTransform is { } rt) rt.sizeDelta = new Vector2(120, 100);
        }
        else if (mode == "express")
        {
            image.sprite = express;
        }
    }
}
