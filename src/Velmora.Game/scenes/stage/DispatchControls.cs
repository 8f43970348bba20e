using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// One dispatch control per kind the stage offers, side by side along the bottom: the control
/// with its price, the car count that flicks, the arrows, the cool-down countdown. Controls of
/// one track cool each other down; the hint finger points at the first.
/// </summary>
internal static class DispatchControls
{
    /// <param name="holders">Each control's holder, in kind order; the extra time removes them.</param>
    public sealed record Parts(GameObject controls, List<GameObject> holders, List<TrainGenerator> generators, BlinkFinger? finger);

    public static Parts Build(StageContext s, Terminal? terminal)
    {
        var controls = Ui.Fill("Controls", s.canvas);
        var holders = new List<GameObject>();
        var generators = new List<TrainGenerator>();
        BlinkFinger? finger = null;
        var byTrack = new Dictionary<string, List<TrainGenerator>>();
        var ordered = s.d.kinds.OrderBy(k => k.kind).ToList();
        var captions = controls.AddComponent<LocalizeChoice>();
        for (var i = 0; i < ordered.Count; i++)
        {
            var k = ordered[i];
            // A control spans from its count block (left) to its arrows (right): centre that span in its slot.
            var x = (i - (ordered.Count - 1) / 2f) * 310f + 38f;
            var (holder, gen) = BuildControl(controls, k, x, s, terminal, captions);
            holders.Add(holder);
            generators.Add(gen);
            if (!byTrack.TryGetValue(k.track, out var list)) byTrack[k.track] = list = new List<TrainGenerator>();
            list.Add(gen);
            if (i == 0 && s.day.hintFinger) finger = BuildFinger(gen.gameObject);
        }
        foreach (var list in byTrack.Values)
            foreach (var g in list) g.sameTracks = new List<TrainGenerator>(list);
        if (finger != null)
            foreach (var g in generators) g.GetComponent<Button>()!.onClick.Add(finger.StopBlinking);
        return new Parts(controls, holders, generators, finger);
    }

    /// <summary>The hint finger: a blinking frame round the control it points at.</summary>
    static BlinkFinger BuildFinger(GameObject control)
    {
        var finger = Ui.Element("HintFinger", control, Ui.Centre, Vector2.Zero, new Vector2(176, 126));
        finger.tag = "Finger";
        var img = Ui.Image(finger, Ui.Amber.WithAlpha(0.16f), Shape.RoundedRectangle);
        // 6 once the holder's 0.8 scales it.
        img.outline = 7.5f;
        img.outlineColor = Ui.Amber;
        img.enabled = false;
        var blink = finger.AddComponent<BlinkFinger>();
        blink.image = img;
        return blink;
    }

    /// <summary>
    /// The kind's name on its control. The common local and semi-express names are the captions
    /// component's to give; other names are the line's own. A kind the line has no name for reads
    /// "None", which takes no room.
    /// </summary>
    static GameObject KindCaption(GameObject control, TrainKind kind, string key, LocalizeChoice captions)
    {
        var go = Ui.Text("KindName", control, Ui.Centre, new Vector2(0, 24), new Vector2(140, 34), "", 22, Color.White, bold: true);
        go.GetComponent<TextLabel>()!.fitWidth = true;
        var text = go.AddComponent<LocalizedText>();
        if (kind == TrainKind.Local && key == LocalName) captions.local = text;
        else if (kind == TrainKind.Junkyu && SemiExpressNames.Contains(key)) captions.Sexpress = text;
        else text.Set("Type", key);
        if (key == TextWidth.Nothing) RefitOnLocale.Add(go, go.AddComponent<TextWidth>());
        return go;
    }

    const string LocalName = "Futsu";
    // Both entries read the same in every language.
    static readonly string[] SemiExpressNames = { "Sexpress", "SemiExpress" };

