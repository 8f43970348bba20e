using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// The extra time after a day: dispatching goes, a banner shows for 2.5 s of real time, then the
/// trains still in service finish their runs at triple speed. Begins when its object is activated.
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

    public override void Start()
    {
        banner ??= GetComponent<Image>();

        foreach (var control in GameObject.FindGameObjectsWithTag("TrainButton")) Destroy(control);
        foreach (var obj in destroyeds)
            if (obj != null) Destroy(obj);

        trainNumber = 0;
        additional = true;
        var world = World.Current;
        foreach (var kind in TrainKind.InService) trainNumber += world?.CountWithTag(kind.tag) ?? 0;
        if (trainNumber == 0)
        {
            timerScript?.ResultSeries();
            additional = false;
            // Nothing is left to run: the banner goes at once and the stage stays frozen behind the result.
            HideBanner();
            once = false;
        }
    }

    public override void Update()
    {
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

    void HideBanner()
    {
        if (banner != null) banner.enabled = false;
        foreach (var c in captions)
            if (c != null) c.enabled = false;
    }
}
