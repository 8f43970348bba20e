/*
 * Tests the stored game choices and how the menu shows them: mode, play time, difficulty, layout,
 * progress and the one-time hints. Theory rows give the stored values, with null meaning that the
 * key is never written, and MenuFixture saves them before opening either the mode choice or the
 * information centre. Presses go through the driver and run a frame each, after which the tests
 * compare images and labels with a fresh read of the settings file. Unknown stored values have
 * rows of their own, because the screens treat them differently from missing ones.
 */
using Velmora.Engine;
using Velmora.Game.Scenes.ModeChoice;

namespace Velmora.Game.Tests;

public class MenuModeTests
{
    static Color ColorOf(string name) => MenuFixture.Find<Image>(name).color;
    /// <summary>
    /// Reads the enabled flag of the image, not whether its object is active. Callers pass a path
    /// because both time buttons have a child called Ring/Mark.
    /// </summary>
    static bool Shown(string path) => World.Current!.Find(path)!.GetComponent<Image>()!.enabled;

    [Fact]
    public void An_empty_store_shows_standard_mode_and_rush_hour()
    {
        // No setup runs, so the selection shown comes from the defaults for missing keys.
        using var f = new MenuFixture(scene: ModeChoiceScene.Name);
        Assert.Equal(ModeChange.StandardSelected, ColorOf("Standard"));
        Assert.Equal(ModeChange.ExpressDimmed, ColorOf("Express"));
        Assert.True(Shown("RushTime/Ring/Mark"));
        Assert.False(Shown("AllDayTime/Ring/Mark"));
        Assert.Equal(MenuFixture.En("InformationCenter", "Normal"), f.Text("Standard"));
        Assert.Equal(MenuFixture.En("InformationCenter", "PlayTime"), f.Text("PlayTime"));
    }

