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
    internal int id;
    internal bool hasBody;
    internal float minX, maxX, minY, maxY;
    internal override bool WantsUpdate => false;

    public Rigidbody2D? attachedRigidbody => gameObject.GetComponent<Rigidbody2D>();

    internal void ComputeBounds()
    {
        var p = transform.position;
        var s = transform.lossyScale;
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
    readonly List<Collider2D> sorted = new();
    struct Pair
    {
        public Collider2D a, b;
        public int stamp;
    }

    // One entry per touching pair, stamped with the step that last saw it overlap.
    readonly Dictionary<long, Pair> pairs = new();
    readonly List<(Collider2D a, Collider2D b, int kind)> events = new();
    readonly List<long> ended = new();
    int nextId = 1;
    int stamp;

    public int ColliderCount => colliders.Count;

    internal void Add(Component c)
    {
        if (c is Rigidbody2D rb) { bodies.Add(rb); MarkBodies(rb.gameObject); }
        else if (c is Collider2D col)
        {
            col.id = nextId++;
            col.hasBody = col.gameObject.GetComponent<Rigidbody2D>() != null;
            colliders.Add(col);
        }
    }

    internal void Remove(Component c)
    {
        if (c is Rigidbody2D rb) { bodies.Remove(rb); MarkBodies(rb.gameObject); }
        else if (c is Collider2D col) colliders.Remove(col);
    }

    static void MarkBodies(GameObject go)
    {
        var has = false;
        foreach (var c in go.components)
            if (c is Rigidbody2D r && !r.gameObject.isDestroyed) has = true;
        foreach (var c in go.components)
            if (c is Collider2D col) col.hasBody = has;
    }

    static long Key(Collider2D a, Collider2D b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    static bool Live(Collider2D c) => c.enabled && !c.gameObject.isDestroyed && c.gameObject.activeInHierarchy;

    internal void Step(float dt)
    {
        foreach (var rb in bodies)
        {
            if (!rb.enabled || rb.velocity == Vector2.Zero || !rb.gameObject.activeInHierarchy) continue;
            var t = rb.transform;
            t.position += new Vector3(rb.velocity * dt, 0);
        }

        // Sweep along x: only boxes whose x ranges meet are tested.
        sorted.Clear();
        foreach (var c in colliders)
        {
            if (!Live(c)) continue;
            c.ComputeBounds();
            sorted.Add(c);
        }
        sorted.Sort(static (a, b) => a.minX.CompareTo(b.minX));

        stamp++;
        events.Clear();
        for (var i = 0; i < sorted.Count; i++)
        {
            var a = sorted[i];
            for (var j = i + 1; j < sorted.Count; j++)
            {
                var b = sorted[j];
                if (b.minX > a.maxX) break;
                if (b.minY > a.maxY || b.maxY < a.minY) continue;
                if (!a.hasBody && !b.hasBody) continue;
                if (a.gameObject == b.gameObject) continue;
                var first = a.id < b.id ? a : b;
                var second = first == a ? b : a;
                ref var pair = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(pairs, Key(a, b), out var existed);
                pair.a = first;
                pair.b = second;
                pair.stamp = stamp;
                events.Add((first, second, existed ? 1 : 0));
            }
        }
        ended.Clear();
        foreach (var (key, pair) in pairs)
            if (pair.stamp != stamp) ended.Add(key);

        // Ends first, then begins, then continues, whatever the boxes' order along x: a flag set
        // when one contact begins must not be cleared by another that ends in the same step.
        foreach (var key in ended)
        {
            if (!pairs.Remove(key, out var p)) continue;
            Dispatch(p.a, p.b, 2);
            Dispatch(p.b, p.a, 2);
        }
        for (var kind = 0; kind <= 1; kind++)
            foreach (var (a, b, k) in events)
            {
                if (k != kind) continue;
                Dispatch(a, b, k);
                Dispatch(b, a, k);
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
