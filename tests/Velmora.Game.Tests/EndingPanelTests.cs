/*
 * Follows the end of the game through three places: the panel closing the stage list, the ending
 * scene it opens, and the pages of thanks shown on return. MenuGame supplies the menu world, while
 * level, mode and music choice are set through PlayerPrefs and LineNumber before the step that
 * reads them. The second test is one long sequence, in which each stage relies on the state left
 * by the one before.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The ending panel in the stage list, the ending scene and the thank-you pages after it.</summary>
public sealed class EndingPanelTests
{
    /// <summary>
    /// Gives null when the scene has no such panel and throws if there are two.
    /// </summary>
    static ToThankYou? Panel(MenuGame g) => g.World.FindAll<ToThankYou>().SingleOrDefault();

    /// <summary>
    /// An unset mode behaves like "normal". In the express row the panel is hidden, so the cover
    /// value is not looked at.
    /// </summary>
    [Theory]
    [InlineData(null, 54, true, true)]
    [InlineData("normal", 54, true, true)]
    [InlineData("normal", 55, true, false)]
    [InlineData("express", 60, false, false)]
    public void The_ending_panel_is_there_in_standard_mode_and_covered_until_level_55(string? mode, int level, bool shown, bool covered)
    {
        using var g = new MenuGame();
        if (mode != null) PlayerPrefs.SetString(SettingsKeys.MODE, mode);
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, level);
        g.OpenList();
        var p = g.World.Find("Content")!.transform.Find("EndingPanel")!.gameObject;
        Assert.Equal(shown, p.ActiveSelf);
        if (!shown) return;
        var panel = p.GetComponent<ToThankYou>()!;
        var last = DataBase.Instance.data.Length - 1;
        // The panel shares the last line's index but shows the number after it, and it stands one
        // row further down.
        Assert.Equal(last, panel.lineNumber);
        Assert.Equal(MenuGame.Num(last + 1), panel.number!.text);
        Assert.Equal("Arigato", panel.LSE!.reference.entry);
        Assert.Equal(-ScrollY.Spacing * (last + 1), p.rectTransform!.anchoredPosition.Y);
        Assert.Equal(covered, MenuGame.Shown(panel.black));
        // Scrolled to the end so that the panel is in reach of the press; a refused press then
        // comes from the cover.
        g.List.offset = g.List.maxOffset;
        g.Host.Step(1);
        Assert.Equal(!covered, g.Press("EndingPanel/Start"));
        g.Host.Step(1);
        Assert.Equal(covered ? "StageChoice" : "Ending", g.Scene);
    }

    [Fact]
    public void The_ending_plays_through_and_the_thank_you_pages_bring_the_music_back()
    {
        using var g = new MenuGame();
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, 55);
        LineNumber.playingLineNumber = 54;
        g.OpenList();
        Assert.False(MenuGame.Shown(g.World.Find("ThankYou")));
        Assert.NotNull(g.World.Find("StartBGM"));
        Panel(g)!.LoadThankYou();
        g.Host.Step(1);
        Assert.Equal("Ending", g.Scene);
        Assert.Null(g.World.Find("StartBGM"));
        Assert.Equal(56, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));

        var seconds = 0;
        // The limit of 120 s turns an ending that never finishes into a failed scene check instead
        // of an endless loop.
        while (g.Scene == "Ending" && seconds < 120)
        {
            g.Host.StepSeconds(1);
            seconds++;
        }
        Assert.Equal("StageChoice", g.Scene);
        // Seven texts and the last mark, 170 apart from under the screen, at 50 units a second.
        Assert.InRange(seconds, 30, 40);
        Assert.Equal(56, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));

        // The list brought its music back; it is switched off while the thanks are read.
        var source = g.World.Find("StartBGM")!.GetComponent<AudioSource>()!;
        // Switched off by hand so that the closing page's effect on the music can be seen;
        // playCount is the base for the last check.
        source.enabled = false;
        var played = source.playCount;

        var thanks = g.World.FindAll<CanvasThankYou>().Single();
        Assert.True(thanks.gameObject.activeInHierarchy);
        var pages = new List<(string entry, string picture)> { (thanks.text!.reference.entry, thanks.image!.sprite) };
        LineNumber.BGMplayer = false;
        for (var i = 0; i < 2; i++)
        {
            Assert.True(g.Press("ThankYou/Card/Next"));
            g.Host.Step(1);
            pages.Add((thanks.text.reference.entry, thanks.image.sprite));
        }
        Assert.Equal(new[] { ("ThankYou", "smile"), ("Ranking", "crown"), ("ExpressModeReleased", "machine") }, pages);

        // Music switched off: the panel closes and the music stays quiet.
        thanks.NextText();
        Assert.False(thanks.gameObject.ActiveSelf);
        // Closing also returns to page 1, so the next showing starts from the beginning.
        Assert.Equal(("ThankYou", "smile", 1), (thanks.text.reference.entry, thanks.image.sprite, thanks.Page));
        Assert.False(source.enabled);

        // Music on: the next time through, the closing page brings it back.
        LineNumber.BGMplayer = true;
        thanks.gameObject.SetActive(true);
        // Two calls turn the pages and the third closes the panel, which starts the music exactly
        // once.
        thanks.NextText();
        thanks.NextText();
        thanks.NextText();
        Assert.True(source.enabled);
        Assert.Equal(played + 1, source.playCount);
    }
}
