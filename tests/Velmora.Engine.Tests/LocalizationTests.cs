/*
 * Exercises the string tables, the choice of locale and the labels that follow it, with real CSV
 * and settings files in a temporary folder. Write puts a table there, LoadPanel loads the shared
 * sample and selects a first locale, and Labelled builds an object whose text comes from a table
 * entry. Localization is static, so the tables and locale set by one call hold for the calls after
 * it.
 */
namespace Velmora.Engine.Tests;

public sealed class LocalizationTests : EngineTest
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-strings-").FullName;

    /// <summary>
    /// Opens with a byte order mark, which has to be skipped for the first column to read as Key.
    /// The rows cover a comma, doubled quotes and a line break inside quoted fields, an empty
    /// Japanese cell and a {0} placeholder.
    /// </summary>
    const string Panel = "\uFEFFKey,Id,en,ja\n"
        + "Resume,1,Resume,再開\n"
        + "Exit,2,\"Exit, and lose the day\",\"終了、\"\"本当に\"\"？\"\n"
        + "Two,3,\"first line\nsecond line\",二行\n"
        + "OnlyEnglish,4,Only English,\n"
        + "Fare,5,{0} yen,{0}円\n";

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Overwrites a table of the same name, so a test can reload changed content. The returned path
    /// is the one a load error is expected to name.
    /// </summary>
    string Write(string name, string csv)
    {
        var path = Path.Combine(dir, name + ".csv");
        File.WriteAllText(path, csv);
        return path;
    }

    void LoadPanel()
    {
        Write("Panel", Panel);
        Localization.LoadFolder(dir);
        Localization.Initialize(new SettingsStore(), "en");
    }

    /// <summary>
    /// An empty cell falls back to the English text, and a key that is not in the table comes back
    /// as itself.
    /// </summary>
    [Theory]
    [InlineData("en", "Resume", "Resume")]
    [InlineData("ja", "Resume", "再開")]
    [InlineData("en", "Exit", "Exit, and lose the day")]
    [InlineData("ja", "Exit", "終了、\"本当に\"？")]
    [InlineData("en", "Two", "first line\nsecond line")]
    [InlineData("ja", "OnlyEnglish", "Only English")]
    [InlineData("ja", "Missing", "Missing")]
    public void Tables_read_quoted_fields_and_a_missing_entry_shows_its_key(string locale, string key, string expected)
    {
        LoadPanel();
        // Tables saved with Windows line ends read the same.
        Write("Panel", Panel.Replace("\n", "\r\n", StringComparison.Ordinal).Replace("first line\r\nsecond", "first line\nsecond", StringComparison.Ordinal));
        // Loading again replaces the tables read by LoadPanel. The rows now end in CR LF, while
        // the break inside the quoted field is a lone line feed as in the expected text.
        Localization.LoadFolder(dir);
        Localization.SelectLocale(locale);

        Assert.Equal(expected, Localization.Get("Panel", key));
    }

    /// <summary>
    /// An id without an entry shows as its number, and an unknown table gives back the key instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void Entries_are_found_by_numeric_id_and_unknown_tables_show_the_key()
    {
        LoadPanel();
        Localization.SelectLocale("ja");

        Assert.Equal("二行", new LocalizedString { table = "Panel", entryId = 3 }.GetLocalizedString());
        Assert.Equal("99", new LocalizedString { table = "Panel", entryId = 99 }.GetLocalizedString());
        Assert.Equal("Resume", Localization.Get("NoSuchTable", "Resume"));
    }

    /// <summary>
    /// Reference and arguments are set before the caller adds the object to a world, so the first
    /// text shown is already the right one.
    /// </summary>
    static (GameObject go, TextLabel label) Labelled(string name, string table, string entry, object[]? args = null)
    {
        var go = new GameObject(name, screenElement: true);
        var label = go.AddComponent<TextLabel>();
        var lt = go.AddComponent<LocalizedText>();
        lt.reference = new LocalizedString(table, entry);
        lt.arguments = args;
        return (go, label);
    }

    /// <summary>
    /// Live labels change with the locale, an inactive one takes up the current locale when it is
    /// activated, and a destroyed one no longer listens and keeps its English text.
    /// </summary>
    [Fact]
    public void Localized_text_follows_the_selected_locale()
    {
        LoadPanel();
        var (resume, resumeLabel) = Labelled("Resume", "Panel", "Resume");
        world.Add(resume);
        var (fare, fareLabel) = Labelled("Fare", "Panel", "Fare", new object[] { 120 });
        world.Add(fare);
        var (later, laterLabel) = Labelled("Later", "Panel", "Exit");
        later.SetActive(false);
        world.Add(later);
        var (gone, goneLabel) = Labelled("Gone", "Panel", "Resume");
        world.Add(gone);
        Assert.Equal(("Resume", "120 yen"), (resumeLabel.text, fareLabel.text));

        GameObject.Destroy(gone);
        Localization.SelectLocale("ja");

        Assert.Equal(("再開", "120円"), (resumeLabel.text, fareLabel.text));
        Assert.Equal("Resume", goneLabel.text);
        later.SetActive(true);
        Assert.Equal("終了、\"本当に\"？", laterLabel.text);

        // This key has no entry, so the label shows the key itself, also after the switch back to
        // English.
        resume.GetComponent<LocalizedText>()!.Set("Panel", "Missing");
        Localization.SelectLocale("en");
        Assert.Equal(("Missing", "120 yen", "Exit, and lose the day"), (resumeLabel.text, fareLabel.text, laterLabel.text));
    }

    /// <summary>
    /// Set on one copy must not change what the other shows. The template is never added to the
    /// world, so its own label is not filled.
    /// </summary>
    [Fact]
    public void Copies_of_a_localized_template_follow_the_locale_on_their_own()
    {
        LoadPanel();
        var (template, _) = Labelled("Caption", "Panel", "Resume");
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        b.GetComponent<LocalizedText>()!.Set("Panel", "Exit");

        Localization.SelectLocale("ja");

        Assert.Equal("再開", a.GetComponent<TextLabel>()!.text);
        Assert.Equal("終了、\"本当に\"？", b.GetComponent<TextLabel>()!.text);
        Assert.Equal("", template.GetComponent<TextLabel>()!.text);
    }

    /// <summary>
    /// A known stored locale wins, then a known system language, then English. So fr ends as en,
    /// and a stored xx is passed over for the system's ja.
    /// </summary>
    [Theory]
    // stored locale, system language, selected
    [InlineData(null, "ja", "ja")]
    [InlineData(null, "fr", "en")]
    [InlineData(null, "en", "en")]
    [InlineData("ja", "en", "ja")]
    [InlineData("en", "ja", "en")]
    [InlineData("xx", "ja", "ja")]
    public void First_launch_stores_the_selected_locale_at_once(string? stored, string system, string selected)
    {
        var path = Path.Combine(dir, "settings.json");
        var store = new SettingsStore(path);
        if (stored != null) { store.SetString("selected-locale", stored); store.Save(); }
        Assert.False(Localization.IsReady);

        Localization.Initialize(new SettingsStore(path), system);

        Assert.Equal(selected, Localization.SelectedLocale);
        // A fresh store reads the file again, which shows that the choice was saved and not just
        // held in memory.
        Assert.Equal(selected, new SettingsStore(path).GetString("selected-locale"));
        Assert.True(Localization.Initialization.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Choosing_a_locale_stores_it_and_an_unknown_one_is_ignored()
    {
        var path = Path.Combine(dir, "settings.json");
        var store = new SettingsStore(path);
        Localization.Initialize(store, "en");
        // Ends at 1: selecting ja a second time changes nothing, and de is not a known locale.
        var changes = 0;
        Localization.LocaleChanged += () => changes++;

        Localization.SelectLocale("ja", store);
        Localization.SelectLocale("ja", store);
        Localization.SelectLocale("de", store);

        Assert.Equal(("ja", 1), (Localization.SelectedLocale, changes));
        Assert.Equal("ja", new SettingsStore(path).GetString("selected-locale"));
        Assert.Equal(new[] { "en", "ja" }, Localization.Locales.OrderBy(l => l.sortOrder).Select(l => l.code));
    }

    [Theory]
    [InlineData("Key,Id,en,ja\nA,1,a,あ\nB,x,b,い\n", "line 3")]
    [InlineData("Key,Id,en,ja\nA,1,a,あ\nB,2,b\n", "line 3")]
    [InlineData("Key,Id,en,ja\nA,1,a,あ\nB,2,b,い,extra\n", "line 3")]
    [InlineData("Key,Id,en,ja\nA,1,a,あ\nA,2,b,い\n", "line 3")]
    [InlineData("Key,Id,en,ja\nA,1,a,あ\nB,1,b,い\n", "line 3")]
    [InlineData("Key,Id,en,ja\nA,1,a,あ\n,2,b,い\n", "line 3")]
    [InlineData("Key,Id,en,ja\nA,1,\"two\nlines\",あ\nB,x,b,い\n", "line 4")]
    [InlineData("Key,Id,en,ja\nA,1,\"open,あ\nB,2,b,い\n", "line 2")]
    [InlineData("Key,Id,en,ja\nA,1,\"two\nlines\"\nB,2,b,い\n", "line 2")]
    [InlineData("Key,Id,en,ja\r\n\r\nA,1,a,あ\r\n\r\nB,2,b\r\n", "line 5")]
    [InlineData("Name,Id,en,ja\nA,1,a,あ\n", "line 1")]
    [InlineData("Key,Id\nA,1\n", "line 1")]
    [InlineData("", "line 1")]
    public void A_bad_table_gives_a_content_error_naming_its_file_and_line(string csv, string place)
    {
        // With a valid table beside it, the error has to single out the bad one.
        Write("Good", "Key,Id,en,ja\nA,1,a,あ\n");
        var path = Write("Bad", csv);

        var e = Assert.Throws<ContentException>(() => Localization.LoadFolder(dir));

        Assert.Equal(path, e.File);
        Assert.Equal(place, e.Place);
        Assert.StartsWith($"{path}: {place}: ", e.Message, StringComparison.Ordinal);
    }
}
