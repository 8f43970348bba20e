using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// The extra time after a day: dispatching goes, a banner shows for 2.5 s of real time, then the
/// trains still in service finish their runs at triple speed. Begins when its object is activated
/// and ends with the result once those trains have all left; no timed extra train enters meanwhile.
/// </summary>
public sealed class AdditionalTime : Component
{
    public GameObject?[] destroyeds = new GameObject?[6];
    public float t;
    public TimerScript? timerScript;
    public static bool additional;
    public static int trainNumber;
    public bool once = true;
    /// <summary>The banner: the image on this object and the captions written on it.</summary>
    public Image? banner;
    public TextLabel?[] captions = Array.Empty<TextLabel?>();

    // The trains in service when the extra time began: the extra time is theirs.
    readonly List<GameObject> inService = new();
    bool ended;

    public override void Start()
    {
        banner ??= GetComponent<Image>();

        foreach (var control in GameObject.FindGameObjectsWithTag("TrainButton")) Destroy(control);
        foreach (var obj in destroyeds)
            if (obj != null) Destroy(obj);

        trainNumber = 0;
        additional = true;
        var world = World.Current;
        foreach (var kind in TrainKind.InService)
            if (world != null) inService.AddRange(world.TaggedObjects(kind.tag));
        trainNumber = inService.Count;
        if (trainNumber == 0)
        {
            timerScript?.ResultSeries();
            additional = false;
            // Nothing is left to run: the banner goes at once and the stage stays frozen behind the result.
            HideBanner();
            once = false;
            ended = true;
        }
    }

    public override void Update()
    {
        if (!ended && once == false && AllLeft())
        {
            // Without an end of its own the clock would run on for ever past the finishing hour.
            ended = true;
            if (timerScript?.panel is not { } panel || !panel.activeInHierarchy) timerScript?.ResultSeries();
        }
        if (!once) return;
        t += Time.unscaledDeltaTime;
        if (t >= 2.5f)
        {
            HideBanner();
            Time.timeScale = 3;
            t = 0;
            once = false;
        }
    }

    bool AllLeft()
    {
        foreach (var train in inService)
            if (!train.isDestroyed) return false;
        return true;
    }

    void HideBanner()
    {
        if (banner != null) banner.enabled = false;
        foreach (var c in captions)
            if (c != null) c.enabled = false;
    }
}
