using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>
/// One line's panel in the stage list: number, name, colour, best profit, the S and A thresholds
/// for the chosen difficulty with checks for those reached, the lock, and the buttons that start
/// the line and open its ranking.
/// </summary>
public sealed class CrownOn : Component
{
    public const string RankingCanvasTag = "RankingCanvas";
    public const string StartBGM = "StartBGM";

    GameObject? canvas;
    public TextLabel? number;
    public TextLabel? firstScore;
    public TextLabel? sScore;
    public TextLabel? aScore;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public LocalizedText? LSE;
    public int lineNumber;
    public Image? image;
    public DataBase? dataBase;
    public GameObject? sCheck;
    public GameObject? aCheck;
    public GameObject? ranking;
    public GameObject? black;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? S;
    public GameObject? firstObj;
    public GameObject? crown;
    public GameObject? stopStations;
    public SentenceGenerator? sentenceGenerator;
    /// <summary>Shown instead of the start button when this build has no scene for the line.</summary>
    public GameObject? notBuilt;
    public Button? startButton;
    /// <summary>Shakes the lock when the player tries to start a line that is not open yet.</summary>
    public Velmora.Game.Menus.Nudge? lockNudge;

    Data Record => (dataBase ?? DataBase.Instance).data[lineNumber];

    /// <summary>Whether the start button would enter the line: open, and its scene in this build.</summary>
    public bool Startable => black is not { ActiveSelf: true } && SceneManager.Has(Record.Scene);

    /// <summary>The answer to a start that cannot be: a locked line shakes its lock.</summary>
    public void RefuseStart()
    {
        if (black is { ActiveSelf: true }) lockNudge?.Play();
    }

    public override void Start()
    {
        var n = lineNumber;
        var rec = Record;
        if (number != null) number.text = Text(n);
        LSE?.Set("LineName", "Line" + Text(n));
        if (image != null) image.color = Color.FromBytes(rec.red, rec.green, rec.blue);
        if (firstScore != null) firstScore.text = Text(PlayerPrefs.GetInt(SettingsKeys.BestProfitKey(n), 0));

        // Every line is listed; one whose scene is not in this build says so instead of starting.
        var built = SceneManager.Has(rec.Scene);
        notBuilt?.SetActive(!built);
        startButton?.gameObject.SetActive(built);

        if (PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0) < n)
        {
            black?.SetActive(true);
            return;
        }

        var difficulty = PlayerPrefs.GetString(SettingsKeys.DIFFICULTY, "normal");
        if (sScore != null) sScore.text = Shown(rec.sline, difficulty);
        if (aScore != null) aScore.text = Shown(rec.aline, difficulty);

        if (rec.sline == 0)
        {
            crown?.SetActive(false);
            stopStations?.SetActive(false);
        }

        var best = Read(firstScore, 0);
        if (best >= Read(sScore, double.PositiveInfinity))
        {
            sCheck?.SetActive(true);
            aCheck?.SetActive(true);
        }
        else if (best >= Read(aScore, double.PositiveInfinity)) aCheck?.SetActive(true);

        if (rec.sline != 0)
        {
            if (sentenceGenerator != null)
            {
                sentenceGenerator.choiceGuide = Text(n) + "Stops";
                sentenceGenerator.TutorialSentence();
            }
        }
        else
        {
            firstObj?.SetActive(false);
            S?.SetActive(false);
        }
    }

    /// <summary>A threshold as the panel shows it: scaled in single precision, whole numbers without a fraction.</summary>
    public static string Shown(int x, string difficulty)
    {
        if (difficulty == "normal") return Text(x);
        var factor = difficulty == "easy" ? 0.7f : 1.1f;
        var v = (float)(x - 1000) * factor + 1000f;
        return v.ToString(CultureInfo.InvariantCulture);
    }

    // The thresholds are read back from the labels; a scaled one that is not whole still compares as a number.
    static double Read(TextLabel? label, double otherwise)
        => label != null && double.TryParse(label.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : otherwise;

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void ChangeScene()
    {
        var rec = Record;
        if (!SceneManager.Has(rec.Scene))
        {
            Log.Warn($"line {lineNumber} (\"{rec.Scene}\") is not in this build yet");
            return;
        }
        var music = GameObject.Find(StartBGM);
        if (music != null) Destroy(music);
        SceneManager.LoadScene(rec.Scene);
        LineNumber.playingLineNumber = lineNumber;
    }

    public void PanelRankingActive()
    {
        canvas = GameObject.FindWithTag(RankingCanvasTag);
        if (canvas == null || ranking == null)
        {
            Log.Warn("the stage list has no ranking host");
            return;
        }
        Instantiate(ranking, canvas.transform.position, Quaternion.Identity, canvas.transform);
        LineNumber.rankingLineNumber = lineNumber;
    }
}
