using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// Builds a line scene from its stage description: the world, the top bar (line, clock,
/// balance), the dispatch controls, the day's events and the panels over them.
/// </summary>
public static class StageScene
{
    static readonly Color Dim = Color.Hex("0b0f14").WithAlpha(0.62f);
    static readonly Color CardColor = Color.Hex("fbfbf8");
    static readonly Color Rule = Color.Hex("d9dde2");
    static readonly Color Amber = Color.Hex("ffc94a");
    static readonly Color Alert = Color.Hex("e53935");
    static readonly Color Good = Color.Hex("2e7d32");
    static readonly Color StripInk = Color.Hex("ffd36b");
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly string[] GradeLetters = { "S", "A", "B", "C", "D" };
    static readonly Color[] GradeColors = { Color.Hex("f2a900"), Color.Hex("e53935"), Color.Hex("1e88e5"), Color.Hex("43a047"), Color.Hex("78828c") };

    /// <summary>Everything one stage scene is wired from.</summary>
    sealed class Stage
    {
        public required StageDescription d;
        public required DayDescription day;
        public required int line;
        public Data? data;
        public GameObject canvas = null!;
        public TimerScript timer = null!;
        public TimeStopStart timeStop = null!;
        public BlinkFinger? finger;
        public PanelController infoController = null!;
        public Terminal? terminal;
        public ReStart restart = null!;
        public GotoGame gotoGame = null!;
        public GameObject extraTime = null!;
        public GameObject? resultPanel;
        public GameObject[] grades = Array.Empty<GameObject>();
        public readonly List<GameObject> controlHolders = new();
        public readonly List<GameObject> removedInExtraTime = new();
    }

    public static void Build(World world, StageDescription d)
    {
        var line = DataBase.Instance.IndexOfScene(d.scene);
        var s = new Stage { d = d, day = DayDescription.Of(d), line = line, data = line >= 0 ? DataBase.Instance.data[line] : null };

        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        s.canvas = canvas;
        LineBuilder.Build(world, d, canvas);

        // Components whose set-up reads their fields are built off-scene and attached when complete.
        var nav = new GameObject("Navigation");
        s.restart = nav.AddComponent<ReStart>();
        s.gotoGame = nav.AddComponent<GotoGame>();
        world.Add(nav);
        var save = new GameObject("Save");
        save.AddComponent<SaveScore>();
        world.Add(save);

        var clockObj = new GameObject("Clock", screenElement: true);
        s.timer = clockObj.AddComponent<TimerScript>();
        s.timeStop = new GameObject("TimeStopStart").AddComponent<TimeStopStart>();

        BuildHeader(s, clockObj);

        var board = Ui.Element("Board", canvas, Centre, new Vector2(0, 160), new Vector2(10, 10));
        board.tag = "Board";
        board.AddComponent<AudioSource>().clip = "fare";

        BuildTerminal(s);
        BuildControls(s);
        BuildExtraTrains(world, s);
        BuildPushes(s);
        BuildTicker(s);
        BuildWarning(s);
        BuildExtraTime(s);
        BuildInfoPanel(s);
        BuildPausePanel(s);
        s.grades = GradeTemplates();
        s.resultPanel = BuildResultPanel(s);
        world.Add(s.timeStop.gameObject);

        if (line == 0)
        {
            // The first line opens without a band: its clock runs from the first frame.
            StartingBand.ResetStage(s.day.onlyEXP);
            StartingBand.bandAlive = false;
            s.timer.timerStart = true;
        }
        else BuildBand(s);
    }

    // ---- helpers ----

