/*
 * Checks the ending scene in two halves: the picture that travels round the screen, and the texts
 * that rise up it. The picture tests build a lone mover and call its FixedUpdate by hand, so one
 * call is one step of path or turn. The text tests go through Rising, which registers a small
 * scene, loads it and steps a headless host so that the component starts as it would in the game.
 * Screen height, playing line and saved level are static state, so they are set before the scene
 * loads.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes.Ending;

namespace Velmora.Game.Tests;

public sealed class EndingTests
{
    /// <summary>
    /// Puts the mover on the left edge facing up, since a quarter turn about Z takes the X axis to
    /// (0, 1). Start is called by hand because no scene or host runs here.
    /// </summary>
    static EndingMover Mover()
    {
        var go = new GameObject("Picture");
        go.transform.position = new Vector3(-14.5f, -6f, 0);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var m = go.AddComponent<EndingMover>();
        (m.yBool, m.xBool) = (false, true);
        m.Start();
        return m;
    }

    /// <summary>
    /// The direction the picture's own X axis points in. Rounding to three decimals removes the
    /// float noise of the rotation, so the result can be compared exactly with unit vectors.
    /// </summary>
    static Vector2 Facing(EndingMover m)
    {
        var f = Vector3.Transform(Vector3.UnitX, m.transform.rotation);
        return new Vector2(MathF.Round(f.X, 3), MathF.Round(f.Y, 3));
    }

    [Fact]
    public void The_picture_circles_clockwise_and_pauses_ten_steps_at_each_corner_once_a_lap()
    {
        // A corner shows up as a run of steps in which the position does not change. It is
        // recorded on the first step that moves again, so the facing is the one after the turn and
        // the position already lies on the new edge.
        var m = Mover();
        var corners = new List<(int steps, Vector2 facing, Vector2 at)>();
        var still = 0;
        var last = m.transform.position;
        // Two laps and a bit: about 112 units a lap at 0.075 a step, plus the pauses.
        for (var n = 0; n < 3400; n++)
        {
            m.FixedUpdate();
            var p = m.transform.position;
            if (p == last) still++;
            else if (still > 0)
            {
                corners.Add((still, Facing(m), new Vector2(p.X, p.Y)));
                still = 0;
            }
            last = p;
        }

        Assert.True(corners.Count >= 8, $"{corners.Count} corners");
        Assert.All(corners, c => Assert.Equal(EndingMover.TurnSteps, c.steps));
        // After the turns: right along the top, down the right, left along the bottom, up the left.
        var order = new[] { new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0), new Vector2(0, 1) };
        // The start faces up, so the first corner turns to the right and every fourth one after it
        // does the same: i % 4 names the edge being entered.
        for (var i = 0; i < corners.Count; i++) Assert.Equal(order[i % 4], corners[i].facing);
        // Each corner where the edges meet: top at y 8, right at x 14, bottom below -8, left below -14.
        Assert.All(corners.Where((_, i) => i % 4 == 0), c => Assert.Equal(8, (int)MathF.Floor(c.at.Y)));
        // Floor gives the unit cell the edge runs in: 14 accepts 14 up to 15, and for the lower
        // edges -9 accepts -9 up to -8.
        Assert.All(corners.Where((_, i) => i % 4 == 1), c => Assert.Equal(14, (int)MathF.Floor(c.at.X)));
        Assert.All(corners.Where((_, i) => i % 4 == 2), c => Assert.Equal(-9, (int)MathF.Floor(c.at.Y)));
        Assert.All(corners.Where((_, i) => i % 4 == 3), c => Assert.Equal(-15, (int)MathF.Floor(c.at.X)));
    }

    /// <summary>
    /// Steps up to the moment the turn begins, then measures the rotation made by each of the next
    /// TurnSteps steps.
    /// </summary>
    [Fact]
    public void A_turn_is_a_quarter_turn_of_at_most_ten_degrees_a_step()
    {
        var m = Mover();
        while (!m.rotating) m.FixedUpdate();
        var before = Facing(m);
        var angles = new List<float>();
        for (var i = 0; i < EndingMover.TurnSteps; i++)
        {
            var q = m.transform.rotation;
            m.FixedUpdate();
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them. Abs is needed because q and -q are the same rotation, and Min keeps rounding
            // above 1 from making Acos return NaN.
            var d = MathF.Min(1, MathF.Abs(Quaternion.Dot(q, m.transform.rotation)));
            angles.Add(2 * MathF.Acos(d) * 180 / MathF.PI);
        }
        Assert.False(m.rotating);
        Assert.Equal(0, m.step);
        Assert.All(angles, a => Assert.InRange(a, 0, 10.01f));
        Assert.InRange(angles.Sum(), 89.9f, 90.1f);
        // Up before and right after is a clockwise turn; the sum of the angles alone would also
        // accept the opposite one.
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 0)), (before, Facing(m)));
    }

    sealed class Rising
    {
        public readonly HeadlessHost host = new();
        public readonly EndingText text;
        /// <summary>
        /// One more than the texts: the last object carries no label, and its height decides when
        /// the scene ends.
        /// </summary>
        public readonly GameObject[] objs = new GameObject[EndingText.TextCount + 1];

        /// <summary>
        /// Builds and starts the scene with object i at height -100 * i, except the last, which
        /// sits at lastY so that a test can put it close to the end.
        /// </summary>
        public Rising(float screen, int level, int playing, float lastY = -300)
        {
            GameBoot.ResetProcess(new SettingsStore());
            EndingText.screenHeight = screen;
            PlayerPrefs.SetInt(SettingsKeys.LEVEL, level);
            LineNumber.playingLineNumber = playing;
            SceneManager.Register("StageChoice", w => w.Add(new GameObject("ListMarker")));
            EndingText? made = null;
            SceneManager.Register("E", w =>
            {
                var canvas = w.Add(Canvas.CreateScreen("Canvas"));
                // Heights measured from the middle of the screen, as in the ending.
                var credits = Ui.Fill("Credits", canvas);
                var rising = new GameObject("Rising");
                made = rising.AddComponent<EndingText>();
                for (var i = 0; i < objs.Length; i++)
                {
                    var o = Ui.Element("T" + i, credits, Ui.Centre, new Vector2(0, i == objs.Length - 1 ? lastY : -100 * i), new Vector2(100, 30));
                    objs[i] = o;
                    made.textObjs[i] = o;
                    if (i < EndingText.TextCount)
                    {
                        o.AddComponent<TextLabel>();
                        made.texts[i] = o.AddComponent<LocalizedText>();
                    }
                }
                // Joins the canvas after the arrays are filled, so the component has its objects
                // and texts when the scene starts it.
                canvas.AddChild(rising);
            });
            SceneManager.LoadScene("E");
            host.Step(1);
            text = made!;
        }
    }

    [Theory]
    [InlineData(720f, 1f)]
    [InlineData(1440f, 2f)]
    public void The_texts_rise_a_screen_step_of_height_over_720_pixels(float screen, float pixels)
    {
        var r = new Rising(screen, 0, 3);
        Assert.Equal(pixels, r.text.Rise.Y);
        var y = r.objs[7].transform.localPosition.Y;
        r.text.FixedUpdate();
        // On the canvas that is one unit: the sequence lasts as many steps on every screen.
        Assert.Equal(1f, r.objs[7].transform.localPosition.Y - y, 3);
        // Converts canvas units back to pixels: at a height of 1440 one unit is 1440 / 720 = 2
        // pixels, the same as Rise.
        Assert.Equal(pixels, (r.objs[7].transform.localPosition.Y - y) * screen / 720, 3);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "Ending" + i), r.text.texts.Select(t => t!.reference.entry));
    }

    [Fact]
    public void The_scene_ends_once_the_last_object_has_risen_past_100()
    {
        var r = new Rising(720, 56, 54, lastY: 95);
        var last = r.objs[7].transform;
        // Before and after hold the height on either side of the latest step, so when the loop
        // stops they bracket the limit. The 100 rounds bound the wait if the scene does not
        // change.
        float before = last.localPosition.Y, after = before;
        for (var i = 0; i < 100 && SceneManager.ActiveSceneName == "E"; i++)
        {
            before = after;
            r.host.Step(1);
            after = last.localPosition.Y;
        }
        Assert.Equal("StageChoice", SceneManager.ActiveSceneName);
        // The step that took it past 100 is the one that left; none before it did.
        Assert.InRange(before, 95, 100);
        Assert.InRange(after, 100.001f, 101);
        Assert.True(CanvasThankYou.showNext);
    }

    /// <summary>
    /// Loading the scene is enough to count. With the level at 56, playing 54 leaves it there,
    /// while playing 56 raises it to 57.
    /// </summary>
    [Theory]
    [InlineData(56, 54, 56)]
    [InlineData(56, 56, 57)]
    public void The_rising_texts_count_as_progress_only_for_the_playing_line(int level, int playing, int after)
    {
        _ = new Rising(720, level, playing);
        Assert.Equal(after, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
    }
}
