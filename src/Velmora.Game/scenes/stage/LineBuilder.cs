using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// Builds the world part of a line scene: tracks, avoid tracks and connections, the stations
/// with their stop markers and labels, the transfer types, and the train templates of its kinds.
/// Stations carry their labels above the track, trains below, so a standing train and its
/// station never cover each other.
/// </summary>
public static class LineBuilder
{
    public static readonly Color TrackColor = Color.Hex("4a4f57");
    public static readonly Color SleeperColor = Color.Hex("b9b2a3");
    public static readonly Color PlatformColor = Color.Hex("c3c9d1");
    public static readonly Color PlatformEdge = Color.Hex("e8c547");
    public static readonly Color CoinColor = Color.Hex("f2c230");
    public static readonly Color FareInk = Color.Hex("8a5a00");
    public static readonly Color DeliveryInk = Color.Hex("1b7a3a");
    public static readonly Color PersonColor = Color.Hex("3b4654");

    /// <summary>Avoid tracks (and the side track of a connecting station) run this far below the line.</summary>
    public const float AvoidDrop = 0.23f;
    const float AvoidHalf = 1.05f;
    const float RampRun = 0.45f;


    public const string HighSpeedObject = "Shinkansen";

    static bool ExpressMode => PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == Running.Express;

    /// <summary>The world part of the line; screen parts that belong to it go on the stage canvas.</summary>
    public static void Build(World world, StageDescription d, GameObject canvas)
    {
        var line = LineDescription.Of(d);
        var express = ExpressMode;
        FirstFareBalloon.shownToday = false;
        // Found by name: its presence picks the high-speed stage music.
        if (d.highSpeed) world.Add(new GameObject(HighSpeedObject));
        BuildTracks(world, d);
        foreach (var s in line.stations)
            if (s.avoidTrack || s.ConnectStation) BuildSideTrack(world, d, s);
        for (var i = 0; i < line.connections.Count; i++) BuildConnection(world, d, line.connections[i], i);

        var kinds = d.kinds.Select(k => k.kind).Concat(line.stations.SelectMany(s => s.stops)).Distinct().OrderBy(k => k).ToList();
        foreach (var s in line.stations) world.Add(Station(d, s, kinds, express));

        if (line.transfer is { } tr)
        {
            var obj = new GameObject("Transfer") { tag = "Transfer" };
            var types = obj.AddComponent<TransferType>();
            types.connectedTypes = new List<int>(tr.connectedTypes);
            types.connectingTypes = new List<int>(tr.connectingTypes);
            types.addedLongAvoidType = tr.addedLongAvoidType;
            // A waiting train grows by its own kind only up to that kind's longest train.
            types.maxWaitingCars = d.kinds.Where(k => tr.connectedTypes.Contains(k.kind)).Select(k => k.maxCars).DefaultIfEmpty(0).Max();
            world.Add(obj);
        }
    }

    static void BuildTracks(World world, StageDescription d)
    {
        foreach (var track in d.tracks)
        {
            var y = LineDescription.RunningY(d, track.id);
            Strip(world, "Track-" + track.id, track.fromX, track.toX, y);
        }
    }

    static void Strip(World world, string name, float fromX, float toX, float y)
    {
        var bed = Sprite(name, new Vector3((fromX + toX) / 2, y, 0), new Vector2(toX - fromX, 0.16f), SleeperColor, -10);
        world.Add(bed);
        world.Add(Sprite(name + "-rail", new Vector3((fromX + toX) / 2, y, 0), new Vector2(toX - fromX, 0.05f), TrackColor, -9));
    }