    static GameObject Caption(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string table, string key, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Ui.Text(name, parent, anchor, pos, size, "", fontSize, color, align, bold);
        go.AddComponent<LocalizedText>().Set(table, key);
        return go;
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    static Image Card(GameObject go, Color color, float corner = 0.08f)
    {
        var img = Ui.Image(go, color, Shape.RoundedRectangle, raycast: true);
        img.cornerRadius = corner;
        return img;
    }

    /// <summary>A full-screen dimmer that also keeps taps from reaching what lies under it.</summary>
    static GameObject Overlay(string name, GameObject parent)
    {
        var go = Ui.Fill(name, parent);
        Ui.Image(go, Dim, Shape.Rectangle, raycast: true);
        return go;
    }

    static GameObject TextButton(string name, GameObject parent, Vector2 pos, Vector2 size, Color color, string table, string key, Action? onClick, float fontSize = 26, Color? ink = null)
    {
        var go = Ui.Element(name, parent, Centre, pos, size);
        var img = Ui.Image(go, color, Shape.RoundedRectangle, raycast: true);
        img.cornerRadius = 0.3f;
        Ui.Button(go, onClick);
        Caption("Label", go, Centre, Vector2.Zero, size - new Vector2(16, 8), table, key, fontSize, ink ?? Color.White, bold: true)
            .GetComponent<TextLabel>()!.fitWidth = true;
        return go;
    }

    // ---- top bar ----

    static void BuildHeader(Stage s, GameObject clockObj)
    {
        var bar = Ui.Element("Header", s.canvas, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(1280, 68));
        Ui.Image(bar, Ui.Panel, Shape.Rectangle);
        if (s.data != null)
        {
            var swatch = Ui.Element("LineColor", bar, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(12, 44));
            Ui.Image(swatch, Color.FromBytes(s.data.red, s.data.green, s.data.blue), Shape.RoundedRectangle);
        }
        var name = Caption("LineName", bar, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(400, 48), "LineName", "Line" + Num(Math.Max(s.line, 0)), 30, Ui.Ink, TextAlign.Left, bold: true);
        name.GetComponent<TextLabel>()!.fitWidth = true;

        // The clock, big in the middle, with the finishing time beside it.
        var rt = clockObj.rectTransform!;
        rt.anchorMin = rt.anchorMax = Centre;
        rt.anchoredPosition = new Vector2(-20, 0);
        rt.sizeDelta = new Vector2(150, 58);
        Ui.Label(clockObj, "06:00", 48, Ui.Ink, bold: true);
        bar.AddChild(clockObj);

        Caption("FinishCaption", bar, Centre, new Vector2(110, 13), new Vector2(110, 20), "Stage", "Until", 15, Ui.Muted, TextAlign.Left);
        var finish = new GameObject("FinishTime", screenElement: true);
        var frt = finish.rectTransform!;
        frt.anchorMin = frt.anchorMax = Centre;
        frt.anchoredPosition = new Vector2(110, -10);
        frt.sizeDelta = new Vector2(110, 30);
        Ui.Label(finish, "", 26, Ui.Muted, TextAlign.Left, bold: true);
        var finishTime = finish.AddComponent<FinishTime>();
        finishTime.finishHour = s.d.finishHour;
        bar.AddChild(finish);
        s.timer.finishTime = finishTime;

        Caption("BalanceCaption", bar, new Vector2(1, 0.5f), new Vector2(-428, 0), new Vector2(120, 40), "Stage", "Balance", 20, Ui.Muted, TextAlign.Right);
        var balance = Ui.Text("Balance", bar, new Vector2(1, 0.5f), new Vector2(-258, 0), new Vector2(200, 52), "1000", 40, Ui.Ink, TextAlign.Right, bold: true);
        var turnOver = balance.AddComponent<TurnOver>();
        turnOver.timerScript = s.timer;
        turnOver.tutorialTrack = s.day.tutorialTrack;

        var info = Ui.Element("InfoButton", bar, new Vector2(1, 0.5f), new Vector2(-112, 0), new Vector2(52, 52));
        Ui.Image(info, Color.Hex("e9edf2"), Shape.Circle, raycast: true);
        Ui.Label(info, "i", 30, Ui.Ink, bold: true);
        s.infoController = info.AddComponent<PanelController>();
        Ui.Button(info, s.infoController.PanelOpen);

        // The pause control is the object shown while running.
        var pause = Ui.Element("PauseControl", bar, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(52, 52));
        Ui.Image(pause, Ui.Ink, Shape.Circle, raycast: true);
        var barL = Ui.Element("BarLeft", pause, Centre, new Vector2(-6, 0), new Vector2(6, 22));
        Ui.Image(barL, Color.White, Shape.Rectangle);
        var barR = Ui.Element("BarRight", pause, Centre, new Vector2(6, 0), new Vector2(6, 22));
        Ui.Image(barR, Color.White, Shape.Rectangle);
        Ui.Button(pause, s.timeStop.Pause);
        s.timeStop.resumeButton = pause;
    }

    // ---- dispatch ----

    static void BuildControls(Stage s)
    {
        var controls = Ui.Fill("Controls", s.canvas);
        var byTrack = new Dictionary<string, List<TrainGenerator>>();
        var ordered = s.d.kinds.OrderBy(k => k.kind).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var k = ordered[i];
            // A control spans from its count block (left) to its arrows (right): centre that span in its slot.
            var x = (i - (ordered.Count - 1) / 2f) * 310f + 38f;
            var gen = BuildControl(controls, k, x, s);
            if (!byTrack.TryGetValue(k.track, out var list)) byTrack[k.track] = list = new List<TrainGenerator>();
            list.Add(gen);
            if (i == 0 && s.day.hintFinger) s.finger = BuildFinger(gen.gameObject);
        }
        foreach (var list in byTrack.Values)
            foreach (var g in list) g.sameTracks = new List<TrainGenerator>(list);
        if (s.finger != null)
            foreach (var list in byTrack.Values)
                foreach (var g in list) g.GetComponent<Button>()!.onClick.Add(s.finger.StopBlinking);
    }

    /// <summary>The hint finger: a blinking frame round the control it points at.</summary>
    static BlinkFinger BuildFinger(GameObject control)
    {
        var finger = Ui.Element("HintFinger", control, Centre, Vector2.Zero, new Vector2(176, 126));
        finger.tag = "Finger";
        var img = Ui.Image(finger, Amber.WithAlpha(0.16f), Shape.RoundedRectangle);
        img.outline = 6;
        img.outlineColor = Amber;
        img.enabled = false;
        var blink = finger.AddComponent<BlinkFinger>();
        blink.image = img;
        return blink;
    }

