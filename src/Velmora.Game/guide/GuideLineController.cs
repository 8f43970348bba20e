using System.Globalization;

namespace Velmora.Game.Guide;

/// <summary>
/// The pages of a guide scene: a heading and a sentence per page from the "Guide" table, named
/// after the scene, previous and next buttons, one pointer per page, and the exit button once the
/// last page has been shown. Opening a guide also counts as progress on the stage list.
/// </summary>
public sealed class GuideLineController : Component
{
    public const string ObjectName = "GuideLineController";
    public const string Table = "Guide";

    public LocalizedText? guide;
    public LocalizedText? guideSentence;
    public LocalizedText? pr;
    public LocalizedText? ne;
    public Button? prev;
    public Button? next;
    /// <summary>One pointer per page; the first must be there, later ones may be null (nothing to point at).</summary>
    public List<GameObject?> finger = new();
    public GameObject? exit;
    public int i;
    public int leng;
    public string scene = "";

    public override void Start()
    {
        LineNumber.waitingTrainInConnectSta = false;
        LineNumber.coupleWaitingTG = 0;

        leng = finger.Count;
        scene = SceneManager.ActiveSceneName;
        i = 0;

        guide?.Set(Table, scene);
        guideSentence?.Set(Table, scene + "0");
        pr?.Set(Table, "Previous");
        ne?.Set(Table, "Next");

        var music = GameObject.Find(CrownOn.StartBGM);
        if (music != null) Destroy(music);

        ShowPointer();

        // Only the guide's own record counts: a guide opened from the list's header while the last
        // played line is the newest open one would otherwise open the next line uncleared.
        var level = PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0);
        if (level == LineNumber.playingLineNumber && IsPlayingRecord())
        {
            PlayerPrefs.SetInt(SettingsKeys.LEVEL, level + 1);
            PlayerPrefs.Save();
        }
    }

    bool IsPlayingRecord()
    {
        var data = DataBase.Instance.data;
        var n = LineNumber.playingLineNumber;
        return n >= 0 && n < data.Length && data[n].Scene == scene;
    }

    public void Next()
    {
        if (i > leng - 2) return;
        if (i == 0 && prev != null) prev.interactable = true;
        i++;
        guideSentence?.Set(Table, string.Format(CultureInfo.InvariantCulture, "{0}{1}", scene, i));
        if (i + 1 == leng)
        {
            if (next != null) next.interactable = false;
            if (exit != null && !exit.ActiveSelf) exit.SetActive(true);
        }
        ShowPointer();
    }

    public void Prev()
    {
        if (i <= 0) return;
        if (i + 1 == leng && next != null) next.interactable = true;
        i--;
        guideSentence?.Set(Table, scene + i.ToString(CultureInfo.InvariantCulture));
        if (i == 0 && prev != null) prev.interactable = false;
        ShowPointer();
    }

    void ShowPointer()
    {
        foreach (var f in finger) f?.SetActive(false);
        if (i < finger.Count) finger[i]?.SetActive(true);
    }
}
