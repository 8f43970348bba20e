using System.Numerics;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// One loaded scene: its objects and the frame that runs them. A frame runs, in order: pointer
/// and key input, pending starts, fixed steps (fixed-step handlers, bodies moved, contacts),
/// frame updates, timed sequences, removals due, then drawing (which decides what the camera saw).
/// </summary>
public sealed partial class World
{
    public static World? Current { get; internal set; }

    public readonly string name;
    internal readonly List<GameObject> roots = new();
    readonly List<GameObject> all = new();
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> pendingAwake = new();
    // Components of inactive objects wait here until an activation, so frames do not rescan them.
    readonly List<Component> dormantAwake = new();
    readonly List<Component> dormantStart = new();
    readonly List<Component> disabledStart = new();
    readonly List<Component> startBatch = new();
    readonly List<Renderer> renderers = new();
    readonly List<Renderer> freshRenderers = new();
    readonly List<Canvas> canvases = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<(GameObject obj, double at)> delayedDestroys = new();
    public PhysicsWorld Physics { get; } = new();
    public CoroutineRunner Coroutines { get; } = new();
    public readonly Camera camera = new();
    double fixedAccumulator;
    bool inFrame;
    Button? pressedButton;
    InputField? focusedField;

    public World(string name) => this.name = name;

    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<GameObject> AllObjects => all;
    public IReadOnlyList<Canvas> Canvases => canvases;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public int FixedStepsRun { get; private set; }

    // ---- building ----

    /// <summary>Places a built object (and its children) in this world as a root, or under a parent.</summary>
    public GameObject Add(GameObject obj, GameObject? parent = null)
    {
        if (parent != null) parent.AddChild(obj);
        else if (!roots.Contains(obj)) roots.Add(obj);
        Adopt(obj);
        return obj;
    }

    internal void Adopt(GameObject obj)
    {
        if (obj.world == this) return;
        Enlist(obj);
        // Awake once the whole tree is in: a component may look up its own children by name or tag.
        AwakePending();
    }

    void Enlist(GameObject obj)
    {
        if (obj.world == this) return;
        obj.world = this;
        all.Add(obj);
        if (obj.tag.Length > 0) Index(obj.tag).Add(obj);
        foreach (var c in obj.components) Register(c);
        foreach (var child in obj.transform.children) Enlist(child.gameObject);
        if (obj.transform.parentTransform == null && !roots.Contains(obj)) roots.Add(obj);
    }

    List<GameObject> Index(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>();
        return list;
    }

    internal void OnTagChanged(GameObject obj, string old)
    {
        if (old.Length > 0 && byTag.TryGetValue(old, out var l)) l.Remove(obj);
        if (obj.tag.Length > 0) Index(obj.tag).Add(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        AwakePending();
    }

    static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool start, bool awake)> overrides = new();

