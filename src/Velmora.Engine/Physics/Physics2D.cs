using System.Numerics;

namespace Velmora.Engine;

/// <summary>A 2D body moved by its velocity in fixed steps.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
    internal override bool WantsUpdate => false;
}

/// <summary>A box trigger area, centred on its object plus offset, sized in world units (scaled by the object).</summary>
public sealed class Collider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    public bool isTrigger = true;
    /// <summary>
    /// Queued boxes at one height form a line along x: each touches only its neighbours in that
    /// line, not every box of the line it overlaps. Boxes at other heights and unqueued ones it
    /// touches as usual.
    /// </summary>
    public bool queued;
    /// <summary>The area's layer, 0 to 31, for other areas' <see cref="stayMask"/>.</summary>
    public int layer;
    /// <summary>
    /// Layers whose continuing contacts reach this object's handlers; begins and ends always do.
    /// Handlers that know they would ignore a contact clear bits, so the step never calls them.
    /// </summary>
    public int stayMask = -1;
    internal int id;
    /// <summary>Dense index of a live collider, for the pair table; reused after removal.</summary>
    internal int slot = -1;
    internal bool hasBody;
    internal float minX, maxX, minY, maxY;
    internal override bool WantsUpdate => false;

    public Rigidbody2D? attachedRigidbody => gameObject.GetComponent<Rigidbody2D>();

    internal void ComputeBounds()
    {
        transform.WorldPose(out var p, out _, out var s);
        var hw = MathF.Abs(size.X * s.X) * 0.5f;
        var hh = MathF.Abs(size.Y * s.Y) * 0.5f;
        var cx = p.X + offset.X * s.X;
        var cy = p.Y + offset.Y * s.Y;
        minX = cx - hw; maxX = cx + hw; minY = cy - hh; maxY = cy + hh;
    }

    public (Vector2 min, Vector2 max) Bounds
    {
        get { ComputeBounds(); return (new Vector2(minX, minY), new Vector2(maxX, maxY)); }
    }
}

/// <summary>
/// Moves bodies and reports trigger contacts per pair, after the bodies moved: begins once,
/// continues every step the overlap lasts, ends once. A pair needs a body on at least one side.
/// </summary>
public sealed class PhysicsWorld
{
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    Box[] boxes = new Box[64];
    Box[] unsorted = new Box[64];
    // Each box's left edge and its place in the unsorted array, sorted together.
    float[] lefts = new float[64];
    int[] order = new int[64];

    // Plain numbers only: copying boxes while sorting them then needs no write barriers, and
    // the array holds nothing the collector has to trace.
    readonly struct Box(Collider2D c, int owner)
    {
        public readonly float minX = c.minX, maxX = c.maxX, minY = c.minY, maxY = c.maxY;
        public readonly int owner = owner;
        public readonly int slot = c.slot, id = c.id;
        public readonly bool hasBody = c.hasBody, queued = c.queued;
    }
    // Whether each pair of slots overlapped in the last step (bit of odd steps, bit of even
    // steps): after a step only that step's bits are set, so a byte a pair is enough.
    byte[] seen = new byte[64 * 64];
    int cap = 64;
    // The area each slot was last given; kept after removal until the slot is reused, for the end of its contacts.
    Collider2D?[] bySlot = new Collider2D?[64];
    int nextSlot;
    readonly Stack<int> freeSlots = new();
    // Slots of removed colliders are reused only after a step has reported their contacts' end.
    readonly List<int> releasedSlots = new();
    // This step's touching pairs and the last step's: their slots (the lower id first), the cell
    // of their slots at the time (valid while the table keeps its size) and whether they begin.
    // Plain numbers, so storing a pair costs no reference bookkeeping.
    Touch[] events = new Touch[256];
    Touch[] eventsBefore = new Touch[256];
    int eventCount, eventCountBefore, capBefore;
    readonly List<int> begins = new();

    readonly struct Touch(int a, int b, int cell, bool begins)
    {
        public readonly int a = a, b = b;
        public readonly int cell = cell;
        public readonly bool begins = begins;
    }
    int nextId = 1;
    int step;

