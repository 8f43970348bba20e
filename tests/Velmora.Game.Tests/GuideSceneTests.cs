/*
 * Plays the shipped guide scenes through the whole menu game: the stage list opens, a guide's
 * panel changes the scene, and the pages are turned by pressing buttons or keys. Scene changes
 * need the host stepped before the new world can be inspected, which is why steps follow each one.
 * The saved level and mode are shared through PlayerPrefs, so tests set them before the list is
 * opened and read them back after the visit.
 */
using Velmora.Engine;
using Velmora.Game.Guide;
using Velmora.Game.Scenes.Guide;

namespace Velmora.Game.Tests;

/// <summary>The shipped guides, entered from the stage list as a player does.</summary>
public sealed class GuideSceneTests
{
    [Fact]
    public void Every_guide_record_names_a_guide_scene_and_shows_none_of_the_line_records()
    {
        using var g = new MenuGame();
        // Finds the guides by their scene name and compares positions in the catalogue, because
        // saved levels refer to records by index: moving a guide would shift what a level means.
        var guides = Enumerable.Range(0, DataBase.Instance.data.Length).Where(i => DataBase.IsGuide(DataBase.Instance.data[i].Scene)).ToArray();
        Assert.Equal(new[] { 0, 9, 15, 20, 53 }, guides);
        Assert.Equal("GuideExpress", DataBase.Instance.data[53].Scene);
        // Above the highest guide index, 53, so every guide lies within the level reached.
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, 60);
        g.OpenList();
        foreach (var i in guides)
        {
            var p = g.Panel(i);
            Assert.Equal(0, DataBase.Instance.data[i].sline);
            Assert.All(new[] { p.crown, p.stopStations, p.firstObj, p.S }, o => Assert.False(MenuGame.Shown(o)));
            // A name that was not looked up would read "Line" and the index.
            Assert.NotEqual("Line" + i, p.LSE!.target!.text);
        }
    }

    /// <summary>
    /// Each guide scene with the index of a record that opens it. The index serves both as the
    /// playing line and as the saved level.
    /// </summary>
    public static TheoryData<string, int> Scenes => new() { { "Guide", 9 }, { "GuideExpress", 53 } };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_guide_entered_from_its_panel_counts_as_progress_and_pages_to_the_exit(string scene, int line)
    {
        using var g = new MenuGame();
        // The level equals the guide's own index, the case in which opening it counts: 9 becomes
        // 10 and 53 becomes 54.
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, line);
        g.OpenList();
        var music = new GameObject("StartBGM");
        // Marked to survive scene loads, so its absence afterwards shows that entering the guide
        // removed it and not the load itself.
        GameObject.DontDestroyOnLoad(music);
        g.World.Add(music);
        g.Panel(line).ChangeScene();
        g.Host.Step(2);

        Assert.Equal(scene, g.Scene);
        Assert.Equal(line, LineNumber.playingLineNumber);
        Assert.Equal(line + 1, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
        Assert.Null(g.World.Find("StartBGM"));
        // No opening band: the guide's line runs at once.
        Assert.Null(g.World.Find("StartingBand"));

        var c = g.World.FindAll<GuideLineController>().Single();
        Assert.Equal(GuideScene.Pages[scene].Length, c.leng);
        var exit = c.exit!;
        // Page 0 is already showing, so leng - 1 presses reach the last page. The exit is checked
        // before each press and must stay hidden until then.
        for (var i = 1; i < c.leng; i++)
        {
            Assert.False(exit.ActiveSelf);
            Assert.True(g.Press(GuideLineController.ObjectName + "/Next"));
            g.Host.Step(1);
            Assert.Equal(i, c.i);
        }
        Assert.True(exit.ActiveSelf);
        // Press reports false for a button that cannot be used, as Next on the last page.
        Assert.False(g.Press(GuideLineController.ObjectName + "/Next"));
        // The arrow keys turn the pages too.
        g.Key("Left");
        Assert.Equal(c.leng - 2, c.i);
        g.Key("Right");
        Assert.Equal(c.leng - 1, c.i);

        // Back to the guide: the level has moved on, so it stays.
        Assert.True(g.Press(GuideLineController.ObjectName + "/Exit"));
        g.Host.Step(2);
        Assert.Equal("StageChoice", g.Scene);
        g.Panel(line).ChangeScene();
        g.Host.Step(2);
        Assert.Equal(line + 1, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_page_has_its_text_in_both_languages(string scene, int _)
    {
        using var g = new MenuGame();
        var table = Localization.Tables["Guide"];
        // Gathers the fixed words and one key per page: the scene name followed by the page index,
        // counted from 0.
        var keys = new[] { scene, scene + "Ticker", "Previous", "Next", "Exit", "GuideLine", "GuideExpressLine" }
            .Concat(Enumerable.Range(0, GuideScene.Pages[scene].Length).Select(i => scene + i));
        foreach (var key in keys)
            foreach (var locale in new[] { "en", "ja" })
                Assert.False(string.IsNullOrWhiteSpace(table.Get(key, locale)), $"{key} ({locale})");
        // A page past the last would show its key: there is none.
        Assert.Null(table.Get(scene + GuideScene.Pages[scene].Length, "en"));
    }

    /// <summary>
    /// A null mode means that nothing was stored. The guide's own mode applies while it runs,
    /// whatever the player had, so entering the express guide from "normal" must not leave
    /// "express" behind.
    /// </summary>
    [Theory]
    [InlineData(null, 53, "express", "GuideExpressLine")]
    [InlineData("normal", 53, "express", "GuideExpressLine")]
    [InlineData("express", 53, "express", "GuideExpressLine")]
    [InlineData("express", 0, "normal", "GuideLine")]
    [InlineData("normal", 0, "normal", "GuideLine")]
    public void A_guide_runs_in_the_mode_it_explains_and_gives_the_player_their_mode_back(string? mode, int line, string runs, string heading)
    {
        using var g = new MenuGame();
        if (mode != null) PlayerPrefs.SetString(SettingsKeys.MODE, mode);
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, line);
        g.OpenList();
        g.Panel(line).ChangeScene();
        g.Host.Step(2);
        Assert.Equal(DataBase.Instance.data[line].Scene, g.Scene);
        // The stations show which mode the line really runs in, and the heading below must agree
        // with it.
        Assert.All(g.World.FindAll<Eki>(), e => Assert.Equal(runs, e.mode));
        Assert.Equal(heading, g.World.FindAll<GuideLocalize>().Single().guide!.reference.entry);

        // Shows the exit directly instead of paging to the end, since the way out is what matters
        // here.
        g.World.FindAll<GuideLineController>().Single().exit!.SetActive(true);
        Assert.True(g.Press(GuideLineController.ObjectName + "/Exit"));
        g.Host.Step(2);
        Assert.Equal("StageChoice", g.Scene);
        // With nothing stored the mode reads as "normal", which is therefore what the player must
        // get back.
        Assert.Equal(mode ?? "normal", PlayerPrefs.GetString(SettingsKeys.MODE, "normal"));
    }

    [Fact]
    public void With_the_corner_layout_the_guide_keeps_its_controls_where_its_pointers_are()
    {
        using var g = new MenuGame();
        (System.Numerics.Vector2, System.Numerics.Vector2) Place(string scene)
        {
            SceneManager.LoadScene(scene);
            g.Host.Step(2);
            var parent = (RectTransform)g.World.Find("LocalImage")!.transform.parent!;
            return (parent.anchorMin, parent.anchoredPosition);
        }
        // Builds the guide's stage without the guide's card. It is the control case: it shows that
        // layout 2 does move the controls, so the equality for the guide means something.
        SceneManager.Register("GuideLineAlone", w => StageScene.Build(w, GameBoot.Stages["Guide"]));
        var scene = Place("Guide");
        PlayerPrefs.SetInt(SettingsKeys.LayoutPattern, 2);
        Assert.Equal(scene, Place("Guide"));
        // The same line as a stage without the guide's card takes the corners.
        Assert.NotEqual(scene, Place("GuideLineAlone"));
    }
}
