/*
 * Checks how scenes replace one another and what survives the change. The constructor registers
 * three scenes that each add one Probe marker, so the Journal and world.Find tell which scene is
 * in place, and the loaded list collects the names announced by sceneLoaded. Loader asks for a
 * load from inside an Update, and Music marks its object as kept and counts frames in a coroutine.
 * A synchronous load is complete on return between frames, but waits for the frame's end when
 * asked for inside one.
 */
using System.Collections;
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    readonly List<string> loaded = new();

    /// <summary>Loads a scene from its Update, once, synchronously or not.</summary>
    sealed class Loader : Component
    {
        public string scene = "";
        public bool async;
        /// <summary>
        /// Stays readable through the test's reference to the loader after the load has replaced
        /// the scene.
        /// </summary>
        public AsyncOperation? op;
        public override void Update()
        {
            if (scene.Length == 0) return;
            if (async) op = SceneManager.LoadSceneAsync(scene);
            else SceneManager.LoadScene(scene);
            // Cleared so that the next Update does not ask again; with a background load the
            // loader is still running in the following frame.
            scene = "";
        }
    }

    /// <summary>Music that counts frames in a timed sequence and survives loads.</summary>
    sealed class Music : Probe
    {
        public int beats;
        public override void Awake()
        {
            base.Awake();
            GameObject.DontDestroyOnLoad(gameObject);
        }
        public override void Start()
        {
            base.Start();
            StartCoroutine(Beat());
        }
        /// <summary>
        /// The first beat falls in the frame of Start, because the coroutine runs up to its first
        /// yield there. After that it adds one per frame, so beats keeps pace with updates.
        /// </summary>
        IEnumerator Beat()
        {
            while (true)
            {
                beats++;
                yield return null;
            }
        }
    }

    public SceneTests()
    {
        // SceneManager is static and outlives a test instance, so it is reset before the names are
        // registered again. The first test expects exactly these three.
        SceneManager.Reset();
        foreach (var name in new[] { "Start", "Stage", "Result" })
            SceneManager.Register(name, w =>
            {
                var marker = new GameObject(name + "Marker");
                marker.AddComponent<Probe>().logSteps = false;
                w.Add(marker);
            });
        SceneManager.sceneLoaded += loaded.Add;
    }

    /// <summary>
    /// Between frames the old marker is destroyed and the new one woken before LoadScene returns.
    /// ResultMarker shows just its Awake, as no frame follows the second load.
    /// </summary>
    [Fact]
    public void Scenes_load_by_name_and_replace_the_current_one()
    {
        SceneManager.LoadScene("Start");
        var marker = world.Find("StartMarker")!;
        host.Step(1);
        SceneManager.LoadScene("Result");

        Assert.Equal(new[] { "Start", "Stage", "Result" }, SceneManager.SceneNames);
        Assert.Equal("Result", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "Start", "Result" }, loaded);
        Assert.True(marker.isDestroyed);
        Assert.Null(world.Find("StartMarker"));
        Assert.NotNull(world.Find("ResultMarker"));
        Assert.Equal(new[] { "StartMarker.Awake", "StartMarker.Start", "StartMarker.Update", "StartMarker.OnDestroy", "ResultMarker.Awake" }, Journal.Lines);
        // Both forms refuse an unknown name in the call itself and leave the current scene in
        // place.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Equal("Result", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Skip(2) leaves out StartMarker.Awake and StartMarker.Start. Loader is not a Probe, so it
    /// writes no lines of its own.
    /// </summary>
    [Fact]
    public void A_load_asked_for_during_a_frame_happens_when_the_frame_ends()
    {
        SceneManager.LoadScene("Start");
        var go = new GameObject("Loader");
        go.AddComponent<Loader>().scene = "Stage";
        world.Add(go);

        host.Step(1);

        Assert.Equal("Stage", SceneManager.ActiveSceneName);
        // The old scene finished its frame before it went.
        Assert.Equal(new[] { "StartMarker.Update", "StartMarker.OnDestroy", "StageMarker.Awake" }, Journal.Lines.Skip(2));
    }

    [Fact]
    public void Async_load_completes_after_a_frame_and_says_so()
    {
        SceneManager.LoadScene("Start");
        var op = SceneManager.LoadSceneAsync("Stage");
        Assert.False(op.isDone);
        Assert.Equal("Start", SceneManager.ActiveSceneName);

        host.Step(1);
        Assert.True(op.isDone);
        Assert.Equal("Stage", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "Start", "Stage" }, loaded);

        // Asked for inside a frame: done after the following one.
        var go = new GameObject("Loader");
        var loader = go.AddComponent<Loader>();
        loader.scene = "Result";
        loader.async = true;
        world.Add(go);
        host.Step(1);
        Assert.False(loader.op!.isDone);
        Assert.Equal("Stage", SceneManager.ActiveSceneName);
        host.Step(1);
        Assert.True(loader.op.isDone);
        Assert.Equal("Result", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The background load is due in the next frame when the direct load comes. Three more frames
    /// give it time to appear if it were still waiting. Its operation stays not done, so code must
    /// not count on isDone turning true for a load that was replaced.
    /// </summary>
    [Fact]
    public void A_load_made_while_a_background_load_waits_supersedes_it()
    {
        SceneManager.LoadScene("Start");
        var go = new GameObject("Loader");
        var loader = go.AddComponent<Loader>();
        loader.scene = "Result";
        loader.async = true;
        world.Add(go);
        host.Step(1);
        // The player (or the driver) goes elsewhere before the background load is due.
        SceneManager.LoadScene("Stage");
        host.Step(3);
        Assert.Equal("Stage", SceneManager.ActiveSceneName);
        Assert.False(loader.op!.isDone);
    }

    /// <summary>
    /// Frames add up across both loads: 3 + 2 + 2 = 7 updates and 7 beats, so neither the updates
    /// nor the coroutine lost or doubled a frame. Awake and Start stay at 1 because the object is
    /// carried over, not made again.
    /// </summary>
    [Fact]
    public void A_kept_object_survives_loads_and_carries_on()
    {
        SceneManager.LoadScene("Start");
        var bgm = new GameObject("StartBGM") { tag = "Music" };
        var music = bgm.AddComponent<Music>();
        music.logSteps = false;
        world.Add(bgm);
        host.Step(3);
        Assert.Equal(3, music.beats);

        SceneManager.LoadScene("Stage");
        host.Step(2);
        SceneManager.LoadScene("Result");
        host.Step(2);

        Assert.Same(bgm, world.Find("StartBGM"));
        Assert.Same(bgm, world.FindWithTag("Music"));
        // Scenes are swapped inside one world, so the kept object still belongs to it.
        Assert.Same(world, bgm.World);
        Assert.Equal((1, 1, 0), (music.awakes, music.starts, music.destroys));
        Assert.Equal(7, music.updates);
        Assert.Equal(7, music.beats);

        // Keeping an object guards it against loads, not against Destroy, and loading Start again
        // does not bring it back.
        GameObject.Destroy(bgm);
        Assert.Null(world.Find("StartBGM"));
        Assert.Equal(1, music.destroys);
        SceneManager.LoadScene("Start");
        Assert.Null(world.Find("StartBGM"));
    }

    /// <summary>
    /// Awake has run and marked the object as kept, but no frame has passed, so Start is still owed
    /// when the scene changes. That pending Start has to travel with the object.
    /// </summary>
    [Fact]
    public void A_kept_object_carried_before_its_first_frame_still_starts()
    {
        SceneManager.LoadScene("Start");
        var bgm = new GameObject("StartBGM");
        var music = bgm.AddComponent<Music>();
        world.Add(bgm);

        SceneManager.LoadScene("Stage");
        host.Step(2);

        Assert.Equal((1, 1, 2), (music.awakes, music.starts, music.updates));
        Assert.Equal(2, music.beats);
    }

    /// <summary>
    /// The click handler loads Stage while the Up event is still being handled, which replaces the
    /// scene holding the pressed button. Pointer handling has to get through the loss of its own
    /// target. The step at the end shows that Stage stays current and its marker updates normally.
    /// </summary>
    [Fact]
    public void A_button_that_loads_a_scene_leaves_the_new_scene_current()
    {
        SceneManager.LoadScene("Start");
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        // Centred on the canvas.
        var button = canvas.AddChild(new GameObject("Go", screenElement: true));
        button.AddComponent<Button>().onClick.Add(() => SceneManager.LoadScene("Stage"));

        // Outside a frame, as the automation driver presses.
        world.Pointer(PointerAction.Down, new Vector2(640, 360));
        world.Pointer(PointerAction.Up, new Vector2(640, 360));

        Assert.Equal("Stage", SceneManager.ActiveSceneName);
        Assert.NotNull(world.Find("StageMarker"));
        host.Step(1);
        Assert.Equal("Stage", SceneManager.ActiveSceneName);
        Assert.Single(Journal.Matching("StageMarker.Update"));
    }
}
