/*
 * Tests where the menu operations lead: guides, mode choice, line scenes and the two web pages.
 * Most tests start the whole game through MenuGame, open the stage list and call GotoGame
 * directly, then check the active scene name and the captured warnings. Web pages go through the
 * static WebLinks.Opener, which a test replaces before calling. The last test needs no game and
 * loads broken link files.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class MenuNavigationTests
{
    /// <summary>
    /// Records each address, or throws with a message that the test later looks for in the logged
    /// warning.
    /// </summary>
    sealed class FakeOpener(bool fails) : IWebOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url)
        {
            if (fails) throw new InvalidOperationException("xdg-open: not found");
            opened.Add(url);
        }
    }

    /// <summary>
    /// Looks the component up in the current world on every call, so no reference is kept across a
    /// scene change.
    /// </summary>
    static GotoGame Goto(MenuGame g) => g.World.FindAll<GotoGame>().First();

    /// <summary>
    /// A missing mode counts as normal. Any value other than normal leads to the express guide, as
    /// the row with other shows.
    /// </summary>
    [Theory]
    [InlineData(null, "Guide")]
    [InlineData("normal", "Guide")]
    [InlineData("express", "GuideExpress")]
    [InlineData("other", "GuideExpress")]
    public void The_guide_follows_the_mode(string? mode, string scene)
    {
        using var g = new MenuGame();
        // Empty builders are enough here, since only the name of the loaded scene is checked.
        SceneManager.Register("Guide", _ => { });
        SceneManager.Register("GuideExpress", _ => { });
        g.OpenList();
        if (mode != null) PlayerPrefs.SetString("MODE", mode);
        Goto(g).ToGuide();
        Assert.Equal(scene, g.Scene);
    }

    [Fact]
    public void The_first_visit_to_the_mode_choice_is_remembered()
    {
        using var g = new MenuGame();
        SceneManager.Register("ModeChoice", _ => { });
        g.OpenList();
        Assert.False(PlayerPrefs.HasKey("MODECHANGEFIRST"));
        Goto(g).ToModeChoice();
        Assert.Equal("ModeChoice", g.Scene);
        Assert.Equal("already", PlayerPrefs.GetString("MODECHANGEFIRST"));
    }

    [Fact]
    public void A_screen_this_build_lacks_is_refused_with_a_warning_and_the_player_stays()
    {
        using var g = new MenuGame(withInformationCenter: false);
        g.OpenList();
        Assert.True(g.Press("Settings"));
        g.Host.Step(1);
        Goto(g).ToInformationCenter();
        Goto(g).ToModeChoice();
        g.Host.Step(1);
        Assert.Equal("StageChoice", g.Scene);
        // One warning for each refused attempt: the Settings press and the two direct calls.
        Assert.Equal(3, g.Warnings.Count(w => w.Contains("is not in this build", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_line_operations_load_their_scenes_and_the_odakyu_one_its_long_name()
    {
        using var g = new MenuGame();
        g.OpenList();
        Goto(g).ToOdakyu();
        // No frame is run first, so the scene name must already have changed when the operation
        // returns.
        Assert.Equal("OdakyuOdawara", g.Scene);
        Goto(g).ToKeioInokashira();
        Assert.Equal("KeioInokashira", g.Scene);
        Goto(g).ToHanshin();
        Assert.Equal("Hanshin", g.Scene);
        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void The_two_pages_open_through_the_opener_and_a_failing_or_missing_one_only_warns()
    {
        using var g = new MenuGame();
        g.OpenList();
        var ok = new FakeOpener(fails: false);
        WebLinks.Opener = ok;
        Goto(g).ToEvaluate();
        Goto(g).ToPrivacyPolicy();
        Assert.Equal(new[] { WebLinks.StorePage, WebLinks.PrivacyPolicy }, ok.opened);
        Assert.All(ok.opened, u => Assert.StartsWith("https://", u, StringComparison.Ordinal));

        // A throwing opener and a null one each add one warning. The total of two also shows that
        // the successful calls logged none.
        WebLinks.Opener = new FakeOpener(fails: true);
        Goto(g).ToEvaluate();
        WebLinks.Opener = null;
        Goto(g).ToPrivacyPolicy();
        Assert.Equal(2, g.Warnings.Count);
        Assert.Contains("xdg-open: not found", g.Warnings[0], StringComparison.Ordinal);
        Assert.Equal("StageChoice", g.Scene);
    }

    /// <summary>
    /// The rows cover a file address, a missing key, a value of the wrong type, a top level that is
    /// not an object, and JSON cut off midway, where the message has to give a line.
    /// </summary>
    [Theory]
    [InlineData("""{"storePage": "file:///etc/passwd", "privacyPolicy": "https://a.example/p"}""", "storePage")]
    [InlineData("""{"storePage": "https://a.example/s"}""", "privacyPolicy")]
    [InlineData("""{"storePage": "https://a.example/s", "privacyPolicy": 3}""", "privacyPolicy")]
    [InlineData("""[1]""", "top level")]
    [InlineData("""{"storePage": """, "line")]
    public void A_bad_links_file_stops_the_game_naming_the_file_and_the_place(string json, string place)
    {
        // The unique name keeps runs apart, and the finally block removes the file even when an
        // assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "links-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<ContentException>(() => WebLinks.Load(path));
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
            Assert.Contains(place, e.Message, StringComparison.Ordinal);
        }
        finally { File.Delete(path); }
    }
}
