using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>
/// A bare line built in code: a board, a balance, and whatever stations, trains and connections
/// a test places, made by the same builders the stages use.
/// </summary>
internal sealed class LineRig
{
    public HeadlessHost Host { get; } = new();
    public List<string> Errors { get; } = new();
    readonly StageDescription d;
    public TextLabel Balance { get; set; } = null!;
    public AudioSource Sound { get; set; } = null!;

    public LineRig(string mode = "express", Action<LineRig, World>? build = null)
    {
        GameBoot.ResetProcess(new SettingsStore());
        PlayerPrefs.SetString(SettingsKeys.MODE, mode);
        TimerScript.hour = 10;
        Rng.Seed(3);
        Log.Sink = s => Errors.Add(s);
        d = new StageDescription
        {
            scene = "Rig", file = "rig",
            tracks = new List<TrackDesc> { new() { id = "main" }, new() { id = "branch", y = -1.35f } },
            kinds = new List<KindDesc>
            {
                Kind(1, 1.5f), Kind(2, 1.8f), Kind(3, 2.1f), Kind(4, 2.5f),
            },
        };
        SceneManager.Register("Rig", w =>
        {
            var canvas = w.Add(Canvas.CreateScreen("Canvas"));
            var balance = Ui.Text("Balance", canvas, new Vector2(1, 1), new Vector2(-100, -30), new Vector2(200, 50), "1000", 30, Ui.Ink);
            Balance = balance.GetComponent<TextLabel>()!;
            var board = Ui.Element("Board", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            board.tag = "Board";
            Sound = board.AddComponent<AudioSource>();
            Sound.clip = "fare";
            build?.Invoke(this, w);
        });
        SceneManager.LoadScene("Rig");
        TurnOver.turnOver = Balance;
        TurnOver.balance = TurnOver.StartingBalance;
        TurnOver.totalFare = 1000;
        TurnOver.totalCost = 0;
    }

    static KindDesc Kind(int kind, float speed) => new() { kind = kind, speed = speed, cars = 4, maxCars = 20, delivery = "60", deliveryAmount = 60 };

    public World World => World.Current!;
    public StageDescription Description => d;

    /// <summary>A station on the main line (y 0.65) where the given kinds stop.</summary>
    public Eki Station(float x, int[] stops, int customers = 0, Action<StationDesc>? more = null, string track = "main")
    {
        var s = new StationDesc { key = "S" + World.CountWithTag("Station"), x = x, stops = stops.ToList(), customers = customers, track = track };
        more?.Invoke(s);
        var go = World.Add(LineBuilder.Station(d, s, new[] { 1, 2, 3, 4 }, PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == "express"));
        return go.GetComponent<Eki>()!;
    }

    /// <summary>A train of a kind with its free and total places, spawned at x on the main line.</summary>
    public Running Train(int kind, float x, int capacity = 4, string? delivery = null, float? speed = null, bool expressProfit = false, string tag = "")
    {
        var k = d.kinds.First(k => k.kind == kind);
        var template = LineBuilder.TrainTemplate(k);
        if (tag.Length > 0) template.tag = tag;
        var run = template.GetComponent<Running>()!;
        run.places = capacity;
        if (delivery != null) run.fare = TurnOver.Parse(delivery);
        if (speed != null) run.speed = new Vector3(speed.Value, 0, 0);
        run.expressProfit = expressProfit;
        var y = LineDescription.RunningY(d, k.track);
        return World.Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity).GetComponent<Running>()!;
    }

    public void Step(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps frame by frame until the condition holds; fails after the limit.</summary>
    public double StepUntil(Func<bool> done, double limit = 20)
    {
        var t0 = Time.time;
        while (!done())
        {
            Host.Step(1);
            Assert.True(Time.time - t0 < limit, "condition not reached in time");
        }
        return Time.time - t0;
    }

    public int BalanceValue => int.Parse(Balance.text, CultureInfo.InvariantCulture);
}

public sealed class StageTrainTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void A_train_stops_only_where_its_kinds_marker_is_active_and_restarts_after_the_dwell(int kind, bool stops)
    {
        var rig = new LineRig("normal");
        var station = rig.Station(0, new[] { 1 });
        var train = rig.Train(kind, -2);
        rig.Host.Step(1);
        var passX = float.NaN;
        var stoodFor = 0.0;
        for (var i = 0; i < 60 * 6 && !train.gameObject.isDestroyed; i++)
        {
            rig.Host.Step(1);
            if (train.speed.X == 0)
            {
                stoodFor += rig.Host.frameTime;
                if (float.IsNaN(passX)) passX = train.transform.position.X;
            }
        }
        if (!stops)
        {
            Assert.Equal(0, stoodFor);
            return;
        }
        // Stopped at or just past the station, by at most a frame's travel, and stood 1.1 s.
        Assert.InRange(passX, 0f, 1.6f / 60 * 2);
        Assert.InRange(stoodFor, 1.1 - 0.02, 1.1 + 2.0 / 60);
        Assert.True(train.transform.position.X > 2, "left again");
        Assert.False(train.stopAtStation);
        _ = station;
    }

