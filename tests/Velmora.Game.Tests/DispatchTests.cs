/*
 * Drives the dispatch controls of a generated stage through presses, raw pointer events and timed
 * steps, then reads the result from labels, counters, tagged trains and the draw list. Local and
 * Express describe the controls, StageFixture builds the stage from them, and most tests take one
 * step before the first press or reading. The cases cover charging, cool-downs per track, an
 * occupied entrance, the car count, layouts and scene reloads. Balance, counters, preferences and
 * the time scale are reached through statics, so the order of presses, steps and scene loads
 * within a test matters.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class DispatchTests
{
    /// <summary>
    /// The price follows the car count at 5 a car plus 20, so the default three cars cost 35. The
    /// shared default track makes this control and an Express one cool each other down.
    /// </summary>
    static KindDesc Local(float wait = 3, int cars = 3, int max = 5, string track = "main") =>
        new() { kind = 1, waitingTime = wait, cars = cars, minCars = 1, maxCars = max, track = track };

    static KindDesc Express(float wait = 6, string track = "main") =>
        new() { kind = 3, waitingTime = wait, cars = 4, minCars = 1, maxCars = 5, track = track };

    [Fact]
    public void Pressing_a_control_charges_counts_spawns_and_floats_the_price()
    {
        var f = new StageFixture(StageFixture.Line(Local(cars: 4)));
        f.Host.Step(1);
        Assert.Equal("1000", f.Text("Balance"));
        Assert.Equal("40", f.Text("LocalImage/Cost"));

        Assert.True(f.Press("LocalImage"));

        Assert.Equal(1000 - (4 * 5 + 20), f.Balance);
        // Costs are kept as a negative sum beside the fares, and the opening 1000 counts as fare:
        // 1000 - 40 gives the 960 checked above.
        Assert.Equal(-40, TurnOver.totalCost);
        Assert.Equal(1000, TurnOver.totalFare);
        Assert.Equal(4, TotalCounter.totalLocalCars);
        // A train carries its kind number as its tag, so "1" finds the locals here and "3" the
        // expresses further down.
        var train = Assert.Single(GameObject.FindGameObjectsWithTag("1"));
        Assert.Equal("4", train.GetComponent<Running>()!.capacity!.text);
        var pop = f.World.Find("CostPop");
        Assert.NotNull(pop);
        Assert.Equal("-40", pop!.GetComponent<TextLabel>()!.text);

        // The train runs right and the price pop goes away.
        var x0 = train.transform.position.X;
        f.Host.StepSeconds(1);
        Assert.False(train.isDestroyed);
        Assert.True(train.transform.position.X > x0);
        Assert.Null(f.World.Find("CostPop"));
    }

    [Fact]
    public void A_dispatch_cools_down_every_control_of_its_track_and_only_those()
    {
        // Kinds 1, 3 and 4 appear as LocalImage, KyukoImage and TokkyuImage; the last is on a
        // track of its own.
        var f = new StageFixture(StageFixture.Line(Local(wait: 3), Express(wait: 6), new KindDesc { kind = 4, waitingTime = 4, track = "branch" }));
        f.Host.Step(1);

        Assert.True(f.Press("LocalImage"));
        // Siblings on the track wait 2.2 s, the control itself its own 3 s; the other track is free.
        Assert.False(f.Press("LocalImage"));
        Assert.False(f.Press("KyukoImage"));
        Assert.True(f.Press("TokkyuImage"));
        Assert.Equal(1, f.World.CountWithTag("1"));

        // At 2.3 s the express is past its 2.2 s while the local still has 0.7 s to go. Had the
        // express dispatch put a fresh 2.2 s on the local, the press at 3.1 s would fail.
        f.Host.StepSeconds(2.3);
        Assert.True(f.Press("KyukoImage"));
        // The express dispatch finds the local still cooling down and leaves its timer alone.
        f.Host.StepSeconds(0.8);
        Assert.True(f.Press("LocalImage"));
        Assert.Equal(2, f.World.CountWithTag("1"));
    }

    /// <summary>Where each drawn text of a control comes from, as "control/label": found by the label's text and place.</summary>
    static HashSet<string> DrawnTexts(StageFixture f)
    {
        var items = new List<DrawItem>();
        DrawList.Build(f.World, items);
        var drawn = new HashSet<string>();
        foreach (var control in new[] { "LocalImage", "KyukoImage" })
            foreach (var part in new[] { "Cost", "KindName" })
            {
                var go = f.World.Find(control + "/" + part);
                // A part that is missing or has no label counts as not drawn.
                if (go?.GetComponent<TextLabel>() is not { } label) continue;
                var (min, max) = go.rectTransform!.WorldRect();
                var centre = (min + max) / 2;
                // Text alone could match an equal price or name on the other control, so the drawn
                // item must also contain the centre of this label's rectangle.
                if (items.Any(i => i.kind == DrawKind.Text && i.text == label.text && i.min.X <= centre.X && i.max.X >= centre.X && i.min.Y <= centre.Y && i.max.Y >= centre.Y))
                    drawn.Add(control + "/" + part);
            }
        return drawn;
    }

    [Fact]
    public void Long_cool_downs_show_a_countdown_in_whole_seconds_rounding_up()
    {
        // The two waits lie on either side of the limit for a countdown: 6 s shows one, 4.9 s does
        // not.
        var f = new StageFixture(StageFixture.Line(Express(wait: 6), Local(wait: 4.9f)));
        f.Host.Step(1);
        Assert.True(f.Press("KyukoImage"));
        var timeLeft = f.World.Find("KyukoImage/TimeLeft");
        Assert.NotNull(timeLeft);
        Assert.Equal("6", timeLeft!.GetComponent<TextLabel>()!.text);
        f.Host.StepSeconds(0.5);
        // 5.5 s are left and round up to 6; after one more second 4.5 s are left and show as 5.
        Assert.Equal("6", timeLeft.GetComponent<TextLabel>()!.text);
        // Nothing of the control shows through its countdown.
        Assert.DoesNotContain("KyukoImage/Cost", DrawnTexts(f));
        f.Host.StepSeconds(1.0);
        Assert.Equal("5", timeLeft.GetComponent<TextLabel>()!.text);
        // This brings the total to 6.5 s, past the 6 s wait, so the countdown is hidden and the
        // price is drawn again.
        f.Host.StepSeconds(5);
        Assert.False(timeLeft.activeInHierarchy);
        Assert.Contains("KyukoImage/Cost", DrawnTexts(f));

        f.Host.StepSeconds(3);
        Assert.True(f.Press("LocalImage"));
        Assert.Null(f.World.Find("LocalImage/TimeLeft"));
    }

    [Fact]
    public void No_cool_down_ends_while_time_stands_still()
    {
        var f = new StageFixture(StageFixture.Line(Local(wait: 3)));
        f.Host.Step(1);
        Assert.True(f.Press("LocalImage"));
        Time.timeScale = 0;
        // The host runs on for 30 s, ten times the wait, but no scaled time passes. After the
        // scale is restored the full 3 s still have to run.
        f.Host.StepSeconds(30);
        Assert.False(f.Press("LocalImage"));
        Time.timeScale = 1;
        f.Host.StepSeconds(3.1);
        Assert.True(f.Press("LocalImage"));
    }

    [Fact]
    public void A_control_whose_entrance_is_occupied_refuses_and_says_why_until_it_clears()
    {
        // Local and express share a track; the local's train stands where the express's would appear.
        var f = new StageFixture(StageFixture.Line(Local(wait: 1), Express(wait: 1)));
        f.Host.Step(1);
        var express = f.World.Find("KyukoImage")!.GetComponent<TrainGenerator>()!;
        var template = f.World.Find("LocalImage")!.GetComponent<TrainGenerator>()!.obj!;
        // The speed is cleared on the template before it is copied, so the copy stays where it is
        // put; otherwise it would drive off during the three seconds below and free the entrance.
        template.GetComponent<Running>()!.speed = System.Numerics.Vector3.Zero;
        var stuck = f.World.Instantiate(template, new System.Numerics.Vector3(-9.1f, 0.65f, 0), System.Numerics.Quaternion.Identity);
        f.Host.StepSeconds(3);

        var before = f.Balance;
        Assert.False(f.Press("KyukoImage"));
        // Every cooled control asks this each frame: it must not allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(express.EntranceOccupied());
        // The second reading is taken before Assert.Equal runs, so only the query and Assert.True
        // lie between the two. Anything that allocates, such as a built message, would break the
        // zero if placed there.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.NotNull(f.World.Find("KyukoImage/EntranceBusy"));
        Assert.DoesNotContain("KyukoImage/Cost", DrawnTexts(f));
        // A direct call between frames is refused too: nothing charged, nothing spawned.
        express.OnClick();
        Assert.Equal(before, f.Balance);
        Assert.Empty(GameObject.FindGameObjectsWithTag("3"));

        f.World.Destroy(stuck);
        // The busy mark is taken down by the control's own update, so one step is needed after the
        // train is destroyed.
        f.Host.Step(1);
        Assert.Null(f.World.Find("KyukoImage/EntranceBusy"));
        Assert.True(f.Press("KyukoImage"));
        Assert.Single(GameObject.FindGameObjectsWithTag("3"));
    }

    /// <summary>
    /// Each arrow is tried one step from its bound and on it: Up from 4 reaches 5 and from 5 stays
    /// there, at 5 * 5 + 20 = 45; Down stops at 1 car, which costs 25.
    /// </summary>
    [Theory]
    [InlineData("Up", 4, 5, "5", "45")]
    [InlineData("Up", 5, 5, "5", "45")]
    [InlineData("Down", 2, 5, "1", "25")]
    [InlineData("Down", 1, 5, "1", "25")]
    public void The_car_count_stays_within_its_bounds_and_the_price_follows(string arrow, int cars, int max, string expectCars, string expectCost)
    {
        var f = new StageFixture(StageFixture.Line(Local(cars: cars, max: max)));
        f.Host.Step(1);
        // A press and release of the arrow: one step, no repeat.
        var r = f.Send($$"""{"cmd":"press","name":"{{arrow}}"}""");
        Assert.True(r["clicked"]!.GetValue<bool>());
        Assert.Equal(expectCars, f.Text("Cars"));
        Assert.Equal(expectCost, f.Text("LocalImage/Cost"));
        // The label on the train template must follow too, since dispatched trains are expected to
        // show the chosen count.
        Assert.Equal(expectCars, f.World.Find("LocalImage")!.GetComponent<TrainGenerator>()!.buttonCapacityCars!.text);
    }

    [Fact]
    public void Holding_an_arrow_repeats_every_fourteen_hundredths_and_release_stops_it()
    {
        var f = new StageFixture(StageFixture.Line(Local(cars: 1, max: 10)));
        f.Host.Step(1);
        var up = f.World.Find("Up")!.rectTransform!.WorldRect();
        var at = (up.min + up.max) / 2;
        f.World.Pointer(PointerAction.Down, at);
        // The press itself takes the first step, from 1 to 2, before any time passes; the two
        // repeats then make 4.
        Assert.Equal("2", f.Text("Cars"));
        // Steps at 0.16 s and 0.32 s: the repeat timer counts whole fixed steps.
        f.Host.StepSeconds(0.35);
        Assert.Equal("4", f.Text("Cars"));
        f.World.Pointer(PointerAction.Up, at);
        f.Host.StepSeconds(1);
        Assert.Equal("4", f.Text("Cars"));
        Assert.Equal("40", f.Text("LocalImage/Cost"));
    }

    /// <summary>
    /// Negative travel raises the count and positive travel lowers it. Exactly four pixels either
    /// way leaves 3, so the limit itself does not count as a flick.
    /// </summary>
    [Theory]
    [InlineData(-10, "4", "3")]
    [InlineData(-4, "3", "2")]
    [InlineData(4, "3", "2")]
    [InlineData(10, "2", "1")]
    public void A_flick_on_the_count_steps_once_past_four_pixels_and_nothing_repeats_after_it(float travel, string expect, string afterDown)
    {
        var f = new StageFixture(StageFixture.Line(Local(cars: 3, max: 6)));
        f.Host.Step(1);
        var rect = f.World.Find("NumberSide")!.rectTransform!.WorldRect();
        var at = (rect.min + rect.max) / 2;
        f.World.Pointer(PointerAction.Down, at);
        Input.Pointer(PointerAction.Up, at with { Y = at.Y + travel });
        f.Host.Step(1);
        Assert.Equal(expect, f.Text("Cars"));
        // No input for a while: the count stays where the flick left it.
        f.Host.StepSeconds(1.5);
        Assert.Equal(expect, f.Text("Cars"));
        // And a tap on the down arrow takes exactly one car off.
        Assert.True(f.Press("Down"));
        f.Host.StepSeconds(1);
        Assert.Equal(afterDown, f.Text("Cars"));
    }

    /// <summary>
    /// The two patterns swap sides: the count is left of the arrows in 0 and right of them in 1.
    /// </summary>
    [Theory]
    [InlineData(0, -180f, 107f)]
    [InlineData(1, 192f, -103f)]
    public void The_layout_pattern_places_the_count_and_the_arrows(int pattern, float numberX, float arrowsX)
    {
        var d = StageFixture.Line(Local());
        var f = new StageFixture(d);
        PlayerPrefs.SetInt(SettingsKeys.LayoutPattern, pattern);
        // The scene is loaded again after the preference is stored, so that the controls are laid
        // out with the new pattern.
        SceneManager.LoadScene(d.scene);
        f.Host.Step(1);
        Assert.Equal(numberX, f.World.Find("NumberSide")!.rectTransform!.anchoredPosition.X);
        Assert.Equal(arrowsX, f.World.Find("TriangleSide")!.rectTransform!.anchoredPosition.X);
    }

    [Fact]
    public void Pattern_two_moves_the_controls_to_the_corners_unless_a_guide_line_is_present()
    {
        var d = StageFixture.Line(Local(), Express());
        var f = new StageFixture(d);
        PlayerPrefs.SetInt(SettingsKeys.LayoutPattern, 2);
        SceneManager.LoadScene(d.scene);
        f.Host.Step(1);
        var local = f.World.Find("LocalImage")!.transform.parent as RectTransform;
        var express = f.World.Find("KyukoImage")!.transform.parent as RectTransform;
        // The local goes to the lower left corner and the express to the lower right. Each keeps
        // its count towards the middle, using the offset of pattern 1 on the left and of pattern 0
        // on the right.
        Assert.Equal(new System.Numerics.Vector2(0.12f, 0.12f), local!.anchorMin);
        Assert.Equal(new System.Numerics.Vector2(0.88f, 0.12f), express!.anchorMax);
        Assert.Equal(-420f, express.anchoredPosition.X);
        Assert.Equal(192f, f.World.Find("LocalControl/NumberSide")!.rectTransform!.anchoredPosition.X);
        Assert.Equal(-180f, f.World.Find("KyukoControl/NumberSide")!.rectTransform!.anchoredPosition.X);

        // The added object has nothing but its name, which is enough to keep the controls at the
        // bottom centre although the stored pattern is still 2.
        SceneManager.Register("WithGuide", w => { StageScene.Build(w, d); w.Add(new GameObject("GuideLineController")); });
        SceneManager.LoadScene("WithGuide");
        f.Host.Step(1);
        var kept = f.World.Find("KyukoImage")!.transform.parent as RectTransform;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), kept!.anchorMin);
    }

    [Fact]
    public void Scene_loads_reset_the_counters()
    {
        var d = StageFixture.Line(Local());
        var f = new StageFixture(d);
        f.Host.Step(1);
        f.Press("LocalImage");
        Assert.Equal(3, TotalCounter.totalLocalCars);
        SceneManager.LoadScene(d.scene);
        // Read before any step: the load itself clears the counter, without waiting for a frame of
        // the new scene.
        Assert.Equal(0, TotalCounter.totalLocalCars);
        f.Host.Step(1);
        Assert.Equal("1000", f.Text("Balance"));
    }
}
