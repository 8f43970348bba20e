/*
 * Tests the stage list: one CrownOn panel per record in DataBase, opened or locked by the stored
 * LEVEL, with thresholds, best result, ranking and start button. MenuGame runs the menu; a test
 * first writes its PlayerPrefs and changes DataBase, and then calls OpenList, since the panels
 * take their contents from both when the list opens. Keys, wheel and presses then act on the
 * list's offset and the selection mark, which must stay together. Starting a line loads its scene
 * and records it in LineNumber, and the scroll position is stored for the way back.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class MenuStageListTests
{
    static int Y(CrownOn p) => (int)p.gameObject.rectTransform!.anchoredPosition.Y;
    /// <summary>
    /// A panel counts as locked while its black cover is shown.
    /// </summary>
    static bool Locked(CrownOn p) => MenuGame.Shown(p.black);
    static string Text(TextLabel? l) => l!.text;

    [Fact]
    public void One_panel_per_catalogue_line_150_apart_each_with_its_number_name_and_colour()
    {
        using var g = new MenuGame();
        g.OpenList();
        var panels = g.Panels;
        var n = DataBase.Instance.data.Length;
        Assert.Equal(n, panels.Length);
        Assert.Equal(Enumerable.Range(0, n), panels.Select(p => p.lineNumber));
        // Rows run downwards with negative positions: panel 0 at 0, panel 1 at -150, panel 7 at
        // -1050.
        Assert.Equal(Enumerable.Range(0, n).Select(i => -150 * i), panels.Select(Y));
        Assert.Equal("7", Text(panels[7].number));
        Assert.Equal(Localization.Get("LineName", "Line7"), panels[7].LSE!.target!.text);
        var rec = DataBase.Instance.data[7];
        Assert.Equal(Color.FromBytes(rec.red, rec.green, rec.blue), panels[7].image!.color);
        Assert.Equal(0f, g.List.offset);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    public void Lines_up_to_the_level_are_open_and_the_rest_locked(int? level, int lastOpen)
    {
        using var g = new MenuGame();
        if (level is { } l) PlayerPrefs.SetInt("LEVEL", l);
        PlayerPrefs.SetInt("E5PROFIT", 777);
        g.OpenList();
        Assert.Equal(Enumerable.Range(0, g.Panels.Length).Select(i => i > lastOpen), g.Panels.Select(Locked));
        // A locked panel still shows its best; its thresholds keep the template's text and it has no check.
        var locked = g.Panel(5);
        Assert.Equal("777", Text(locked.firstScore));
        Assert.Equal("-", Text(locked.sScore));
        Assert.False(MenuGame.Shown(locked.aCheck));
    }

    [Theory]
    [InlineData("S", 0, true, true)]     // exactly S: both checks
    [InlineData("S", -1, false, true)]
    [InlineData("A", 0, false, true)]    // exactly A
    [InlineData("A", -1, false, false)]
    public void The_checks_show_the_thresholds_reached(string threshold, int offset, bool s, bool a)
    {
        using var g = new MenuGame();
        var rec = DataBase.Instance.data[1];
        PlayerPrefs.SetInt("LEVEL", 1);
        // The best is put exactly on the threshold or one below it. One below S must still pass A,
        // while one below A passes neither.
        PlayerPrefs.SetInt("E1PROFIT", (threshold == "S" ? rec.sline : rec.aline) + offset);
        g.OpenList();
        var p = g.Panel(1);
        Assert.Equal(MenuGame.Num(rec.sline), Text(p.sScore));
        Assert.Equal((s, a), (MenuGame.Shown(p.sCheck), MenuGame.Shown(p.aCheck)));
    }

    /// <summary>
    /// Only the part above 1000 is scaled, by 1.1 for difficult and 0.7 for easy: 5000 gives 4000 *
    /// 0.7 + 1000 = 3800, and 1005 gives 5 * 0.7 + 1000 = 1003.5. An unknown word counts as
    /// difficult.
    /// </summary>
    [Theory]
    [InlineData(5000, "normal", "5000")]
    [InlineData(5000, "difficult", "5400")]
    [InlineData(5000, "easy", "3800")]
    [InlineData(21500, "easy", "15350")]   // grading truncates this one to 15349
    [InlineData(5000, "anything", "5400")]
    [InlineData(1005, "easy", "1003.5")]
    public void Thresholds_are_scaled_in_single_precision_for_the_panel(int x, string difficulty, string shown)
        => Assert.Equal(shown, CrownOn.Shown(x, difficulty));

    [Fact]
    public void Difficult_scales_the_panel_thresholds_of_a_real_line()
    {
        using var g = new MenuGame();
        PlayerPrefs.SetString("DIFFICULTY", "difficult");
        g.OpenList();
        var rec = DataBase.Instance.data[0];
        Assert.Equal(CrownOn.Shown(rec.sline, "difficult"), Text(g.Panel(0).sScore));
        // Written out with float factors and the invariant culture, because the label must match
        // to the last digit and use a point for decimals.
        Assert.Equal(((rec.aline - 1000) * 1.1f + 1000).ToString(CultureInfo.InvariantCulture), Text(g.Panel(0).aScore));
    }

    [Fact]
    public void The_stop_stations_sentence_runs_on_an_open_panel()
    {
        using var g = new MenuGame();
        PlayerPrefs.SetInt("LEVEL", 1);
        g.OpenList();
        var sentence = g.Panel(1).stopStations!.GetComponentInChildren<GuideSentence>();
        Assert.NotNull(sentence);
        Assert.Equal(Localization.Get("Guide", "1Stops"), sentence!.gameObject.GetComponent<TextLabel>()!.text);
        Assert.Null(g.Panel(2).stopStations!.GetComponentInChildren<GuideSentence>());
    }

    [Fact]
    public void A_line_without_thresholds_hides_its_crown_stops_best_and_S()
    {
        using var g = new MenuGame();
        var lines = DataBase.Instance.data.ToArray();
        // A record with all three thresholds at zero is what makes a line count as having none.
        lines[2] = new Data { Scene = lines[2].Scene, sline = 0, aline = 0, bline = 0 };
        DataBase.Instance = new DataBase { data = lines };
        PlayerPrefs.SetInt("LEVEL", 2);
        g.OpenList();
        var p = g.Panel(2);
        Assert.All(new[] { p.crown, p.stopStations, p.firstObj, p.S }, o => Assert.False(MenuGame.Shown(o)));
        Assert.Null(p.stopStations!.GetComponentInChildren<GuideSentence>());
        // The neighbouring line keeps its S, which shows that the hiding is decided panel by
        // panel.
        Assert.True(MenuGame.Shown(g.Panel(1).S));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trying_to_start_a_locked_line_shakes_its_lock_and_puts_it_back(bool byEnter)
    {
        using var g = new MenuGame();
        g.OpenList();
        var chip = g.Panel(1).lockNudge!.gameObject.rectTransform!;
        var home = chip.anchoredPosition;
        if (byEnter)
        {
            g.Key("Down");
            g.Key("Enter");
        }
        else Assert.True(g.Press("StagePanel1/Lock"));
        var farthest = 0f;
        // The shake ends where it began, so the largest sideways distance is gathered frame by
        // frame; looking only at the end would miss it.
        for (var f = 0; f < 12; f++)
        {
            g.Host.Step(1);
            farthest = MathF.Max(farthest, MathF.Abs(chip.anchoredPosition.X - home.X));
        }
        Assert.Equal("StageChoice", g.Scene);
        Assert.True(farthest > 3, $"the lock moved at most {farthest}");
        // Enough further frames for the movement to run out, after which the lock must be exactly
        // at its old position.
        g.Host.Step(30);
        Assert.Equal(home, chip.anchoredPosition);
        // An open line has no lock to shake.
        g.Panel(0).RefuseStart();
        Assert.False(g.Panel(0).lockNudge!.playing);
    }

    [Fact]
    public void A_line_whose_scene_is_not_built_says_so_and_does_not_start()
    {
        using var g = new MenuGame();
        // Changed before the list opens, so the panel is built with a scene name that cannot be
        // loaded.
        DataBase.Instance.data[0].Scene = "NotBuiltYet";
        g.OpenList();
        var p = g.Panel(0);
        Assert.True(MenuGame.Shown(p.notBuilt));
        Assert.False(MenuGame.Shown(p.startButton?.gameObject));
        g.Key("Enter");
        g.Host.Step(1);
        Assert.Equal("StageChoice", g.Scene);
        // Called directly to get past the hidden button: the start itself must refuse too.
        p.ChangeScene();
        g.Host.Step(1);
        Assert.Equal("StageChoice", g.Scene);
        // One warning for each refused start, the Enter key and the direct call.
        Assert.Equal(2, g.Warnings.Count);
    }

    [Fact]
    public void Starting_a_line_removes_the_menu_music_loads_it_and_makes_it_the_playing_line()
    {
        using var g = new MenuGame();
        PlayerPrefs.SetInt("LEVEL", 1);
        g.OpenList();
        // The list brings the menu music, kept across loads.
        Assert.NotNull(g.World.Find("StartBGM"));
        // Set to another line first, so that the 1 checked below can only come from the start.
        LineNumber.playingLineNumber = 0;
        Assert.True(g.Press("StagePanel1/Start"));
        g.Host.Step(1);
        Assert.Equal(DataBase.Instance.data[1].Scene, g.Scene);
        Assert.Equal(1, LineNumber.playingLineNumber);
        Assert.Null(g.World.Find("StartBGM"));
    }

    [Fact]
    public void The_ranking_button_opens_a_panel_under_the_ranking_host_for_its_line()
    {
        using var g = new MenuGame();
        g.OpenList();
        g.Panel(3).PanelRankingActive();
        g.Host.Step(1);
        var host = g.World.FindWithTag("RankingCanvas")!;
        Assert.Single(host.transform.Children);
        Assert.Equal(3, LineNumber.rankingLineNumber);
        // Neither keys nor the wheel reach the list behind the panel; Escape closes it.
        g.Key("Down");
        g.Send("""{"cmd":"wheel","x":640,"y":400,"delta":-2}""");
        g.Host.Step(1);
        // Both inputs were sent while the ranking was open, so mark and offset must be where they
        // started.
        Assert.Equal(0, g.World.FindAll<PanelSelection>().Single().selected);
        Assert.Equal(0f, g.List.offset);
        g.Key("Escape");
        g.Host.Step(1);
        Assert.Empty(host.transform.Children);
        // The same key works again once the panel is gone, so the block ends with it.
        g.Key("Down");
        Assert.Equal(1, g.World.FindAll<PanelSelection>().Single().selected);
    }

    [Fact]
    public void A_day_cleared_at_A_brings_the_player_back_to_the_same_place_with_the_next_line_open()
    {
        using var g = new MenuGame();
        PlayerPrefs.SetInt("LEVEL", 1);
        g.OpenList();
        // One notch of the wheel moves the list by one row, 150.
        g.Send("""{"cmd":"wheel","x":640,"y":400,"delta":-1}""");
        g.Host.Step(1);
        Assert.Equal(150f, g.List.offset);
        Assert.True(Locked(g.Panel(2)));
        // Starting the line is also what stores the scroll position, read back just below as
        // YCoordinate.
        g.Panel(1).ChangeScene();
        g.Host.Step(1);
        Assert.Equal(150f, PlayerPrefs.GetFloat("YCoordinate"));

        g.Host.StepSeconds(3);
        TurnOver.balance = 5000;
        g.World.FindAll<TimerScript>().Single().ToResult();
        g.Host.StepSeconds(1);
        Assert.Equal(2, PlayerPrefs.GetInt("LEVEL"));
        Assert.True(g.Press("Back"));
        g.Host.Step(2);

        Assert.Equal("StageChoice", g.Scene);
        // Time must be running at normal speed again in the list after the result screen.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(150f, g.List.offset);
        Assert.False(Locked(g.Panel(2)));
        Assert.Equal(1, LineNumber.playingLineNumber);
        // The stage took the menu music away; the list brings it back.
        Assert.Single(g.World.FindAll<BGMSinglton>());
    }

    [Theory]
    [InlineData(-500f, 0f)]
    [InlineData(1e9f, -1f)]      // past the end: the last position
    public void A_stored_position_outside_the_list_opens_within_it(float stored, float expected)
    {
        using var g = new MenuGame();
        PlayerPrefs.SetFloat("YCoordinate", stored);
        g.OpenList();
        // A negative expectation stands for the end of the list, whose offset is only known once
        // the list has been built.
        Assert.Equal(expected < 0 ? g.List.maxOffset : expected, g.List.offset);
    }

    [Fact]
    public void The_keys_move_the_mark_keep_it_in_view_and_Enter_starts_the_marked_line()
    {
        using var g = new MenuGame();
        PlayerPrefs.SetInt("LEVEL", 1);
        g.OpenList();
        var sel = g.World.FindAll<PanelSelection>().Single();
        Assert.Equal(0, sel.selected);
        Assert.True(MenuGame.Shown(g.Panel(0).transform.Find("Mark")!.gameObject));
        // End marks the last line and scrolls to it, though not to the very end of the list.
        g.Key("End");
        Assert.Equal(DataBase.Instance.data.Length - 1, sel.selected);
        // In standard mode the ending panel's row lies under the last line.
        Assert.Equal(g.List.maxOffset - ScrollY.Spacing, g.List.offset);
        g.Key("Home");
        Assert.Equal((0, 0f), (sel.selected, g.List.offset));
        g.Key("PageDown");
        // PageDown moves the mark four lines and scrolls only as far as is needed to show it.
        Assert.Equal(4, sel.selected);
        Assert.True(g.List.offset > 0);
        Assert.False(MenuGame.Shown(g.Panel(0).transform.Find("Mark")!.gameObject));
        // The wheel takes the view away from the mark: the mark follows onto what is shown.
        g.Send("""{"cmd":"wheel","x":640,"y":400,"delta":-10}""");
        g.Host.Step(1);
        Assert.InRange(sel.selected, 10, 14);
        // Locked: Enter does nothing but warn.
        g.Key("Enter");
        Assert.Equal("StageChoice", g.Scene);
        g.Key("Home");
        g.Key("Down");
        g.Key("Enter");
        g.Host.Step(1);
        Assert.Equal(DataBase.Instance.data[1].Scene, g.Scene);
        Assert.Equal(1, LineNumber.playingLineNumber);
    }
}