    [Theory]
    // The train ahead leaves soon: the rear one goes 1.1 s after it was held, though they still touch.
    [InlineData(0.2f)]
    // It stands 4 s: the rear one goes in the frame their contact ends.
    [InlineData(4f)]
    public void A_rear_train_is_held_and_goes_at_the_later_of_its_dwell_and_the_end_of_the_contact(float frontDwell)
    {
        var rig = new LineRig("normal");
        rig.Station(0, new[] { 1 });
        var front = rig.Train(1, -0.3f);
        rig.Host.Step(1);
        rig.StepUntil(() => front.stopAtStation);
        var rear = rig.Train(3, -1.6f);
        rig.StepUntil(() => rear.adjustNeed);
        var heldAt = Time.time;
        front.stopTime = frontDwell + (float)(Time.time - heldAt);
        front.t = 0;
        var contactEnded = double.NaN;
        var restarted = double.NaN;
        while (double.IsNaN(restarted))
        {
            rig.Host.Step(1);
            if (double.IsNaN(contactEnded) && !rear.adjustNeed) contactEnded = Time.time;
            if (rear.speed.X != 0) restarted = Time.time;
            Assert.True(Time.time - heldAt < 10);
        }
        var goes = Math.Max(heldAt + 1.1, contactEnded);
        Assert.InRange(restarted, goes - 0.001, goes + 2.5 / 60);
        // Held before they ran into each other.
        Assert.True(front.transform.position.X - rear.transform.position.X > 0.5f);
    }

    [Theory]
    // A faster train appearing on a slower one, a hair behind it: with two fixed steps to a
    // frame it used to run on after the hold, pass the slower one and hold it from in front.
    [InlineData(1, 4, 0.02f)]
    [InlineData(1, 3, 0.015f)]
    // Two of one kind on the very same spot: the later one waits.
    [InlineData(3, 3, 0f)]
    public void Overlapping_trains_in_long_frames_keep_their_order_and_both_go_on(int frontKind, int rearKind, float gap)
    {
        var rig = new LineRig("normal");
        var slow = new HeadlessHost(FrameSchedule.Slow());
        var front = rig.Train(frontKind, -5f);
        var rear = rig.Train(rearKind, -5f - gap);
        for (var i = 0; i < 25 * 6; i++)
        {
            slow.Step(1);
            // The rear one is held before it reaches the front one, never the front one by the rear.
            Assert.True(rear.transform.position.X <= front.transform.position.X, $"the rear train passed at {Time.time:0.00} s");
            Assert.False(front.adjustNeed, "the front train is held by the one behind it");
        }
        Assert.True(front.transform.position.X > 2, $"front at {front.transform.position.X}");
        Assert.True(rear.transform.position.X > 1, $"rear at {rear.transform.position.X}");
    }

    [Fact]
    public void Numbers_of_trains_close_together_stand_in_rows_and_go_back_when_they_part()
    {
        var rig = new LineRig("express");
        // A slow train just ahead of a fast one, and a third far away.
        var front = rig.Train(1, -5f, capacity: 3);
        var rear = rig.Train(4, -5.6f, capacity: 5);
        var far = rig.Train(1, 3f, capacity: 2);
        rig.Host.Step(1);
        static float Y(Running r) => r.transform.Find("Labels/Capacity")!.gameObject.rectTransform!.anchoredPosition.Y;
        Assert.Equal(Y(front), Y(far));
        Assert.True(Y(front) - Y(rear) >= TrainView.LabelRow, $"front {Y(front)}, rear {Y(rear)}");

        // Apart again (the front one taken away), the rear one's numbers go back up.
        rig.World.Destroy(front.gameObject);
        rig.Host.Step(2);
        Assert.Equal(Y(far), Y(rear));
    }

