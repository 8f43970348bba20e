namespace Velmora.Engine;

/// <summary>A load that finishes later; poll <see cref="isDone"/> once per frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    internal string scene = "";
}

/// <summary>
/// Scenes registered by name and built by code. Loading replaces the current world; objects
/// marked to survive loads are carried into the new one.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    static readonly List<string> order = new();
    static string? pendingSync;
    static AsyncOperation? pendingAsync;
    internal static bool insideFrame;

    /// <summary>Called after each load with the scene's name.</summary>
    public static event Action<string>? sceneLoaded;

    public static IReadOnlyList<string> SceneNames => order;
    public static string ActiveSceneName => World.Current?.name ?? "";

    public static void Register(string name, Action<World> build)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = build;
    }

    public static bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Forgets a scene, as a build without it would be.</summary>
    public static void Unregister(string name)
    {
        if (builders.Remove(name)) order.Remove(name);
    }

    /// <summary>Loads at once outside a frame; inside one, as soon as the frame ends.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        if (insideFrame) pendingSync = name;
        else LoadNow(name);
    }

    /// <summary>Loads after the next frame; the operation completes then.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        var op = new AsyncOperation { scene = name };
        pendingAsync = op;
        return op;
    }

    /// <summary>Runs loads requested during the frame that just ended.</summary>
    internal static void AfterFrame(bool asyncReady)
    {
        if (pendingSync != null)
        {
            var n = pendingSync;
            pendingSync = null;
            LoadNow(n);
        }
        if (asyncReady && pendingAsync != null)
        {
            var op = pendingAsync;
            pendingAsync = null;
            LoadNow(op.scene);
            op.isDone = true;
        }
    }

    internal static bool HasPendingAsync => pendingAsync != null;

    /// <summary>The game time the current scene was loaded at.</summary>
    public static double LoadedAt { get; private set; }

    static void LoadNow(string name)
    {
        // A load supersedes a background load the scene it replaces had asked for: that scene is gone.
        pendingAsync = null;
        LoadedAt = Time.time;
        var old = World.Current;
        var kept = old?.Unload() ?? new List<GameObject>();
        var world = new World(name);
        World.Current = world;
        foreach (var k in kept) world.Receive(k);
        old?.MoveDelayedDestroys(world);
        old?.Coroutines.MoveTo(world.Coroutines);
        builders[name](world);
        sceneLoaded?.Invoke(name);
    }

    /// <summary>Forgets scenes and handlers; for hosts and tests that start afresh.</summary>
    public static void Reset()
    {
        builders.Clear();
        order.Clear();
        pendingSync = null;
        pendingAsync = null;
        sceneLoaded = null;
        World.Current = null;
        LoadedAt = 0;
    }
}
