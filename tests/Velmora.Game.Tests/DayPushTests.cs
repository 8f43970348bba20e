/*
 * Checks the two kinds of push, which give trains in service room for more customers. The counted
 * push is spent one at a time with a cooldown between uses; the timed push runs one countdown and
 * is then used up. Both work through the stage's buttons, and their effect is read from the
 * trains' Running components. A train's pushed flag marks that it has had its extra room, so a
 * later push passes it over.
 */
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayPushTests : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    static DayStage Stage(string day)
    {
        var f = new DayStage(day, kinds: new[] { DayStage.Local(cars: 10), new KindDesc { kind = 4, cars = 4, minCars = 1, maxCars = 10, waitingTime = 1, speed = 1.2f, track = "other" } });
        f.PassBand();
        return f;
    }

    /// <summary>
    /// Takes the last train found with the tag, and throws if there is none, so a frame must run
    /// after a dispatch before this is called.
    /// </summary>
    static Running Train(DayStage f, string tag) => f.World.FindAllWithTag(tag).Last().GetComponent<Running>()!;

    [Fact]
    public void A_push_gives_each_train_room_for_its_full_capacity_again_once()
    {
        var f = Stage("""{ "pushes": 3 }""");
        Assert.True(f.Press("LocalImage"));
        f.Host.Step(1);
        var first = Train(f, "1");
        first.places = 6;  // 4 of 10 taken

        Assert.True(f.Press("PushCustomer"));
        // The push adds the full capacity of 10 to both numbers: 6 free places become 16, and the
        // total becomes 20.
        Assert.Equal(("16", 20, true), (first.capacity!.text, first.originalCapa, first.pushed));
        Assert.NotNull(first.capacityObj!.transform.Find("PushPop"));
        Assert.Equal("2", f.Text("PushCustomer/Numbers"));

        // A train dispatched between two pushes gets the second; the first is not pushed again.
        Assert.True(f.Press("TokkyuImage"));
        f.Host.Step(1);
        var second = Train(f, "4");
        // 2.1 s takes the push past its cooldown of 2 s, or the second press would be refused.
        f.Host.StepSeconds(2.1);
        Assert.True(f.Press("PushCustomer"));
        Assert.Equal(("16", 20), (first.capacity!.text, first.originalCapa));
        // The second train is empty, so its 4 free places and its total of 4 both become 8. The
        // first keeps its 16 and 20.
        Assert.Equal(("8", 8), (second.capacity!.text, second.originalCapa));
        Assert.Equal("1", f.Text("PushCustomer/Numbers"));
    }

    [Fact]
    public void Pushes_cool_down_two_seconds_of_normal_speed_and_the_last_one_ends_them()
    {
        var f = Stage("""{ "pushes": 2 }""");
        var button = f.Get<Button>("PushCustomer");
        // With no train in service a push is still spent.
        Assert.True(f.Press("PushCustomer"));
        Assert.Equal("1", f.Text("PushCustomer/Numbers"));
        Assert.False(button.interactable);

        // One second counts here. The 10 s at scale 0 and the 10 s at scale 3 add nothing, so 0.9
        // s more makes about 1.9 and the button stays off, and 0.3 s more makes about 2.2 and it
        // comes back.
        f.Host.StepSeconds(1);
        Time.timeScale = 0;
        f.Host.StepSeconds(10);
        Time.timeScale = 3;
        f.Host.StepSeconds(10);
        Assert.False(button.interactable);
        Time.timeScale = 1;
        f.Host.StepSeconds(0.9);
        Assert.False(button.interactable);
        f.Host.StepSeconds(0.3);
        Assert.True(button.interactable);

        Assert.True(f.Press("PushCustomer"));
        Assert.Equal("0", f.Text("PushCustomer/Numbers"));
        Assert.True(f.Get<Image>("PushCustomer/Used").enabled);
        // 20 s is far beyond the cooldown, so the button is off because no push is left and not
        // because it is still cooling down.
        f.Host.StepSeconds(20);
        Assert.False(button.interactable);
        Assert.False(f.Press("PushCustomer"));
    }

    [Fact]
    public void The_timed_push_counts_down_once_and_packs_every_train_while_it_runs()
    {
        var f = Stage("""{ "pushFireSeconds": 10 }""");
        Assert.True(f.Press("LocalImage"));
        Assert.True(f.Press("PushFire"));
        Assert.NotNull(f.World.Find("PushedCountDown"));
        var shown = new List<string>();
        var start = Time.time;
        while (f.World.Find("PushedCountDown") != null)
        {
            var t = f.Text("PushedCountDown/Number");
            // A label is noted when it differs from the last one, so many frames with the same
            // number give one entry.
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            f.Host.Step(1);
            Assert.True(Time.time - start < 11, "the countdown never ended");
        }
        Assert.Equal(new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1" }, shown);
        // World.Find no longer returns the countdown once it has ended, so the label is reached
        // through the transform of its parent. It has gone on to "0", which the loop did not see.
        Assert.Equal("0", f.World.Find("PushFire")!.transform.Find("PushedCountDown/Number")!.gameObject.GetComponent<TextLabel>()!.text);
        Assert.InRange(Time.time - start, 8.95, 9.1);
        Assert.NotNull(f.World.Find("NotUsableBar"));
        Assert.False(f.Get<Button>("PushFire").interactable);

        // The local in service was packed; one sent now, after the countdown, is not.
        Assert.True(Train(f, "1").pushed);
        Assert.True(f.Press("TokkyuImage"));
        f.Host.Step(2);
        Assert.False(Train(f, "4").pushed);
        f.Host.StepSeconds(30);
        Assert.False(f.Press("PushFire"));
    }
}
