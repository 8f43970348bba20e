/*
 * Tests how DrawList.Build turns a world into a flat list of draw items: their order, rectangles,
 * outlines, clipping and allocations. The tests fill the world inherited from EngineTest, largely
 * through Sprite and Element, then build the list and compare it with expected values. Items are
 * recognised by coordinates or list index, not by name, so the positions and sizes passed in are
 * part of the assertions: changing one means working out the expected numbers again. The engine is
 * stepped only where a frame has to pass before the check.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class DrawListTests : EngineTest
{
    /// <summary>
    /// With equal anchors, size is the element's size and pos is the offset of its pivot from the
    /// anchor point; with spread anchors, size is added to the stretched size. Leaving out pivot
    /// makes pos place the centre. The image is red because a clear one without an outline gives no
    /// draw item.
    /// </summary>
    static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, screenElement: true);
        var rt = go.rectTransform!;
        (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta, rt.pivot) = (anchorMin, anchorMax, pos, size, pivot ?? new Vector2(0.5f, 0.5f));
        parent.AddChild(go);
        go.AddComponent<Image>().color = Color.Red;
        return go;
    }

    static Vector2 V(float x, float y) => new(x, y);

    static GameObject Sprite(string name, float x, int order)
    {
        var go = Spawn(name, new Vector3(x, 0, 0));
        go.AddComponent<SpriteRenderer>().sortingOrder = order;
        return world.Add(go);
    }

    static List<DrawItem> Build()
    {
        var items = new List<DrawItem>();
        DrawList.Build(world, items);
        return items;
    }

    [Fact]
    public void Items_come_back_to_front_with_equal_orders_in_creation_order()
    {
        Sprite("A", 0, 2);
        Sprite("B", 1, 1);
        Sprite("C", 2, 2);
        Sprite("D", 3, 1);
        // Top is created first but has the highest order, so creation order alone would fail here.
        // Low and Low2 share an order and test the tie.
        var top = world.Add(Canvas.CreateScreen("Top", sortingOrder: 5));
        var low = world.Add(Canvas.CreateScreen("Low", sortingOrder: 1));
        var low2 = world.Add(Canvas.CreateScreen("Low2", sortingOrder: 1));
        Element("OnTop", top, V(0, 0), V(0, 0), V(10, 10), V(10, 10));
        Element("OnLow", low, V(0, 0), V(0, 0), V(20, 20), V(10, 10));
        Element("OnLow2", low2, V(0, 0), V(0, 0), V(30, 30), V(10, 10));

        var items = Build();

        // A sprite's centre is the x it was spawned at, so 1, 3, 0, 2 reads B, D, A, C: order 1
        // before order 2, each pair as created.
        Assert.Equal(new[] { 1f, 3f, 0f, 2f }, items.Where(i => i.space == DrawSpace.World).Select(i => (i.min.X + i.max.X) / 2));
        // Elements are 10 wide around their position, so the left edges are 20 - 5 = 15 for OnLow,
        // 30 - 5 = 25 for OnLow2 and 10 - 5 = 5 for OnTop.
        Assert.Equal(new[] { 15f, 25f, 5f }, items.Where(i => i.space == DrawSpace.Screen).Select(i => i.min.X));
    }

    [Fact]
    public void Clear_pictures_and_texts_are_left_out_but_still_seen_by_the_camera()
    {
        var clear = Sprite("Clear", 0, 0).GetComponent<SpriteRenderer>()!;
        clear.color = Color.Clear;
        // A clear fill with a visible outline must still be drawn, so leaving items out cannot
        // depend on the fill colour alone.
        var ringed = Sprite("Ringed", 1, 0).GetComponent<SpriteRenderer>()!;
        (ringed.color, ringed.outline, ringed.outlineColor) = (Color.Clear, 0.05f, Color.Red);
        var shown = Sprite("Shown", 2, 0).GetComponent<SpriteRenderer>()!;
        var text = world.Add(Spawn("Text", new Vector3(3, 0, 0))).AddComponent<WorldText>();
        (text.text, text.color) = ("12", Color.Clear);

        host.Step(1);
        var items = Build();

        // A clear train picture is what the leaving check looks at: it must stay visible to the
        // camera while nothing is drawn for it.
        Assert.True(clear.isVisible);
        Assert.Equal(new[] { 1f, 2f }, items.Select(i => (i.min.X + i.max.X) / 2));
    }

    [Fact]
    public void Element_rectangles_match_their_layout_through_nesting_scale_and_a_moving_world_canvas()
    {
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        var panel = Element("Panel", canvas, V(0.5f, 0.5f), V(0.5f, 0.5f), V(100, 0), V(400, 200));
        panel.transform.localScale = new Vector3(1.5f, 0.5f, 1);
        var corner = Element("Corner", panel, V(1, 0), V(1, 0), V(-10, 10), V(20, 20), V(1, 0));
        // Spread anchors with a negative size inset the element: 400 - 40 = 360 by 200 - 40 = 160
        // in the panel's own units, before the panel's uneven scale is applied.
        var fill = Element("Fill", panel, V(0, 0), V(1, 1), V(5, -5), V(-40, -40));
        var inner = Element("Inner", fill, V(0.25f, 0.5f), V(0.75f, 0.5f), V(3, 4), V(0, 30), V(0, 1));

        var train = world.Add(Spawn("Train", new Vector3(2, 1, 0)));
        var labels = new GameObject("Labels", screenElement: true);
        labels.rectTransform!.sizeDelta = V(100, 40);
        labels.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        train.AddChild(labels);
        labels.transform.localPosition = new Vector3(0, 0.32f, 0);
        labels.AddComponent<Canvas>().mode = CanvasMode.World;
        var cap = Element("Capacity", labels, V(0.5f, 0.5f), V(0.5f, 0.5f), V(-22, 0), V(44, 30));
        cap.GetComponent<Image>()!.outline = 1.5f;
        corner.GetComponent<Image>()!.outline = 2;
        // The train moves after its labels are attached, so a rectangle worked out at attach time
        // would now be wrong.
        train.transform.position = new Vector3(-3.25f, 0.5f, 0);

        var items = Build();

        // Outlines scale with their element, as its size does: a world canvas's 1.5 is 0.015 of a
        // world unit, and a corner in a panel made half as high gets half its line.
        Assert.Equal(0.015f, items[0].outline, 5);
        // Index 2 is the corner: 2 * 0.5 = 1, so the panel's horizontal 1.5 plays no part.
        Assert.Equal(1f, items[2].outline, 5);

        // The world canvas comes first although it was created last; then each parent precedes its
        // children, and siblings keep their creation order.
        var expected = new[] { cap, panel, corner, fill, inner }.Select(e => e.rectTransform!.WorldRect()).ToArray();
        var drawn = items.Select(i => (i.min, i.max)).ToArray();
        Assert.Equal(expected.Length, drawn.Length);
        for (var k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k].min.X, drawn[k].min.X, 4);
            Assert.Equal(expected[k].min.Y, drawn[k].min.Y, 4);
            Assert.Equal(expected[k].max.X, drawn[k].max.X, 4);
            Assert.Equal(expected[k].max.Y, drawn[k].max.Y, 4);
        }
    }

    [Fact]
    public void Only_active_enabled_things_are_drawn_and_a_scroll_view_clips_what_it_holds()
    {
        Sprite("Shown", 0, 0);
        Sprite("Hidden", 1, 0).SetActive(false);
        Sprite("Off", 2, 0).GetComponent<SpriteRenderer>()!.enabled = false;
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        var view = Element("View", canvas, V(0, 0), V(0, 0), V(100, 100), V(100, 50));
        view.AddComponent<ScrollView>();
        // Row's centre is 40 above the view's, so it spans y 120 to 160 while the view ends at
        // 125, and part of it really is cut off.
        Element("Row", view, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 40), V(80, 40));
        var closed = Element("Closed", canvas, V(0, 0), V(0, 0), V(300, 300), V(10, 10));
        Element("InClosed", closed, V(0, 0), V(0, 0), V(0, 0), V(5, 5));
        closed.SetActive(false);

        var items = Build();

        Assert.Single(items, i => i.space == DrawSpace.World);
        // Single also shows that View's own image is not clipped by its scroll view. The clip is
        // the view's rectangle: 100 ± 50 across and 100 ± 25 up.
        var row = items.Single(i => i.clipped);
        Assert.Equal((V(50, 75), V(150, 125)), (row.clipMin, row.clipMax));
        // The three are Shown, View and Row; InClosed is missing because its parent is inactive.
        Assert.Equal(3, items.Count);
    }

    [Fact]
    public void A_steady_frame_builds_its_list_without_allocating()
    {
        for (var i = 0; i < 20; i++) Sprite("S" + i, i * 0.5f - 5, i % 3);
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        var panel = Element("Panel", canvas, V(0, 0), V(1, 1), V(0, 0), V(-20, -20));
        for (var i = 0; i < 10; i++)
            Element("Label" + i, panel, V(0, 0), V(0, 0), V(i * 20, 10), V(18, 18)).AddComponent<TextLabel>().text = "label " + i;
        var items = new List<DrawItem>();
        // This first build grows the list to its full size, so the measured build below can reuse
        // that storage. Passing a new list there would count its allocation.
        DrawList.Build(world, items);
        host.Step(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        DrawList.Build(world, items);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 20 sprites, the panel's image, and an image plus a text for each of the 10 labels: 20 +
        // 1 + 20 = 41.
        Assert.Equal(41, items.Count);
        Assert.Equal(0, allocated);
    }
}
