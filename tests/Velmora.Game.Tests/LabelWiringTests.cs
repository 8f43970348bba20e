/*
 * Checks that fixed labels in the shipped scenes get their words from the components meant to fill
 * them and keep up with a change of language. Open starts a menu game in English directly in one
 * scene and steps past its opening band; a test then finds labels by path and compares their text
 * with the localization tables. Switching to Japanese while the scene is up shows that labels
 * follow without a reload. The later tests cover layout that depends on those words: a missing
 * name must give up its width.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The fixed-label components in the scenes they label, on the shipped content.</summary>
[Collection(DayCollection.Name)]
public class LabelWiringTests
{
    /// <summary>
    /// The settings go into the store before the game is made, so the scene is built with the
    /// wanted mode, level and language already in force.
    /// </summary>
    static MenuGame Open(string scene, string mode = "normal")
    {
        var store = new SettingsStore();
        store.SetString(SettingsKeys.MODE, mode);
        store.SetInt(SettingsKeys.LEVEL, 30);
        store.SetString("selected-locale", "en");
        var game = new MenuGame(store, scene: scene);
        // Past the opening band, when the controls and the pause take taps.
        game.Host.StepSeconds(3);
        return game;
    }

    static string Text(GameObject go) => go.GetComponent<TextLabel>()!.text;

    [Fact]
    public void The_pause_panel_colours_its_buttons_and_words_them_in_the_current_language()
    {
        using var game = Open("HankyuKyoto");
        // Opened by the key, in a frame's updates: complete in that frame all the same.
        Input.KeyPressed("P");
        game.Host.Step(1);
        var panel = game.World.FindAll<ChoiceColor>().Single();
        // Each entry holds the button's object name, its key in the "Panel" table and the panel's
        // own reference to it, so that a reference wired to the wrong button is caught.
        var buttons = new[] { ("Resume", "Resume", panel.RG), ("Exit", "Exit", panel.RC), ("FromTheBeginning", "FromTheBeginning", panel.RS) };
        foreach (var (name, entry, button) in buttons)
        {
            Assert.Same(game.World.Find("PauseCard/" + name), button);
            Assert.Equal(Color.FromBytes(255, 216, 49), button!.GetComponent<Image>()!.color);
            Assert.Equal(Localization.Get("Panel", entry), Text(button.transform.Find("Label")!.gameObject));
        }
        // A literal text besides the table lookups: comparing two lookups alone would still pass
        // if both returned the same wrong value.
        Assert.Equal("Quit the day", Text(panel.RC!.transform.Find("Label")!.gameObject));

        Localization.SelectLocale("ja");
        foreach (var (_, entry, button) in buttons)
        {
            var label = Text(button!.transform.Find("Label")!.gameObject);
            Assert.Equal(Localization.Tables["Panel"].Get(entry, "ja"), label);
            // The Japanese and English words must differ, or a label that ignored the switch could
            // pass.
            Assert.NotEqual(Localization.Tables["Panel"].Get(entry, "en"), label);
        }
    }

    /// <summary>
    /// The same path can lead to different entries on different lines: LocalImage/KindName reads
    /// Futsu on one and Local on another.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Labels => new()
    {
        // scene, mode, the label, its table and entry
        { "HankyuKyoto", "normal", "LocalImage/KindName", "Type", "Futsu" },
        { "HankyuKyoto", "normal", "JunkyuImage/KindName", "Type", "Sexpress" },
        // Names of the line's own stay the line's.
        { "HankyuKyoto", "normal", "TokkyuImage/KindName", "Type", "LimitedExpress" },
        { "KeioInokashira", "normal", "LocalImage/KindName", "Type", "Local" },
        { "StageChoice", "normal", "Badge/LineCaption", "ChoiceScene", "Line" },
        { "TobuTojo", "express", "EXPballoon/Text", "Guide", "EXPballoon" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Each_label_shows_its_entry_and_follows_a_language_change(string scene, string mode, string path, string table, string entry)
    {
        using var game = Open(scene, mode);
        if (path.StartsWith("EXPballoon", StringComparison.Ordinal))
        {
            // The balloon does not exist until a train has been sent, so one is sent before the
            // label is looked up.
            Assert.True(game.Press("LocalImage"));
            game.Host.Step();
        }
        var label = game.World.Find(path);
        Assert.NotNull(label);
        var text = label!.GetComponent<LocalizedText>()!;
        Assert.Equal((table, entry), (text.reference.table, text.reference.entry));
        var en = Localization.Tables[table].Get(entry, "en");
        // Guards the comparison below: a missing entry and a blank label would otherwise look like
        // a match.
        Assert.False(string.IsNullOrEmpty(en));
        Assert.Equal(en, Text(label));

        Localization.SelectLocale("ja");
        Assert.Equal(Localization.Tables[table].Get(entry, "ja"), Text(label));
    }

    /// <summary>
    /// Compares object identity and not text, because a label with the right words could still be
    /// one that the component does not hold.
    /// </summary>
    [Fact]
    public void The_components_give_the_labels_and_the_builders_do_not()
    {
        using var game = Open("HankyuKyoto");
        var captions = game.World.FindAll<LocalizeChoice>().Single();
        Assert.Same(game.World.Find("LocalImage/KindName")!.GetComponent<LocalizedText>(), captions.local);
        Assert.Same(game.World.Find("JunkyuImage/KindName")!.GetComponent<LocalizedText>(), captions.Sexpress);

        game.OpenList();
        var panel = game.Panel(0).gameObject;
        var names = panel.GetComponent<NameTranslation>()!;
        Assert.Same(panel.transform.Find("Badge/LineCaption")!.gameObject.GetComponent<LocalizedText>(), names.line);
    }

    [Fact]
    public void The_express_balloon_shows_on_the_days_first_train_for_a_few_seconds_and_not_in_standard_mode()
    {
        // The block disposes the first game before the second one starts, as both use the same
        // static state.
        using (var game = Open("TobuTojo", "express"))
        {
            Assert.True(game.Press("LocalImage"));
            game.Host.Step();
            Assert.NotNull(game.World.Find("EXPballoon"));
            // Just over four seconds later the balloon has gone. The second train is then sent to
            // show that it does not come back on the same day.
            game.Host.StepSeconds(4.1f);
            Assert.Null(game.World.Find("EXPballoon"));
            Assert.True(game.Press("JunkyuImage"));
            game.Host.Step();
            Assert.Null(game.World.Find("EXPballoon"));
        }
        using (var game = Open("TobuTojo"))
        {
            Assert.True(game.Press("LocalImage"));
            game.Host.Step();
            Assert.Null(game.World.Find("EXPballoon"));
            // In standard mode the component itself is absent, not merely hidden.
            Assert.Empty(game.World.FindAll<LocalizeEXPballoon>());
        }
    }

    /// <summary>
    /// Reads the row of kind names in the information panel. The four slots always exist; slots 1
    /// and 3 must be empty and have no width, so that the swatch and name of slot 2 move up beside
    /// slot 0.
    /// </summary>
    [Fact]
    public void The_information_panel_closes_up_the_kinds_a_line_lacks_in_either_language()
    {
        // Local and express only: the semi-express and limited-express names read "None".
        using var game = Open("HankyuTakarazuka");
        Assert.True(game.Press("InfoButton"));
        game.Host.Step();
        void Check(string local, string express)
        {
            var names = Enumerable.Range(0, 4).Select(i => game.World.Find("Kinds/KindName" + i)!).ToArray();
            Assert.Equal(new[] { local, "", express, "" }, names.Select(Text));
            Assert.Equal(new[] { 0f, 0f }, new[] { names[1], names[3] }.Select(n => n.rectTransform!.sizeDelta.X));
            foreach (var i in new[] { 0, 2 })
            {
                var label = names[i].GetComponent<TextLabel>()!;
                // The width follows the text, so it has to be measured again after a language
                // change; this is why Check runs once in each language.
                Assert.Equal(label.preferredWidth, names[i].rectTransform!.sizeDelta.X);
            }
            // The express comes straight after the local: its swatch just past the local's name.
            var localEnd = names[0].rectTransform!.anchoredPosition.X + names[0].rectTransform!.sizeDelta.X;
            var expressSwatch = game.World.Find("Kinds/KyukoSwatch")!.rectTransform!.anchoredPosition.X;
            Assert.Equal(localEnd + KindRow.Gap + 9, expressSwatch, 0.01f);
            // Centred as a whole.
            var left = game.World.Find("Kinds/LocalSwatch")!.rectTransform!.anchoredPosition.X - 9;
            var right = names[2].rectTransform!.anchoredPosition.X + names[2].rectTransform!.sizeDelta.X;
            // Both ends are equally far from 0 when the row is centred: a row from -120 to 120
            // adds up to 0.
            Assert.Equal(0, left + right, 0.01f);
        }
        Check("Local", "Express");
        Localization.SelectLocale("ja");
        Check("普通", "急行");
    }

    /// <summary>
    /// Uses a small made-up line with two controls, and takes away the name of one of them.
    /// </summary>
    [Fact]
    public void A_control_whose_kind_the_line_has_no_name_for_takes_no_room_for_the_name()
    {
        var d = StageFixture.Line(
            new KindDesc { kind = 1, waitingTime = 3, cars = 3, minCars = 1, maxCars = 5, track = "main" },
            new KindDesc { kind = 3, waitingTime = 6, cars = 4, minCars = 1, maxCars = 5, track = "main" });
        var f = new StageFixture(d);
        // Changed before the scene loads, so that the control is built for a kind without a name.
        DataBase.Instance.data[0].Kyuko = "None";
        SceneManager.LoadScene(d.scene);
        f.Host.Step(2);
        var named = f.World.Find("LocalImage/KindName")!;
        var unnamed = f.World.Find("KyukoImage/KindName")!;
        // Run before and after the switch, because a new language writes the labels again and
        // could give the unnamed one text or width.
        void Check()
        {
            Assert.Equal("", Text(unnamed));
            Assert.Equal(0f, unnamed.rectTransform!.sizeDelta.X);
            // A named kind keeps the room its control gives it.
            Assert.Equal(140f, named.rectTransform!.sizeDelta.X);
            Assert.NotEqual("", Text(named));
        }
        Check();
        Localization.SelectLocale("ja");
        Check();
    }
}
