/*
 * Lets the player pick the service and the hours to play, and keeps both choices in PlayerPrefs.
 * Start fills the labels, reads the stored choices and marks them on the images; the Clicked
 * methods then go through Choose or ChooseTime, which redraw one pair of images and save at once.
 * The two pairs are marked differently: standard and express by colour, rush hour and all day by
 * which image is enabled.
 */
namespace Velmora.Game.Menus;

/// <summary>The mode-choice screen: standard or express, rush hour or all day.</summary>
public sealed class ModeChange : Component
{
    /// <summary>
    /// Each dimmed colour is its selected one with an alpha of 60 out of 255.
    /// </summary>
    public static readonly Color StandardSelected = Color.FromBytes(94, 133, 197);
    public static readonly Color StandardDimmed = Color.FromBytes(94, 133, 197, 60);
    public static readonly Color ExpressSelected = Color.FromBytes(255, 87, 49);
    public static readonly Color ExpressDimmed = Color.FromBytes(255, 87, 49, 60);

    public Image? standard;
    public Image? express;
    public Image? rushTime;
    public Image? allDay;
    public LocalizedText? st;
    public LocalizedText? ex;
    public LocalizedText? gM;
    public LocalizedText? pT;
    public string mode = "";
    public string playTime = "";

    public override void Start()
    {
        st?.Set("InformationCenter", "Normal");
        ex?.Set("InformationCenter", "Express");
        gM?.Set("InformationCenter", "GameMode");
        pT?.Set("InformationCenter", "PlayTime");
        mode = PlayerPrefs.GetString(SettingsKeys.MODE, "normal");
        playTime = PlayerPrefs.GetString(SettingsKeys.PLAYTIME, "rush");
        // The chosen mode keeps the colour the scene gives it.
        if (mode == "normal") { if (express != null) express.color = ExpressDimmed; }
        else if (standard != null) standard.color = StandardDimmed;
        // Only "rush" hides the all-day image; any other stored value hides the rush image, so one
        // of the two is left showing.
        if (playTime == "rush") { if (allDay != null) allDay.enabled = false; }
        else if (rushTime != null) rushTime.enabled = false;
    }

    public void ClickedStandard() => Choose(StandardSelected, ExpressDimmed, "normal");
    public void ClickedExpress() => Choose(StandardDimmed, ExpressSelected, "express");
    public void ClickedRushTime() => ChooseTime(rush: true);
    public void ClickedAllDayTime() => ChooseTime(rush: false);

    /// <summary>
    /// Both colours are set on every click, which undoes the previous choice. The value is stored
    /// even when an image is missing.
    /// </summary>
    void Choose(Color s, Color e, string value)
    {
        if (standard != null) standard.color = s;
        if (express != null) express.color = e;
        PlayerPrefs.SetString(SettingsKeys.MODE, value);
        PlayerPrefs.Save();
    }

    void ChooseTime(bool rush)
    {
        if (rushTime != null) rushTime.enabled = rush;
        if (allDay != null) allDay.enabled = !rush;
        PlayerPrefs.SetString(SettingsKeys.PLAYTIME, rush ? "rush" : "allDay");
        PlayerPrefs.Save();
    }
}
