/*
 * Checks name and tag lookup on game objects: matches are exact and case-sensitive, and inactive
 * objects are skipped, as are those under an inactive parent. The constructor runs after the base
 * constructor has loaded an empty scene, and adds a small tree to that world. The theories query
 * the tree as built, while the last test changes it and asks again with no frame run in between.
 */
namespace Velmora.Engine.Tests;

public class FindTests : EngineTest
{
    // Station(tag Station) ─ Marker1(tag 1), Marker2(tag 1, inactive)
    // Hidden (inactive, tag Station) ─ Inner (tag 1)
    // Train (tag 1), LocalImage
    public FindTests()
    {
        var station = world.Add(Spawn("Station", tag: "Station"));
        station.AddChild(Spawn("Marker1", tag: "1"));
        station.AddChild(Spawn("Marker2", tag: "1")).SetActive(false);
        var hidden = world.Add(Spawn("Hidden", tag: "Station"));
        // Inner keeps its own active flag and is hidden only through its parent, so it turns up
        // once Hidden is activated.
        hidden.AddChild(Spawn("Inner", tag: "1"));
        hidden.SetActive(false);
        world.Add(Spawn("Train", tag: "1"));
        world.Add(Spawn("LocalImage"));
    }

    [Theory]
    [InlineData("LocalImage", "LocalImage")]
    [InlineData("localimage", null)]
    [InlineData("LocalImage ", null)]
    [InlineData("Marker1", "Marker1")]
    [InlineData("Marker2", null)]
    [InlineData("Hidden", null)]
    [InlineData("Inner", null)]
    [InlineData("Station/Marker1", "Marker1")]
    [InlineData("Station/Marker2", null)]
    [InlineData("Station/Nothing", null)]
    [InlineData("Nobody", null)]
    public void Find_by_name_sees_active_objects_with_the_exact_name(string query, string? found)
    {
        Assert.Equal(found, GameObject.Find(query)?.name);
    }

    [Theory]
    [InlineData("1", "Marker1 Train")]
    [InlineData("Station", "Station")]
    [InlineData("station", "")]
    [InlineData("01", "")]
    [InlineData("", "")]
    public void Find_by_tag_sees_active_objects_with_the_exact_tag(string tag, string names)
    {
        var all = GameObject.FindGameObjectsWithTag(tag).Select(o => o.name).ToArray();

        Assert.Equal(names, string.Join(' ', all));
        // FindWithTag must agree with the head of the list: Marker1 for tag 1, and null when
        // nothing matches.
        Assert.Equal(all.FirstOrDefault(), GameObject.FindWithTag(tag)?.name);
        Assert.Equal(all.Length, world.CountWithTag(tag));
    }

    [Fact]
    public void Lookups_follow_tag_changes_activation_and_removal()
    {
        var train = GameObject.Find("Train")!;
        train.tag = "2";
        Assert.Equal("Marker1", string.Join(' ', GameObject.FindGameObjectsWithTag("1").Select(o => o.name)));
        Assert.Same(train, GameObject.FindWithTag("2"));

        GameObject.Find("LocalImage")!.SetActive(false);
        Assert.Null(GameObject.Find("LocalImage"));
        // Find skips inactive objects, so Hidden has to be fetched through AllObjects.
        world.AllObjects.Single(o => o.name == "Hidden").SetActive(true);
        Assert.Equal("Marker1 Inner", string.Join(' ', GameObject.FindGameObjectsWithTag("1").Select(o => o.name)));

        // The object must leave the name and tag lookups at once, since no host.Step runs before
        // the checks below.
        GameObject.Destroy(train);
        Assert.Null(GameObject.FindWithTag("2"));
        Assert.Null(GameObject.Find("Train"));
        Assert.Empty(world.TaggedObjects("2"));
    }
}
