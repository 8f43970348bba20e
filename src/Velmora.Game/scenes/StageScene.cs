/*
 * Assembles a playable line from its description: a screen canvas, the tracks, the header with the
 * balance, the board, and one dispatch control per train kind. Build looks up the line's record
 * first, because the header takes its colour from it and the controls their kind names.
 * BuildControl then wires each generator to its template, labels, counters and buttons. Only when
 * all controls exist are generators that use the same track introduced to one another.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Builds a line scene from its stage description: world, balance, dispatch controls.</summary>
public static class StageScene
{
    public static void Build(World world, StageDescription d)
    {
        // A scene the database does not know gives a negative index and a null record. The stage
        // is still built: the header then has no colour swatch and the kinds are named "None".
        var line = DataBase.Instance.IndexOfScene(d.scene);
        var data = line >= 0 ? DataBase.Instance.data[line] : null;

        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        LineBuilder.Build(world, d, canvas);
        BuildHeader(canvas, line, data);

        var board = Ui.Element("Board", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(10, 10));
        board.tag = "Board";
        board.AddComponent<AudioSource>().clip = "fare";

        var controls = Ui.Fill("Controls", canvas);
        // Generators grouped by track name, filled as the controls are made.
        var byTrack = new Dictionary<string, List<TrainGenerator>>();
        var ordered = d.kinds.OrderBy(k => k.kind).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var k = ordered[i];
            // Centres the row on the canvas with 318 units between neighbours: four kinds stand at
            // -477, -159, 159 and 477, a single one at 0. A holder is 380 wide but scaled by 0.8,
            // so it takes 304 and leaves a gap of 14.
            var x = (i - (ordered.Count - 1) / 2f) * 318f;
            var gen = BuildControl(controls, k, x, data);
            if (!byTrack.TryGetValue(k.track, out var list)) byTrack[k.track] = list = new List<TrainGenerator>();
            list.Add(gen);
        }
        // A second pass, since a list is complete only after the last control is built. Each
        // generator gets a copy of its own, which also contains itself, so changing one list
        // leaves the others alone.
        foreach (var list in byTrack.Values)
            foreach (var g in list) g.sameTracks = new List<TrainGenerator>(list);
    }

    static void BuildHeader(GameObject canvas, int line, Data? data)
    {
        var bar = Ui.Element("Header", canvas, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(1280, 68));
        Ui.Image(bar, Ui.Panel, Shape.Rectangle);
        if (data != null)
        {
            var swatch = Ui.Element("LineColor", bar, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(14, 44));
            Ui.Image(swatch, Color.FromBytes(data.red, data.green, data.blue), Shape.RoundedRectangle);
        }
        var name = Ui.Text("LineName", bar, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(420, 48), "", 30, Ui.Ink, TextAlign.Left, bold: true);
        // The index is held at 0 or above, so an unknown line shows the entry "Line0" and not a
        // key such as "Line-1".
        name.AddComponent<LocalizedText>().reference = new LocalizedString("LineName", $"Line{Math.Max(line, 0)}");

        var caption = Ui.Text("BalanceCaption", bar, new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(120, 40), "", 20, Ui.Muted, TextAlign.Right);
        caption.AddComponent<LocalizedText>().reference = new LocalizedString("Stage", "Balance");
        var balance = Ui.Text("Balance", bar, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 52), "1000", 40, Ui.Ink, TextAlign.Right, bold: true);
        balance.AddComponent<TurnOver>();
    }

    static TrainGenerator BuildControl(GameObject parent, KindDesc k, float x, Data? data)
    {
        // The kind number indexes both the names and the colours, so a new kind needs an entry in
        // each.
        var controlName = StageDescription.ControlNames[k.kind];
        var color = Ui.KindColors[k.kind];
        var holder = Ui.Element(controlName.Replace("Image", "Control"), parent, new Vector2(0.5f, 0), new Vector2(x, 78), new Vector2(380, 110));
        holder.transform.localScale = new Vector3(0.8f, 0.8f, 1);

        var control = Ui.Element(controlName, holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 100));
        control.tag = "TrainButton";
        // The picture sits on the control itself, not on the holder: RevenuePoint.KindRow finds a
        // control by name and copies the Image on that same object to the result panel.
        Ui.Image(control, color, Shape.RoundedRectangle, raycast: true);
        var kindName = Ui.Text("KindName", control, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(140, 34), "", 22, Color.White, bold: true);
        kindName.GetComponent<TextLabel>()!.fitWidth = true;
        // Kinds 1 to 3 are matched by number and any other number falls to Tokkyu, so a fifth kind
        // would silently carry that name.
        var typeKey = data == null ? "None" : k.kind switch { 1 => data.Local, 2 => data.Junkyu, 3 => data.Kyuko, _ => data.Tokkyu };
        kindName.AddComponent<LocalizedText>().reference = new LocalizedString("Type", typeKey);
        var cost = Ui.Text("Cost", control, new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(140, 40), "", 34, Color.White, bold: true);

        var gen = control.AddComponent<TrainGenerator>();
        var button = Ui.Button(control, gen.OnClick);
        _ = button;
        gen.waitingTime = k.waitingTime;
        gen.XStartAdjust = k.xStart;
        gen.YStartAdjust = k.yStart;
        gen.expressFee = k.expressFee;
        gen.costNumber = cost.GetComponent<TextLabel>();
        // The generator owns a template of its own, built from the same description as this
        // control, so speed, colour and labels match the kind.
        gen.obj = LineBuilder.TrainTemplate(k);

        // Car count, flickable.
        var numberSide = Ui.Element("NumberSide", holder, new Vector2(0.5f, 0.5f), new Vector2(-180, 0), new Vector2(96, 100));
        Ui.Image(numberSide, Color.White, Shape.RoundedRectangle, raycast: true).outline = 2;
        numberSide.GetComponent<Image>()!.outlineColor = color;
        var cars = Ui.Text("Cars", numberSide, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(90, 56), k.cars.ToString(CultureInfo.InvariantCulture), 46, Ui.Ink, bold: true);
        var carsCaption = Ui.Text("CarsCaption", numberSide, new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(90, 24), "", 18, Ui.Muted);
        carsCaption.AddComponent<LocalizedText>().reference = new LocalizedString("Stage", "Cars");
        // One label serves the generator and both counters, so they all work on the same car
        // count; separate labels would let the shown and the dispatched number drift apart.
        var carsLabel = cars.GetComponent<TextLabel>()!;
        gen.buttonCapacityCars = carsLabel;
        gen.numberSide = numberSide;

        // The limits travel as text because CountUp.max and CountDown.min are labels: a maxCars of
        // 8 becomes "8". The labels are clear, one unit in size and disabled, so they only carry
        // the number.
        var maxObj = Ui.Text("Max", numberSide, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, k.maxCars.ToString(CultureInfo.InvariantCulture), 1, Color.Clear);
        var minObj = Ui.Text("Min", numberSide, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, k.minCars.ToString(CultureInfo.InvariantCulture), 1, Color.Clear);
        maxObj.GetComponent<TextLabel>()!.enabled = false;
        minObj.GetComponent<TextLabel>()!.enabled = false;

        var up = cars.AddComponent<CountUp>();
        up.countText = carsLabel;
        up.max = maxObj.GetComponent<TextLabel>();
        up.trainGenerator = gen;
        var down = cars.AddComponent<CountDown>();
        down.countText = carsLabel;
        down.min = minObj.GetComponent<TextLabel>();
        down.trainGenerator = gen;

        // Made after both counters because it needs references to them. It sits on the number's
        // panel, whose image takes taps, so a flick may begin anywhere on it.
        var flick = numberSide.AddComponent<FlickScript>();
        flick.countUp = up;
        flick.countDown = down;
        numberSide.AddComponent<Button>().onPress.Add(flick.CarsChange);

        // Arrows.
        var triangleSide = Ui.Element("TriangleSide", holder, new Vector2(0.5f, 0.5f), new Vector2(107, 0), new Vector2(50, 100));
        gen.triangleSide = triangleSide;
        var upArrow = Ui.Element("Up", triangleSide, new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(48, 46));
        Ui.Image(upArrow, Color.Hex("e9edf2"), Shape.RoundedRectangle, raycast: true);
        Ui.Label(upArrow, "▲", 26, color);
        // The arrows use press and release, not click. Both events must go to the same counter, so
        // that the TouchFinish call reaches the one whose Up or Down began the touch.
        var ub = upArrow.AddComponent<Button>();
        ub.onPress.Add(up.Up);
        ub.onRelease.Add(up.TouchFinish);
        var downArrow = Ui.Element("Down", triangleSide, new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(48, 46));
        Ui.Image(downArrow, Color.Hex("e9edf2"), Shape.RoundedRectangle, raycast: true);
        Ui.Label(downArrow, "▼", 26, color);
        var db = downArrow.AddComponent<Button>();
        db.onPress.Add(down.Down);
        db.onRelease.Add(down.TouchFinish);

        // Countdown shown over the control during long cool-downs.
        var timeLeft = Ui.Fill("TimeLeft", control);
        Ui.Image(timeLeft, Color.Hex("000000").WithAlpha(0.55f), Shape.RoundedRectangle);
        Ui.Label(timeLeft, "", 44, Color.White, bold: true);
        // Hidden from the start; the generator holds the reference, so it need not search for an
        // inactive object.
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
}