    static TrainGenerator BuildControl(GameObject parent, KindDesc k, float x, Stage s)
    {
        var kind = TrainKind.Of(k.kind);
        var controlName = kind.controlName;
        var color = kind.color;
        var holder = Ui.Element(controlName.Replace("Image", "Control"), parent, new Vector2(0.5f, 0), new Vector2(x, 78), new Vector2(380, 110));
        holder.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        s.controlHolders.Add(holder);

        var control = Ui.Element(controlName, holder, Centre, Vector2.Zero, new Vector2(150, 100));
        control.tag = "TrainButton";
        Ui.Image(control, color, Shape.RoundedRectangle, raycast: true);
        var kindName = Caption("KindName", control, Centre, new Vector2(0, 24), new Vector2(140, 34), "Type", kind.TypeKey(s.data), 22, Color.White, bold: true);
        kindName.GetComponent<TextLabel>()!.fitWidth = true;
        var cost = Ui.Text("Cost", control, Centre, new Vector2(0, -18), new Vector2(140, 40), "", 34, Color.White, bold: true);

        var gen = control.AddComponent<TrainGenerator>();
        gen.kind = kind;
        Ui.Button(control, gen.OnClick);
        gen.waitingTime = k.waitingTime;
        gen.XStartAdjust = k.xStart;
        gen.YStartAdjust = k.yStart;
        gen.expressFee = k.expressFee;
        gen.costNumber = cost.GetComponent<TextLabel>();
        gen.obj = LineBuilder.TrainTemplate(k);
        AddTerminalArrival(s, gen.obj);

        // Car count, flickable.
        var numberSide = Ui.Element("NumberSide", holder, Centre, new Vector2(-180, 0), new Vector2(96, 100));
        Ui.Image(numberSide, Color.White, Shape.RoundedRectangle, raycast: true).outline = 2;
        numberSide.GetComponent<Image>()!.outlineColor = color;
        var cars = Ui.Text("Cars", numberSide, Centre, new Vector2(0, 10), new Vector2(90, 56), Num(k.cars), 46, Ui.Ink, bold: true);
        Caption("CarsCaption", numberSide, Centre, new Vector2(0, -32), new Vector2(90, 24), "Stage", "Cars", 18, Ui.Muted);
        gen.buttonCapacityCars = cars.GetComponent<TextLabel>()!;
        gen.cars = k.cars;
        gen.numberSide = numberSide;

        var up = cars.AddComponent<CountUp>();
        up.maxcars = k.maxCars;
        up.trainGenerator = gen;
        var down = cars.AddComponent<CountDown>();
        down.mincars = k.minCars;
        down.trainGenerator = gen;

        var flick = numberSide.AddComponent<FlickScript>();
        flick.countUp = up;
        flick.countDown = down;
        numberSide.AddComponent<Button>().onPress.Add(flick.CarsChange);

        // Arrows.
        var triangleSide = Ui.Element("TriangleSide", holder, Centre, new Vector2(107, 0), new Vector2(50, 100));
        gen.triangleSide = triangleSide;
        var upArrow = Ui.Element("Up", triangleSide, Centre, new Vector2(0, 26), new Vector2(48, 46));
        Ui.Image(upArrow, Color.Hex("e9edf2"), Shape.RoundedRectangle, raycast: true);
        Ui.Label(upArrow, "▲", 26, color);
        var ub = upArrow.AddComponent<Button>();
        ub.onPress.Add(up.Up);
        ub.onRelease.Add(up.TouchFinish);
        var downArrow = Ui.Element("Down", triangleSide, Centre, new Vector2(0, -26), new Vector2(48, 46));
        Ui.Image(downArrow, Color.Hex("e9edf2"), Shape.RoundedRectangle, raycast: true);
        Ui.Label(downArrow, "▼", 26, color);
        var db = downArrow.AddComponent<Button>();
        db.onPress.Add(down.Down);
        db.onRelease.Add(down.TouchFinish);

        // Countdown shown over the control during long cool-downs.
        var timeLeft = Ui.Fill("TimeLeft", control);
        // Opaque enough that the price beneath does not show through the countdown.
        Ui.Image(timeLeft, Color.Hex("2b3038").WithAlpha(0.93f), Shape.RoundedRectangle);
        Ui.Label(timeLeft, "", 44, Color.White, bold: true);
        timeLeft.SetActive(false);
        gen.timeLeft = timeLeft;

        // The floating cost.
        var pop = new GameObject("CostPop", screenElement: true);
        pop.rectTransform!.sizeDelta = new Vector2(120, 40);
        Ui.Label(pop, "", 30, Color.Hex("c62828"), bold: true);
        pop.AddComponent<PopMover>();
        gen.originPop = pop;
        return gen;
    }

    static void AddTerminalArrival(Stage s, GameObject template)
    {
        if (s.day.terminal == null) return;
        var arrival = template.AddComponent<TerminalArrival>();
        arrival.terminalX = s.day.terminal.x;
        arrival.terminal = s.terminal;
    }

    // ---- timed extra trains ----

    static void BuildExtraTrains(World world, Stage s)
    {
        if (s.day.freight is { } f)
        {
            var label = ExtraTrainSign(world, s, "FreightSign", 2f, 2, f, withBalloon: false, out _);
            var gen = label.AddComponent<FreightGenerator>();
            gen.freight = ExtraTemplate(f, s, joinsService: false);
            gen.originalSecond = f.interval;
            gen.timerStart = true;
        }
        if (s.day.friend is { } fr)
        {
            var label = ExtraTrainSign(world, s, "FriendSign", 1.75f, 0, fr, withBalloon: true, out var balloon);
            var gen = label.AddComponent<FriendGenerator>();
            gen.friend = ExtraTemplate(fr, s, joinsService: true);
            gen.balloon = balloon;
            gen.originalSecond = fr.interval;
            gen.friendStartX = fr.startX;
            gen.friendCapa = fr.cars;
        }
        if (s.day.rival is { } r)
        {
            var label = ExtraTrainSign(world, s, "RivalSign", 2.17f, 1, r, withBalloon: true, out var balloon);
            var gen = label.AddComponent<RivalGenerator>();
            gen.rival = ExtraTemplate(r, s, joinsService: false);
            gen.balloon = balloon;
            gen.originalSecond = r.interval;
            gen.rivalStartX = r.startX;
        }
    }

    static GameObject ExtraTemplate(ExtraTrainDesc e, Stage s, bool joinsService)
    {
        var kind = new KindDesc { kind = e.kind, speed = e.speed, cars = e.cars, minCars = 1, maxCars = Math.Max(e.cars, 1), track = s.d.tracks[0].id };
        var template = LineBuilder.TrainTemplate(kind);
        if (joinsService) AddTerminalArrival(s, template);
        else if (template.transform.Find("Labels") is { } labels)
        {
            // Rival and freight rows run through the stations' labels: they pass behind them, which
            // stay legible, and carry none of our customers, so they show no places or fares.
            labels.gameObject.GetComponent<Canvas>()!.sortingOrder = -1;
            labels.Find("Capacity")?.gameObject.SetActive(false);
            labels.Find("Delivery")?.gameObject.SetActive(false);
        }
        return template;
    }