    [Fact]
    public void On_board_fares_wear_down_by_one_per_rider_per_second_and_never_below_zero()
    {
        var rig = new LineRig("express");
        var train = rig.Train(1, -5, capacity: 1, delivery: "5");
        train.originalCapa = 4;
        var other = rig.Train(1, -5, capacity: 1, delivery: "5", tag: "5");
        rig.Host.Step(1);
        train.originalCapa = 4;
        other.originalCapa = 4;
        var seen = new List<string>();
        for (var i = 0; i < 60 * 3; i++)
        {
            rig.Host.Step(1);
            if (seen.Count == 0 || seen[^1] != train.delivery!.text) seen.Add(train.delivery!.text);
        }
        Assert.Equal(new[] { "5", "2", "0" }, seen);
        Assert.False(train.delivery!.enabled);
        // A train of no kind keeps its fare.
        Assert.Equal("5", other.delivery!.text);
    }

    [Theory]
    [InlineData("express", "1", "37", 37)]
    [InlineData("express", "5", "37", 0)]
    [InlineData("normal", "1", "37", 0)]
    // An empty train pays nothing in and floats no "+0".
    [InlineData("express", "1", "0", 0)]
    public void Leaving_the_screen_pays_the_delivery_in_express_mode_only_for_the_four_kinds(string mode, string tag, string delivery, int paid)
    {
        var rig = new LineRig(mode);
        var train = rig.Train(1, 9.2f, delivery: delivery, tag: tag);
        rig.StepUntil(() => train.gameObject.isDestroyed, 5);
        Assert.Equal(1000 + paid, rig.BalanceValue);
        Assert.Equal(1000 + paid, TurnOver.totalFare);
        Assert.Equal(paid > 0 ? 1 : 0, rig.Sound.playCount);
        var pop = rig.World.Find("DeliveryPop");
        if (paid > 0) Assert.Equal("+37", pop!.GetComponent<DeliveryPopMover>()!.dPoint!.text);
        else Assert.Null(pop);
    }

    [Fact]
    public void A_full_train_shows_no_free_places_until_someone_alights()
    {
        var rig = new LineRig("normal");
        rig.Station(0, new[] { 1 }, more: s => s.transferFroms = new List<int> { 1 });
        var train = rig.Train(1, -1.5f, capacity: 0);
        rig.Host.Step(2);
        train.originalCapa = 4;
        Assert.False(train.capacity!.enabled);
        rig.StepUntil(() => train.stopAtStation);
        rig.Host.Step(2);
        Assert.Equal("4", train.capacity.text);
        Assert.True(train.capacity.enabled);
    }

    [Fact]
    public void Cars_are_drawn_from_the_trains_places_and_the_trigger_area_follows_them()
    {
        var rig = new LineRig("express");
        var train = rig.Train(2, -3, capacity: 3);
        rig.Host.Step(1);
        train.originalCapa = 5;
        rig.Host.Step(1);
        var cars = train.transform.Find("Labels/Cars")!.Children.Where(c => c.gameObject.ActiveSelf).Select(c => c.gameObject.GetComponent<Image>()!).ToList();
        Assert.Equal(5, cars.Count);
        var view = train.transform.Find("Labels")!.gameObject.GetComponent<TrainView>()!;
        // Two taken places in full colour, three free ones pale.
        Assert.Equal(2, cars.Count(c => c.color == view.color));
        Assert.Equal(3, cars.Count(c => c.color == view.freeColor));
        Assert.Equal(5 * TrainView.Pitch + 0.1f, train.GetComponent<Collider2D>()!.size.X, 3);

        // Many more places squeeze the cars instead of reaching past the next station.
        train.originalCapa = 30;
        train.places = 30;
        rig.Host.Step(1);
        Assert.Equal(30, train.transform.Find("Labels/Cars")!.Children.Count(c => c.gameObject.ActiveSelf));
        Assert.Equal(TrainView.MaxLength + 0.1f, train.GetComponent<Collider2D>()!.size.X, 3);
    }

    [Fact]
    public void A_train_paid_in_at_a_removing_station_pays_nothing_more_when_it_then_leaves_the_screen()
    {
        var rig = new LineRig("express");
        rig.Station(9.2f, new[] { 3 }, more: s => { s.EkiDestroys = new List<int> { 1 }; s.profitPop = true; });
        var train = rig.Train(1, 8.4f, delivery: "25", speed: 4);
        rig.StepUntil(() => train.gameObject.isDestroyed, 5);
        Assert.Equal(1025, rig.BalanceValue);
        Assert.Equal(1025, TurnOver.totalFare);
    }

    [Fact]
    public void Two_trains_side_by_side_at_the_same_place_do_not_hold_each_other_for_ever()
    {
        var rig = new LineRig("normal");
        var a = rig.Train(1, -4);
        var b = rig.Train(1, -4);
        rig.Step(3);
        Assert.True(a.transform.position.X > -3 || b.transform.position.X > -3);
        Assert.Empty(rig.Errors);
    }
}
