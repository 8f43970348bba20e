using System.Numerics;

namespace Velmora.Engine.Tests;

public class VisibilityTests : EngineTest
{
    /// <summary>Sizes its picture when it starts, as a train sizes its row of cars; notes what the camera saw.</summary>
    sealed class Grower : Component
    {
        public float startWidth;
        public bool? seenAtFirstUpdate;

        public override void Start() => GetComponent<SpriteRenderer>()!.size = new Vector2(startWidth, 0.2f);

        public override void Update() => seenAtFirstUpdate ??= GetComponent<SpriteRenderer>()!.isVisible;
    }

    static Grower Picture(float x, float width, float startWidth)
    {
        var go = Spawn("Picture", new Vector3(x, 0, 0));
        go.AddComponent<SpriteRenderer>().size = new Vector2(width, 0.2f);
        var g = go.AddComponent<Grower>();
        g.startWidth = startWidth;
        return g;
    }

    [Theory]
    // Left edge of the view is x -9.6: a picture half outside is seen, one wholly outside is not.
    [InlineData(-10.2f, 1.0f, 1.0f, false)]
    [InlineData(-10.2f, 1.0f, 2.0f, true)]
    [InlineData(-9.5f, 1.0f, 1.0f, true)]
    [InlineData(-20f, 1.0f, 2.0f, false)]
    public void A_new_picture_is_seen_as_it_stands_when_its_first_frame_runs(float x, float width, float startWidth, bool seen)
    {
        // Spawned between frames, like a dispatch through the driver: the first frame's update
        // must see it as drawn where it appears, after its own start has sized it.
        var g = Picture(x, width, startWidth);
        world.Instantiate(g.gameObject, g.transform.position, Quaternion.Identity);
        host.Step(1);
        var copy = world.FindAll<Grower>().Single();
        Assert.Equal(seen, copy.seenAtFirstUpdate);
    }

    [Fact]
    public void A_picture_that_leaves_the_view_is_unseen_after_the_frame_is_drawn()
    {
        var go = Spawn("Mover", new Vector3(9, 0, 0));
        go.AddComponent<SpriteRenderer>().size = new Vector2(0.5f, 0.2f);
        go.AddComponent<Rigidbody2D>().velocity = new Vector2(60, 0);
        world.Add(go);
        Assert.True(go.GetComponent<SpriteRenderer>()!.isVisible);
        host.Step(3);
        Assert.True(go.transform.position.X > 9.6f + 0.25f);
        Assert.False(go.GetComponent<SpriteRenderer>()!.isVisible);
    }
}
