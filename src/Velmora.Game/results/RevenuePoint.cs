using System.Globalization;
using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>
/// Works out the day's figures once when the result panel first shows (the stage stands still by
/// then), grades the profit, sends the score and keeps the line's best profit on the device.
/// </summary>
public sealed class RevenuePoint : Component
{
    public const string DeliveryTag = "Delivery";

    public GameObject? newRecord;
    public GameObject? localObj;
    public GameObject? junkyuObj;
    public GameObject? kyukoObj;
    public GameObject? tokkyuObj;
    public static int prevBest;
    public TextLabel? trackNumber;
    public TextLabel? revenue;
    public TextLabel? firstPointNumber;
    public TextLabel? farePoint;
    public TextLabel? inTransitPoint;
    public TextLabel? inTransitHalfPoint;
    public TextLabel? costPoint;
    public AlphabetInstant? alphabetInstant;
    string playername = "";
    public Image? lineColor;
    public Image? local;
    public Image? junkyu;
    public Image? kyuko;
    public Image? tokkyu;
    public DataBase? dataBase;

    /// <summary>The local clock the record's date is read from; tests fix it.</summary>
    internal static Func<DateTime> clock = () => DateTime.Now;

    public override void Start()
    {
        var line = LineNumber.playingLineNumber;
        var lineText = TurnOver.Format(line);
        if (trackNumber != null) trackNumber.text = lineText;

        var catalogue = dataBase ?? DataBase.Instance;
        if (lineColor != null && line >= 0 && line < catalogue.data.Length)
        {
            var d = catalogue.data[line];
            lineColor.color = new Color(d.red / 255f, d.green / 255f, d.blue / 255f, 1f);
        }

        var pictures = new[] { local, junkyu, kyuko, tokkyu };
        var rows = new[] { localObj, junkyuObj, kyukoObj, tokkyuObj };
        for (var i = 0; i < TrainKind.InService.Length; i++) KindRow(TrainKind.InService[i], pictures[i], rows[i]);

        var saveScore = GameObject.Find("Save")?.GetComponent<SaveScore>();
        playername = PlayerPrefs.GetString(SettingsKeys.Nickname, "NoName");
        var now = clock();
        var bestKey = "E" + lineText + "PROFIT";
        prevBest = PlayerPrefs.GetInt(bestKey, 0);

        if (farePoint != null) farePoint.text = TurnOver.Format(TurnOver.totalFare);
        var inTransit = InTransit();
        var half = inTransit / 2;
        if (inTransitPoint != null) inTransitPoint.text = TurnOver.Format(Clamp(inTransit));
        if (inTransitHalfPoint != null) inTransitHalfPoint.text = TurnOver.Format(Clamp(half));
        if (costPoint != null) costPoint.text = TurnOver.Format(TurnOver.totalCost);
        var profit = Clamp((TurnOver.turnOver == null ? 0L : TurnOver.balance) + half);
        if (revenue != null) revenue.text = TurnOver.Format(profit);

        alphabetInstant?.ClearJudge(profit);

        var playerID = PlayerPrefs.GetString(SettingsKeys.PlayerID, "");
        var os = RuntimeInformation.OSDescription;
        var language = LocaleName(Localization.SelectedLocale);
        var year = now.Year.ToString(CultureInfo.InvariantCulture);
        var month = now.Month.ToString(CultureInfo.InvariantCulture);
        var day = now.Day.ToString(CultureInfo.InvariantCulture);
        var track = "E" + line.ToString("00", CultureInfo.InvariantCulture);

        if (saveScore == null)
        {
            // The scene lacks its sender; the record still goes out rather than being dropped.
            Log.Warn("no \"Save\" object in the scene; sending the score directly");
            saveScore = new SaveScore();
        }
        saveScore.save(year, month, day, track, profit, playername, playerID, os, language);

        if (profit > prevBest)
        {
            PlayerPrefs.SetInt(bestKey, profit);
            PlayerPrefs.Save();
            newRecord?.SetActive(true);
        }
        else
        {
            newRecord?.SetActive(false);
        }
        // The best as it stood before this day, also when it has just been beaten.
        if (firstPointNumber != null) firstPointNumber.text = TurnOver.Format(prevBest);
    }

    // A kind the stage has no control for gets no row, unless it ran trains this day
    // (the extra time removes the controls before the result shows).
    static void KindRow(TrainKind kind, Image? picture, GameObject? row)
    {
        var control = GameObject.Find(kind.controlName);
        if (control != null)
        {
            var source = control.GetComponent<Image>();
            if (source != null && picture != null)
            {
                picture.sprite = source.sprite;
                picture.color = source.color;
                picture.shape = source.shape;
                picture.cornerRadius = source.cornerRadius;
            }
        }
        else if (kind.cars <= 0)
        {
            row?.SetActive(false);
        }
    }

    // The fares of every train whose delivery label is out, summed wide: many trains with large
    // fares must not wrap around.
    static long InTransit()
    {
        long sum = 0;
        foreach (var kind in TrainKind.All)
            foreach (var train in GameObject.FindGameObjectsWithTag(kind.tag))
                if (train.GetComponent<Running>() is { delivery: { } label } running && label.gameObject.CompareTag(DeliveryTag) && label.gameObject.activeInHierarchy)
                    sum += running.fare;
        return sum;
    }

    static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>The configured name of a locale, else the name of its culture, else its code.</summary>
    public static string LocaleName(string code)
    {
        foreach (var l in Localization.Locales)
            if (l.code == code && l.name.Length > 0) return l.name;
        try { return CultureInfo.GetCultureInfo(code).NativeName; }
        catch (CultureNotFoundException) { return code; }
    }
}
