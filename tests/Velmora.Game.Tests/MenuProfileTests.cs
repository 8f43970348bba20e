/*
 * Exercises the information centre's menu from outside: MenuFixture seeds the stored settings,
 * opens the scene, presses buttons by object name and steps the host frame by frame. Checks then
 * compare the label on screen, the static state such as LineNumber and the stored word, because a
 * switch has to keep them in step. The chosen train picture is static state that outlives its
 * scene, so one test carries it on into a StageFixture stage. Device orientation is replaced by a
 * fake that counts writes.
 */
using Velmora.Engine;
using Velmora.Game.Scenes.InformationCenter;
using Velmora.Game.Scenes.ModeChoice;

namespace Velmora.Game.Tests;

public class MenuProfileTests
{
    /// <summary>
    /// The third row types after an existing name, so the field opens with the stored text and
    /// appends to it: Ken plus the typed letters. The Escape row drops xyz and leaves Ken stored.
    /// </summary>
    [Theory]
    // stored nickname, typed, key, shown after, stored after (null: absent)
    [InlineData(null, "", null, "-", null)]
    [InlineData(null, "Tarou", "Enter", "Tarou", "Tarou")]
    [InlineData("Ken", "やまだ", "Enter", "Kenやまだ", "Kenやまだ")]
    [InlineData("Ken", "xyz", "Escape", "Ken", "Ken")]
    [InlineData(null, "abcdefghijklmnop", "Enter", "abcdefghijkl", "abcdefghijkl")]
    // The panel's own button, for a player on the mouse.
    [InlineData("Ken", "2", "NicknameDone", "Ken2", "Ken2")]
    public void The_nickname_is_typed_shown_and_stored(string? stored, string typed, string? key, string shown, string? saved)
    {
        // With a null stored value the key is not written at all, so the first row starts from a
        // store that has no nickname rather than an empty one.
        using var f = new MenuFixture(s => { if (stored != null) s.SetString("Nickname", stored); });
        if (key != null)
        {
            Assert.True(f.Press("NicknameEdit"));
            Assert.True(f.Active("NicknameInput"));
            // A key value starting with Nickname is the name of a button on the panel, not a
            // keyboard key. The text is then typed without a closing key and the button is pressed
            // separately.
            if (key.StartsWith("Nickname", StringComparison.Ordinal))
            {
                f.Type(typed);
                Assert.True(f.Press(key));
            }
            else f.Type(typed, key);
            Assert.False(f.Active("NicknameInput"));
        }
        // The sixteen letters typed in the fifth row come back as twelve, both on screen and in
        // the store. An absent nickname is shown as a dash.
        Assert.Equal(shown, f.Text("NicknameShown"));
        // HasKey is asked first so that a missing nickname compares as null and cannot be mistaken
        // for an empty one.
        Assert.Equal(saved, f.Saved.HasKey("Nickname") ? f.Saved.GetString("Nickname") : null);
    }

