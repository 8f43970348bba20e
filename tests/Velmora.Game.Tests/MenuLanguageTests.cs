/*
 * Tests language switching on the information centre and the components that tie labels to string
 * table entries. Each test builds a MenuFixture, whose setup callback fills the settings before
 * the screen opens, then presses buttons through the driver and checks the static Localization
 * state, the saved file or the labels. That state and World.Current belong to the whole process,
 * so the fixture must come first: its constructor resets the process and loads the string tables.
 * The label component tests add their own objects to the open world and run a frame before
 * checking.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Tests;

public class MenuLanguageTests
{
    /// <summary>
    /// The forward order the rows expect is en, ja, fr, which is also the order of the third
    /// arguments.
    /// </summary>
    static readonly Locale En = new("en", "English", 0), Ja = new("ja", "日本語", 1), Fr = new("fr", "Français", 2);

    /// <summary>
    /// With one locale both buttons land where they started, and with two both reach the other one.
    /// Only the rows with three tell the directions apart: from fr, next wraps to en while previous
    /// gives ja.
    /// </summary>
    [Theory]
    // locales, selected, button, selected after
    [InlineData("en", "en", "LanguageNext", "en")]
    [InlineData("en", "en", "LanguagePrev", "en")]
    [InlineData("en,ja", "en", "LanguageNext", "ja")]
    [InlineData("en,ja", "ja", "LanguageNext", "en")]
    [InlineData("en,ja", "en", "LanguagePrev", "ja")]
    [InlineData("en,ja,fr", "fr", "LanguageNext", "en")]
    [InlineData("en,ja,fr", "fr", "LanguagePrev", "ja")]
    [InlineData("en,ja,fr", "en", "LanguagePrev", "fr")]
    [InlineData("en,ja,fr", "ja", "LanguageNext", "fr")]
    public void The_language_buttons_step_through_the_locales_with_wrap_around(string locales, string selected, string button, string after)
    {
        var all = new[] { En, Ja, Fr };
        // First throws on a code that is not in the array, so a mistyped row fails instead of
        // running with fewer locales.
        var list = locales.Split(',').Select(c => all.First(l => l.code == c)).ToArray();
        using var f = new MenuFixture(s => s.SetString("selected-locale", selected), locales: list);
        // Pins the starting point, so a stored locale that was not taken up is not mistaken for a
        // wrong step.
        Assert.Equal(selected, Localization.SelectedLocale);

        Assert.True(f.Press(button));

        Assert.Equal(after, Localization.SelectedLocale);
        Assert.Equal(after, f.Saved.GetString("selected-locale"));
    }

    [Fact]
    public void Two_quick_taps_step_twice()
    {
        using var f = new MenuFixture(s => s.SetString("selected-locale", "en"), locales: new[] { En, Ja, Fr });
        // Both taps go through Send because Press would run a frame between them. From en, two
        // steps give fr; a lost tap would leave ja.
        f.Send("""{"cmd":"press","name":"LanguageNext"}""");
        f.Send("""{"cmd":"press","name":"LanguageNext"}""");
        f.Host.Step(2);
        Assert.Equal("fr", Localization.SelectedLocale);
    }

    [Fact]
    public void Without_a_stored_locale_the_buttons_do_nothing()
    {
        using var f = new MenuFixture(initialise: false);
        // Completes the initialization signal by hand without running Initialize, so whatever
        // waits for it goes on while no locale has been stored.
        Localization.Initialization.SetResult();
        Assert.True(f.Press("LanguageNext"));
        f.Host.Step(3);
        Assert.Equal("en", Localization.SelectedLocale);
        Assert.False(f.Saved.HasKey("selected-locale"));
    }

    [Fact]
    public void A_tap_before_the_tables_are_ready_takes_effect_once_they_are()
    {
        using var f = new MenuFixture(s => s.SetString("selected-locale", "en"), initialise: false);
        Assert.True(f.Press("LanguageNext"));
        // These frames show that the tap stays pending: the locale is still en until
        // initialization completes.
        f.Host.Step(5);
        Assert.Equal("en", Localization.SelectedLocale);

        // The fixture keeps its store private, so initialization is given the one PlayerPrefs
        // uses. One frame later the waiting tap moves en to ja.
        Localization.Initialize(PlayerPrefs.Store, "en");
        f.Host.Step();
        Assert.Equal("ja", Localization.SelectedLocale);
    }

    [Fact]
    public void A_language_change_relabels_the_open_screen_at_once()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetString("selected-locale", "en");
            s.SetString("DIFFICULTY", "easy");
            s.SetInt("LayoutPattern", 2);
            s.SetInt("LEVEL", 60);
            s.SetString("FIRST", "already");
        });
        // Labels a component changed after start follow too.
        Assert.True(f.Press("ModeButton"));
        // The two arrays are paired by index, so a label and its entry must be added or moved
        // together. The stored values decide some entries: easy gives LevelEasy, pattern 2 gives
        // Layout2, and the press on ModeButton with no stored mode gives Express.
        string[] labels = { "Title", "LanguageCaption", "LanguageName", "NicknameCaption", "DifficultyValue", "LayoutValue", "Evaluate", "PrivacyPolicy", "ModeButton", "PlayMode", "Share" };
        string[] entries = { "Title", "ChoiceLanguage", "LanguageName", "Nickname", "LevelEasy", "Layout2", "Evaluate", "PrivacyPolicy", "Express", "ChooseMode", "Share" };
        // Select is lazy, so the label texts are read when the assertion enumerates them. The same
        // expression after the language press therefore reads the screen again.
        Assert.Equal(entries.Select(e => MenuFixture.En("InformationCenter", e)), labels.Select(f.Text));

        Assert.True(f.Press("LanguageNext"));

        Assert.Equal(entries.Select(e => MenuFixture.Ja("InformationCenter", e)), labels.Select(f.Text));
    }

    /// <summary>
    /// A null argument writes no key, which covers the defaults. An unknown difficulty leaves its
    /// label alone, while a layout number goes into the entry name without a range check, so 7
    /// gives Layout7.
    /// </summary>
    [Theory]
    // DIFFICULTY, LayoutPattern, level label entry (null: the scene's text stays), layout label entry
    [InlineData(null, null, "LevelNormal", "Layout0")]
    [InlineData("difficult", 2, "LevelDifficult", "Layout2")]
    [InlineData("odd", 1, null, "Layout1")]
    [InlineData("easy", 7, "LevelEasy", "Layout7")]
    public void The_information_labels_follow_the_stored_choices(string? difficulty, int? layout, string? level, string layoutEntry)
    {
        using var f = new MenuFixture(s =>
        {
            if (difficulty != null) s.SetString("DIFFICULTY", difficulty);
            if (layout != null) s.SetInt("LayoutPattern", layout.Value);
        });
        var loc = World.Current!.FindAll<InformationLocalization>().Single();
        // The scene shows the normal level until the component says otherwise.
        Assert.Equal(level ?? "LevelNormal", loc.level!.reference.entry);
        // Compares entry names on the references rather than displayed text, so the result does
        // not depend on a translation.
        Assert.Equal(layoutEntry, loc.layoutMode!.reference.entry);
        Assert.Equal(("InformationCenter", "ButtonLayout"), (loc.layout!.reference.table, loc.layout.reference.entry));
    }

    /// <summary>
    /// Builds a named label under the parent and returns its LocalizedText for a field of the
    /// component under test. The name is what the driver later uses to read the text.
    /// </summary>
    static LocalizedText Text(GameObject parent, string name)
    {
        var go = new GameObject(name, screenElement: true);
        go.AddComponent<TextLabel>();
        parent.AddChild(go);
        return go.AddComponent<LocalizedText>();
    }

    [Fact]
    public void The_fixed_label_components_point_their_labels_at_their_entries()
    {
        using var f = new MenuFixture();
        var root = new GameObject("Labels", screenElement: true);
        var buttons = new[] { "RG", "RC", "RS" }.Select(n => { var b = new GameObject(n, screenElement: true); b.AddComponent<Image>(); root.AddChild(b); return b; }).ToArray();
        var choice = root.AddComponent<ChoiceColor>();
        (choice.RG, choice.RC, choice.RS) = (buttons[0], buttons[1], buttons[2]);
        (choice.resume, choice.exit, choice.beginning) = (Text(root, "Resume"), Text(root, "Exit"), Text(root, "Beginning"));
        var types = root.AddComponent<LocalizeChoice>();
        (types.local, types.Sexpress) = (Text(root, "Local"), Text(root, "Sexpress"));
        root.AddComponent<LocalizeEXPballoon>().balloonText = Text(root, "Balloon");
        var names = root.AddComponent<NameTranslation>();
        (names.track, names.line) = (Text(root, "Track"), Text(root, "Line"));
        // The root joins the world only after the fields are filled, so the components run their
        // first frame with complete references.
        World.Current!.Add(root);
        f.Host.Step();

        Assert.All(buttons, b => Assert.Equal(Color.FromBytes(255, 216, 49), b.GetComponent<Image>()!.color));
        var expect = new (string obj, string table, string entry)[]
        {
            ("Resume", "Panel", "Resume"), ("Exit", "Panel", "Exit"), ("Beginning", "Panel", "FromTheBeginning"),
            ("Local", "Type", "Futsu"), ("Sexpress", "Type", "Sexpress"), ("Balloon", "Guide", "EXPballoon"),
            ("Track", "ChoiceScene", "Track"), ("Line", "ChoiceScene", "Line"),
        };
        foreach (var (obj, table, entry) in expect) Assert.Equal(MenuFixture.En(table, entry), f.Text(obj));
        // No Host.Step follows, so the labels must change within the SelectLocale call.
        Localization.SelectLocale("ja");
        foreach (var (obj, table, entry) in expect) Assert.Equal(MenuFixture.Ja(table, entry), f.Text(obj));
    }

    /// <summary>
    /// A width of -1 stands for the measured width of the text. The match on None is exact: none
    /// and NONE are kept and measured like other text.
    /// </summary>
    [Theory]
    [InlineData("None", "", 0f)]
    [InlineData("none", "none", -1f)]
    [InlineData("NONE", "NONE", -1f)]
    [InlineData("Semi Express", "Semi Express", -1f)]
    public void A_fitted_label_takes_its_text_width_and_None_takes_none(string text, string after, float width)
    {
        using var f = new MenuFixture();
        var go = new GameObject("Fitted", screenElement: true);
        // Neither 300 nor 40 is an expected result, so both dimensions must have been overwritten.
        go.rectTransform!.sizeDelta = new Vector2(300, 40);
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        go.AddComponent<TextWidth>();
        World.Current!.Add(go);
        f.Host.Step();

        Assert.Equal(after, label.text);
        var size = go.rectTransform.sizeDelta;
        Assert.Equal(width < 0 ? TextMeasure.Width(text, label.fontSize) : width, size.X);
        // Without this, a measured width of zero would satisfy the comparison above for visible
        // text.
        Assert.True(width == 0 || size.X > 0);
        Assert.Equal(0, size.Y);
    }
}