    /// <summary>Which moments a component class handles itself; passive ones (labels, images) skip the queues.</summary>
    static (bool update, bool fixedUpdate, bool start, bool awake) Overrides(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o)) return o;
            bool Has(string m) => t.GetMethod(m, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            return overrides[t] = (Has(nameof(Component.Update)), Has(nameof(Component.FixedUpdate)), Has(nameof(Component.Start)),
                Has(nameof(Component.Awake)) || Has(nameof(Component.OnDestroy)));
        }
    }

    void Register(Component c)
    {
        var (u, f, st, aw) = Overrides(c.GetType());
        if (u) updaters.Add(c);
        if (f) fixedUpdaters.Add(c);
        switch (c)
        {
            case Rigidbody2D or Collider2D: Physics.Add(c); break;
            case Renderer r:
                renderers.Add(r);
                // Counts as drawn once where it appears, so a spawn between frames is not taken for
                // unseen; looked at again once its object has started (which may size it).
                r.isVisible = r.enabled && r.gameObject.activeInHierarchy && camera.Sees(r.WorldBounds());
                freshRenderers.Add(r);
                break;
            case Canvas cv: canvases.Add(cv); break;
        }
        if (aw) pendingAwake.Add(c);
        else c.awoken = true;
        if (st || u || f) pendingStart.Add(c);
        else c.started = true;
    }

    void AwakePending()
    {
        if (pendingAwake.Count == 0) return;
        // Awake can create objects; work from a copy and keep the rest for later activation.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var c in batch)
        {
            if (c.awoken || c.gameObject.isDestroyed) continue;
            if (!c.gameObject.activeInHierarchy) { dormantAwake.Add(c); continue; }
            c.awoken = true;
            var prev = Current;
            Current = this;
            try { Safe(c, static x => x.Awake()); }
            finally { Restore(prev); }
        }
    }

    internal void OnActivationChanged(GameObject obj)
    {
        if (!obj.activeInHierarchy) return;
        Wake(dormantAwake, pendingAwake);
        Wake(dormantStart, pendingStart);
        AwakePending();
    }

    static void Wake(List<Component> dormant, List<Component> pending)
    {
        for (var i = dormant.Count - 1; i >= 0; i--)
        {
            var c = dormant[i];
            if (!c.gameObject.activeInHierarchy) continue;
            pending.Add(c);
            dormant.RemoveAt(i);
        }
    }

    // ---- spawning and removal ----

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        // Hang it under the parent and place it before it joins the world, so Awake sees it in place.
        if (parent != null)
        {
            copy.transform.parentTransform = parent;
            parent.children.Add(copy.transform);
        }
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        (parent?.gameObject.world ?? this).Adopt(copy);
        return copy;
    }

    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent != null) parent.gameObject.AddChild(copy);
        Adopt(copy);
        return copy;
    }

    public void Destroy(GameObject? obj, float delay = 0)
    {
        if (obj == null || obj.destroyed) return;
        if (delay > 0) { delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
        if (!inFrame) FlushDestroys();
    }

    void FlushDestroys()
    {
        if (destroyQueue.Count == 0) return;
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        Compact();
    }

    // Removed objects leave the lists in one pass after a batch of removals, keeping the order
    // of the rest: removing each on its own would shift the long lists once per object.
    bool compactDue;

    static bool Gone(Component c) => c.gameObject.destroyed;

    void Compact()
    {
        if (!compactDue) return;
        compactDue = false;
        updaters.RemoveAll(Gone);
        fixedUpdaters.RemoveAll(Gone);
        pendingStart.RemoveAll(Gone);
        pendingAwake.RemoveAll(Gone);
        dormantStart.RemoveAll(Gone);
        dormantAwake.RemoveAll(Gone);
        disabledStart.RemoveAll(Gone);
        renderers.RemoveAll(Gone);
        freshRenderers.RemoveAll(Gone);
        canvases.RemoveAll(Gone);
        all.RemoveAll(static o => o.destroyed);
        roots.RemoveAll(static o => o.destroyed);
        foreach (var list in byTag.Values) list.RemoveAll(static o => o.destroyed);
        Physics.Compact();
    }

    void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        foreach (var child in obj.transform.children.ToArray()) DestroyNow(child.gameObject);
        obj.MarkDestroyed();
        foreach (var c in obj.components)
        {
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Error($"{obj.name}: {c.GetType().Name}.OnDestroy failed: {e}"); }
            }
            if (c is Rigidbody2D or Collider2D) Physics.Removed(c);
        }
        compactDue = true;
        Coroutines.StopAllOn(obj);
        obj.transform.parentTransform?.children.Remove(obj.transform);
        if (pressedButton?.gameObject == obj) pressedButton = null;
    }

    void Unregister(Component c)
    {
        updaters.Remove(c);
        fixedUpdaters.Remove(c);
        pendingStart.Remove(c);
        pendingAwake.Remove(c);
        dormantStart.Remove(c);
        dormantAwake.Remove(c);
        disabledStart.Remove(c);
        switch (c)
        {
            case Rigidbody2D or Collider2D: Physics.Remove(c); break;
            case Renderer r: renderers.Remove(r); freshRenderers.Remove(r); break;
            case Canvas cv: canvases.Remove(cv); break;
        }
    }

    /// <summary>Removes everything except objects kept across loads, which are handed back.</summary>
    internal List<GameObject> Unload()
    {
        var kept = roots.Where(r => r.persistent).ToList();
        foreach (var r in roots.ToArray())
            if (!r.persistent) DestroyNow(r);
        Compact();
        foreach (var k in kept) Detach(k);
        return kept;
    }

    void Detach(GameObject obj)
    {
        foreach (var c in obj.components) Unregister(c);
        all.Remove(obj);
        roots.Remove(obj);
        if (obj.tag.Length > 0 && byTag.TryGetValue(obj.tag, out var l)) l.Remove(obj);
        obj.world = null;
        foreach (var child in obj.transform.children) Detach(child.gameObject);
    }

    /// <summary>Takes in a kept object from the previous scene without waking it again.</summary>
    internal void Receive(GameObject obj)
    {
        obj.world = this;
        all.Add(obj);
        if (obj.tag.Length > 0) Index(obj.tag).Add(obj);
        foreach (var c in obj.components)
        {
            var (u, f, _, _) = Overrides(c.GetType());
            if (u) updaters.Add(c);
            if (f) fixedUpdaters.Add(c);
            if (c is Renderer r) renderers.Add(r);
            if (c is Canvas cv) canvases.Add(cv);
            if (c is Rigidbody2D or Collider2D) Physics.Add(c);
            // Carried before its first frame (or while inactive): it still wakes and starts here.
            if (!c.awoken) pendingAwake.Add(c);
            if (!c.started) pendingStart.Add(c);
        }
        foreach (var child in obj.transform.children) Receive(child.gameObject);
        if (obj.transform.parentTransform == null) roots.Add(obj);
    }

    // ---- the frame ----

    static bool Runs(Component c) => c.enabled && !c.gameObject.destroyed && c.gameObject.activeInHierarchy;

    public void Frame(float unscaledDelta)
    {
        Current = this;
        inFrame = true;
        try
        {
            Time.unscaledDeltaTime = unscaledDelta;
            Time.deltaTime = unscaledDelta * Time.timeScale;
            Time.unscaledTime += unscaledDelta;
            Time.frameCount++;

            Input.BeginFrame();
            foreach (var (action, pos, pixels) in Input.queued.ToArray()) Pointer(action, pos, pixels);
            Input.queued.Clear();
            HandleKeys();

            RunStarts();

            // Fixed steps follow scaled time, so none run while the time scale is 0.
            fixedAccumulator += Time.deltaTime;
            var step = Time.fixedDeltaTime;
            var frameDelta = Time.deltaTime;
            var steps = 0;
            while (fixedAccumulator >= step - 1e-7 && steps < 10)
            {
                fixedAccumulator -= step;
                steps++;
                Time.inFixedStep = true;
                Time.deltaTime = step;
                // Removals wait for the frame's end, so the lists only grow meanwhile; what joins
                // now has not started and waits for the next frame.
                for (int i = 0, n = fixedUpdaters.Count; i < n; i++)
                {
                    var c = fixedUpdaters[i];
                    if (!Runs(c) || !c.started) continue;
                    try { c.FixedUpdate(); }
                    catch (Exception e) { Failed(c, e); }
                }
                Physics.Step(step);
                Time.inFixedStep = false;
                Time.deltaTime = frameDelta;
                FixedStepsRun++;
            }
            if (steps == 10) fixedAccumulator = 0;
            Time.time += frameDelta;

            RunStarts();
            if (freshRenderers.Count > 0)
            {
                foreach (var r in freshRenderers)
                    if (!r.gameObject.destroyed) r.isVisible = r.enabled && r.gameObject.activeInHierarchy && camera.Sees(r.WorldBounds());
                freshRenderers.Clear();
            }
            for (int i = 0, n = updaters.Count; i < n; i++)
            {
                var c = updaters[i];
                if (!Runs(c) || !c.started) continue;
                try { c.Update(); }
                catch (Exception e) { Failed(c, e); }
            }

            Coroutines.Tick();

            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at <= Time.time + 1e-9)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
                }
            }
            FlushDestroys();
            UpdateVisibility();
        }
        finally
        {
            inFrame = false;
        }
    }

    static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Failed(c, e); }
    }

    static void Failed(Component c, Exception e) => Log.Error($"{c.gameObject.name}: {c.GetType().Name} failed: {e}");

    void RunStarts()
    {
        AwakePending();
        // Disabled components start once enabled; looking at them costs a check, not a copy.
        for (var i = disabledStart.Count - 1; i >= 0; i--)
        {
            var d = disabledStart[i];
            if (!d.enabled && !d.gameObject.destroyed) continue;
            disabledStart.RemoveAt(i);
            pendingStart.Add(d);
        }
        if (pendingStart.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch)
        {
            if (c.started || c.gameObject.destroyed) continue;
            // An inactive object starts its components when it is first activated.
            if (!c.awoken || !c.gameObject.activeInHierarchy) { dormantStart.Add(c); continue; }
            if (!c.enabled) { disabledStart.Add(c); continue; }
            c.started = true;
            Safe(c, static x => x.Start());
        }
        startBatch.Clear();
    }

    void UpdateVisibility()
    {
        foreach (var r in renderers)
            r.isVisible = r.enabled && r.gameObject.activeInHierarchy && camera.Sees(r.WorldBounds());
    }

    // ---- pointer ----

    /// <summary>
    /// Sends one pointer event through the screen elements, topmost first, as the frame does for
    /// queued input. Returns the button that took the event (null when none did).
    /// </summary>
    public Button? Pointer(PointerAction action, Vector2 pos, Vector2? pixels = null)
    {
        var prev = Current;
        Current = this;
        try
        {
            Input.Apply(action, pos, pixels ?? pos);
            var hit = HitTest(pos);
            var button = hit?.button;
            switch (action)
            {
                case PointerAction.Down:
                    if (focusedField != null && focusedField != hit?.field) { focusedField.Submit(); focusedField = null; }
                    if (hit?.field is { } field) { field.focused = true; focusedField = field; }
                    if (button == null || !button.Accepts) return null;
                    pressedButton = button;
                    button.pressed = true;
                    Run(button.onPress, button);
                    return button;
                case PointerAction.Up:
                {
                    var was = pressedButton;
                    pressedButton = null;
                    if (was == null) return null;
                    was.pressed = false;
                    Run(was.onRelease, was);
                    if (button != was || !was.Accepts) return null;
                    Run(was.onClick, was);
                    return was;
                }
                default:
                    return button != null && button.Accepts ? button : null;
            }
        }
        finally
        {
            Restore(prev);
        }
    }

    /// <summary>Runs a button's handlers; one that fails is logged and the rest still run.</summary>
    static void Run(List<Action> handlers, Button b)
    {
        foreach (var a in handlers.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"{b.gameObject.name}: button handler failed: {e}"); }
        }
    }

    /// <summary>Puts back the world that was current, unless a handler loaded another scene meanwhile.</summary>
    void Restore(World? prev)
    {
        if (Current == this) Current = prev ?? this;
    }

    public InputField? FocusedField => focusedField;

    void HandleKeys()
    {
        if (Input.scrollDelta != 0)
        {
            var view = ScrollAt(Input.pointerPosition);
            view?.Scroll(-Input.scrollDelta * view.wheelStep);
        }
        if (focusedField == null) return;
        if (Input.GetKeyDown("Backspace")) focusedField.Backspace();
        if (Input.GetKeyDown("Enter")) { focusedField.Submit(); focusedField = null; }
    }

    ScrollView? ScrollAt(Vector2 pos)
    {
        ScrollView? found = null;
        foreach (var canvas in OrderedScreenCanvases())
            Walk(canvas.gameObject, go =>
            {
                if (go.GetComponent<ScrollView>() is { } sv && Contains(go, pos)) found = sv;
            });
        return found;
    }

    /// <summary>Screen canvases in drawing order (lowest first).</summary>
    public List<Canvas> OrderedScreenCanvases()
    {
        var list = new List<Canvas>();
        OrderedCanvases(CanvasMode.Screen, list);
        return list;
    }

    /// <summary>Active canvases of a mode in drawing order, into a list the caller keeps; equal orders keep their creation order.</summary>
    public void OrderedCanvases(CanvasMode mode, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
            if (c.mode == mode && c.enabled && c.gameObject.activeInHierarchy) into.Add(c);
        // Insertion sort: stable, allocates nothing, and the lists are short and mostly in order.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static bool Contains(GameObject go, Vector2 pos)
    {
        if (go.rectTransform is not { } rt) return false;
        var (min, max) = rt.WorldRect();
        return pos.X >= min.X && pos.X <= max.X && pos.Y >= min.Y && pos.Y <= max.Y;
    }

    static void Walk(GameObject go, Action<GameObject> visit)
    {
        if (!go.activeInHierarchy) return;
        visit(go);
        foreach (var c in go.transform.children) Walk(c.gameObject, visit);
    }

    (Button? button, InputField? field)? HitTest(Vector2 pos)
    {
        GameObject? top = null;
        foreach (var canvas in OrderedScreenCanvases())
            Walk(canvas.gameObject, go =>
            {
                if (go.GetComponent<Canvas>() != null) return;
                var catches = go.GetComponent<Button>() != null || go.GetComponent<InputField>() != null
                    || (go.GetComponent<Image>() is { } img && img.enabled && img.raycastTarget);
                if (catches && Contains(go, pos) && InsideClips(go, pos)) top = go;
            });
        if (top == null) return null;
        // The event goes to the nearest handler at or above the element hit.
        for (var t = top.transform; t != null; t = t.parentTransform)
        {
            var b = t.gameObject.GetComponent<Button>();
            var f = t.gameObject.GetComponent<InputField>();
            if (b != null || f != null) return (b, f);
        }
        return (null, null);
    }

    static bool InsideClips(GameObject go, Vector2 pos)
    {
        for (var t = go.transform.parentTransform; t != null; t = t.parentTransform)
            if (t.gameObject.GetComponent<ScrollView>() != null && !Contains(t.gameObject, pos)) return false;
        return true;
    }
}