    /// <summary>
    /// The countdown of an extra train at the left end of its track, with its signal balloon; the
    /// track is drawn too unless the stage already has one there.
    /// </summary>
    static GameObject ExtraTrainSign(World world, Stage s, string name, float y, int slot, ExtraTrainDesc e, bool withBalloon, out GameObject? balloon)
    {
        if (!s.d.tracks.Any(t => MathF.Abs(t.y - y) < 0.05f))
        {
            var bed = new GameObject(name + "Track");
            bed.transform.localPosition = new Vector3(0, y, 0);
            var r = bed.AddComponent<SpriteRenderer>();
            r.size = new Vector2(19.2f, 0.05f);
            r.color = LineBuilder.TrackColor.WithAlpha(0.35f);
            r.sortingOrder = -9;
            world.Add(bed);
        }
        balloon = null;
        var sign = new GameObject(name);
        // Signs stand in a column in the free space below the line's start, clear of the first
        // station and of the labels under the trains that enter there.
        var lowest = s.d.tracks.Min(t => t.y);
        sign.transform.localPosition = new Vector3(-8.9f, MathF.Min(-0.2f, lowest - 1.25f) - 0.5f * slot, 0);
        if (withBalloon)
        {
            balloon = new GameObject("Balloon");
            var br = balloon.AddComponent<SpriteRenderer>();
            br.shape = Shape.Circle;
            br.size = new Vector2(0.3f, 0.3f);
            br.color = Color.White;
            br.outline = 0.03f;
            br.outlineColor = TrainKind.Of(Math.Clamp(e.kind, 1, 5)).color;
            br.sortingOrder = 5;
            sign.AddChild(balloon);
            balloon.transform.localPosition = new Vector3(-0.3f, 0, 0);
        }
        var canvas = Ui.WorldCanvas("Countdown", sign, new Vector2(60, 30), new Vector2(0.3f, 0));
        var label = Ui.Element("Seconds", canvas, Centre, Vector2.Zero, new Vector2(60, 30));
        Ui.Image(label, Color.White.WithAlpha(0.85f), Shape.RoundedRectangle);
        Ui.Label(label, Num((int)e.interval), 22, Ui.Ink, bold: true);
        var caption = Ui.Element("Caption", canvas, Centre, new Vector2(100, 0), new Vector2(130, 30));
        var cl = Ui.Label(caption, "", 18, Ui.Muted, TextAlign.Left);
        cl.fitWidth = true;
        caption.AddComponent<LocalizedText>().Set("Stage", name);
        world.Add(sign);
        return label;
    }

    // ---- push actions ----

    static void BuildPushes(Stage s)
    {
        if (s.day.pushes <= 0 && s.day.pushFireSeconds <= 0) return;
        var group = Ui.Element("Pushes", s.canvas, new Vector2(1, 0), new Vector2(-140, 190), new Vector2(260, 96));
        s.removedInExtraTime.Add(group);

        if (s.day.pushes > 0)
        {
            var control = Ui.Element("PushCustomer", group, Centre, new Vector2(-66, 0), new Vector2(124, 92));
            Card(control, Color.Hex("5b3fa8"), 0.25f);
            Caption("Caption", control, Centre, new Vector2(0, 22), new Vector2(116, 28), "Stage", "Push", 20, Color.White, bold: true)
                .GetComponent<TextLabel>()!.fitWidth = true;
            var numbers = Ui.Text("Numbers", control, Centre, new Vector2(0, -14), new Vector2(116, 40), Num(s.day.pushes), 34, Color.White, bold: true);
            var bar = Ui.Element("Used", control, Centre, Vector2.Zero, new Vector2(124, 92));
            var barImage = Ui.Image(bar, Color.Hex("20242a").WithAlpha(0.6f), Shape.RoundedRectangle);
            barImage.cornerRadius = 0.25f;
            barImage.enabled = false;
            var push = control.AddComponent<PushCustomer>();
            push.numbers = numbers.GetComponent<TextLabel>();
            push.remaining = s.day.pushes;
            push.bar = barImage;
            push.pushPop = PushPopTemplate();
            control.AddComponent<AudioSource>().clip = "click";
            var button = Ui.Button(control, push.Push);

            // The appeal finger points at the push once, from the start of the day.
            var appeal = Ui.Element("AppealFinger", control, Centre, Vector2.Zero, new Vector2(140, 108));
            var img = Ui.Image(appeal, Amber.WithAlpha(0.16f), Shape.RoundedRectangle);
            img.outline = 6;
            img.outlineColor = Amber;
            img.enabled = false;
            var pa = appeal.AddComponent<PushAppeal>();
            button.onClick.Add(pa.StopAppeal);
        }

        if (s.day.pushFireSeconds > 0)
        {
            var control = Ui.Element("PushFire", group, Centre, new Vector2(66, 0), new Vector2(124, 92));
            Card(control, Color.Hex("c2410c"), 0.25f);
            Caption("Caption", control, Centre, new Vector2(0, 22), new Vector2(116, 28), "Stage", "PushFire", 20, Color.White, bold: true)
                .GetComponent<TextLabel>()!.fitWidth = true;
            Ui.Text("Length", control, Centre, new Vector2(0, -14), new Vector2(116, 40), Num((int)s.day.pushFireSeconds) + "s", 30, Color.White, bold: true);
            var countDown = Ui.Element("PushedCountDown", control, Centre, Vector2.Zero, new Vector2(124, 92));
            var cdImage = Ui.Image(countDown, Color.Hex("ffb020"), Shape.RoundedRectangle);
            cdImage.cornerRadius = 0.25f;
            var number = Ui.Text("Number", countDown, Centre, new Vector2(0, -4), new Vector2(116, 60), Num((int)s.day.pushFireSeconds), 44, Ui.Ink, bold: true);
            countDown.SetActive(false);
            var notUsable = Ui.Element("NotUsableBar", control, Centre, Vector2.Zero, new Vector2(124, 92));
            var nuImage = Ui.Image(notUsable, Color.Hex("20242a").WithAlpha(0.6f), Shape.RoundedRectangle);
            nuImage.cornerRadius = 0.25f;
            notUsable.SetActive(false);

            var fire = control.AddComponent<PushFire>();
            fire.originalSecond = s.day.pushFireSeconds;
            fire.pushedCountDown = countDown;
            fire.Number = number;
            fire.notUsableBar = notUsable;
            Ui.Button(control, fire.PushStart);
            var window = control.AddComponent<PushWindow>();
            window.pushFire = fire;
            window.pushPop = PushPopTemplate();
        }
    }

