using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Economy;
using Velmora.Game.Stage;

namespace Velmora.Bench;

/// <summary>A freshly loaded stage and the two ways the benchmark plays it.</summary>
public sealed class Stage
{
    static readonly string[] TrainTags = { "1", "2", "3", "4" };
    static readonly string[] EntranceTags = { "1", "2", "3", "4", "5" };

    public readonly HeadlessHost host = new();
    readonly List<TrainGenerator> generators = new();
    readonly List<(TrainGenerator g, GameObject t)> templates = new();
    readonly Random rng = new(99);
    public int peakTrains;
    /// <summary>
    /// Trial of another rule: a train's area touches only its neighbours on its line. Faster with
    /// crowds, but it plays days differently (other balances), so the game does not use it.
    /// </summary>
    public static bool queueTrains;

    /// <summary>Loads the scene afresh with the random source reseeded, so every run plays the same day.</summary>
    public Stage(string scene, int seed)
    {
        Rng.Seed(seed);
        SceneManager.LoadScene(scene);
        host.Step(1);
        // In the order the world holds them, as a lookup of every frame would give them.
        foreach (var o in World.Current!.AllObjects)
            foreach (var c in o.Components)
                if (c is TrainGenerator g) generators.Add(g);
        if (generators.Count == 0) throw new InvalidOperationException($"{scene} has no dispatch controls");
        foreach (var g in generators)
            if (g.obj != null)
            {
                templates.Add((g, g.obj));
                if (queueTrains && g.obj.GetComponent<Collider2D>() is { } area) area.queued = true;
            }
    }

    public static World World => World.Current!;

    public int InService()
    {
        var n = 0;
        foreach (var tag in TrainTags) n += World.CountWithTag(tag);
        return n;
    }

    /// <summary>Where each train in service stands now.</summary>
    public static Dictionary<GameObject, Vector3> TrainPlaces()
    {
        var places = new Dictionary<GameObject, Vector3>();
        foreach (var tag in TrainTags)
            foreach (var t in World.TaggedObjects(tag))
                places[t] = t.transform.position;
        return places;
    }

    /// <summary>How many of those trains have since moved or left the line.</summary>
    public static int Moved(Dictionary<GameObject, Vector3> places)
    {
        var n = 0;
        foreach (var (t, p) in places)
            if (t.isDestroyed || Vector3.Distance(t.transform.position, p) > 0.01f) n++;
        return n;
    }

    public bool ResultShown => World.Find("ResultPanel") != null;

    static bool EntranceClear(TrainGenerator g)
    {
        var at = new Vector2(g.XStartAdjust - 9.4f, g.YStartAdjust + 0.65f);
        foreach (var tag in EntranceTags)
        {
            var list = World.TaggedObjects(tag);
            for (var i = 0; i < list.Count; i++)
            {
                var t = list[i];
                var p = t.transform.position;
                if (t.activeInHierarchy && MathF.Abs(p.Y - at.Y) < 0.3f && MathF.Abs(p.X - at.X) < 2f) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// One look of the player at the controls: a control is pressed when it can be, the balance
    /// keeps a reserve of 200 after the price and (unless greedy) no train stands within 2 units
    /// of where its trains appear. A greedy player's held trains pile up at the entrance.
    /// </summary>
    public void Press(bool greedy)
    {
        foreach (var g in generators)
            if (g.gameObject.activeInHierarchy
                && g.button is { } b && b.Accepts && g.costNumber != null && TurnOver.turnOver != null
                && TurnOver.Parse(TurnOver.turnOver.text) > TurnOver.Parse(g.costNumber.text) + 200
                && (greedy || EntranceClear(g)))
                g.OnClick();
    }

    /// <summary>Spreads new trains over the left part of the line until n are in service.</summary>
    public void TopUp(int n)
    {
        var k = 0;
        while (InService() < n && k++ < n)
        {
            var (g, t) = templates[rng.Next(templates.Count)];
            var run = t.GetComponent<Running>();
            if (run?.capacity != null) run.places = g.cars;
            var x = (float)(rng.NextDouble() * 17 - 9.4);
            World.Instantiate(t, new Vector3(g.XStartAdjust + x, g.YStartAdjust + 0.65f, 0), Quaternion.Identity);
        }
    }
}