    public int ColliderCount => colliders.Count;
    /// <summary>Touching pairs reported, summed over all steps (begins and continues).</summary>
    public long PairsReported { get; private set; }

    internal void Add(Component c)
    {
        if (c is Rigidbody2D rb) { bodies.Add(rb); MarkBodies(rb.gameObject); }
        else if (c is Collider2D col)
        {
            col.id = nextId++;
            col.hasBody = col.gameObject.GetComponent<Rigidbody2D>() != null;
            col.slot = TakeSlot();
            bySlot[col.slot] = col;
            colliders.Add(col);
            // Found now, while the object is being placed, rather than at its first contact in a
            // running frame; a component added later clears it and it is found again then.
            col.gameObject.contactListeners ??= Listeners(col.gameObject);
        }
    }

    int TakeSlot()
    {
        var slot = freeSlots.Count > 0 ? freeSlots.Pop() : nextSlot++;
        if (slot >= cap)
        {
            var bigger = cap * 2;
            var grown = new byte[bigger * bigger];
            for (var i = 0; i < cap; i++) Array.Copy(seen, i * cap, grown, i * bigger, cap);
            seen = grown;
            cap = bigger;
            Array.Resize(ref bySlot, bigger);
        }
        // A reused slot's bits were cleared when the end of its last owner's contacts was
        // reported, so they never read as a continuing contact.
        return slot;
    }

    internal void Remove(Component c)
    {
        if (c is Rigidbody2D rb) { bodies.Remove(rb); MarkBodies(rb.gameObject); }
        else if (c is Collider2D col)
        {
            colliders.Remove(col);
            if (col.slot >= 0) releasedSlots.Add(col.slot);
        }
    }

    /// <summary>A removed object's body or area: its place is freed now, the lists are compacted later.</summary>
    internal void Removed(Component c)
    {
        if (c is Collider2D col && col.slot >= 0) releasedSlots.Add(col.slot);
        compactDue = true;
    }

    bool compactDue;

    internal void Compact()
    {
        if (!compactDue) return;
        compactDue = false;
        bodies.RemoveAll(static b => b.gameObject.isDestroyed);
        colliders.RemoveAll(static c => c.gameObject.isDestroyed);
    }

    static void MarkBodies(GameObject go)
    {
        var has = false;
        foreach (var c in go.components)
            if (c is Rigidbody2D r && !r.gameObject.isDestroyed) has = true;
        foreach (var c in go.components)
            if (c is Collider2D col) col.hasBody = has;
    }

    int Cell(int a, int b) => a < b ? a * cap + b : b * cap + a;

    static bool Live(Collider2D c) => c.enabled && !c.gameObject.isDestroyed && c.gameObject.activeInHierarchy;

