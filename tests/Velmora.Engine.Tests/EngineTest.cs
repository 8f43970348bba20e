using System.Numerics;

// The engine keeps its clock, input, scenes and settings in statics.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmora.Engine.Tests;

/// <summary>Fresh engine state per test: statics reset, one empty scene loaded, log lines captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected HeadlessHost host = new();
    protected readonly List<string> logs = new();
    readonly Action<string> previousSink;

    protected static World world => World.Current!;

    protected EngineTest()
    {
        ResetEngine();
        previousSink = Log.Sink;
        Log.Sink = logs.Add;
        SceneManager.Register("Test", _ => { });
        SceneManager.LoadScene("Test");
    }

    public static void ResetEngine()
    {
        SceneManager.Reset();
        Host.ResetRuntime();
        Localization.Reset();
        PlayerPrefs.Store = new SettingsStore();
        Time.fixedDeltaTime = 0.02f;
        Rng.Seed(1);
        Journal.Clear();
    }

    public virtual void Dispose()
    {
        Log.Sink = previousSink;
        ResetEngine();
        GC.SuppressFinalize(this);
    }

    /// <summary>One frame per fixed step, so frame numbers and step numbers agree.</summary>
    protected void UseStepFrames() => host = new HeadlessHost(0.02f);

    protected static GameObject Spawn(string name, Vector3 position = default, string tag = "")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.localPosition = position;
        return go;
    }
}

/// <summary>What the probes saw, in order, for the test that is running.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Clear() => Lines.Clear();
    public static void Add(string line) => Lines.Add(line);
    public static List<string> Matching(string part) => Lines.Where(l => l.Contains(part, StringComparison.Ordinal)).ToList();
}

/// <summary>Writes each moment it gets to the journal as "object.Moment" (frame numbers where they help).</summary>
public class Probe : Component
{
    public bool logFrames;
    public bool logSteps = true;
    public int updates, fixedUpdates, starts, awakes, destroys;

    string F => logFrames ? "@" + Time.frameCount : "";

    public override void Awake() { awakes++; Journal.Add($"{name}.Awake{F}"); }
    public override void Start() { starts++; Journal.Add($"{name}.Start{F}"); }
    public override void Update() { updates++; Journal.Add($"{name}.Update{F}"); }
    public override void FixedUpdate() { fixedUpdates++; if (logSteps) Journal.Add($"{name}.Fixed{F}"); }
    public override void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{name}.Enter({other.name}){F}");
    public override void OnTriggerStay2D(Collider2D other) => Journal.Add($"{name}.Stay({other.name}){F}");
    public override void OnTriggerExit2D(Collider2D other) => Journal.Add($"{name}.Exit({other.name}){F}");
    public override void OnDestroy() { destroys++; Journal.Add($"{name}.OnDestroy{F}"); }
}
