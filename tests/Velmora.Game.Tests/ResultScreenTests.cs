/*
 * Runs the end-of-day result panel on a headless scene and checks its figures, grade, stored best,
 * uploaded record, rows and captions. ResultPanel builds the scene with the panel inactive; Show
 * stops game time, activates the panel and steps one frame so that its components start. Results
 * are read back from labels, from PlayerPrefs and from RecordingStore, which the constructor
 * installs as Cloud.Store. Settings, catalogue, clock and totals are static, so a test that
 * presets settings calls ResetProcess itself and then passes reset: false, or the constructor
 * would wipe them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

// The result components work on process-wide state (scene, settings, cloud store), so their tests
// never run beside each other or beside other collections.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResultCollection
{
    /// <summary>
    /// xUnit pairs the definition above with a test class by this string, so both take it from
    /// here; a class that names another collection loses the protection.
    /// </summary>
    public const string Name = "Result screen";
}

/// <summary>Records what reaches it; answers on a worker thread like the real store.</summary>
internal sealed class RecordingStore : ICloudStore
{
    /// <summary>
    /// Holds accepted saves only. Each is copied into an array in the order obj.Keys gives, so
    /// field order can be checked and later assignments to the object do not show.
    /// </summary>
    public ConcurrentQueue<KeyValuePair<string, object?>[]> Saved { get; } = new();
    /// <summary>The failure to answer the n-th save with (1-based), or null for success.</summary>
    public Func<int, Exception?> Outcome { get; set; } = _ => null;
    /// <summary>
    /// Makes SaveAsync throw on the caller's thread before the attempt is counted, so no callback
    /// follows and WaitForAnswers(Attempts) does not wait for one.
    /// </summary>
    public bool ThrowOnSave { get; set; }
    int attempts;
    /// <summary>
    /// Raised on the worker only after the callback has returned, so a test that has waited for it
    /// also sees everything the callback did.
    /// </summary>
    int answered;

    public int Attempts => Volatile.Read(ref attempts);

    public CloudObject Create(string className) => new(className);
    public CloudQuery Query(string className) => new(className);

    public void SaveAsync(CloudObject obj, Action<Exception?> done)
    {
        if (ThrowOnSave) throw new IOException("store is down");
        var n = Interlocked.Increment(ref attempts);
        var error = Outcome(n);
        // Recorded on the calling thread before the answer is sent, so Saved is complete as soon
        // as SaveAsync returns, while the callback may still be pending.
        if (error == null) Saved.Enqueue(obj.Keys.Select(k => new KeyValuePair<string, object?>(k, obj[k])).ToArray());
        Task.Run(() =>
        {
            done(error);
            Interlocked.Increment(ref answered);
        });
    }

    /// <summary>
    /// Queries are answered with a failure, also on a worker thread, and are not counted in
    /// Attempts or in the answers waited for.
    /// </summary>
    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done) =>
        Task.Run(() => done(null, new NotSupportedException()));

    /// <summary>
    /// The count runs over the store's whole life, so pass the total number of saves, not the
    /// number since the last wait. Failed saves count as answered too.
    /// </summary>
    public void WaitForAnswers(int n) =>
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref answered) >= n, TimeSpan.FromSeconds(10)), $"only {answered} of {n} saves answered");
}

/// <summary>
/// A bare scene holding what the result panel reads: a balance label, trains' delivery labels, the
/// dispatch controls, the "Save" object and the inactive panel with its components.
/// </summary>
internal sealed class ResultPanel
{
    /// <summary>
    /// Month and day have one digit, so the tests can tell the unpadded "7" and "5" that are sent
    /// from "07" and "05".
    /// </summary>
    public static readonly DateTime Today = new(2024, 7, 5, 21, 30, 0);

    public HeadlessHost Host { get; } = new();
    public RecordingStore Store { get; }
    public GameObject Panel { get; set; } = null!;
    public RevenuePoint Revenue { get; set; } = null!;
    public AlphabetInstant Grade { get; set; } = null!;
    public TextLabel TrackNumber { get; set; } = null!;
    public TextLabel Profit { get; set; } = null!;
    public TextLabel FirstPoint { get; set; } = null!;
    public TextLabel Fare { get; set; } = null!;
    public TextLabel InTransit { get; set; } = null!;
    public TextLabel InTransitHalf { get; set; } = null!;
    public TextLabel Cost { get; set; } = null!;
    public GameObject NewRecord { get; set; } = null!;
    public GameObject ClearMark { get; set; } = null!;
    public GameObject Attention { get; set; } = null!;
    /// <summary>
    /// Ordered local, junkyu, kyuko, tokkyu; Pictures uses the same indexes, so Pictures[2] lies in
    /// the kyuko row.
    /// </summary>
    public GameObject[] Rows { get; set; } = null!;
    public Image[] Pictures { get; set; } = null!;
    public Image LineColor { get; set; } = null!;
    public AudioSource ClearSound { get; set; } = null!;

    public static DataBase Catalogue()
    {
        var lines = Enumerable.Range(0, 13).Select(i => new Data
        {
            Scene = "Line" + i, red = (byte)(i * 10), green = 128, blue = 255,
            sline = 5000, aline = 3000, bline = 2000,
        }).ToArray();
        return new DataBase { data = lines };
    }

    /// <summary>Fresh process state: settings in memory, the given store, a fixed date.</summary>
    public static void ResetProcess(SettingsStore? settings = null)
    {
        // Comes first so that the catalogue and the clock set below hold whatever this call
        // resets. Without a given store the settings have no file behind them.
        GameBoot.ResetProcess(settings ?? new SettingsStore());
        DataBase.Instance = Catalogue();
        RevenuePoint.clock = () => Today;
    }

    /// <summary>
    /// Leaves the scene one frame old with the panel still inactive; call Show to get figures. Null
    /// deliveries means no trains, and null controls means all four kinds. Pass reset: false only
    /// after calling ResetProcess, to keep settings stored in between.
    /// </summary>
    public ResultPanel(int line = 0, int balance = 1000, int[]? deliveries = null, string[]? controls = null,
        int fare = 1000, int cost = 0, RecordingStore? store = null, bool reset = true, bool withSave = true)
    {
        if (reset) ResetProcess();
        Store = store ?? new RecordingStore();
        Cloud.Store = Store;
        LineNumber.playingLineNumber = line;
        // The builder is a closure over this instance: Panel, Revenue and the other properties
        // declared with null! get their values only when it runs, so nothing here may use them
        // before the scene is built.
        SceneManager.Register("ResultTest", w => Build(w, balance, deliveries ?? Array.Empty<int>(),
            controls ?? new[] { "LocalImage", "JunkyuImage", "KyukoImage", "TokkyuImage" }, withSave));
        SceneManager.LoadScene("ResultTest");
        TurnOver.totalFare = fare;
        TurnOver.totalCost = cost;
        Host.Step(1);
    }

    static TextLabel Label(GameObject parent, string name, string text = "")
    {
        var go = new GameObject(name, screenElement: true);
        parent.AddChild(go);
        var l = go.AddComponent<TextLabel>();
        l.text = text;
        return l;
    }

    static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name, screenElement: true);
        parent.AddChild(go);
        go.SetActive(active);
        return go;
    }

    void Build(World w, int balance, int[] deliveries, string[] controls, bool withSave)
    {
        var canvas = w.Add(Canvas.CreateScreen("Canvas"));
        // The balance is given twice, as label text through TurnOver.Format and as a number on the
        // next line; the two must agree.
        TurnOver.turnOver = Label(canvas, "Balance", TurnOver.Format(balance));
        TurnOver.balance = balance;

        foreach (var (amount, i) in deliveries.Select((a, i) => (a, i)))
        {
            var train = w.Add(new GameObject("Train" + i) { tag = "1" });
            var label = Label(train, "Delivery", TurnOver.Format(amount));
            // The label carries the tag as well as being a child of the train, and its text and
            // running.fare below hold the same amount.
            label.gameObject.tag = "Delivery";
            // Only the fare it holds matters here, so it does not run.
            var running = train.AddComponent<Running>();
            running.enabled = false;
            running.delivery = label;
            running.fare = amount;
        }
        // Colour and sprite follow the position in the given list, not the kind. With LocalImage
        // and KyukoImage only, KyukoImage is second and gets "kind1" and a red of 0.2.
        foreach (var (name, i) in controls.Select((n, i) => (n, i)))
        {
            var control = Child(canvas, name);
            var img = control.AddComponent<Image>();
            img.color = new Color(0.1f * (i + 1), 0.2f, 0.3f);
            img.sprite = "kind" + i;
        }
        if (withSave) w.Add(new GameObject("Save")).AddComponent<SaveScore>();

        // Stays inactive while it is filled, so the components added below do not start before
        // Show.
        Panel = Child(canvas, "ResultPanel", active: false);
        TrackNumber = Label(Panel, "TrackNumber");
        Profit = Label(Panel, "Revenue");
        FirstPoint = Label(Panel, "FirstPoint");
        Fare = Label(Panel, "Fare");
        InTransit = Label(Panel, "InTransit");
        InTransitHalf = Label(Panel, "InTransitHalf");
        Cost = Label(Panel, "Cost");
        NewRecord = Child(Panel, "NewRecord", active: false);
        ClearMark = Child(Panel, "ClearMark", active: false);
        Attention = Child(Panel, "Attention", active: false);
        LineColor = Child(Panel, "LineColor").AddComponent<Image>();
        Rows = new[] { "LocalRow", "JunkyuRow", "KyukoRow", "TokkyuRow" }.Select(n => Child(Panel, n)).ToArray();
        Pictures = Rows.Select(r => Child(r, "Picture").AddComponent<Image>()).ToArray();

        var gradeObj = Child(Panel, "Grade");
        gradeObj.transform.localPosition = new Vector3(300, 200, 0);
        Grade = gradeObj.AddComponent<AlphabetInstant>();
        // Each object is named after its letter because GradeShown reads the name of what ends up
        // under Grade.
        Grade.S = new GameObject("S"); Grade.A = new GameObject("A"); Grade.B = new GameObject("B");
        Grade.C = new GameObject("C"); Grade.D = new GameObject("D");
        Grade.clearMark = ClearMark;
        Grade.attention = Attention;
        ClearSound = gradeObj.AddComponent<AudioSource>();
        ClearSound.clip = "clear";
        Grade.audioS = ClearSound;

        // The fields can be wired after the component is added, since its start is put off until
        // the panel is activated. A new field on RevenuePoint that its start uses has to be set
        // here too.
        Revenue = Panel.AddComponent<RevenuePoint>();
        Revenue.trackNumber = TrackNumber;
        Revenue.revenue = Profit;
        Revenue.firstPointNumber = FirstPoint;
        Revenue.farePoint = Fare;
        Revenue.inTransitPoint = InTransit;
        Revenue.inTransitHalfPoint = InTransitHalf;
        Revenue.costPoint = Cost;
        Revenue.newRecord = NewRecord;
        Revenue.alphabetInstant = Grade;
        Revenue.lineColor = LineColor;
        (Revenue.localObj, Revenue.junkyuObj, Revenue.kyukoObj, Revenue.tokkyuObj) = (Rows[0], Rows[1], Rows[2], Rows[3]);
        (Revenue.local, Revenue.junkyu, Revenue.kyuko, Revenue.tokkyu) = (Pictures[0], Pictures[1], Pictures[2], Pictures[3]);
    }

    /// <summary>What the result sequence does at the day's end, then the frame in which the panel starts.</summary>
    public void Show()
    {
        // Time is stopped before the panel is activated, so its start has to work with no game
        // time passing; the host still runs the frame.
        Time.timeScale = 0;
        Panel.SetActive(true);
        Host.Step(1);
    }

    /// <summary>
    /// Joins the names of everything under Grade: empty before grading, and "CC" if a C were placed
    /// twice, so comparing with one letter also proves that grading happened once.
    /// </summary>
    public string GradeShown => string.Concat(Grade.transform.Children.Select(c => c.gameObject.name));

    /// <summary>The records the store took, once every save made so far has been answered.</summary>
    public List<Dictionary<string, object?>> Records()
    {
        // Waits for failed saves as well but returns accepted ones only. The dictionaries are for
        // lookup by field; a check of field order has to read Store.Saved.
        Store.WaitForAnswers(Store.Attempts);
        return Store.Saved.Select(r => r.ToDictionary(p => p.Key, p => p.Value)).ToList();
    }
}

[Collection(ResultCollection.Name)]
public sealed class ResultScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes and disposes one instance per test case, so the static store and clock are put
    /// back after each case, even a failed one. Settings are left for the next ResetProcess.
    /// </summary>
    public void Dispose()
    {
        Cloud.UseDefault();
        RevenuePoint.clock = () => DateTime.Now;
    }

    /// <summary>
    /// Profit is the balance plus half the sum of the labels, halved as integers towards zero: 7 /
    /// 2 is 3, so 1500 becomes 1503. The -3 case gives -1 and 799, where rounding down would give
    /// -2 and 798.
    /// </summary>
    public static TheoryData<int, int[], string, string, int> Figures => new()
    {
        // balance, delivery labels, in transit, half shown, profit
        { 1500, new[] { 7 }, "7", "3", 1503 },
        { 1500, Array.Empty<int>(), "0", "0", 1500 },
        { 1000, new[] { 4, 5, 6 }, "15", "7", 1007 },
        { 800, new[] { -3 }, "-3", "-1", 799 },
        { -250, new[] { 10, 11 }, "21", "10", -240 },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_figures_are_the_balance_plus_half_the_fares_on_board(int balance, int[] deliveries, string inTransit, string half, int profit)
    {
        // Fare and cost are chosen not to match the balance: they are only displayed, and a profit
        // worked out from them would miss the expected figure.
        var r = new ResultPanel(balance: balance, deliveries: deliveries, fare: 2600, cost: -700);
        r.Show();

        Assert.Equal("2600", r.Fare.text);
        Assert.Equal("-700", r.Cost.text);
        Assert.Equal(inTransit, r.InTransit.text);
        Assert.Equal(half, r.InTransitHalf.text);
        Assert.Equal(profit.ToString(CultureInfo.InvariantCulture), r.Profit.text);
        // The figure shown is the one graded and sent.
        Assert.Equal(profit, Assert.Single(r.Records())["score"]);
        // With the catalogue's limits B starts at 2000; from 1 up to that the grade is C, and zero
        // or a loss is D, as for -240.
        Assert.Equal(profit >= 2000 ? "B" : profit >= 1 ? "C" : "D", r.GradeShown);
    }

    [Fact]
    public void Nothing_is_worked_out_before_the_panel_shows_and_only_once_after()
    {
        var r = new ResultPanel(balance: 1200);
        r.Host.Step(3);
        Assert.Equal("", r.Profit.text);
        Assert.Equal(0, r.Store.Attempts);

        r.Show();
        r.Host.Step(5);
        // Hiding and showing the panel again must not start it a second time; that would send a
        // second record and add another letter.
        r.Panel.SetActive(false);
        r.Panel.SetActive(true);
        r.Host.Step(1);
        Assert.Equal("1200", r.Profit.text);
        Assert.Single(r.Records());
        Assert.Equal("C", r.GradeShown);
    }

    [Fact]
    public void Rows_follow_the_stage_controls_and_take_their_pictures()
    {
        var r = new ResultPanel(line: 3, controls: new[] { "LocalImage", "KyukoImage" });
        // Limited expresses ran this day, and their control has gone (the extra time removes them).
        TotalCounter.totalTokkyuCars = 6;
        r.Show();

        Assert.Equal("3", r.TrackNumber.text);
        Assert.Equal(new Color(30 / 255f, 128 / 255f, 1f, 1f), r.LineColor.color);
        // Local and kyuko show because their controls are on stage, tokkyu because its cars were
        // counted although it has no control. Junkyu has neither and is hidden.
        Assert.Equal(new[] { true, false, true, true }, r.Rows.Select(o => o.ActiveSelf));
        var localControl = GameObject.Find("LocalImage")!.GetComponent<Image>()!;
        Assert.Equal(localControl.color, r.Pictures[0].color);
        Assert.Equal("kind0", r.Pictures[0].sprite);
        Assert.Equal("kind1", r.Pictures[2].sprite);
        // The hidden row's picture is left as it was built.
        Assert.Equal("", r.Pictures[1].sprite);
    }

    public static TheoryData<int, int?, int, int?, bool, string, string> Bests => new()
    {
        // line, stored best, profit, stored best after, new-record mark, previous best shown, track sent
        { 7, null, 500, 500, true, "0", "E07" },
        { 12, 800, 801, 801, true, "800", "E12" },
        { 0, null, 0, null, false, "0", "E00" },
        { 0, null, -5, null, false, "0", "E00" },
        { 3, 800, 800, 800, false, "800", "E03" },
        { 3, 800, 799, 800, false, "800", "E03" },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void The_best_profit_is_kept_only_when_strictly_beaten(int line, int? stored, int profit, int? after, bool mark, string firstShown, string track)
    {
        var settingsFile = Path.Combine(Path.GetTempPath(), "velmora-best-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            // A store with a file behind it, in a folder of its own, so that the test can load the
            // file again and see what was really written.
            ResultPanel.ResetProcess(new SettingsStore(settingsFile));
            var key = $"E{line}PROFIT";
            if (stored is int s) PlayerPrefs.SetInt(key, s);
            // A best kept under another line must neither be read nor touched.
            PlayerPrefs.SetInt($"E{line + 1}PROFIT", 99999);
            PlayerPrefs.Save();
            var r = new ResultPanel(line: line, balance: profit, reset: false);
            r.Show();

            Assert.Equal(profit.ToString(CultureInfo.InvariantCulture), r.Profit.text);
            Assert.Equal(firstShown, r.FirstPoint.text);
            // Keeps the best from before this result, even when the new profit has just replaced
            // it in the settings.
            Assert.Equal(stored ?? 0, RevenuePoint.prevBest);
            Assert.Equal(mark, r.NewRecord.ActiveSelf);
            // Read back from disk: a new best must have been saved at once.
            var reloaded = new SettingsStore(settingsFile);
            // Where nothing was stored and nothing beaten, the key itself must be missing, not
            // present with a 0.
            Assert.Equal(after.HasValue, reloaded.HasKey(key));
            if (after is int a) Assert.Equal(a, reloaded.GetInt(key, 0));
            Assert.Equal(99999, PlayerPrefs.GetInt($"E{line + 1}PROFIT", 0));
            Assert.Equal(track, Assert.Single(r.Records())["track"]);
        }
        finally
        {
            // The test does not create this folder itself, so it may be absent if the test failed
            // early.
            var dir = Path.GetDirectoryName(settingsFile)!;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Null leaves the setting unset, which brings out the defaults: "NoName" for the name and an
    /// empty id. The language is sent by its own name, not as the locale code.
    /// </summary>
    public static TheoryData<string?, string?, string, string, string, string> Players => new()
    {
        // nickname stored, player id stored, locale, name sent, id sent, language sent
        { null, null, "en", "NoName", "", "English" },
        { "Rin", "K3-20240101-7", "ja", "Rin", "K3-20240101-7", "日本語" },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void One_record_with_nine_fields_goes_out_per_result(string? nickname, string? playerId, string locale, string name, string id, string language)
    {
        ResultPanel.ResetProcess();
        if (nickname != null) PlayerPrefs.SetString(SettingsKeys.Nickname, nickname);
        if (playerId != null) PlayerPrefs.SetString(SettingsKeys.PlayerID, playerId);
        Localization.SelectLocale(locale);
        var r = new ResultPanel(line: 7, balance: -240, reset: false);
        r.Show();

        // Read without waiting, because the store records a save before SaveAsync returns.
        var record = Assert.Single(r.Store.Saved);
        // Compares the order of the fields as well as their names, so adding or moving one in the
        // record fails here.
        Assert.Equal(new[] { "name", "score", "year", "month", "day", "track", "playerID", "OS", "language" }, record.Select(p => p.Key));
        var f = record.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(name, f["name"]);
        // The score goes out as a number, while the date parts below are strings.
        Assert.IsType<int>(f["score"]);
        Assert.Equal(-240, f["score"]);
        Assert.Equal("2024", f["year"]);
        Assert.Equal("7", f["month"]);
        Assert.Equal("5", f["day"]);
        Assert.Equal("E07", f["track"]);
        Assert.Equal(id, f["playerID"]);
        Assert.Equal(RuntimeInformation.OSDescription, f["OS"]);
        Assert.False(string.IsNullOrEmpty((string?)f["OS"]));
        Assert.Equal(language, f["language"]);
    }

    [Fact]
    public void Captions_point_at_the_panel_table_and_follow_the_locale()
    {
        // Built first because its constructor resets the process; the table and captions are added
        // afterwards, while the panel is still inactive.
        var r = new ResultPanel();
        var keys = new[] { "Restart", "Selection", "Profit", "Revenue", "Cost", "Clear", "Attention" };
        // Gives rows such as "Restart,0,Restart en,Restart ja", so each expected caption is its
        // key plus the locale.
        var csv = "Key,Id,en,ja\n" + string.Join("\n", keys.Select((k, i) => $"{k},{i},{k} en,{k} ja"));
        Localization.AddTable(StringTable.Parse("Panel", new StringReader(csv), "Panel.csv"));
        var captions = keys.Select(k =>
        {
            var go = new GameObject("Caption" + k, screenElement: true);
            r.Panel.AddChild(go);
            go.AddComponent<TextLabel>();
            return go.AddComponent<LocalizedText>();
        }).ToArray();
        var t = r.Panel.AddComponent<TranslateGameOver>();
        (t.restart, t.selection, t.profit, t.revenue, t.cost, t.clear, t.attention) =
            (captions[0], captions[1], captions[2], captions[3], captions[4], captions[5], captions[6]);

        r.Show();
        Assert.Equal(keys.Select(k => k + " en"), captions.Select(c => c.target!.text));
        // No frame is stepped after the switch, so the captions must change within this call.
        Localization.SelectLocale("ja");
        Assert.Equal(keys.Select(k => k + " ja"), captions.Select(c => c.target!.text));
    }
}