    internal void Step(float dt)
    {
        foreach (var rb in bodies)
        {
            if (!rb.enabled || rb.velocity == Vector2.Zero || !rb.gameObject.activeInHierarchy) continue;
            var t = rb.transform;
            t.position += new Vector3(rb.velocity * dt, 0);
        }

        // Sweep along x: only boxes whose x ranges meet are tested. The boxes are copied into one
        // array, so the inner loop reads neighbouring memory rather than chasing objects.
        var n = 0;
        foreach (var c in colliders)
        {
            if (!Live(c)) continue;
            c.ComputeBounds();
            if (n == boxes.Length)
            {
                Array.Resize(ref boxes, n * 2);
                Array.Resize(ref lefts, n * 2);
                Array.Resize(ref order, n * 2);
                Array.Resize(ref unsorted, n * 2);
            }
            unsorted[n] = new Box(c, c.gameObject.key);
            lefts[n] = c.minX;
            order[n] = n;
            n++;
        }
        // Plain numbers sort faster than whole boxes and with no comparison calls, in the very same
        // order as a sort of the boxes by their left edge (the same algorithm, ties included).
        lefts.AsSpan(0, n).Sort(order.AsSpan(0, n));
        for (var k = 0; k < n; k++) boxes[k] = unsorted[order[k]];
        var span = boxes.AsSpan(0, n);

        step++;
        var now = (byte)(1 << (step & 1));
        var before = (byte)(now ^ 3);
        (events, eventsBefore) = (eventsBefore, events);
        (eventCountBefore, eventCount) = (eventCount, 0);
        var capNow = cap;
        begins.Clear();
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var a = ref span[i];
            var neighbourFound = false;
            for (var j = i + 1; j < span.Length; j++)
            {
                ref readonly var b = ref span[j];
                if (b.minX > a.maxX) break;
                if (b.minY > a.maxY || b.maxY < a.minY) continue;
                if (!a.hasBody && !b.hasBody) continue;
                if (a.owner == b.owner) continue;
                if (a.queued && b.queued && a.minY == b.minY && a.maxY == b.maxY)
                {
                    // Only the next one along the line; those beyond it are its business.
                    if (neighbourFound) continue;
                    neighbourFound = true;
                }
                var cell = a.slot < b.slot ? a.slot * cap + b.slot : b.slot * cap + a.slot;
                ref var bits = ref seen[cell];
                var continuing = (bits & before) != 0;
                bits |= now;
                if (!continuing) begins.Add(eventCount);
                if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
                events[eventCount++] = a.id < b.id ? new Touch(a.slot, b.slot, cell, !continuing) : new Touch(b.slot, a.slot, cell, !continuing);
            }
        }
        // Ends first, then begins, then continues, whatever the boxes' order along x: a flag set
        // when one contact begins must not be cleared by another that ends in the same step.
        for (var i = 0; i < eventCountBefore; i++)
        {
            ref readonly var e = ref eventsBefore[i];
            ref var bits = ref seen[capBefore == cap ? e.cell : Cell(e.a, e.b)];
            bits &= (byte)~before;
            if ((bits & now) != 0) continue;
            Dispatch(bySlot[e.a]!, bySlot[e.b]!, 2);
            Dispatch(bySlot[e.b]!, bySlot[e.a]!, 2);
        }
        capBefore = capNow;
        PairsReported += eventCount;
        foreach (var slot in releasedSlots) freeSlots.Push(slot);
        releasedSlots.Clear();
        foreach (var i in begins)
        {
            var e = events[i];
            Dispatch(bySlot[e.a]!, bySlot[e.b]!, 0);
            Dispatch(bySlot[e.b]!, bySlot[e.a]!, 0);
        }
        for (var i = 0; i < eventCount; i++)
        {
            ref readonly var e = ref events[i];
            if (e.begins) continue;
            var a = bySlot[e.a]!;
            var b = bySlot[e.b]!;
            if ((a.stayMask >> b.layer & 1) != 0) Dispatch(a, b, 1);
            if ((b.stayMask >> a.layer & 1) != 0) Dispatch(b, a, 1);
        }
    }

    static readonly Dictionary<Type, bool> hears = new();

    /// <summary>Whether a component class has any contact handler of its own.</summary>
    internal static bool HearsContacts(Type t)
    {
        lock (hears)
        {
            if (hears.TryGetValue(t, out var h)) return h;
            bool Own(string m) => t.GetMethod(m, new[] { typeof(Collider2D) })!.DeclaringType != typeof(Component);
            return hears[t] = Own(nameof(Component.OnTriggerEnter2D)) || Own(nameof(Component.OnTriggerStay2D)) || Own(nameof(Component.OnTriggerExit2D));
        }
    }

    static Component[] Listeners(GameObject go)
    {
        var n = 0;
        foreach (var c in go.components) if (HearsContacts(c.GetType())) n++;
        if (n == 0) return Array.Empty<Component>();
        var list = new Component[n];
        n = 0;
        foreach (var c in go.components) if (HearsContacts(c.GetType())) list[n++] = c;
        return list;
    }

    static void Dispatch(Collider2D self, Collider2D other, int kind)
    {
        var go = self.gameObject;
        if (go.isDestroyed) return;
        var listeners = go.contactListeners ??= Listeners(go);
        foreach (var comp in listeners)
        {
            if (!comp.enabled) continue;
            // A failing handler must not cut the step short for the other pairs.
            try
            {
                switch (kind)
                {
                    case 0: comp.OnTriggerEnter2D(other); break;
                    case 1: comp.OnTriggerStay2D(other); break;
                    default: comp.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Log.Error($"{go.name}: {comp.GetType().Name} contact handler failed: {e}"); }
        }
    }
}