    /// <summary>
    /// Mode and time are independent: a press on one leaves the other as it was. Pressing Express
    /// twice keeps it selected, so these buttons select rather than toggle.
    /// </summary>
    [Theory]
    // stored mode, stored time, presses, standard colour, express colour, rush mark, all-day mark, MODE, PLAYTIME
    [InlineData("express", "allDay", "", "dim", "sel", false, true, "express", "allDay")]
    [InlineData(null, null, "Express,Express", "dim", "sel", true, false, "express", "rush")]
    [InlineData("express", null, "Standard", "sel", "dim", true, false, "normal", "rush")]
    [InlineData(null, null, "AllDayTime", "sel", "dim", false, true, "normal", "allDay")]
    [InlineData(null, "allDay", "RushTime", "sel", "dim", true, false, "normal", "rush")]
    public void Mode_choice_buttons_set_the_marks_and_the_store(string? mode, string? time, string presses, string standard, string express, bool rush, bool allDay, string storedMode, string storedTime)
    {
        using var f = new MenuFixture(s =>
        {
            if (mode != null) s.SetString("MODE", mode);
            if (time != null) s.SetString("PLAYTIME", time);
        }, scene: ModeChoiceScene.Name);
        // Dropping empty entries turns an empty presses column into no presses, which checks the
        // screen as it opened.
        foreach (var p in presses.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(f.Press(p));

        Assert.Equal(standard == "sel" ? ModeChange.StandardSelected : ModeChange.StandardDimmed, ColorOf("Standard"));
        Assert.Equal(express == "sel" ? ModeChange.ExpressSelected : ModeChange.ExpressDimmed, ColorOf("Express"));
        Assert.Equal((rush, allDay), (Shown("RushTime/Ring/Mark"), Shown("AllDayTime/Ring/Mark")));
        var saved = f.Saved;
        // The fallbacks make a key that was never written count as its default, as for PLAYTIME in
        // the row that only presses Standard.
        Assert.Equal((storedMode, storedTime), (saved.GetString("MODE", "normal"), saved.GetString("PLAYTIME", "rush")));
    }

    /// <summary>
    /// A missing mode counts as normal and turns to express. The unknown value goes to normal, just
    /// as express does. The button then shows the mode now in force, not the one a further press
    /// would give.
    /// </summary>
    [Theory]
    [InlineData(null, "Express", "express")]
    [InlineData("express", "Normal", "normal")]
    [InlineData("something", "Normal", "normal")]
    public void The_mode_toggle_names_and_stores_the_new_mode(string? stored, string entry, string written)
    {
        using var f = new MenuFixture(s =>
        {
            // Level 60 makes the mode button visible, and FIRST set to already keeps the express
            // notice closed.
            s.SetInt("LEVEL", 60);
            s.SetString("FIRST", "already");
            if (stored != null) s.SetString("MODE", stored);
        });
        Assert.True(f.Press("ModeButton"));
        Assert.Equal(MenuFixture.En("InformationCenter", entry), f.Text("ModeButton"));
        Assert.Equal(written, f.Saved.GetString("MODE"));
    }

    /// <summary>
    /// A missing value starts the cycle at normal, so one tap gives difficult. Three taps from
    /// normal come back to it, and a value outside the cycle stays put however often it is tapped.
    /// </summary>
    [Theory]
    // stored, taps, stored after, label entry after (null: the label keeps what it showed)
    [InlineData(null, 1, "difficult", "LevelDifficult")]
    [InlineData("difficult", 1, "easy", "LevelEasy")]
    [InlineData("easy", 1, "normal", "LevelNormal")]
    [InlineData("normal", 3, "normal", "LevelNormal")]
    [InlineData("hard", 2, "hard", null)]
    public void The_difficulty_cycles_normal_difficult_easy(string? stored, int taps, string after, string? entry)
    {
        using var f = new MenuFixture(s => { if (stored != null) s.SetString("DIFFICULTY", stored); });
        // Read before the taps, as the expected text for the row whose value does not change.
        var before = f.Text("DifficultyValue");
        for (var i = 0; i < taps; i++) Assert.True(f.Press("DifficultyValue"));
        Assert.Equal(after, f.Saved.GetString("DIFFICULTY", "normal"));
        Assert.Equal(entry == null ? before : MenuFixture.En("InformationCenter", entry), f.Text("DifficultyValue"));
    }

    /// <summary>
    /// The cycle covers 0 to 2, with a missing value counted as 0, so the previous button gives 2
    /// from there. Values outside it, such as 5 and -1, are left as stored.
    /// </summary>
    [Theory]
    [InlineData(null, "LayoutNext", 1)]
    [InlineData(1, "LayoutNext", 2)]
    [InlineData(2, "LayoutNext", 0)]
    [InlineData(null, "LayoutPrev", 2)]
    [InlineData(2, "LayoutPrev", 1)]
    [InlineData(1, "LayoutPrev", 0)]
    [InlineData(5, "LayoutNext", 5)]
    [InlineData(5, "LayoutPrev", 5)]
    [InlineData(-1, "LayoutPrev", -1)]
    public void The_layout_steps_with_wrap_around_and_leaves_unknown_values(int? stored, string button, int after)
    {
        using var f = new MenuFixture(s => { if (stored != null) s.SetInt("LayoutPattern", stored.Value); });
        var before = f.Text("LayoutValue");
        Assert.True(f.Press(button));
        Assert.Equal(after, f.Saved.GetInt("LayoutPattern", 0));
        // A new text is expected only when the value changed and lies in 0 to 2. Stored 2 with
        // next gives 0, hence Layout0; stored 5 stays 5, so the label must keep its earlier text.
        var expected = after is >= 0 and <= 2 && after != (stored ?? 0) ? MenuFixture.En("InformationCenter", "Layout" + after) : before;
        Assert.Equal(expected, f.Text("LayoutValue"));
    }

    /// <summary>
    /// The count shown stops at 62, so level 90 shows 62. The mode controls appear from level 55,
    /// or below that when the stored mode is already express, as the two rows with 54 show.
    /// </summary>
    [Theory]
    // LEVEL, MODE, cleared shown, mode controls shown
    [InlineData(null, null, "0", false)]
    [InlineData(54, "normal", "54", false)]
    [InlineData(55, "normal", "55", true)]
    [InlineData(54, "express", "54", true)]
    [InlineData(62, "normal", "62", true)]
    [InlineData(90, null, "62", true)]
    public void The_board_shows_progress_and_gates_the_mode_controls(int? level, string? mode, string cleared, bool controls)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetString("FIRST", "already");
            if (level != null) s.SetInt("LEVEL", level.Value);
            if (mode != null) s.SetString("MODE", mode);
        });
        Assert.Equal(cleared, f.Text("LevelCleared"));
        Assert.Equal((controls, controls), (f.Active("ModeButton"), f.Active("PlayMode")));
    }

    /// <summary>
    /// Only the value already turns the highlight off; a missing value and first both leave it lit.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("first", true)]
    [InlineData("already", false)]
    public void The_mode_button_is_highlighted_until_the_mode_choice_is_first_opened(string? stored, bool lit)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("LEVEL", 60);
            s.SetString("FIRST", "already");
            if (stored != null) s.SetString("MODECHANGEFIRST", stored);
        });
        Assert.Equal(lit, f.Active("Highlight"));

        // Opening the mode choice is what writes the marker, so the highlight is gone when Back
        // returns to the information centre.
        Assert.True(f.Press("PlayMode"));
        Assert.Equal(ModeChoiceScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal("already", f.Saved.GetString("MODECHANGEFIRST"));
        Assert.True(f.Press("Back"));
        Assert.False(f.Active("Highlight"));
    }

    [Theory]
    // LEVEL, FIRST, notice shown
    [InlineData(52, null, false)]
    [InlineData(53, null, true)]
    [InlineData(53, "first", true)]
    [InlineData(60, "already", false)]
    public void The_express_notice_shows_once_from_level_53(int level, string? first, bool shown)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("LEVEL", level);
            if (first != null) s.SetString("FIRST", first);
        });
        Assert.Equal(shown, f.Active("ExpressNotice"));
        // The marker is written on opening even when no notice is shown. At level 52 that uses up
        // the notice, which is why raising the level below does not bring it up.
        Assert.Equal("already", f.Saved.GetString("FIRST"));
        if (shown)
        {
            Assert.Equal(MenuFixture.En("Panel", "ExpressModeReleased"), f.Text("NoticeText"));
            Assert.True(f.Press("NoticeClose"));
            Assert.False(f.Active("ExpressNotice"));
        }

        // A later rise of the level never shows it.
        PlayerPrefs.SetInt("LEVEL", 60);
        // The level is raised behind an open screen, so the scene is loaded again to make it read
        // the new value.
        SceneManager.LoadScene("InformationCenter");
        f.Host.Step();
        Assert.False(f.Active("ExpressNotice"));
    }

    /// <summary>
    /// The unknown mode allDay gets no picture but the same 170 by 100 size as express; only normal
    /// mode narrows the image to 120.
    /// </summary>
    [Theory]
    // stored mode, mode buttons pressed, picture shown, size
    [InlineData(null, "", "ModeNormal", 120f, 100f)]
    [InlineData("express", "", "ModeExpress", 170f, 100f)]
    [InlineData("allDay", "", "", 170f, 100f)]
    [InlineData("express", "Standard", "ModeNormal", 120f, 100f)]
    [InlineData(null, "Express", "ModeExpress", 170f, 100f)]
    [InlineData(null, "Express,Standard", "ModeNormal", 120f, 100f)]
    public void The_mode_picture_follows_the_stored_mode(string? mode, string presses, string sprite, float width, float height)
    {
        using var f = new MenuFixture(s => { if (mode != null) s.SetString("MODE", mode); }, scene: ModeChoiceScene.Name);
        foreach (var p in presses.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(f.Press(p));
        var picture = World.Current!.Find("ModeImage")!;
        Assert.Equal(sprite, picture.GetComponent<Image>()!.sprite);
        Assert.Equal(new System.Numerics.Vector2(width, height), picture.rectTransform!.sizeDelta);
        // The badge has just two texts, and the row without a picture expects the normal one.
        var normal = sprite != "ModeExpress";
        Assert.Equal(MenuFixture.En("InformationCenter", normal ? "BadgeNormal" : "BadgeExpress"), f.Text("ModeImage/Badge"));
    }
}
