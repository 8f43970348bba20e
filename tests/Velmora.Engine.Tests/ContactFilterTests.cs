using System.Numerics;

namespace Velmora.Engine.Tests;

/// <summary>Which contacts reach the handlers when areas say what they listen to or queue along a line.</summary>
public class ContactFilterTests : EngineTest
{
    sealed class Ear : Component
    {
        public readonly List<string> heard = new();
        public override void OnTriggerEnter2D(Collider2D other) => heard.Add("Enter(" + other.name + ")");
        public override void OnTriggerStay2D(Collider2D other) => heard.Add("Stay(" + other.name + ")");
        public override void OnTriggerExit2D(Collider2D other) => heard.Add("Exit(" + other.name + ")");
    }

    public ContactFilterTests() => UseStepFrames();

    static Collider2D Box(string name, float x, float y, float w, bool body = true)
    {
        var go = Spawn(name, new Vector3(x, y, 0));
        var area = go.AddComponent<Collider2D>();
        area.size = new Vector2(w, 0.3f);
        if (body) go.AddComponent<Rigidbody2D>();
        go.AddComponent<Ear>();
        world.Add(go);
        return area;
    }

    static List<string> Heard(Collider2D c) => c.GetComponent<Ear>()!.heard;

    static int Count(Collider2D c, string what) => Heard(c).Count(h => h == what);

    [Fact]
    public void Continuing_contacts_reach_only_the_layers_of_the_stay_mask_while_begins_and_ends_always_do()
    {
        var listener = Box("Listener", 0, 0, 1);
        var plain = Box("Plain", 0.2f, 0, 1, body: false);
        var special = Box("Special", -0.2f, 0, 1, body: false);
        special.layer = 3;
        listener.stayMask = 1 << 3;

        host.Step(3);
        Assert.Equal(1, Count(listener, "Enter(Plain)"));
        Assert.Equal(0, Count(listener, "Stay(Plain)"));
        Assert.Equal(2, Count(listener, "Stay(Special)"));
        // The other side hears the pair as usual: the mask is the listener's own.
        Assert.Equal(2, Count(plain, "Stay(Listener)"));

        // A mask changed between steps counts from the next step on.
        listener.stayMask = -1;
        host.Step(1);
        Assert.Equal(1, Count(listener, "Stay(Plain)"));

        listener.stayMask = 0;
        plain.transform.position = new Vector3(5, 0, 0);
        host.Step(1);
        Assert.Equal(1, Count(listener, "Exit(Plain)"));
        // Two stays under the first mask, one under the open one, none under the closed one.
        Assert.Equal(3, Count(listener, "Stay(Special)"));
    }

    [Fact]
    public void Queued_areas_at_one_height_touch_only_their_neighbours_along_x()
    {
        // Three trains piled on one line, all overlapping; one on a lower line and one unqueued area overlap them too.
        var a = Box("A", 0, 0, 2);
        var b = Box("B", 0.3f, 0, 2);
        var c = Box("C", 0.6f, 0, 2);
        var low = Box("Low", 0.3f, -0.2f, 2);
        var stop = Box("Stop", 0.3f, 0, 0.3f, body: false);
        foreach (var q in new[] { a, b, c, low }) q.queued = true;

        host.Step(1);

        Assert.Equal(new[] { "Enter(B)", "Enter(Low)", "Enter(Stop)" }, Heard(a).Order());
        Assert.Equal(new[] { "Enter(A)", "Enter(C)", "Enter(Low)", "Enter(Stop)" }, Heard(b).Order());
        Assert.Equal(new[] { "Enter(B)", "Enter(Low)", "Enter(Stop)" }, Heard(c).Order());
        Assert.Equal(new[] { "Enter(A)", "Enter(B)", "Enter(C)", "Enter(Stop)" }, Heard(low).Order());

        // B leaves: A and C are neighbours now, and their contact begins.
        world.Destroy(b.gameObject);
        host.Step(1);
        Assert.Contains("Enter(C)", Heard(a));
        Assert.Contains("Enter(A)", Heard(c));
        Assert.Contains("Exit(B)", Heard(a));
    }

    [Fact]
    public void Pairs_reported_count_the_touching_pairs_of_every_step()
    {
        Box("A", 0, 0, 1);
        Box("B", 0.5f, 0, 1);
        Box("Far", 9, 0, 1);
        var before = world.Physics.PairsReported;
        host.Step(4);
        Assert.Equal(4, world.Physics.PairsReported - before);
    }
}