    /// <summary>A sloping piece of track, drawn as a run of overlapping squares.</summary>
    static void Slope(World world, string name, Vector2 from, Vector2 to)
    {
        var mid = (from + to) / 2;
        var holder = Deco(name, mid, MathF.Abs(to.X - from.X) + 0.2f, MathF.Abs(to.Y - from.Y) + 0.2f, -10);
        var n = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.045f));
        for (var i = 0; i <= n; i++)
        {
            var p = (Vector2.Lerp(from, to, i / (float)n) - mid) * Units;
            Dot(holder, p, new Vector2(13, 13), SleeperColor);
        }
        for (var i = 0; i <= n; i++)
        {
            var p = (Vector2.Lerp(from, to, i / (float)n) - mid) * Units;
            Dot(holder, p, new Vector2(5, 5), TrackColor);
        }
        world.Add(holder);
    }

    /// <summary>World canvas units per world unit.</summary>
    const float Units = 100;

    /// <summary>A world canvas for drawings that never change: it costs nothing between frames drawn.</summary>
    static GameObject Deco(string name, Vector2 at, float width, float height, int order)
    {
        var go = new GameObject(name, screenElement: true);
        go.rectTransform!.sizeDelta = new Vector2(width, height) * Units;
        go.transform.localScale = new Vector3(1 / Units, 1 / Units, 1);
        go.transform.localPosition = new Vector3(at, 0);
        var c = go.AddComponent<Canvas>();
        c.mode = CanvasMode.World;
        c.sortingOrder = order;
        return go;
    }

    static Image Dot(GameObject parent, Vector2 at, Vector2 size, Color color, Shape shape = Shape.Rectangle)
    {
        var e = Ui.Element("Dot", parent, new Vector2(0.5f, 0.5f), at, size);
        var img = Ui.Image(e, color, shape);
        return img;
    }

    static void BuildSideTrack(World world, StageDescription d, StationDesc s)
    {
        var y = LineDescription.RunningY(d, s.track);
        var low = y - AvoidDrop;
        Strip(world, "AvoidTrack-" + s.key, s.x - AvoidHalf, s.x + AvoidHalf, low);
        Slope(world, "AvoidRampIn-" + s.key, new Vector2(s.x - AvoidHalf - RampRun, y), new Vector2(s.x - AvoidHalf, low));
        Slope(world, "AvoidRampOut-" + s.key, new Vector2(s.x + AvoidHalf, low), new Vector2(s.x + AvoidHalf + RampRun, y));
    }

    static void BuildConnection(World world, StageDescription d, ConnectionDesc c, int index)
    {
        var y = LineDescription.RunningY(d, c.track);
        var obj = new GameObject("Connection-" + index) { tag = "Connection" };
        obj.transform.localPosition = new Vector3(c.x, y, 0);
        var area = obj.AddComponent<Collider2D>();
        area.size = new Vector2(0.2f, 0.3f);
        var con = obj.AddComponent<Connection>();
        con.movement = new Vector3(c.movement, 0);
        con.HonsenY = c.honsenY;
        con.tr1 = c.kinds.Contains(1);
        con.tr2 = c.kinds.Contains(2);
        con.tr3 = c.kinds.Contains(3);
        con.tr4 = c.kinds.Contains(4);
        world.Add(obj);

        // Drawn for the slowest kind that takes it; a train starts to climb when its front touches the connection.
        var speed = d.kinds.Where(k => c.kinds.Contains(k.kind)).Select(k => k.speed).DefaultIfEmpty(1.5f).Min();
        var vx = 0.5f * speed + c.movement.X;
        var rise = c.honsenY - y;
        var run = vx * rise / c.movement.Y;
        var start = new Vector2(c.x - 0.6f, y);
        Slope(world, "ConnectionTrack-" + index, start, start + new Vector2(run, rise));
    }

    static GameObject Sprite(string name, Vector3 at, Vector2 size, Color color, int order, Shape shape = Shape.Rectangle)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.size = size;
        sr.color = color;
        sr.sortingOrder = order;
        sr.shape = shape;
        return go;
    }

    /// <summary>A station: platform (child 0), stop markers of kinds 1 to 5 (children 1 to 5), labels.</summary>
    public static GameObject Station(StageDescription d, StationDesc s, IReadOnlyList<int> kinds, bool express)
    {
        var y = LineDescription.RunningY(d, s.track);
        var station = new GameObject(s.key) { tag = "Station" };
        station.transform.localPosition = new Vector3(s.x, y, 0);
        var area = station.AddComponent<Collider2D>();
        // Tall enough for the avoid track below the line.
        area.size = new Vector2(0.3f, 0.8f);
        area.offset = new Vector2(0, -0.1f);

        var platform = Deco("Platform", Vector2.Zero, 1.2f, 0.2f, -8);
        station.AddChild(platform);
        platform.transform.localPosition = new Vector3(0, 0.25f, 0);
        Dot(platform, Vector2.Zero, new Vector2(115, 13), PlatformColor, Shape.RoundedRectangle);
        Dot(platform, new Vector2(0, -5.5f), new Vector2(110, 2.5f), PlatformEdge);

        for (var kind = 1; kind <= 5; kind++)
        {
            var stops = s.stops.Contains(kind);
            GameObject marker;
            if (stops)
            {
                var slot = Math.Max(0, IndexOf(kinds, kind));
                var dx = (slot - (kinds.Count - 1) / 2f) * 0.19f;
                marker = Deco("Stop" + kind, Vector2.Zero, 0.16f, 0.16f, -4);
                station.AddChild(marker);
                marker.transform.localPosition = new Vector3(dx, 0.8f, 0);
                var dot = Dot(marker, Vector2.Zero, new Vector2(14, 14), TrainKind.Of(kind).color, Shape.Circle);
                dot.outline = 1.5f;
                dot.outlineColor = Color.White;
            }
            else
            {
                // Kept empty: an inactive child costs the frame nothing as long as it carries nothing.
                marker = new GameObject("Stop" + kind);
                station.AddChild(marker);
            }
            if (TrainKind.Of(kind).markerTag.Length > 0) marker.tag = TrainKind.Of(kind).markerTag;
            marker.SetActive(stops);
        }

        var eki = station.AddComponent<Eki>();
        eki.ekiMax = s.ekiMax;
        eki.avoidTrack = s.avoidTrack;
        eki.ConnectStation = s.ConnectStation;
        eki.profitPop = s.profitPop;
        eki.EkiDestroys = new List<int>(s.EkiDestroys);
        eki.avoidExceptions = new List<int>(s.avoidExceptions);
        eki.transferFroms = s.transferFroms.Select(k => k.ToString(CultureInfo.InvariantCulture)).ToList();

        var info = Ui.WorldCanvas("Info", station, new Vector2(200, 200), new Vector2(0, 1.0f));
        var name = Ui.Text("Name", info, new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(196, 34), s.key, 26, Ui.Ink, bold: true);
        name.GetComponent<TextLabel>()!.fitWidth = true;
        name.AddComponent<LocalizedText>().reference = new LocalizedString("Station", d.scene + "." + s.key);

        // Express mode starts every station empty (its pools are empty too); standard mode has no arrivals.
        var start = express ? "0" : s.customers.ToString(CultureInfo.InvariantCulture);
        var customers = Ui.Text("Customers", info, new Vector2(0.5f, 0.5f), new Vector2(22, 8), new Vector2(64, 30), start, 26, Ui.Ink, TextAlign.Left, bold: true);
        eki.customer = customers.GetComponent<TextLabel>();
        eki.waiting = express ? 0 : s.customers;
        var person = Person(customers);
        Follow(customers, person, eki.customer!);

        // Standard mode moves no fares, so it shows none.
        if (express)
        {
            var both = s.tokkyuFare;
            var fareObj = Ui.Text("Fare", info, new Vector2(0.5f, 0.5f), new Vector2(both ? -24 : 18, 36), new Vector2(58, 26), "0", 22, FareInk, TextAlign.Left, bold: true);
            eki.fareObject = fareObj;
            eki.fare = fareObj.GetComponent<TextLabel>();
            Follow(fareObj, Coin(fareObj, CoinColor).gameObject, eki.fare!);
            if (both)
            {
                var tokkyuObj = Ui.Text("TokkyuFare", info, new Vector2(0.5f, 0.5f), new Vector2(58, 36), new Vector2(58, 26), "0", 22, Color.Hex("b3261e"), TextAlign.Left, bold: true);
                eki.tokkyufareObject = tokkyuObj;
                eki.tokkyuFare = tokkyuObj.GetComponent<TextLabel>();
                Follow(tokkyuObj, Coin(tokkyuObj, TrainKind.Tokkyu.color).gameObject, eki.tokkyuFare!);
            }
        }

        var balloon = Ui.Element("Balloon", info, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(150, 38));
        var bi = Ui.Image(balloon, Color.White, Shape.RoundedRectangle);
        bi.outline = 2.5f;
        bi.outlineColor = TrainKind.Kyuko.color;
        var balloonLabel = Ui.Label(balloon, "", 24, Ui.Ink, bold: true);
        balloonLabel.fitWidth = true;
        var lt = balloon.AddComponent<LocalizedText>();
        lt.target = balloonLabel;
        lt.reference = new LocalizedString("Guide", "BalloonCoupling");
        eki.balloonText = lt;
        eki.ekiBalloon = balloon;
        // Left shown: the station hides it in its first frame, before anything is drawn.
        return station;
    }

    static int IndexOf(IReadOnlyList<int> list, int v)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == v) return i;
        return -1;
    }

    static void Follow(GameObject holder, GameObject icon, TextLabel label)
    {
        var f = holder.AddComponent<LabelIcon>();
        f.label = label;
        f.icon = icon;
    }

    /// <summary>A small person glyph left of its label.</summary>
    static GameObject Person(GameObject label)
    {
        var icon = Ui.Element("Person", label, new Vector2(0, 0.5f), new Vector2(-11, 0), new Vector2(14, 22));
        var head = Ui.Element("Head", icon, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(8, 8));
        var torso = Ui.Element("Body", icon, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(14, 11));
        Ui.Image(head, PersonColor, Shape.Circle);
        Ui.Image(torso, PersonColor, Shape.RoundedRectangle).cornerRadius = 0.6f;
        return icon;
    }

    static Image Coin(GameObject label, Color color)
    {
        var coin = Ui.Element("Coin", label, new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(15, 15));
        var img = Ui.Image(coin, color, Shape.Circle);
        img.outline = 1.5f;
        img.outlineColor = Color.Hex("00000055");
        return img;
    }

    /// <summary>The train template of one kind; dispatch writes its capacity before each copy.</summary>
    public static GameObject TrainTemplate(KindDesc k)
    {
        var express = ExpressMode;
        var kind = TrainKind.Of(k.kind);
        var color = kind.color;
        var train = new GameObject("Train" + k.kind) { tag = kind.tag };
        train.AddComponent<Rigidbody2D>();
        var area = train.AddComponent<Collider2D>();
        // Taller than the avoid track's drop: the train on it and the one passing above touch.
        area.size = new Vector2(1.0f, 0.3f);

        // The picture the visibility test looks at; the train itself is drawn on its canvas.
        var body = Sprite("TrainImage", Vector3.Zero, new Vector2(1.0f, TrainView.CarHeight + 0.08f), Color.Clear, 2);
        train.AddChild(body);

        // Labels sit below the side track, so a train standing on it never hides under them.
        var labels = Ui.WorldCanvas("Labels", train, new Vector2(220, 60), Vector2.Zero);
        labels.GetComponent<Canvas>()!.sortingOrder = 5;
        // The train picture the player chose this run is the body around the cars; the cars keep the kind's colour.
        var body0 = TrainPictures.Chosen ?? Mix(color, Color.Black, 0.45f);
        var frame = Ui.Image(Ui.Element("Frame", labels, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 28)), body0, Shape.RoundedRectangle);
        if (ColorButton.colorName != null && TrainPictures.Chosen != null) frame.sprite = ColorButton.colorName;
        frame.cornerRadius = 0.5f;
        var cars = Ui.Element("Cars", labels, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20));

        var capObj = Ui.Text("Capacity", labels, new Vector2(0.5f, 0.5f), new Vector2(-14, -45), new Vector2(44, 28), k.cars.ToString(CultureInfo.InvariantCulture), 22, Ui.Ink, TextAlign.Left, bold: true);
        var capacity = capObj.GetComponent<TextLabel>()!;
        var seat = Ui.Element("Seat", capObj, new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(13, 17));
        var seatImage = Ui.Image(seat, Mix(color, Color.White, 0.62f), Shape.RoundedRectangle);
        seatImage.outline = 1.5f;
        seatImage.outlineColor = color;

        var delObj = Ui.Text("Delivery", labels, new Vector2(0.5f, 0.5f), new Vector2(46, -45), new Vector2(56, 28), express ? "0" : k.delivery, 22, DeliveryInk, TextAlign.Left, bold: true);
        delObj.tag = "Delivery";
        var delivery = delObj.GetComponent<TextLabel>()!;
        var coin = Coin(delObj, CoinColor);
        // Standard mode collects no fares on board: its template amount is paid in, not shown.
        delivery.enabled = express;
        if (express) FareBalloon(labels);

        var pop = new GameObject("DeliveryPop", screenElement: true);
        pop.rectTransform!.sizeDelta = new Vector2(200, 48);
        var popLabel = Ui.Label(pop, "", 38, DeliveryInk, bold: true);
        pop.AddComponent<DeliveryPopMover>().dPoint = popLabel;

        var run = train.AddComponent<Running>();
        run.speed = new Vector3(k.speed, 0, 0);
        run.trainImage = body;
        run.capacityObj = capObj;
        run.capacity = capacity;
        run.delivery = delivery;
        run.deliveryPop = pop;
        // Dispatch sets the places before each copy.
        run.places = k.cars;
        run.fare = express ? 0 : k.deliveryAmount;

        // On the canvas, not the train: contacts are handed to every component of the train.
        var view = labels.AddComponent<TrainView>();
        view.running = run;
        view.area = area;
        view.body = body.GetComponent<SpriteRenderer>();
        view.cars = cars;
        view.frame = frame;
        view.labels = labels;
        view.capacityIcon = seatImage;
        view.capacityLabel = capObj;
        view.deliveryLabel = delObj;
        view.deliveryIcon = coin;
        view.color = color;
        view.freeColor = Mix(color, Color.White, 0.62f);
        return train;
    }

    /// <summary>Below the train's fare figure, on the day's first train: what that figure is.</summary>
    static void FareBalloon(GameObject labels)
    {
        // Its left end under the coin beside the figure, joined to it by a short stem.
        var balloon = Ui.Element("EXPballoon", labels, new Vector2(0.5f, 0.5f), new Vector2(138, -98), new Vector2(320, 46));
        var img = Ui.Image(balloon, Color.White, Shape.RoundedRectangle);
        img.cornerRadius = 0.5f;
        img.outline = 2.5f;
        img.outlineColor = DeliveryInk;
        Ui.Image(Ui.Element("Stem", balloon, new Vector2(0.5f, 1), new Vector2(-130, 9), new Vector2(4, 18)), DeliveryInk, Shape.Rectangle);
        var text = Ui.Text("Text", balloon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(304, 38), "", 28, DeliveryInk, bold: true);
        text.GetComponent<TextLabel>()!.fitWidth = true;
        balloon.AddComponent<LocalizeEXPballoon>().balloonText = text.AddComponent<LocalizedText>();
        balloon.AddComponent<FirstFareBalloon>();
    }

    static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1);
}
