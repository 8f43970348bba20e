/*
 * Covers what happens between launch and the first usable screen: the title scene sets the mode,
 * makes a player identifier if there is none, and goes on to the information centre on a first
 * launch or to the stage list later. A SettingsStore that outlives one MenuGame and is handed to
 * the next plays the part of the saved settings between two launches. Most tests step three frames
 * to get past the title.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class MenuStartUpTests
{
    /// <summary>
    /// The shape is a time text, then up to three digits of milliseconds, then exactly three random
    /// digits, joined by hyphens; the first group may itself contain hyphens.
    /// </summary>
    static readonly Regex IdShape = new(@"^(?<when>.+)-(?<ms>\d{1,3})-(?<rand>\d{3})$");

    [Fact]
    public void The_first_launch_prepares_the_store_and_opens_the_information_centre_the_next_the_list()
    {
        var store = new SettingsStore();
        string id;
        // The first game is disposed before the second is made, so only the store carries over.
        using (var g = new MenuGame(store))
        {
            Assert.Equal("Title", g.Scene);
            g.Host.Step(3);
            Assert.Equal("express", store.GetString("MODE", "normal"));
            Assert.Equal(1, store.GetInt("FirstPlay"));
            id = store.GetString("PlayerID");
            var m = IdShape.Match(id);
            Assert.True(m.Success, id);
            // The random part has three digits without padding: 100 is the lowest value and 998
            // the highest.
            Assert.InRange(int.Parse(m.Groups["rand"].Value, CultureInfo.InvariantCulture), 100, 998);
            Assert.InRange(int.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture), 0, 999);
            Assert.Equal("InformationCenter", g.Scene);
        }

        // The player chose standard mode; the next launch is in express mode again, with the same identity.
        store.SetString("MODE", "normal");
        using (var g = new MenuGame(store))
        {
            g.Host.Step(3);
            Assert.Equal("express", store.GetString("MODE"));
            Assert.Equal(id, store.GetString("PlayerID"));
            Assert.Equal("StageChoice", g.Scene);
            // The title's menu music goes on into the list, which adds no second copy.
            Assert.Single(g.World.FindAll<BGMSinglton>());
            // The static instance must be the surviving object, not a copy that was removed.
            Assert.Same(BGMSinglton.instance, g.World.FindAll<BGMSinglton>().Single());
        }
    }

    [Fact]
    public void A_stored_but_empty_identifier_is_made_afresh()
    {
        var store = new SettingsStore();
        // The key exists but holds nothing, so checking for the key alone would not be enough to
        // decide that an identifier is there.
        store.SetString("PlayerID", "");
        store.SetInt("FirstPlay", 1);
        using var g = new MenuGame(store);
        g.Host.Step(3);
        Assert.Matches(IdShape, store.GetString("PlayerID"));
    }

    [Fact]
    public void Without_an_information_centre_the_first_launch_still_reaches_the_list_and_says_why()
    {
        using var g = new MenuGame(withInformationCenter: false);
        g.Host.Step(3);
        Assert.Equal("StageChoice", g.Scene);
        Assert.Contains(g.Warnings, w => w.Contains("InformationCenter", StringComparison.Ordinal));
    }

    [Fact]
    public void The_splash_stays_over_the_next_screen_for_its_time_and_shows_once_a_run()
    {
        var store = new SettingsStore();
        // Marks the first launch as done, so the title leads straight to the list.
        store.SetInt("FirstPlay", 1);
        using var g = new MenuGame(store);
        g.Host.Step(3);
        Assert.Equal("StageChoice", g.Scene);
        var splash = g.World.Find("StartBackground");
        Assert.True(MenuGame.Shown(splash));
        // The splash is still up after 1.5 seconds and gone 0.3 seconds later, so its time ends
        // between the two.
        g.Host.StepSeconds(1.5);
        Assert.True(MenuGame.Shown(g.World.Find("StartBackground")));
        g.Host.StepSeconds(0.3);
        Assert.Null(g.World.Find("StartBackground"));
        // This static flag is what remembers within a run that the splash was shown; loading the
        // title again must not bring it back.
        Assert.False(LineNumber.FirstStartScene);

        SceneManager.LoadScene("Title");
        Assert.False(MenuGame.Shown(g.World.Find("StartBackground")));
    }

    [Fact]
    public void A_scene_named_on_the_command_line_still_starts_there()
    {
        // A named scene replaces the title, so no frames are stepped before the check.
        using var g = new MenuGame(scene: "KeioInokashira");
        Assert.Equal("KeioInokashira", g.Scene);
    }
}
