/*
 * Plays the tutorial list and its stages through a MenuGame, pressing objects by path and stepping
 * the host so that a scene change has settled before the next check. Progress is judged from two
 * sides: the "track" preference and the TrackLock object of each list entry. Finish needs the list
 * as the current scene and comes back to it, so calls can follow one another within a test.
 */
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Scenes.Tutorial;

namespace Velmora.Game.Tests;

/// <summary>The tutorial list's locks, the done buttons that open the next tutorial, and the tutorial's held day.</summary>
public sealed class TutorialListTests
{
    /// <summary>
    /// Goes through the entry's transform and reads the lock's own flag, so a lock that has been
    /// switched off is still found and gives false.
    /// </summary>
    static bool Locked(MenuGame g, int track) =>
        g.World.Find("Tutorial" + MenuGame.Num(track))!.transform.Find("TrackLock")!.gameObject.ActiveSelf;

    static void OpenList(MenuGame g)
    {
        SceneManager.LoadScene(TutorialScenes.List);
        g.Host.Step(2);
    }

    /// <summary>From the list through every page of one tutorial to its done button.</summary>
    static void Finish(MenuGame g, int track, int pages)
    {
        Assert.True(g.Press("Tutorial" + MenuGame.Num(track) + "/Start"));
        g.Host.Step(2);
        // A tutorial opens on its first page, so 8 pages take 7 presses; only then can the done
        // button be pressed.
        for (var i = 1; i < pages; i++)
        {
            Assert.True(g.Press("RightArrow"));
            g.Host.Step(1);
        }
        Assert.True(g.Press("Complete"));
        g.Host.Step(2);
        Assert.Equal(TutorialScenes.List, g.Scene);
    }

    [Fact]
    public void Each_finished_tutorial_opens_the_next_and_finishing_one_again_changes_nothing()
    {
        using var g = new MenuGame();
        g.OpenList();
        Assert.True(g.Press("Tutorials"));
        g.Host.Step(2);
        Assert.Equal(TutorialScenes.List, g.Scene);
        Assert.Equal((false, true, true), (Locked(g, 1), Locked(g, 2), Locked(g, 3)));
        // The lock takes the tap, so a locked tutorial cannot be started.
        Assert.False(g.Press("Tutorial2/Start"));

        Finish(g, 1, 8);
        Assert.Equal(2, PlayerPrefs.GetInt("track", 1));
        Assert.Equal((false, false, true), (Locked(g, 1), Locked(g, 2), Locked(g, 3)));

        // Track is already 2 here. Counting up on each finish would give 3 and open the third
        // tutorial early.
        Finish(g, 1, 8);
        Assert.Equal(2, PlayerPrefs.GetInt("track", 1));

        Finish(g, 2, 2);
        Finish(g, 3, 4);
        // The last tutorial also moves the number on, to one past its own.
        Assert.Equal(4, PlayerPrefs.GetInt("track", 1));
        Assert.Equal((false, false, false), (Locked(g, 1), Locked(g, 2), Locked(g, 3)));
    }

    [Fact]
    public void Leaving_a_tutorial_opens_nothing()
    {
        using var g = new MenuGame();
        OpenList(g);
        Assert.True(g.Press("Tutorial1/Start"));
        g.Host.Step(2);
        Assert.True(g.Press("Leave"));
        g.Host.Step(2);
        Assert.Equal(TutorialScenes.List, g.Scene);
        // Asks for the key itself, since reading with the default of 1 could not tell a missing
        // value from a stored 1.
        Assert.False(PlayerPrefs.HasKey("track"));
        Assert.True(Locked(g, 2));
        Assert.True(g.Press("Back"));
        g.Host.Step(2);
        Assert.Equal("StageChoice", g.Scene);
    }

    [Theory]
    [InlineData(TutorialScenes.First)]
    [InlineData(TutorialScenes.Second)]
    public void A_tutorial_stage_runs_trains_but_its_day_never_ends(string scene)
    {
        using var g = new MenuGame(scene: scene);
        g.Host.Step(2);
        Assert.Null(g.World.Find("StartingBand"));
        // Read before the purchase, so the check below holds for whatever balance the stage starts
        // with.
        var balance = int.Parse(g.World.Find("Balance")!.GetComponent<TextLabel>()!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(g.Press("LocalImage"));
        g.Host.Step(1);
        var cost = int.Parse(g.World.Find("LocalImage/Cost")!.GetComponent<TextLabel>()!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(MenuGame.Num(balance - cost), g.World.Find("Balance")!.GetComponent<TextLabel>()!.text);
        Assert.NotEmpty(g.World.FindAllWithTag("1"));

        // A balance below zero ends a real day at once; here the player may go on trying.
        TurnOver.balance = -50;
        // After 1800 steps the clock still stands at 6:00, time is not paused and no other scene
        // has loaded.
        g.Host.Step(60 * 30);
        Assert.Equal((6, 0f), (TimerScript.hour, TimerScript.minute));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(scene, g.Scene);
        // The panel may exist in the scene, so its presence proves nothing; what counts is that it
        // is not shown.
        Assert.DoesNotContain(g.World.AllObjects, o => o.name == "ResultPanel" && o.activeInHierarchy);
    }
}
