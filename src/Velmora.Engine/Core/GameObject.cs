using System.Numerics;

namespace Velmora.Engine;

/// <summary>A scene object: a named, tagged node of the scene tree that carries components.</summary>
public sealed class GameObject
{
    public string name;
    string tagValue = "";

    /// <summary>Exact, case-sensitive tag; empty when untagged.</summary>
    public string tag
    {
        get => tagValue;
        set
        {
            if (tagValue == value) return;
            var old = tagValue;
            tagValue = value;
            world?.OnTagChanged(this, old);
        }
    }
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    /// <summary>The components with contact handlers, found once: contacts are the hottest path.</summary>
    internal Component[]? contactListeners;
    internal World? world;
    bool activeSelf = true;
    internal bool destroyed;
    /// <summary>Kept when the active scene is replaced.</summary>
    internal bool persistent;

    public GameObject(string name = "Object", bool screenElement = false)
    {
        this.name = name;
        transform = screenElement ? new RectTransform(this) : new Transform(this);
    }

    public RectTransform? rectTransform => transform as RectTransform;
    public World? World => world;
    public bool isTemplate => world == null;
    public bool isDestroyed => destroyed;

    public bool ActiveSelf => activeSelf;

    // Whether an object is active in the hierarchy is asked of every object many times a frame
    // and changes rarely: the answer is kept until any activation, parent or removal changes.
    static int hierarchyVersion;
    static int keys;
    /// <summary>A number of this object's own, for comparing owners without holding references.</summary>
    internal readonly int key = Interlocked.Increment(ref keys);
    int activeVersion = -1;
    bool activeCached;

    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    public bool activeInHierarchy
    {
        get
        {
            var v = Volatile.Read(ref hierarchyVersion);
            if (activeVersion == v) return activeCached;
            var active = !destroyed;
            for (var t = transform; t != null && active; t = t.parentTransform)
                if (!t.gameObject.activeSelf) active = false;
            activeCached = active;
            activeVersion = v;
            return active;
        }
    }

    internal void MarkDestroyed()
    {
        destroyed = true;
        HierarchyChanged();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        HierarchyChanged();
        world?.OnActivationChanged(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        ComponentsChanged();
        world?.OnComponentAdded(c);
    }

    internal void ComponentsChanged()
    {
        contactListeners = null;
        lookups = null;
    }

    // Answers of GetComponent by requested class, filled as asked: contact handlers ask this of
    // every touching object each step. Emptied whenever a component joins.
    object?[]? lookups;
    static readonly object None = new();
    static int lookupClasses;

    static class LookupSlot<T>
    {
        public static readonly int index = Interlocked.Increment(ref lookupClasses) - 1;
    }

    public T? GetComponent<T>() where T : class
    {
        var slot = LookupSlot<T>.index;
        var known = lookups;
        if (known != null && slot < known.Length && known[slot] is { } hit)
            return ReferenceEquals(hit, None) ? null : System.Runtime.CompilerServices.Unsafe.As<T>(hit);
        var found = Search<T>();
        if (known == null || slot >= known.Length)
        {
            var grown = new object?[Math.Max(slot + 1, Math.Max(8, lookupClasses))];
            known?.CopyTo(grown, 0);
            lookups = known = grown;
        }
        known[slot] = (object?)found ?? None;
        return found;
    }

    T? Search<T>() where T : class
    {
        // Exact classes first, then the first that derives from or implements the class.
        var want = typeof(T);
        var list = components;
        for (var i = 0; i < list.Count; i++)
            if (list[i].GetType() == want) return System.Runtime.CompilerServices.Unsafe.As<T>(list[i]);
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(into);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Adds a child object, keeping its local placement.</summary>
    public GameObject AddChild(GameObject child)
    {
        child.transform.parentTransform?.children.Remove(child.transform);
        if (child.world != null && child.transform.parentTransform == null) child.world.roots.Remove(child);
        child.transform.parentTransform = transform;
        transform.children.Add(child.transform);
        child.OnParentChanged();
        return child;
    }

    internal void OnParentChanged()
    {
        var parentWorld = transform.parentTransform?.gameObject.world;
        if (transform.parentTransform == null)
        {
            if (world != null && !world.roots.Contains(this)) world.roots.Add(this);
            return;
        }
        if (world != null && world.roots.Contains(this)) world.roots.Remove(this);
        if (parentWorld != null && world != parentWorld) parentWorld.Adopt(this);
    }

    public override string ToString() => $"{name} [{tag}]";

    // Static lookups on the current world, active objects only.
    public static GameObject? Find(string name) => World.Current?.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? Array.Empty<GameObject>();

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Current!.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform? parent = null)
        => World.Current!.Instantiate(template, parent);

    /// <summary>Removes the object at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0) => World.Current?.Destroy(obj, delay);

    public static void DontDestroyOnLoad(GameObject obj) => obj.persistent = true;
}
