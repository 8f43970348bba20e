/*
 * Drives a scroll view by keys, wheel, drag, bar and Reveal, and checks the offset it ends at. The
 * constructor builds the canvas, view, content, button and bar and steps one frame, so each test
 * starts from a laid-out view at offset 0. Tests then feed input through Input or world.Pointer
 * and read view.offset: key and wheel input needs a host.Step before the offset is read, while
 * pointer effects are read straight after the call. Two tests reach further, one into a delayed
 * Destroy across a scene load and one into the allocations of an idle frame.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

/// <summary>A 400-high view over 2000 units of content, with a bar to its right and a button in the content.</summary>
public sealed class ScrollTests : EngineTest
{
    readonly ScrollView view;
    readonly Button button;
    /// <summary>
    /// Raised by the button's handler; xUnit builds a new instance for each test, so it starts at 0
    /// every time.
    /// </summary>
    int clicks;

    public ScrollTests()
    {
        var canvas = Canvas.CreateScreen("Canvas");
        var v = Element("View", canvas, new Vector2(640, 600), new Vector2(600, 400));
        // A top-centre pivot makes the view cover x 340 to 940 and y 200 to 600, with y growing
        // upward. The pointer positions in the tests depend on these bounds.
        v.rectTransform!.pivot = new Vector2(0.5f, 1);
        view = v.AddComponent<ScrollView>();
        view.lineStep = 100;
        view.wheelStep = 50;
        view.keyboard = true;
        view.contentHeight = 2000;

        var content = new GameObject("Content", screenElement: true);
        var rt = content.rectTransform!;
        // Hung from the view's top edge, so offset 0 shows the top 400 units and a growing offset
        // moves the content up.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(600, 2000);
        v.AddChild(content);
        view.content = rt;

        var b = Element("Button", content, new Vector2(0, -100), new Vector2(200, 100));
        b.AddComponent<Image>();
        button = b.AddComponent<Button>();
        button.onClick.Add(() => clicks++);

        var bar = Element("Bar", canvas, new Vector2(960, 600), new Vector2(20, 400));
        bar.rectTransform!.pivot = new Vector2(0.5f, 1);
        bar.AddComponent<Image>();
        var handle = Element("Handle", bar, Vector2.Zero, new Vector2(20, 10));
        handle.AddComponent<Image>();
        view.scrollbar = bar.rectTransform;
        view.handle = handle.rectTransform;
        world.Add(canvas);
        // One frame runs here so that the tests act on a view that is already live in the world.
        host.Step(1);
    }

    static GameObject Element(string name, GameObject parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, screenElement: true);
        var rt = go.rectTransform!;
        // Children of the canvas are placed from its bottom-left corner, others from the top
        // centre of their parent, which is why the button's y is negative.
        rt.anchorMin = rt.anchorMax = parent.GetComponent<Canvas>() != null ? Vector2.Zero : new Vector2(0.5f, 1);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        parent.AddChild(go);
        return go;
    }

    [Theory]
    [InlineData("Down", 100f)]
    [InlineData("PageDown", 400f)]
    [InlineData("End", 1600f)]
    [InlineData("Up", 200f)]
    [InlineData("PageUp", 0f)]
    [InlineData("Home", 0f)]
    public void Keys_scroll_by_a_line_a_view_or_to_an_end(string key, float expected)
    {
        // Upward keys need room to move. From 300, Up gives 300 - 100 = 200, while PageUp would
        // reach -100 and stops at 0. End stops at 2000 - 400 = 1600, the largest offset.
        if (key is "Up" or "PageUp" or "Home") view.offset = 300;
        Input.KeyPressed(key);
        host.Step(1);
        Assert.Equal(expected, view.offset);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_only_and_stops_at_the_ends()
    {
        // This point is outside the view, so the wheel must not move it.
        world.Pointer(PointerAction.Move, new Vector2(100, 100));
        Input.Wheel(-2);
        host.Step(1);
        Assert.Equal(0f, view.offset);
        world.Pointer(PointerAction.Move, new Vector2(640, 400));
        // A negative wheel value scrolls down: 2 steps of wheelStep 50 give 100.
        Input.Wheel(-2);
        host.Step(1);
        Assert.Equal(100f, view.offset);
        // 100 steps up would be 5000 units, far past the start, so the offset is held at 0.
        Input.Wheel(100);
        host.Step(1);
        Assert.Equal(0f, view.offset);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_does_not_click_what_it_began_on()
    {
        var onButton = new Vector2(640, 450);
        world.Pointer(PointerAction.Down, onButton);
        world.Pointer(PointerAction.Move, onButton + new Vector2(0, 4));   // within the threshold: still a press
        Assert.True(button.pressed);
        world.Pointer(PointerAction.Move, onButton + new Vector2(0, 60));
        world.Pointer(PointerAction.Up, onButton + new Vector2(0, 60));
        // The distance counts from the press point, so the 4 units inside the threshold are part
        // of the 60.
        Assert.Equal(60f, view.offset);
        Assert.False(button.pressed);
        Assert.Equal(0, clicks);

        // A plain tap still clicks where the button now is.
        world.Pointer(PointerAction.Down, onButton + new Vector2(0, 60));
        world.Pointer(PointerAction.Up, onButton + new Vector2(0, 60));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_bar_shows_the_visible_part_and_dragging_it_scrolls()
    {
        var handle = view.handle!;
        // The handle takes the visible share of the bar: 400 of 2000 is a fifth, so 80 of its 400
        // units.
        Assert.Equal(400f * 400 / 2000, handle.sizeDelta.Y);
        Assert.Equal(0f, handle.anchoredPosition.Y);

        // A press on the track centres the handle there; dragging it to the bottom reaches the end.
        world.Pointer(PointerAction.Down, new Vector2(960, 300));
        // The press is 300 below the bar's top; less half a handle, the handle's top sits at 260
        // of the 320 units it can travel. That share of 1600 is an offset of 1300.
        Assert.Equal((600f - 300 - 40) / (400 - 80) * 1600, view.offset);
        // y 0 lies below the bar's end at 200, so this also checks that the handle stops at the
        // end of its travel.
        world.Pointer(PointerAction.Move, new Vector2(960, 0));
        world.Pointer(PointerAction.Up, new Vector2(960, 0));
        Assert.Equal(1600f, view.offset);
        Assert.Equal(-(400f - 80), handle.anchoredPosition.Y);
    }

    [Fact]
    public void A_dialog_over_the_view_keeps_wheel_and_drag_from_the_list_behind_it()
    {
        // Added to the canvas after the view and the bar, and with an image large enough to cover
        // both, so it takes the pointer first.
        var dialog = Element("Dialog", world.Find("Canvas")!, new Vector2(640, 360), new Vector2(1280, 720));
        dialog.AddComponent<Image>();
        var inside = new Vector2(640, 450);
        world.Pointer(PointerAction.Move, inside);
        Input.Wheel(-2);
        host.Step(1);
        world.Pointer(PointerAction.Down, inside);
        world.Pointer(PointerAction.Move, inside + new Vector2(0, 60));
        world.Pointer(PointerAction.Up, inside + new Vector2(0, 60));
        world.Pointer(PointerAction.Down, new Vector2(960, 300));   // the bar, under the dialog too
        world.Pointer(PointerAction.Up, new Vector2(960, 300));
        // One check covers the wheel, the drag and the bar press, as any of them would have moved
        // the offset.
        Assert.Equal(0f, view.offset);

        // Closed, the list scrolls again.
        dialog.SetActive(false);
        world.Pointer(PointerAction.Move, inside);
        Input.Wheel(-2);
        host.Step(1);
        Assert.Equal(100f, view.offset);
    }

    [Fact]
    public void Reveal_scrolls_only_as_far_as_needed()
    {
        // The item ends at 1150, so the view scrolls down until its bottom edge meets it: 1150 -
        // 400 = 750. The next item, 800 to 950, already lies within 750 to 1150 and moves nothing.
        view.Reveal(1000, 150);
        Assert.Equal(750f, view.offset);
        view.Reveal(800, 150);
        Assert.Equal(750f, view.offset);
        // An item above the visible part is brought to the top edge, so the offset becomes its
        // start.
        view.Reveal(100, 150);
        Assert.Equal(100f, view.offset);
    }

    [Fact]
    public void A_kept_object_keeps_its_scheduled_removal_across_a_load()
    {
        var splash = new GameObject("Splash");
        GameObject.DontDestroyOnLoad(splash);
        world.Add(splash);
        // The removal is scheduled before the load and falls due after it, so the timer has to
        // survive together with the object.
        GameObject.Destroy(splash, 1f);
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        Assert.Same(splash, world.Find("Splash"));
        host.StepSeconds(1.1);
        Assert.Null(world.Find("Splash"));
    }

    [Fact]
    public void An_idle_frame_looking_for_the_keyboard_view_allocates_nothing()
    {
        // Warm-up frames, so that one-time allocations fall before the measurement.
        host.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The same lookup still finds the view.
        Input.KeyPressed("Down");
        host.Step(1);
        Assert.Equal(100f, view.offset);
    }
}
