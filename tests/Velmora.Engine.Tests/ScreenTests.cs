/*
 * Checks where screen elements end up and which button the pointer reaches. The layout tests build
 * elements with Element and compare WorldRect with corners worked out by hand, mostly on a canvas
 * of 1280 by 720. The pointer tests use a Board of three buttons whose handlers write to one
 * shared list, send Down and Up at chosen points and compare the names and their order.
 * world.Pointer handles an event during the call, while Input.Pointer queues it for the next host
 * step.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class ScreenTests : EngineTest
{
    /// <summary>
    /// A pivot left null means the centre. The rect is filled in before the element gets its
    /// parent, so the layout is worked out from the finished values.
    /// </summary>
    static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, screenElement: true);
        var rt = go.rectTransform!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        parent.AddChild(go);
        return go;
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The size is the span between the anchors plus the size delta, and the pivot lies at the same
    /// fraction of that span, moved by the anchored position. For "stretched, moved" the span is
    /// 640 by 720, so the size is 640 by 620. The pivot is at (320, 360) + (30, -10) = (350, 350),
    /// which gives corners (30, 40) and (670, 660).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // case, anchor min, anchor max, anchored position, size delta, pivot, expected lower-left, expected upper-right
        { "lower left corner", V(0, 0), V(0, 0), V(100, 50), V(200, 100), V(0.5f, 0.5f), V(0, 0), V(200, 100) },
        { "upper right corner", V(1, 1), V(1, 1), V(-100, -50), V(200, 100), V(0.5f, 0.5f), V(1080, 620), V(1280, 720) },
        { "centre, pivot lower left", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 100), V(0, 0), V(640, 360), V(740, 460) },
        { "stretched with a margin", V(0, 0), V(1, 1), V(0, 0), V(-20, -20), V(0.5f, 0.5f), V(10, 10), V(1270, 710) },
        { "top bar", V(0, 1), V(1, 1), V(0, 0), V(0, 80), V(0.5f, 1), V(0, 640), V(1280, 720) },
        { "stretched, moved", V(0, 0), V(0.5f, 1), V(30, -10), V(0, -100), V(0.5f, 0.5f), V(30, 40), V(670, 660) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Element_rect_follows_anchors_position_size_and_pivot(string _, Vector2 min, Vector2 max, Vector2 pos, Vector2 size, Vector2 pivot, Vector2 lowerLeft, Vector2 upperRight)
    {
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        var e = Element("E", canvas, min, max, pos, size, pivot);

        var (lo, hi) = e.rectTransform!.WorldRect();

        Assert.Equal(lowerLeft, lo);
        Assert.Equal(upperRight, hi);
        // This is the laid-out size, not the delta: 1260 by 700 in the row with a margin, where
        // the delta is negative.
        Assert.Equal(upperRight - lowerLeft, e.rectTransform.size);
        // The object's position is its pivot.
        Assert.Equal(Vector2.Lerp(lowerLeft, upperRight, pivot), new Vector2(e.transform.position.X, e.transform.position.Y));
    }

    /// <summary>
    /// Anchors refer to the parent's rect. Panel is centred at 640 + 100 = 740 and spans 540 to
    /// 940. Corner hangs by its lower right pivot from the panel's lower right, (940, 260) moved by
    /// (-10, 10) to (930, 270). Fill is 400 - 40 = 360 wide, from 560 to 920.
    /// </summary>
    [Fact]
    public void Nested_elements_lay_out_inside_their_parent()
    {
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        var panel = Element("Panel", canvas, V(0.5f, 0.5f), V(0.5f, 0.5f), V(100, 0), V(400, 200));
        var corner = Element("Corner", panel, V(1, 0), V(1, 0), V(-10, 10), V(20, 20), V(1, 0));
        var fill = Element("Fill", panel, V(0, 0), V(1, 1), V(0, 0), V(-40, -40));

        Assert.Equal((V(540, 260), V(940, 460)), panel.rectTransform!.WorldRect());
        Assert.Equal((V(910, 270), V(930, 290)), corner.rectTransform!.WorldRect());
        Assert.Equal((V(560, 280), V(920, 440)), fill.rectTransform!.WorldRect());

        // Writing the local position moves the anchored position by the same amount.
        corner.transform.localPosition = corner.transform.localPosition + new Vector3(-5, 5, 0);
        Assert.Equal(V(-15, 15), corner.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// The canvas lies at (2, 1.32) with 0.01 world units to one of its own. Capacity's centre is
    /// 22 × 0.01 = 0.22 to the left, at x 1.78, and its size is 0.44 by 0.3, so it spans 1.56 to
    /// 2.0 across and 1.17 to 1.47 up.
    /// </summary>
    [Fact]
    public void World_canvas_is_scaled_into_world_units_around_its_object()
    {
        var train = world.Add(Spawn("Train", new Vector3(2, 1, 0)));
        var labels = new GameObject("Labels", screenElement: true);
        labels.rectTransform!.sizeDelta = V(100, 40);
        labels.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        train.AddChild(labels);
        labels.transform.localPosition = new Vector3(0, 0.32f, 0);
        labels.AddComponent<Canvas>().mode = CanvasMode.World;
        var cap = Element("Capacity", labels, V(0.5f, 0.5f), V(0.5f, 0.5f), V(-22, 0), V(44, 30));

        var (lo, hi) = cap.rectTransform!.WorldRect();

        Assert.Equal(1.56f, lo.X, 4);
        Assert.Equal(1.17f, lo.Y, 4);
        Assert.Equal(2.0f, hi.X, 4);
        Assert.Equal(1.47f, hi.Y, 4);
    }

    /// <summary>Two canvases with a button each at the same place, plus a decoration.</summary>
    sealed class Board
    {
        public readonly Button low, high, side;
        public readonly List<string> events = new();

        public Board(World w)
        {
            var back = w.Add(Canvas.CreateScreen("Back", sortingOrder: 0));
            var front = w.Add(Canvas.CreateScreen("Front", sortingOrder: 5));
            // Low is there to be covered: no expected text names it, so an entry from Low means
            // the wrong button was picked.
            low = Make(front, "Low", V(640, 360));
            // Drawn later in the same canvas: on top of Low.
            high = Make(front, "High", V(640, 360));
            side = Make(back, "Side", V(200, 200));
        }

        /// <summary>
        /// With both anchors at the lower left corner, the given point is the button's centre in
        /// canvas coordinates. The button reaches 50 to either side and 30 up and down.
        /// </summary>
        Button Make(GameObject canvas, string name, Vector2 at)
        {
            var go = Element(name, canvas, V(0, 0), V(0, 0), at, V(100, 60));
            var b = go.AddComponent<Button>();
            b.onPress.Add(() => events.Add(name + ".press"));
            b.onRelease.Add(() => events.Add(name + ".release"));
            b.onClick.Add(() => events.Add(name + ".click"));
            return b;
        }
    }

    /// <summary>
    /// Release goes to the button that was pressed, wherever the pointer comes up; a click also
    /// needs the Up to land on that button. (680, 380) is 40 and 20 from High's centre, still
    /// inside its 50 and 30. A Down on empty space arms nothing, so an Up over High stays silent.
    /// </summary>
    [Theory]
    // down at, up at, events
    [InlineData(640, 360, 640, 360, "High.press High.release High.click")]
    [InlineData(640, 360, 680, 380, "High.press High.release High.click")]
    [InlineData(640, 360, 200, 200, "High.press High.release")]
    [InlineData(640, 360, 1000, 600, "High.press High.release")]
    [InlineData(1000, 600, 640, 360, "")]
    [InlineData(200, 200, 200, 200, "Side.press Side.release Side.click")]
    public void Press_release_and_click_follow_the_pointer(float downX, float downY, float upX, float upY, string expected)
    {
        var board = new Board(world);

        world.Pointer(PointerAction.Down, V(downX, downY));
        world.Pointer(PointerAction.Up, V(upX, upY));

        Assert.Equal(expected, string.Join(' ', board.events));
    }

    [Theory]
    [InlineData("covered")]
    [InlineData("front canvas first")]
    [InlineData("decoration does not catch")]
    [InlineData("hidden canvas")]
    public void Pointer_goes_to_the_topmost_element(string setup)
    {
        var board = new Board(world);
        var expected = "High";
        switch (setup)
        {
            // Cover joins the canvas after High and so lies on top. Its Image takes the pointer
            // but has no button, so Pointer returns null and nothing beneath is reached.
            case "covered":
            {
                var front = board.high.transform.parent!.gameObject;
                var cover = Element("Cover", front, V(0, 0), V(0, 0), V(640, 360), V(300, 300));
                cover.AddComponent<Image>();
                expected = "";
                break;
            }
            // The expected name stays High, as sorting order 5 comes before 0 in the search.
            case "front canvas first":
                // A button on the back canvas under the front one's buttons gets nothing.
                board.side.gameObject.rectTransform!.anchoredPosition = V(640, 360);
                break;
            // With raycastTarget off, the pointer passes through the image to High, although the
            // image lies above it.
            case "decoration does not catch":
            {
                var front = board.high.transform.parent!.gameObject;
                var deco = Element("Deco", front, V(0, 0), V(0, 0), V(640, 360), V(300, 300));
                deco.AddComponent<Image>().raycastTarget = false;
                break;
            }
            // Deactivating the front canvas takes both its buttons out of the search, so Side is
            // found once it is moved to the same point.
            case "hidden canvas":
                board.high.transform.parent!.gameObject.SetActive(false);
                board.side.gameObject.rectTransform!.anchoredPosition = V(640, 360);
                expected = "Side";
                break;
        }

        var hit = world.Pointer(PointerAction.Down, V(640, 360));
        world.Pointer(PointerAction.Up, V(640, 360));

        Assert.Equal(expected, hit?.gameObject.name ?? "");
        // The whole event text is compared, so a second button set off beside the returned one
        // would also fail the test.
        Assert.Equal(expected.Length == 0 ? "" : $"{expected}.press {expected}.release {expected}.click", string.Join(' ', board.events));
    }

    /// <summary>
    /// Side stands alone at (200, 200), so no other button can answer in its place. A refused Down
    /// must not mark it as pressed either, or the Up would still bring a release.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void Refusing_button_ignores_the_pointer(string how)
    {
        var board = new Board(world);
        var b = board.side;
        switch (how)
        {
            case "not interactable": b.interactable = false; break;
            case "disabled": b.enabled = false; break;
            default: b.gameObject.SetActive(false); break;
        }

        Assert.Null(world.Pointer(PointerAction.Down, V(200, 200)));
        Assert.Null(world.Pointer(PointerAction.Up, V(200, 200)));
        Assert.Empty(board.events);
        Assert.False(b.pressed);
    }

    /// <summary>
    /// The press was accepted while the button was on, so its release is still owed and pressed has
    /// to be cleared. A click is decided at Up, when the button already refuses it.
    /// </summary>
    [Fact]
    public void Button_turned_off_while_held_releases_without_a_click()
    {
        var board = new Board(world);
        world.Pointer(PointerAction.Down, V(200, 200));
        Assert.True(board.side.pressed);
        board.side.interactable = false;

        world.Pointer(PointerAction.Up, V(200, 200));

        Assert.Equal("Side.press Side.release", string.Join(' ', board.events));
        Assert.False(board.side.pressed);
    }

    /// <summary>
    /// The throwing handlers are inserted at index 0, ahead of the ones that record events, so the
    /// full event text appears only if the remaining handlers run after a throw. The events are
    /// queued through Input, so the exceptions arise inside the host's frame.
    /// </summary>
    [Fact]
    public void A_failing_button_handler_is_logged_and_the_others_still_run()
    {
        var board = new Board(world);
        board.side.onPress.Insert(0, () => throw new InvalidOperationException("boom in press"));
        board.side.onClick.Insert(0, () => throw new InvalidOperationException("boom in click"));
        var late = world.Add(new GameObject("Late"));
        // A delay of 0.01 s is shorter than one frame of 1/60 s, so the removal falls due within
        // the single step below.
        GameObject.Destroy(late, 0.01f);
        Input.Pointer(PointerAction.Down, V(200, 200));
        Input.Pointer(PointerAction.Up, V(200, 200));

        host.Step(1);

        Assert.Equal("Side.press Side.release Side.click", string.Join(' ', board.events));
        Assert.Contains(logs, l => l.Contains("boom in press", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("boom in click", StringComparison.Ordinal));
        // The frame ran to its end.
        Assert.True(late.isDestroyed);
    }

    /// <summary>
    /// Down and Up are both handled in one frame, in the order queued, so a quick tap still gives a
    /// full click. After the step the up flag can still be read, while pointerHeld is already
    /// false.
    /// </summary>
    [Fact]
    public void Queued_pointer_events_reach_buttons_in_the_next_frame()
    {
        var board = new Board(world);
        Input.Pointer(PointerAction.Down, V(200, 200));
        Input.Pointer(PointerAction.Up, V(200, 200));
        Assert.Empty(board.events);

        host.Step(1);

        Assert.Equal("Side.press Side.release Side.click", string.Join(' ', board.events));
        Assert.Equal(V(200, 200), Input.pointerPosition);
        Assert.True(Input.pointerUpThisFrame);
        Assert.False(Input.pointerHeld);
    }
}