    static (GameObject holder, TrainGenerator gen) BuildControl(GameObject parent, KindDesc k, float x, StageContext s, Terminal? terminal, LocalizeChoice captions)
    {
        var kind = TrainKind.Of(k.kind);
        var color = kind.color;
        var holder = Ui.Element(kind.controlName.Replace("Image", "Control"), parent, new Vector2(0.5f, 0), new Vector2(x, 78), new Vector2(380, 110));
        holder.transform.localScale = new Vector3(0.8f, 0.8f, 1);

        var control = Ui.Element(kind.controlName, holder, Ui.Centre, Vector2.Zero, new Vector2(150, 100));
        control.tag = "TrainButton";
        Ui.Image(control, color, Shape.RoundedRectangle, raycast: true);
        var kindName = KindCaption(control, kind, kind.TypeKey(s.data), captions);
        var cost = Ui.Text("Cost", control, Ui.Centre, new Vector2(0, -18), new Vector2(140, 40), "", 34, Color.White, bold: true);

        var gen = control.AddComponent<TrainGenerator>();
        gen.kind = kind;
        Ui.Button(control, gen.OnClick);
        ButtonSEPlayer.AddTo(control, "dispatch");
        gen.waitingTime = k.waitingTime;
        gen.XStartAdjust = k.xStart;
        gen.YStartAdjust = k.yStart;
        gen.expressFee = k.expressFee;
        gen.costNumber = cost.GetComponent<TextLabel>();
        gen.kindName = kindName.GetComponent<TextLabel>();
        gen.obj = LineBuilder.TrainTemplate(k);
        TerminalPanel.AddArrival(s, terminal, gen.obj);

        // Car count, flickable.
        var numberSide = Ui.Element("NumberSide", holder, Ui.Centre, new Vector2(-180, 0), new Vector2(96, 100));
        // 2 once the holder's 0.8 scales it.
        Ui.Image(numberSide, Color.White, Shape.RoundedRectangle, raycast: true).outline = 2.5f;
        numberSide.GetComponent<Image>()!.outlineColor = color;
        var cars = Ui.Text("Cars", numberSide, Ui.Centre, new Vector2(0, 10), new Vector2(90, 56), Ui.Num(k.cars), 46, Ui.Ink, bold: true);
        Ui.Caption("CarsCaption", numberSide, Ui.Centre, new Vector2(0, -32), new Vector2(90, 24), "Stage", "Cars", 18, Ui.Muted);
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
        var triangleSide = Ui.Element("TriangleSide", holder, Ui.Centre, new Vector2(107, 0), new Vector2(50, 100));
        gen.triangleSide = triangleSide;
        var upArrow = Ui.Element("Up", triangleSide, Ui.Centre, new Vector2(0, 26), new Vector2(48, 46));
        Ui.Image(upArrow, Ui.Soft, Shape.RoundedRectangle, raycast: true);
        Ui.Label(upArrow, "▲", 26, color);
        var ub = upArrow.AddComponent<Button>();
        ub.onPress.Add(up.Up);
        ub.onRelease.Add(up.TouchFinish);
        var downArrow = Ui.Element("Down", triangleSide, Ui.Centre, new Vector2(0, -26), new Vector2(48, 46));
        Ui.Image(downArrow, Ui.Soft, Shape.RoundedRectangle, raycast: true);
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

        // Shown instead while a train still stands where this control's trains appear.
        var busy = Ui.Fill("EntranceBusy", control);
        Ui.Image(busy, Color.Hex("2b3038").WithAlpha(0.93f), Shape.RoundedRectangle);
        Ui.Caption("Text", busy, Ui.Centre, Vector2.Zero, new Vector2(140, 80), "Stage", "EntranceBusy", 24, Ui.Amber, bold: true)
            .GetComponent<TextLabel>()!.fitWidth = true;
        busy.SetActive(false);
        gen.entranceBusy = busy;

        // The floating cost.
        var pop = new GameObject("CostPop", screenElement: true);
        pop.rectTransform!.sizeDelta = new Vector2(120, 40);
        Ui.Label(pop, "", 30, Color.Hex("c62828"), bold: true);
        pop.AddComponent<PopMover>();
        gen.originPop = pop;
        return (holder, gen);
    }
}
