/*
 * Checks that GameObject.Instantiate makes a full, independent copy of an object tree. Template
 * builds a tree that stays outside the world, with a Holder whose fields point into the tree, to
 * itself and to an outside object. The tests then compare copy and template: values are equal,
 * inner references and callbacks lead into the copy, and changes to the copy do not reach the
 * template. Looker records what Awake can see, which shows that a copy is placed and complete
 * before it wakes.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class SpawnTests : EngineTest
{
    /// <summary>A train-like component: numbers, text, references into and out of its template.</summary>
    sealed class Holder : Component
    {
        public int cars = 4;
        public Vector3 speed;
        public string kind = "";
        public bool flag;
        /// <summary>
        /// This and the next three fields separate the cases of a reference: to a child object, to
        /// a component on a descendant, to the component itself, and to something beyond the tree.
        /// </summary>
        public GameObject? image;
        public TextLabel? capacity;
        public Holder? self;
        public GameObject? outside;
        /// <summary>
        /// Collections have to be copied as containers and their elements redirected one by one,
        /// for lists and arrays alike.
        /// </summary>
        public List<GameObject> parts = new();
        public GameObject[] markers = Array.Empty<GameObject>();
        public List<int> numbers = new();
        /// <summary>
        /// A delegate carries its target, so a copy that merely took over the field would call the
        /// template's Holder.
        /// </summary>
        public Action? onArrive;
        public LocalizedString words = new("Stage", "Hello");
        public int clicks;
        public int arrivals;

        public void OnClick() => clicks++;
        public void Arrive() => arrivals++;
    }

    /// <summary>Notes what it sees of its copy when it wakes.</summary>
    sealed class Looker : Component
    {
        public Vector3 awakePosition;
        public Transform? awakeParent;
        public bool sawLastChild, sawTaggedChild;

        public override void Awake()
        {
            awakePosition = transform.position;
            awakeParent = transform.parent;
            // A search of the world by name, and below by tag, finds the copy's children only if
            // the whole tree was added before the first Awake.
            sawLastChild = World.Current!.Find("Last") != null;
            sawTaggedChild = World.Current!.FindWithTag("Delivery") != null;
        }
    }

    /// <summary>
    /// Added to the world, unlike the template, so it stands for a scene object that copies must
    /// share and not duplicate.
    /// </summary>
    static GameObject Outside() => World.Current!.Add(new GameObject("Board") { tag = "Board" });

    /// <summary>Train ─ Image, Labels (screen) ─ Capacity (label, button), Marker (inactive).</summary>
    static GameObject Template(GameObject outside)
    {
        var train = new GameObject("Train") { tag = "1" };
        train.transform.localPosition = new Vector3(-9, 1, 0);
        train.AddComponent<Rigidbody2D>().velocity = new Vector2(2, 0);
        train.AddComponent<Collider2D>().size = new Vector2(1, 0.2f);
        var image = train.AddChild(new GameObject("Image"));
        image.transform.localPosition = new Vector3(0.1f, 0, 0);
        image.AddComponent<SpriteRenderer>().color = Color.Red;
        var labels = train.AddChild(new GameObject("Labels", screenElement: true));
        labels.rectTransform!.sizeDelta = new Vector2(100, 40);
        var capObj = labels.AddChild(new GameObject("Capacity", screenElement: true) { tag = "Delivery" });
        capObj.rectTransform!.anchoredPosition = new Vector2(-22, 3);
        var capacity = capObj.AddComponent<TextLabel>();
        capacity.text = "4";
        var marker = train.AddChild(new GameObject("Marker"));
        // An inactive child shows that the active state is copied along with the rest.
        marker.SetActive(false);

        var h = train.AddComponent<Holder>();
        h.cars = 6;
        h.speed = new Vector3(2, 0, 0);
        h.kind = "Local";
        h.flag = true;
        h.image = image;
        h.capacity = capacity;
        h.self = h;
        h.outside = outside;
        // Inner and outer references are mixed in one list, so redirecting has to be decided for
        // each element.
        h.parts = new List<GameObject> { image, outside, capObj };
        h.markers = new[] { marker, outside };
        h.numbers = new List<int> { 1, 2 };
        h.onArrive = h.Arrive;
        var button = capObj.AddComponent<Button>();
        button.onClick.Add(h.OnClick);
        // The first handler has the Holder as its target, while this lambda reaches it through a
        // captured variable. Copying has to redirect both forms.
        button.onClick.Add(() => h.OnClick());
        return train;
    }

    [Fact]
    public void Copy_has_the_tree_components_and_field_values()
    {
        var template = Template(Outside());

        var copy = GameObject.Instantiate(template);

        Assert.Equal(("Train", "1", 3), (copy.name, copy.tag, copy.transform.childCount));
        Assert.Equal(new[] { "Image", "Labels", "Marker" }, Enumerable.Range(0, 3).Select(i => copy.transform.GetChild(i).gameObject.name));
        Assert.False(copy.transform.Find("Marker")!.gameObject.ActiveSelf);
        // Without a position or parent the copy keeps the template's own placement.
        Assert.Equal(new Vector3(-9, 1, 0), copy.transform.position);
        Assert.Equal(new Vector3(0.1f, 0, 0), copy.transform.Find("Image")!.localPosition);
        Assert.Equal(new Vector2(-22, 3), copy.transform.Find("Labels/Capacity")!.gameObject.rectTransform!.anchoredPosition);
        Assert.Equal(new Vector2(2, 0), copy.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Equal(new Vector2(1, 0.2f), copy.GetComponent<Collider2D>()!.size);
        Assert.Equal(Color.Red, copy.GetComponentInChildren<SpriteRenderer>()!.color);
        Assert.Equal("4", copy.GetComponentInChildren<TextLabel>()!.text);

        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(template.GetComponent<Holder>(), h);
        Assert.Equal((6, new Vector3(2, 0, 0), "Local", true), (h.cars, h.speed, h.kind, h.flag));
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.Equal(("Stage", "Hello"), (h.words.table, h.words.entry));
        // Each component must belong to the copy; a leftover link to the template would make it
        // act on the wrong object.
        Assert.All(copy.Components, c => Assert.Same(copy, c.gameObject));
        Assert.Same(copy, world.Find("Train"));
    }

    [Fact]
    public void References_inside_the_template_point_into_the_copy_and_outside_ones_stay()
    {
        var board = Outside();
        var template = Template(board);

        var copy = GameObject.Instantiate(template);

        var h = copy.GetComponent<Holder>()!;
        var image = copy.transform.Find("Image")!.gameObject;
        var capObj = copy.transform.Find("Labels/Capacity")!.gameObject;
        var marker = copy.transform.Find("Marker")!.gameObject;
        Assert.Same(image, h.image);
        Assert.Same(capObj.GetComponent<TextLabel>(), h.capacity);
        Assert.Same(h, h.self);
        Assert.Same(board, h.outside);
        Assert.Equal(new[] { image, board, capObj }, h.parts);
        Assert.Equal(new[] { marker, board }, h.markers);

        // Both the method and the lambda bound to the button act on the copy.
        h.onArrive!();
        foreach (var a in capObj.GetComponent<Button>()!.onClick) a();
        var original = template.GetComponent<Holder>()!;
        // One arrival and two clicks, one from each handler. Had the lambda kept the template's
        // Holder, the clicks would be split 1 and 1.
        Assert.Equal((1, 2), (h.arrivals, h.clicks));
        Assert.Equal((0, 0), (original.arrivals, original.clicks));
    }

    [Fact]
    public void Template_is_untouched_by_spawning_and_by_changes_to_its_copies()
    {
        var template = Template(Outside());
        var original = template.GetComponent<Holder>()!;

        var copy = GameObject.Instantiate(template, new Vector3(3, 2, 0), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        // From here each kind of state is changed on the copy: a plain field, a list, an array
        // element, a nested object, a child's component, a handler list, a tag and an active flag.
        // Anything shared would show up in the template.
        h.cars = 9;
        h.parts.Add(copy);
        h.markers[0] = copy;
        h.numbers.Add(3);
        h.words.entry = "Bye";
        h.capacity!.text = "0";
        copy.transform.Find("Labels/Capacity")!.gameObject.GetComponent<Button>()!.onClick.Clear();
        copy.tag = "2";
        copy.transform.Find("Marker")!.gameObject.SetActive(true);

        Assert.True(template.isTemplate);
        Assert.True(template.transform.GetChild(0).gameObject.isTemplate);
        Assert.DoesNotContain(template, world.AllObjects);
        // The copy now has 9 cars, 4 parts and 3 numbers, while the template must still have 6, 3
        // and 2.
        Assert.Equal((6, 3, 2), (original.cars, original.parts.Count, original.numbers.Count));
        Assert.Equal("Marker", original.markers[0].name);
        Assert.Equal("Hello", original.words.entry);
        Assert.Equal("4", original.capacity!.text);
        Assert.Equal(2, template.transform.Find("Labels/Capacity")!.gameObject.GetComponent<Button>()!.onClick.Count);
        Assert.Equal(("1", new Vector3(-9, 1, 0)), (template.tag, template.transform.position));
        Assert.False(template.transform.Find("Marker")!.gameObject.ActiveSelf);

        // A second copy comes from the template as it was, not from the first copy.
        var second = GameObject.Instantiate(template).GetComponent<Holder>()!;
        Assert.Equal((6, 3, "Hello", "4"), (second.cars, second.parts.Count, second.words.entry, second.capacity!.text));
    }

    /// <summary>
    /// The spawn point is in world space, so the local position has to undo the parent's placement.
    /// For (3, -2) under a parent at (2, 1) with scale 2 it is (0.5, -1.5); in the last row, with
    /// scale 0.5 and a turn of 90 degrees, it is (-8, -2).
    /// </summary>
    public static TheoryData<Vector3?, float, float, Vector3> Placements => new()
    {
        // parent position (none: no parent), parent scale, parent turn in degrees, spawn point
        { null, 1, 0, new Vector3(3, -2, 0) },
        { new Vector3(2, 1, 0), 1, 0, new Vector3(3, -2, 0) },
        { new Vector3(2, 1, 0), 2, 0, new Vector3(3, -2, 0) },
        { new Vector3(-1, 4, 0), 0.5f, 90, new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Copy_lands_at_the_world_point_with_or_without_a_parent(Vector3? parentAt, float scale, float turn, Vector3 at)
    {
        GameObject? parent = null;
        if (parentAt is { } p)
        {
            parent = Spawn("Parent", p);
            parent.transform.localScale = new Vector3(scale, scale, 1);
            parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180);
            world.Add(parent);
        }
        var template = new GameObject("Pop");
        // Far from every spawn point, so a copy that kept the template's position would be
        // noticed.
        template.transform.localPosition = new Vector3(50, 50, 0);
        var looker = template.AddComponent<Looker>();
        var child = template.AddChild(new GameObject("Last"));
        child.transform.localPosition = new Vector3(1, 0, 0);

        var copy = GameObject.Instantiate(template, at, Quaternion.Identity, parent?.transform);

        AssertNear(at, copy.transform.position);
        Assert.Same(parent?.transform, copy.transform.parent);
        if (parent == null) Assert.Contains(copy, world.Roots);
        else Assert.Contains(copy.transform, parent.transform.Children);
        // The child keeps its place relative to the copy.
        AssertNear(at + new Vector3(parent == null ? 1 : scale, 0, 0), copy.transform.Find("Last")!.position);
        // Awake already sees the copy in place.
        var l = copy.GetComponent<Looker>()!;
        AssertNear(at, l.awakePosition);
        Assert.Same(parent?.transform, l.awakeParent);
        Assert.Equal(new Vector3(50, 50, 0), template.transform.position);
        // Still the default value, because the template's own Looker never woke.
        Assert.Equal(default(Vector3), looker.awakePosition);
    }

    [Fact]
    public void Copy_under_a_parent_keeps_the_template_local_placement()
    {
        var parent = Spawn("Parent", new Vector3(2, 1, 0));
        world.Add(parent);
        var template = new GameObject("Pop");
        template.transform.localPosition = new Vector3(0.5f, 0.25f, 0);

        // Given a parent but no point, the template's position is taken as local: (0.5, 0.25)
        // under (2, 1) lands at (2.5, 1.25) in the world.
        var copy = GameObject.Instantiate(template, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), copy.transform.localPosition);
        Assert.Equal(new Vector3(2.5f, 1.25f, 0), copy.transform.position);
    }

    [Fact]
    public void Awake_of_a_copy_sees_the_whole_copy_in_the_world()
    {
        var template = new GameObject("Root");
        // The Looker sits on the root while its targets are children, so waking objects as they
        // are created would miss them.
        template.AddComponent<Looker>();
        template.AddChild(new GameObject("First"));
        template.AddChild(new GameObject("Middle") { tag = "Delivery" });
        template.AddChild(new GameObject("Last"));

        var l = GameObject.Instantiate(template).GetComponent<Looker>()!;

        Assert.True(l.sawLastChild);
        Assert.True(l.sawTaggedChild);
    }

    [Fact]
    public void Copies_wake_and_start_but_templates_never_do()
    {
        var template = new GameObject("T");
        var p = template.AddComponent<Probe>();
        // A frame passes before the copy exists, and another after, to show that neither stepping
        // nor instantiating wakes the template.
        host.Step(1);
        var copy = GameObject.Instantiate(template);
        host.Step(1);

        Assert.Equal((0, 0, 0), (p.awakes, p.starts, p.updates));
        var c = copy.GetComponent<Probe>()!;
        // One frame after its creation the copy has woken, started and updated exactly once.
        Assert.Equal((1, 1, 1), (c.awakes, c.starts, c.updates));
    }

    /// <summary>
    /// Allows for rounding when positions pass through the parent's rotation and scale, where exact
    /// equality would fail.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
