/*
 * Checks that component lookups, active state, name and tag searches and the update order stay
 * right when objects change. The tests follow one pattern: ask a question so that an answer may be
 * kept, change something the answer depends on, then ask again. Probe writes its object's name to
 * the shared Journal on each update, which turns the order of updates into a list that can be
 * compared.
 */
using System.Collections;
using System.Numerics;

namespace Velmora.Engine.Tests;

/// <summary>Answers the engine keeps between changes must follow every change.</summary>
public class CacheTests : EngineTest
{
    class Probe : Component
    {
        /// <summary>
        /// Objects to destroy in the next Update; set back to null afterwards so that the removal
        /// is asked for once.
        /// </summary>
        public List<GameObject>? victims;

        public override void Update()
        {
            Journal.Add(name);
            if (victims == null) return;
            foreach (var v in victims) Destroy(v);
            victims = null;
        }
    }

    sealed class Special : Probe { }

    [Fact]
    public void Component_lookups_follow_components_added_later_and_copies()
    {
        var go = world.Add(Spawn("Thing"));
        // Asking before there is a Probe matters: a remembered "none" would make the next lookup
        // fail.
        Assert.Null(go.GetComponent<Probe>());

        var special = go.AddComponent<Special>();
        Assert.Same(special, go.GetComponent<Probe>());
        // An exact class is found before one that only derives from it.
        var probe = go.AddComponent<Probe>();
        Assert.Same(probe, go.GetComponent<Probe>());
        Assert.Same(special, go.GetComponent<Special>());

        var copy = world.Instantiate(go);
        Assert.NotSame(probe, copy.GetComponent<Probe>());
        Assert.Same(copy, copy.GetComponent<Probe>()!.gameObject);
        // The same trap on the copy: it is asked in vain, then given a body, and the object it was
        // copied from must still have none.
        Assert.Null(copy.GetComponent<Rigidbody2D>());
        copy.AddComponent<Rigidbody2D>();
        Assert.NotNull(copy.GetComponent<Rigidbody2D>());
        Assert.Null(go.GetComponent<Rigidbody2D>());
    }

    /// <summary>
    /// The texts must match the cases of the switch in the test; a text that matches none changes
    /// nothing, which is what "nothing" relies on.
    /// </summary>
    public static TheoryData<string, bool> ActiveCases => new()
    {
        // what happens after the child was asked once, whether the child is active then
        { "nothing", true },
        { "parent off", false },
        { "grandparent off", false },
        { "moved under an inactive object", false },
        { "parent off, then moved out to the root", true },
        { "removed", false },
        { "parent off and on again", true },
    };

    [Theory]
    [MemberData(nameof(ActiveCases))]
    public void Active_in_hierarchy_follows_activation_parents_and_removal(string change, bool active)
    {
        var grand = world.Add(Spawn("Grand"));
        var parent = Spawn("Parent");
        grand.AddChild(parent);
        var child = Spawn("Child");
        parent.AddChild(child);
        var asleep = world.Add(Spawn("Asleep"));
        asleep.SetActive(false);
        // Reads the answer once while all parents are active, so the change below has to undo a
        // kept true.
        Assert.True(child.activeInHierarchy);

        switch (change)
        {
            case "parent off": parent.SetActive(false); break;
            case "grandparent off": grand.SetActive(false); break;
            case "moved under an inactive object": child.transform.SetParent(asleep.transform); break;
            case "parent off, then moved out to the root": parent.SetActive(false); Assert.False(child.activeInHierarchy); child.transform.SetParent(null); break;
            case "removed": world.Destroy(child); break;
            case "parent off and on again": parent.SetActive(false); Assert.False(child.activeInHierarchy); parent.SetActive(true); break;
        }

        Assert.Equal(active, child.activeInHierarchy);
        Assert.Equal(active, world.Find("Child") != null);
    }

    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Objects_removed_together_leave_the_others_in_their_order()
    {
        var all = Enumerable.Range(0, 6).Select(i =>
        {
            var go = Spawn("P" + i, tag: "Kind");
            go.AddComponent<Probe>();
            return world.Add(go);
        }).ToList();
        foreach (var go in all) go.GetComponent<Probe>()!.StartCoroutine(Forever());
        host.Step(1);
        Assert.Equal(6, world.Coroutines.Count);

        // Removed at the frame's end: this frame they all still run.
        all[0].GetComponent<Probe>()!.victims = new[] { 4, 1, 2 }.Select(i => all[i]).ToList();
        Journal.Clear();
        host.Step(1);
        // P0 asks for the removals in its own update, before P1, P2 and P4 have had theirs, yet
        // all six names appear.
        Assert.Equal(all.Select(o => o.name), Journal.Lines);
        Journal.Clear();
        host.Step(1);

        Assert.Equal(new[] { "P0", "P3", "P5" }, Journal.Lines);
        Assert.Equal(new[] { "P0", "P3", "P5" }, world.FindAllWithTag("Kind").Select(o => o.name));
        Assert.Equal(new[] { "P0", "P3", "P5" }, world.AllObjects.Select(o => o.name));
        // Each object ran one endless coroutine, so the three that went must have taken theirs
        // along: 6 - 3 = 3.
        Assert.Equal(3, world.Coroutines.Count);
    }
}