    /// <summary>The mark on a pushed train: a ring round its free places, so the number stays readable.</summary>
    static GameObject PushPopTemplate()
    {
        var pop = new GameObject("PushPop", screenElement: true);
        var rt = pop.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(10, 2);
        var img = Ui.Image(pop, Color.Hex("5b3fa8").WithAlpha(0.16f), Shape.RoundedRectangle);
        img.cornerRadius = 0.5f;
        img.outline = 2.5f;
        img.outlineColor = Color.Hex("5b3fa8");
        pop.AddComponent<PushPopMover>();
        return pop;
    }

    // ---- terminal demand ----

    static void BuildTerminal(Stage s)
    {
        if (s.day.terminal is not { } t) return;
        var panel = Ui.Element("TerminalPanel", s.canvas, new Vector2(1, 0), new Vector2(-150, 300), new Vector2(280, 56));
        Card(panel, Ui.Panel, 0.3f);
        var to = Caption("TerminalName", panel, new Vector2(0, 0.5f), new Vector2(94, 11), new Vector2(170, 24), "To", "To" + Num(Math.Max(s.line, 0)), 20, Ui.Ink, TextAlign.Left, bold: true);
        to.GetComponent<TextLabel>()!.fitWidth = true;
        Caption("TerminalCaption", panel, new Vector2(0, 0.5f), new Vector2(94, -13), new Vector2(170, 20), "Stage", "TerminalWants", 15, Ui.Muted, TextAlign.Left);
        var demand = Ui.Text("TerminalDemand", panel, new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(96, 44), Num(t.demand), 32, Ui.Ink, TextAlign.Right, bold: true);
        var terminal = panel.AddComponent<Terminal>();
        terminal.terminalDemand = demand.GetComponent<TextLabel>();
        terminal.demand = t.demand;
        terminal.timerScript = s.timer;
        s.terminal = terminal;
    }

    // ---- guide ticker ----

    static void BuildTicker(Stage s)
    {
        var strip = Ui.Element("GuideStrip", s.canvas, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1280, 38));
        Ui.Image(strip, Color.Hex("161b22").WithAlpha(0.88f), Shape.Rectangle);
        // Clips the sentences to the strip.
        strip.AddComponent<ScrollView>();

        var announcer = Ui.Element("Announcer", strip, Centre, new Vector2(40, 60), new Vector2(1, 1));
        var generator = announcer.AddComponent<SentenceGenerator>();
        generator.level = true;
        generator.choiceGuide = s.day.guide ?? Num(Math.Max(s.line, 0)) + "Stops";

