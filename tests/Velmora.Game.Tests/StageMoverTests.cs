/*
 * Checks the small components that move, turn or lay out objects, each placed on a bare LineRig
 * instead of a full stage. A test adds the component, steps frames or seconds, and compares
 * positions at moments chosen on either side of a turning point. Time.timeScale is shared by the
 * whole process, so tests that change it set it back to 1 at the end.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class StageMoverTests
{
    /// <summary>
    /// Takes the number's template from a kind 1 train, as the game's own builder makes it, and
    /// puts a copy under the object tagged Board. No train has to leave the screen for it to
    /// appear.
    /// </summary>
    static (LineRig rig, GameObject pop) PayInNumber()
    {
        var rig = new LineRig("express");
        var template = LineBuilder.TrainTemplate(new KindDesc { kind = 1 }).GetComponent<Running>()!.deliveryPop!;
        var board = rig.World.FindWithTag("Board")!;
        var pop = rig.World.Instantiate(template, board.transform);
        return (rig, pop);
    }

    [Fact]
    public void A_pay_in_number_leaps_up_falls_back_and_is_gone_after_046_s()
    {
        var (rig, pop) = PayInNumber();
        var y0 = pop.transform.position.Y;
        rig.Step(0.2);
        var top = pop.transform.position.Y;
        Assert.True(top > y0);
        rig.Step(0.2);
        Assert.True(pop.transform.position.Y < top);
        Assert.False(pop.isDestroyed);
        // The samples fall at 0.2, 0.4 and 0.5 s, so the last two lie on either side of the 0.46 s
        // life.
        rig.Step(0.1);
        Assert.True(pop.isDestroyed);
    }

    [Theory]
    // Paused: it waits where it is.
    [InlineData(0f, false)]
    // At triple speed it holds still but still goes, so pay-ins do not pile up.
    [InlineData(3f, true)]
    public void Away_from_normal_speed_a_pay_in_number_holds_still(float scale, bool gone)
    {
        var (rig, pop) = PayInNumber();
        var y0 = pop.transform.position.Y;
        Time.timeScale = scale;
        rig.Step(0.5);
        Assert.Equal(gone, pop.isDestroyed);
        // Only the paused row still has an object to compare; at triple speed it is already
        // destroyed.
        if (!gone) Assert.Equal(y0, pop.transform.position.Y);
        Time.timeScale = 1;
    }

    [Fact]
    public void The_push_marker_hops_once_and_stands_still_during_the_extra_time()
    {
        var rig = new LineRig("express");
        var marker = new GameObject("Marker", screenElement: true);
        var mover = marker.AddComponent<PushPopMover>();
        rig.World.Add(marker, rig.World.Find("Board"));
        // 18 frames at 60 a second are 0.3 s, the top of the hop near 3.0. The next 0.5 s runs
        // past its end at 0.6 s, and unlike a pay-in number the marker stays.
        rig.Host.Step(18);
        Assert.InRange(marker.rectTransform!.anchoredPosition.Y, 2.9f, 3.0f);
        rig.Step(0.5);
        // Its last step comes a frame before 0.6 s, a little above 1.2.
        Assert.InRange(marker.rectTransform.anchoredPosition.Y, 1.2f, 1.45f);
        Assert.False(marker.isDestroyed);

        var still = new GameObject("Still", screenElement: true);
        var m2 = still.AddComponent<PushPopMover>();
        rig.World.Add(still, rig.World.Find("Board"));
        Time.timeScale = 3;
        rig.Step(0.3);
        Assert.Equal(Vector2.Zero, still.rectTransform!.anchoredPosition);
        // The mover's own clock must not advance either, or the hop would be partly used up when
        // normal speed returns.
        Assert.Equal(0, m2.t);
        Time.timeScale = 1;
        _ = mover;
    }

    /// <summary>
    /// The template's name picks the pattern and tracks is the highest index allowed, itself
    /// included: 9 gives up to ten circles. StopSExpress skips 3 to 7, so a limit of 5 leaves just
    /// 0, 1 and 2. An unknown name gives none.
    /// </summary>
    [Theory]
    [InlineData("StopLocal", 0, new[] { 0 })]
    [InlineData("StopLocal", 9, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("StopSExpress", 9, new[] { 0, 1, 2, 8, 9 })]
    [InlineData("StopSExpress", 5, new[] { 0, 1, 2 })]
    [InlineData("Other", 9, new int[0])]
    public void Stop_circles_stand_150_apart_in_their_pattern(string template, int tracks, int[] expected)
    {
        var rig = new LineRig("express");
        var circle = new GameObject(template, screenElement: true);
        circle.AddComponent<StopsPosition>();
        var column = new GameObject("Column", screenElement: true);
        var gen = column.AddComponent<StopsGenerator>();
        gen.tracks = tracks;
        gen.stopCircle = circle;
        rig.World.Add(column, rig.World.Find("Canvas"));
        rig.Host.Step(1);
        var circles = column.transform.Children.Select(c => c.gameObject.GetComponent<StopsPosition>()!).ToList();
        Assert.Equal(expected, circles.Select(c => c.sp));
        // The height comes from the stop index, not from the count of circles made, so skipped
        // stops leave gaps: index 8 stands at -1200 even as the fourth circle.
        Assert.Equal(expected.Select(i => -150f * i), circles.Select(c => c.gameObject.rectTransform!.anchoredPosition.Y));
    }

    [Fact]
    public void The_smooth_turn_follows_the_movement_and_keeps_still_objects_as_they_are()
    {
        var rig = new LineRig("express");
        var still = new GameObject("Still");
        still.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        still.AddComponent<RotateToMovementDirectionSmooth>();
        var moving = new GameObject("Moving");
        moving.AddComponent<RotateToMovementDirectionSmooth>();
        rig.World.Add(still);
        rig.World.Add(moving);
        rig.Host.Step(1);
        var before = Vector3.Dot(moving.transform.forward, Vector3.UnitY);
        // Moves straight up by 3 units in 60 small steps, because the turn is gradual and needs
        // frames to settle. A dot product above 0.99 means within about 8 degrees of up.
        for (var i = 0; i < 60; i++)
        {
            moving.transform.position += new Vector3(0, 0.05f, 0);
            rig.Host.Step(1);
        }
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), still.transform.localRotation);
        Assert.True(before < 0.1f);
        Assert.True(Vector3.Dot(moving.transform.forward, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void A_slide_moves_a_screen_element_by_the_screen_width_over_the_speed()
    {
        var rig = new LineRig("express");
        var band = Ui.Element("Band", rig.World.Find("Canvas")!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var slide = band.AddComponent<Disappears>();
        // Each call moves the band by 1280 / 384, about 3.33, so 384 calls add up to one screen
        // width. Slide is called directly and no frame is stepped; the comparison allows for float
        // rounding over the many additions.
        for (var i = 0; i < 384; i++) slide.Slide(384);
        Assert.Equal(1280f, band.rectTransform!.anchoredPosition.X, 1);
        _ = rig;
    }
}