    [Fact]
    public void A_cleared_nickname_is_stored_empty_and_sent_as_the_name()
    {
        using var f = new MenuFixture(s => s.SetString("Nickname", "Ken"));
        Assert.True(f.Press("NicknameEdit"));
        // Sent raw with no step between them, so that the three presses fall into the same frame.
        for (var i = 0; i < 3; i++) f.Send("""{"cmd":"key","key":"Backspace"}""");
        f.Host.Step();
        // Backspace is latched once a frame: three presses queued for one frame erase one letter.
        Assert.Equal("Ke", MenuFixture.Find<InputField>("NicknameField").text);
        // Two letters remain, and these calls take them one at a time: Ke, then K, then nothing.
        for (var i = 0; i < 2; i++) f.Type("", "Backspace");
        f.Type("", "Enter");

        Assert.Equal("", f.Text("NicknameShown"));
        // The NoName default would come back if the key were missing, so an empty result proves
        // that the empty name was really written.
        Assert.Equal("", f.Saved.GetString("Nickname", "NoName"));
        Assert.Equal("", PlayerPrefs.GetString(SettingsKeys.Nickname, "NoName"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_music_switch_stores_the_word_and_stops_and_restarts_the_menu_music(bool fromScreenBefore)
    {
        // Starting in the mode choice means the music object already exists before the information
        // centre is entered through Back.
        using var f = new MenuFixture(s => s.SetString("BGM", "on"), scene: fromScreenBefore ? ModeChoiceScene.Name : InformationCenterScene.Name);
        var music = GameObject.Find(BGMSinglton.ObjectName)!;
        // Coming from the mode choice, the music runs on and the centre's own copy goes.
        if (fromScreenBefore) Assert.True(f.Press("Back"));
        // Destroyed objects are filtered out, so a second copy that was removed does not count;
        // the survivor must be the very object found at the start.
        Assert.Same(music, Assert.Single(World.Current!.AllObjects, o => o.name == BGMSinglton.ObjectName && !o.isDestroyed));
        var source = music.GetComponent<AudioSource>()!;
        Assert.Equal(("on", 1), (f.Text("BGM"), source.playCount));

        Assert.True(f.Press("BGM"));
        Assert.Equal(("off", false, false, "off"), (f.Text("BGM"), LineNumber.BGMplayer, source.enabled, f.Saved.GetString("BGM")));
        Assert.True(f.Press("BGM"));
        Assert.Equal(("on", true, true, "on"), (f.Text("BGM"), LineNumber.BGMplayer, source.enabled, f.Saved.GetString("BGM")));
        // Started again once, not twice over.
        Assert.Equal((2, BGMSinglton.MenuClip), (source.playCount, source.playingClip));
    }

    [Fact]
    public void The_sound_switch_flips_the_flag_and_the_stored_word()
    {
        // The flag is static and could hold a value from earlier, so it is set before the fixture
        // builds the scene and its label.
        LineNumber.SEplayer = true;
        using var f = new MenuFixture();
        Assert.Equal("on", f.Text("SE"));
        Assert.True(f.Press("SE"));
        Assert.Equal(("off", false, "off"), (f.Text("SE"), LineNumber.SEplayer, f.Saved.GetString("SE")));
        Assert.True(f.Press("SE"));
        Assert.Equal(("on", true, "on"), (f.Text("SE"), LineNumber.SEplayer, f.Saved.GetString("SE")));
    }

    [Fact]
    public void The_last_colour_chosen_is_applied_in_this_scene_and_later_ones_and_not_stored()
    {
        using var f = new MenuFixture();
        var preview = MenuFixture.Find<Image>("TrainPreview");
        var before = preview.color;
        // Applying before any choice has been made must leave the preview as it was.
        Assert.True(f.Press("ApplyColour"));
        Assert.Equal(before, preview.color);

        Assert.True(f.Press("TrainRed"));
        Assert.True(f.Press("TrainBlue"));
        // Choosing only marks a picture; the preview keeps its colour until ApplyColour is
        // pressed.
        Assert.Equal(before, preview.color);
        // Only the last choice is framed.
        Assert.Equal((2f, 4f), (MenuFixture.Find<Image>("TrainRed").outline, MenuFixture.Find<Image>("TrainBlue").outline));
        Assert.True(f.Press("ApplyColour"));
        TrainPictures.TryGet("TrainBlue", out var blue);
        Assert.Equal((blue, "TrainBlue"), (preview.color, preview.sprite));
        Assert.Equal(blue, MenuFixture.Find<ColorButton>("TrainBlue").activeColor);

        // Leaving and coming back builds the scene anew, so the preview has to be looked up again;
        // the frame on TrainBlue shows that the choice outlived the scene.
        SceneManager.LoadScene("ModeChoice");
        SceneManager.LoadScene("InformationCenter");
        f.Host.Step();
        var again = MenuFixture.Find<Image>("TrainPreview");
        Assert.Equal(4f, MenuFixture.Find<Image>("TrainBlue").outline);
        Assert.True(f.Press("ApplyColour"));
        Assert.Equal(blue, again.color);
        // Searching the raw settings file catches the choice under whatever key it might have been
        // written.
        Assert.DoesNotContain("TrainBlue", File.ReadAllText(f.Saved.FilePath!));
    }

    [Fact]
    public void The_chosen_train_picture_dresses_the_players_trains_in_the_next_stage()
    {
        var d = StageFixture.Line(new KindDesc { kind = 1, cars = 3 });
        TrainPictures.TryGet("TrainGreen", out var green);
        // The control: the same stage with no picture chosen must not be green already, or the
        // final check would prove nothing.
        var plain = new StageFixture(d);
        plain.Press("LocalImage");
        plain.Host.Step();
        Assert.NotEqual(green, World.Current!.FindAllWithTag("1").Single().transform.Find("Labels/Frame")!.gameObject.GetComponent<Image>()!.color);

        var s = new StageFixture(d);
        // Set before the reload, because the trains of the newly loaded scene are the ones that
        // must take the colour.
        ColorButton.colorName = "TrainGreen";
        SceneManager.LoadScene(d.scene);
        s.Press("LocalImage");
        s.Host.Step();
        var frame = World.Current!.FindAllWithTag("1").Single().transform.Find("Labels/Frame")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(green, frame.color);
    }

    /// <summary>
    /// Only the two landscape directions turn the screen. Portrait, FaceUp and Unknown leave it on
    /// the side it was on.
    /// </summary>
    [Theory]
    // device held, screen before, screen after
    [InlineData(DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Portrait, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.FaceUp, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Unknown, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    public void The_picture_follows_the_landscape_direction_within_a_frame(DeviceOrientation held, ScreenOrientation before, ScreenOrientation after)
    {
        using var f = new MenuFixture();
        var source = new FakeOrientation { Screen = before, Device = held };
        // The initializer goes through the Screen setter and has already counted one write, so the
        // count is cleared before the game gets the fake.
        source.writes = 0;
        Devices.Orientation = source;
        f.Host.Step(2);
        Assert.Equal(after, source.Screen);
        // Set once when it turns, never again while it stays.
        Assert.Equal(before == after ? 0 : 1, source.writes);
    }

    sealed class FakeOrientation : IOrientationSource
    {
        ScreenOrientation screen;
        public int writes;
        public DeviceOrientation Device { get; set; }
        /// <summary>
        /// Counts assignments of an unchanged value too, which is how a needless repeated write
        /// would show up.
        /// </summary>
        public ScreenOrientation Screen { get => screen; set { screen = value; writes++; } }
    }
}
