using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// The stage's opening band: names where the line runs, shows the target for the chosen
/// difficulty, holds for 1.8 s, fades for 0.56 s in fixed steps and then starts the clock.
/// </summary>
public sealed class StartingBand : Component
{
    public TextLabel? targetScore;
    public float transparency = 0.7f;
    public Image? panelColor;
    public float t = 1.8f;
    public Disappears? disappears;
    public TimerScript? timerScript;
    public TimeStopStart? timeStopStart;
    public DataBase? dataBase;
    public LocalizedText? from;
    public LocalizedText? to;
    public LocalizedText? target;
    public static bool bandAlive = true;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? TARGET;
    public bool onlyEXP;
    public static bool fareNoNeed;

    public override void Awake()
    {
        ResetStage(onlyEXP);
        panelColor = GetComponent<Image>();

        var line = LineNumber.playingLineNumber;
        if (line == 0) return;
        bandAlive = true;

        target?.Set("Panel", "Target");
        from?.Set("From", "From" + line.ToString(CultureInfo.InvariantCulture));
        to?.Set("To", "To" + line.ToString(CultureInfo.InvariantCulture));

        var db = dataBase ?? DataBase.Instance;
        var aline = line < db.data.Length ? db.data[line].aline : 0;
        if (targetScore != null) targetScore.text = aline.ToString(CultureInfo.InvariantCulture);

        timeStopStart?.ButtonPause();

        var difficulty = PlayerPrefs.GetString(SettingsKeys.DIFFICULTY, "normal");
        var factor = difficulty switch { "easy" => 0.7f, "difficult" => 1.1f, _ => 0f };
        if (factor != 0f && targetScore != null)
        {
            var scaled = (aline - 1000) * factor + 1000f;
            targetScore.text = scaled.ToString("G7", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// What every stage resets when it opens, band or not: the time scale, the coupling state
    /// and whether stations show fares.
    /// </summary>
    public static void ResetStage(bool onlyEXP)
    {
        LineNumber.waitingTrainInConnectSta = false;
        LineNumber.coupleWaitingTG = 0;
        Time.timeScale = 1;
        fareNoNeed = onlyEXP;
    }

    public override void FixedUpdate()
    {
        if (!bandAlive) return;
        var step = Time.fixedDeltaTime;
        if (t >= 0) t -= step;
        if (t < 0)
        {
            transparency -= step / 0.8f;
            if (panelColor != null) panelColor.color = Color.Black.WithAlpha(Math.Max(transparency, 0));
            disappears?.Slide(384);
        }
        if (transparency < 0)
        {
            Destroy(gameObject);
            if (timerScript != null) timerScript.timerStart = true;
            timeStopStart?.ButtonResume();
            bandAlive = false;
        }
    }
}