        var sentence = new GameObject("GuideSentence", screenElement: true);
        var rt = sentence.rectTransform!;
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(400, 32);
        Ui.Label(sentence, "", 22, StripInk, TextAlign.Left);
        sentence.AddComponent<LocalizedText>();
        sentence.AddComponent<GuideSentence>();
        generator.guideSentence = sentence;
        s.timer.sentenceGenerator = generator;
    }

    // ---- warning ----

    static void BuildWarning(Stage s)
    {
        var frame = Ui.Fill("WarningFrame", s.canvas);
        var img = Ui.Image(frame, Alert.WithAlpha(0.07f), Shape.Rectangle);
        img.outline = 14;
        img.outlineColor = Alert;
        img.enabled = false;
        s.timer.warning = frame.AddComponent<Warning>();
        var sound = frame.AddComponent<AudioSource>();
        sound.clip = "warning";
        s.timer.audioSource = sound;
    }

    // ---- extra time ----

    static void BuildExtraTime(Stage s)
    {
        var extra = Ui.Element("AdditionalTime", s.canvas, Centre, new Vector2(0, 20), new Vector2(1280, 150));
        Ui.Image(extra, Color.Hex("0b0f14").WithAlpha(0.8f), Shape.Rectangle);
        var banner = Caption("BannerText", extra, Centre, new Vector2(0, 22), new Vector2(1200, 60), "Stage", "ExtraTime", 46, Amber, bold: true);
        var sub = Caption("BannerSub", extra, Centre, new Vector2(0, -32), new Vector2(1200, 32), "Stage", "ExtraTimeBanner", 24, Color.White);
        var time = extra.AddComponent<AdditionalTime>();
        time.timerScript = s.timer;
        var slot = 0;
        foreach (var h in s.controlHolders.Concat(s.removedInExtraTime))
            if (slot < time.destroyeds.Length) time.destroyeds[slot++] = h;

        // Shown for the whole extra time: the triple-speed badge and the way out.
        var badge = Ui.Element("ExtraTimeBar", extra, Centre, new Vector2(-470, 210), new Vector2(300, 52));
        Card(badge, Color.Hex("0b0f14").WithAlpha(0.85f), 0.3f);
        Caption("Speed", badge, Centre, new Vector2(-62, 0), new Vector2(160, 40), "Stage", "TripleSpeed", 22, Amber, bold: true);
        TextButton("FinishExtraTime", badge, new Vector2(78, 0), new Vector2(124, 40), Alert, "Stage", "Finish", s.timer.ToResult, 20);
        extra.SetActive(false);
        s.extraTime = extra;

        time.banner = extra.GetComponent<Image>();
        time.captions = new[] { banner.GetComponent<TextLabel>(), sub.GetComponent<TextLabel>() };
    }

    static void BeginExtraTime(Stage s)
    {
        if (s.extraTime.ActiveSelf) return;
        var world = World.Current!;
        var trains = 0;
        foreach (var kind in TrainKind.InService) trains += world.CountWithTag(kind.tag);
        s.extraTime.SetActive(true);
        if (trains > 0 && s.resultPanel != null)
        {
            // The day is not over yet: the panel that ends the extra time works its figures out afresh.
            GameObject.Destroy(s.resultPanel);
            s.resultPanel = BuildResultPanel(s);
        }
    }

    // ---- information and pause panels ----

    static void BuildInfoPanel(Stage s)
    {
        var panel = Overlay("InfoPanel", s.canvas);
        var card = Ui.Element("InfoCard", panel, Centre, Vector2.Zero, new Vector2(760, 500));
        Card(card, CardColor);
        Caption("Title", card, Centre, new Vector2(0, 204), new Vector2(700, 44), "LineName", "Line" + Num(Math.Max(s.line, 0)), 32, Ui.Ink, bold: true)
            .GetComponent<TextLabel>()!.fitWidth = true;
        var from = Caption("From", card, Centre, new Vector2(-180, 158), new Vector2(280, 32), "From", "From" + Num(Math.Max(s.line, 0)), 24, Ui.Muted, TextAlign.Right);
        from.GetComponent<TextLabel>()!.fitWidth = true;
        Ui.Text("Arrow", card, Centre, new Vector2(0, 158), new Vector2(40, 32), "→", 24, Ui.Muted);
        var to = Caption("To", card, Centre, new Vector2(180, 158), new Vector2(280, 32), "To", "To" + Num(Math.Max(s.line, 0)), 24, Ui.Muted, TextAlign.Left);
        to.GetComponent<TextLabel>()!.fitWidth = true;
        var rule = Ui.Element("Rule", card, Centre, new Vector2(0, 128), new Vector2(680, 2));
        Ui.Image(rule, Rule, Shape.Rectangle);
        for (var i = 0; i < 5; i++)
        {
            var row = Caption("Hint" + Num(i), card, Centre, new Vector2(0, 92 - i * 46), new Vector2(680, 40), "Stage", "Info" + Num(i), 22, Ui.Ink, TextAlign.Left);
            row.GetComponent<TextLabel>()!.fitWidth = true;
        }
        var close = TextButton("BackToGame", card, new Vector2(0, -200), new Vector2(300, 60), Ui.Ink, "Stage", "BackToGame", null);
        var returnGame = close.AddComponent<ReturnGame>();
        returnGame.panel = panel;
        returnGame.panelController = s.infoController;
        close.GetComponent<Button>()!.onClick.Add(returnGame.PanelClose);
        s.infoController.panel = panel;
        panel.SetActive(false);
    }

    static void BuildPausePanel(Stage s)
    {
        var panel = Overlay("PausePanel", s.canvas);
        var card = Ui.Element("PauseCard", panel, Centre, Vector2.Zero, new Vector2(460, 380));
        Card(card, CardColor);
        Caption("Title", card, Centre, new Vector2(0, 132), new Vector2(400, 56), "Stage", "Paused", 40, Ui.Ink, bold: true);
        Caption("Keys", card, Centre, new Vector2(0, 92), new Vector2(400, 26), "Stage", "PauseKeys", 18, Ui.Muted);
        TextButton("Resume", card, new Vector2(0, 22), new Vector2(320, 62), Good, "Panel", "Resume", s.timeStop.Resume);
        TextButton("FromTheBeginning", card, new Vector2(0, -56), new Vector2(320, 56), Color.Hex("e9edf2"), "Panel", "FromTheBeginning", s.restart.ReStartGame, 24, Ui.Ink);
        TextButton("Exit", card, new Vector2(0, -126), new Vector2(320, 56), Color.Hex("e9edf2"), "Panel", "Exit", () => Back(s), 24, Ui.Ink);
        panel.SetActive(false);
        s.timeStop.pauseButton = panel;
    }

    /// <summary>Back to the stage choice when the game has one; without it, the stage starts again.</summary>
    static void Back(Stage s)
    {
        if (SceneManager.Has(GotoGame.StageChoice)) s.gotoGame.ToChoice();
        else s.restart.ReStartGame();
    }

    // ---- result ----

    static GameObject[] GradeTemplates()
    {
        var marks = new GameObject[GradeLetters.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = new GameObject("Grade" + GradeLetters[i], screenElement: true);
            mark.rectTransform!.sizeDelta = new Vector2(170, 170);
            Ui.Image(mark, GradeColors[i], Shape.Circle);
            Ui.Label(mark, GradeLetters[i], 120, Color.White, bold: true);
            marks[i] = mark;
        }
        return marks;
    }

    /// <summary>The kinds whose places the day can count: the stage's controls and its friend trains.</summary>
    static List<int> KindsOfTheDay(Stage s)
    {
        var kinds = s.d.kinds.Select(k => k.kind).ToList();
        if (s.day.friend is { } f) kinds.Add(f.kind is >= 1 and <= 3 ? f.kind : 4);
        return kinds.Distinct().Order().ToList();
    }

    static GameObject BuildResultPanel(Stage s)
    {
        var panel = new GameObject("ResultPanel", screenElement: true);
        var prt = panel.rectTransform!;
        prt.anchorMin = Vector2.Zero;
        prt.anchorMax = Vector2.One;
        prt.sizeDelta = Vector2.Zero;
        Ui.Image(panel, Dim, Shape.Rectangle, raycast: true);
        panel.SetActive(false);

        var card = Ui.Element("ResultCard", panel, Centre, new Vector2(0, -10), new Vector2(900, 620));
        Card(card, CardColor, 0.05f);

        // Title: the line in its colour.
        var lineColor = Ui.Element("ResultLineColor", card, Centre, new Vector2(-418, 266), new Vector2(12, 44));
        var lineImage = Ui.Image(lineColor, Ui.Muted, Shape.RoundedRectangle);
        Caption("ResultLineName", card, Centre, new Vector2(-194, 266), new Vector2(420, 48), "LineName", "Line" + Num(Math.Max(s.line, 0)), 30, Ui.Ink, TextAlign.Left, bold: true)
            .GetComponent<TextLabel>()!.fitWidth = true;
        var track = Ui.Text("TrackNumber", card, Centre, new Vector2(380, 266), new Vector2(60, 30), Num(Math.Max(s.line, 0)), 18, Ui.Muted, TextAlign.Right);
        track.GetComponent<TextLabel>()!.enabled = false;
        var rule = Ui.Element("TitleRule", card, Centre, new Vector2(0, 232), new Vector2(860, 2));
        Ui.Image(rule, Rule, Shape.Rectangle);

        // Figures: captions left, numbers right-aligned in one column.
        const float capX = -420, capW = 300, numRight = 40;
        GameObject Row(string name, string key, float y, float size, Color ink, bool bold = false)
        {
            var captionSize = Math.Min(size * 0.8f, 26);
            Caption(name + "Caption", card, Centre, new Vector2(capX + capW / 2, y), new Vector2(capW, size + 10), "Panel", key, captionSize, bold ? Ui.Ink : Ui.Muted, TextAlign.Left, bold);
            return Ui.Text(name, card, Centre, new Vector2(numRight - 110, y), new Vector2(220, size + 12), "0", size, ink, TextAlign.Right, bold);
        }
        var fare = Row("FarePoint", "Revenue", 188, 30, Ui.Ink);
        var cost = Row("CostPoint", "Cost", 144, 30, Alert);
        var inTransit = Row("InTransitPoint", "InTransit", 100, 30, Ui.Ink);
        var half = Row("InTransitHalfPoint", "InTransitHalf", 60, 26, Ui.Muted);
        var sumRule = Ui.Element("SumRule", card, Centre, new Vector2(-190, 34), new Vector2(460, 2));
        Ui.Image(sumRule, Ui.Ink, Shape.Rectangle);
        var revenue = Row("Revenue", "Profit", -6, 48, Ui.Ink, bold: true);
        var best = Row("FirstPointNumber", "Best", -58, 26, Ui.Muted);
        var newRecord = Ui.Element("NewRecord", card, Centre, new Vector2(-10, -98), new Vector2(200, 34));
        Card(newRecord, Amber, 0.5f).raycastTarget = false;
        Caption("Label", newRecord, Centre, Vector2.Zero, new Vector2(190, 30), "Panel", "NewRecord", 20, Ui.Ink, bold: true);
        newRecord.SetActive(false);

        // The grade, large, with the clear mark and the warning under it.
        var gradeSpot = Ui.Element("Grade", card, Centre, new Vector2(262, 110), new Vector2(180, 180));
        var judge = gradeSpot.AddComponent<AlphabetInstant>();
        judge.S = s.grades[0];
        judge.A = s.grades[1];
        judge.B = s.grades[2];
        judge.C = s.grades[3];
        judge.D = s.grades[4];
        judge.dataBase = DataBase.Instance;
        var clapping = gradeSpot.AddComponent<AudioSource>();
        clapping.clip = "fare";
        judge.audioS = clapping;
        var clear = Ui.Element("ClearMark", card, Centre, new Vector2(262, -16), new Vector2(220, 46));
        Card(clear, Good, 0.5f).raycastTarget = false;
        Caption("Label", clear, Centre, Vector2.Zero, new Vector2(210, 40), "Panel", "Clear", 28, Color.White, bold: true);
        clear.SetActive(false);
        judge.clearMark = clear;
        var attention = Caption("Attention", card, Centre, new Vector2(262, -70), new Vector2(330, 48), "Panel", "Attention", 20, Alert, bold: true);
        attention.GetComponent<TextLabel>()!.fitWidth = true;
        attention.SetActive(false);
        judge.attention = attention;

        // Customers carried over places offered, per kind, in the kind's colour.
        Caption("KindsCaption", card, Centre, new Vector2(0, -134), new Vector2(860, 26), "Panel", "Carried", 18, Ui.Muted);
        var fractions = new TotalBunsu[4];
        var rows = new GameObject[4];
        var pictures = new Image[4];
        // The kinds the day can run side by side in the middle; the others sit beyond them, hidden.
        var running = KindsOfTheDay(s);
        var slot = 0;
        for (var i = 0; i < 4; i++)
        {
            var kind = TrainKind.InService[i];
            var objName = kind.catalogueField + "Obj";
            var index = running.Contains(kind.number) ? running.IndexOf(kind.number) : running.Count + slot++;
            var x = (index - (running.Count - 1) / 2f) * 216;
            var col = Ui.Element(objName, card, Centre, new Vector2(x, -184), new Vector2(200, 70));
            var swatch = Ui.Element("Picture", col, Centre, new Vector2(0, 30), new Vector2(180, 8));
            pictures[i] = Ui.Image(swatch, kind.color, Shape.RoundedRectangle);
            Caption("KindName", col, Centre, new Vector2(0, 10), new Vector2(190, 26), "Type", kind.TypeKey(s.data), 18, Ui.Muted)
                .GetComponent<TextLabel>()!.fitWidth = true;
            var bunshi = Ui.Text("Bunshi", col, Centre, new Vector2(-50, -20), new Vector2(90, 34), "0", 28, kind.color, TextAlign.Right, bold: true);
            Ui.Text("Slash", col, Centre, new Vector2(0, -20), new Vector2(16, 34), "/", 24, Ui.Muted);
            var bunbo = Ui.Text("Bunbo", col, Centre, new Vector2(50, -20), new Vector2(90, 34), "0", 28, Ui.Muted, TextAlign.Left);
            var fraction = col.AddComponent<TotalBunsu>();
            fraction.kind = kind;
            fraction.bunshiTotal = bunshi.GetComponent<TextLabel>();
            fraction.bunboTotal = bunbo.GetComponent<TextLabel>();
            fractions[i] = fraction;
            rows[i] = col;
        }

        // Restart, back, and the extra time while the day can still run on.
        var extraUsed = s.extraTime.ActiveSelf;
        var restart = TextButton("ReStart", card, new Vector2(extraUsed ? -140 : -272, -262), new Vector2(250, 62), Ui.Ink, "Panel", "Restart", s.restart.ReStartGame);
        var back = TextButton("Back", card, new Vector2(extraUsed ? 140 : 0, -262), new Vector2(250, 62), Color.Hex("e9edf2"), "Panel", "Selection", () => Back(s), 26, Ui.Ink);
        if (!extraUsed)
            TextButton("ExtraTime", card, new Vector2(272, -262), new Vector2(250, 62), Color.Hex("c2410c"), "Stage", "ExtraTime", () => BeginExtraTime(s));

        var translate = panel.AddComponent<TranslateGameOver>();
        translate.restart = restart.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        translate.selection = back.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        translate.profit = card.transform.Find("RevenueCaption")!.gameObject.GetComponent<LocalizedText>();
        translate.revenue = card.transform.Find("FarePointCaption")!.gameObject.GetComponent<LocalizedText>();
        translate.cost = card.transform.Find("CostPointCaption")!.gameObject.GetComponent<LocalizedText>();
        translate.clear = clear.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        translate.attention = attention.GetComponent<LocalizedText>();

        var points = panel.AddComponent<RevenuePoint>();
        points.newRecord = newRecord;
        points.localObj = rows[0];
        points.junkyuObj = rows[1];
        points.kyukoObj = rows[2];
        points.tokkyuObj = rows[3];
        points.trackNumber = track.GetComponent<TextLabel>();
        points.revenue = revenue.GetComponent<TextLabel>();
        points.firstPointNumber = best.GetComponent<TextLabel>();
        points.farePoint = fare.GetComponent<TextLabel>();
        points.inTransitPoint = inTransit.GetComponent<TextLabel>();
        points.inTransitHalfPoint = half.GetComponent<TextLabel>();
        points.costPoint = cost.GetComponent<TextLabel>();
        points.alphabetInstant = judge;
        points.lineColor = lineImage;
        points.local = pictures[0];
        points.junkyu = pictures[1];
        points.kyuko = pictures[2];
        points.tokkyu = pictures[3];
        points.dataBase = DataBase.Instance;

        s.timer.panel = panel;
        s.timer.totalBunsu = fractions[0];
        s.timer.totalJunkyuBunsu = fractions[1];
        s.timer.totalKyukoBunsu = fractions[2];
        s.timer.totalTokkyuBunsu = fractions[3];
        s.canvas.AddChild(panel);
        return panel;
    }

    // ---- opening band ----

    static void BuildBand(Stage s)
    {
        var band = new GameObject("StartingBand", screenElement: true);
        var rt = band.rectTransform!;
        rt.anchorMin = rt.anchorMax = Centre;
        rt.anchoredPosition = new Vector2(0, 10);
        rt.sizeDelta = new Vector2(1280, 270);
        Ui.Image(band, Color.Black.WithAlpha(0.7f), Shape.Rectangle, raycast: true);
        // Nothing under the band takes a tap while it shows.
        var blocker = Ui.Element("BandBlocker", band, Centre, Vector2.Zero, new Vector2(1280, 720));
        Ui.Image(blocker, Color.Clear, Shape.Rectangle, raycast: true);

        var slide = Ui.Element("BandSlide", band, Centre, Vector2.Zero, new Vector2(1280, 270));
        var lineName = Caption("BandLineName", slide, Centre, new Vector2(0, 84), new Vector2(900, 40), "LineName", "Line" + Num(Math.Max(s.line, 0)), 28, Color.Hex("c9d1d9"));
        lineName.GetComponent<TextLabel>()!.fitWidth = true;
        var from = Ui.Text("From", slide, Centre, new Vector2(-330, 24), new Vector2(560, 70), "", 54, Color.White, TextAlign.Right, bold: true);
        from.GetComponent<TextLabel>()!.fitWidth = true;
        Ui.Text("Arrow", slide, Centre, new Vector2(0, 24), new Vector2(80, 70), "→", 50, Amber, bold: true);
        var to = Ui.Text("To", slide, Centre, new Vector2(330, 24), new Vector2(560, 70), "", 54, Color.White, TextAlign.Left, bold: true);
        to.GetComponent<TextLabel>()!.fitWidth = true;
        var targetGroup = Ui.Element("TARGET", slide, Centre, new Vector2(0, -66), new Vector2(600, 60));
        var targetCaption = Ui.Text("TargetCaption", targetGroup, Centre, new Vector2(-122, 0), new Vector2(220, 50), "", 28, Color.Hex("c9d1d9"), TextAlign.Right);
        var targetScore = Ui.Text("TargetScore", targetGroup, Centre, new Vector2(112, 0), new Vector2(200, 60), "", 46, Amber, TextAlign.Left, bold: true);

        var sb = band.AddComponent<StartingBand>();
        sb.targetScore = targetScore.GetComponent<TextLabel>();
        sb.disappears = slide.AddComponent<Disappears>();
        sb.timerScript = s.timer;
        sb.timeStopStart = s.timeStop;
        sb.dataBase = DataBase.Instance;
        sb.from = from.AddComponent<LocalizedText>();
        sb.to = to.AddComponent<LocalizedText>();
        sb.target = targetCaption.AddComponent<LocalizedText>();
        sb.TARGET = targetGroup;
        sb.onlyEXP = s.day.onlyEXP;
        s.canvas.AddChild(band);
    }
}
