/*
 * Tests the guide's page controller and its heading apart from the shipped guides. Pages builds a
 * scene with just the buttons, pointers and text the controller needs, loads it and steps one
 * frame so that the controller starts. The tests then call Next and Prev directly and read the
 * text entry, the lit pointer and the buttons. The catalogue, the level and the playing line are
 * static, so Pages resets and fills them before the load.
 */
using Velmora.Engine;
using Velmora.Game.Guide;
using Velmora.Game.Scenes.Guide;

namespace Velmora.Game.Tests;

public sealed class GuideTests
{
    /// <summary>A guide page machine on its own: a scene named "G" with the given pointers (null for an empty entry).</summary>
    sealed class Pages
    {
        public readonly HeadlessHost host = new();
        public readonly GuideLineController c;
        public readonly GameObject?[] pointers;
        public readonly GameObject exit;

        /// <summary>
        /// Each entry of present is one page, and false leaves a page without a pointer. With the
        /// default level and playing line of 0 the record played is a plain line, so page tests do
        /// not touch progress.
        /// </summary>
        public Pages(bool[] present, int level = 0, int playing = 0, bool exitShown = false)
        {
            GameBoot.ResetProcess(new SettingsStore());
            // The guide "G" is record 9 of a catalogue; the others are lines.
            DataBase.Instance = new DataBase { data = Enumerable.Range(0, 20).Select(i => new Data { Scene = i == 9 ? "G" : "Line" + i }).ToArray() };
            PlayerPrefs.SetInt(SettingsKeys.LEVEL, level);
            LineNumber.playingLineNumber = playing;
            // Leftovers of a coupling from an earlier stage, set to values other than the cleared
            // ones so that a start that fails to clear them is noticed.
            LineNumber.waitingTrainInConnectSta = true;
            LineNumber.coupleWaitingTG = 2;
            pointers = new GameObject?[present.Length];
            SceneManager.Register("G", w =>
            {
                var root = w.Add(new GameObject("Root"));
                for (var i = 0; i < present.Length; i++)
                    if (present[i]) pointers[i] = w.Add(new GameObject("Pointer" + i), root);
                var prev = w.Add(new GameObject("Prev"), root).AddComponent<Button>();
                // The first page is showing at the start, so the scene itself has to begin with
                // Prev disabled: the controller's single-page case leaves the buttons alone.
                prev.interactable = false;
                var next = w.Add(new GameObject("Next"), root).AddComponent<Button>();
                var exitObj = new GameObject("Exit");
                exitObj.SetActive(exitShown);
                w.Add(exitObj, root);
                var go = new GameObject(GuideLineController.ObjectName);
                go.AddComponent<TextLabel>();
                var sentence = go.AddComponent<LocalizedText>();
                var ctl = go.AddComponent<GuideLineController>();
                ctl.guideSentence = sentence;
                ctl.prev = prev;
                ctl.next = next;
                ctl.exit = exitObj;
                // Copied after the loop has filled the array, with nulls kept, so that an index in
                // the list is also the page number.
                ctl.finger = pointers.ToList();
                w.Add(go, root);
            });
            SceneManager.LoadScene("G");
            host.Step(1);
            c = World.Current!.FindAll<GuideLineController>().Single();
            exit = c.exit!;
        }

        public string Entry => c.guideSentence!.reference.entry;
        /// <summary>
        /// Index of the first active pointer, or -1 when none is. The pattern skips null entries,
        /// and LitCount is needed beside it to catch a second pointer left on.
        /// </summary>
        public int Lit => Array.FindIndex(pointers, p => p is { ActiveSelf: true });
        public int LitCount => pointers.Count(p => p is { ActiveSelf: true });
    }

    [Fact]
    public void Starting_clears_the_coupling_wait_and_shows_the_first_page_and_pointer()
    {
        var p = new Pages(new[] { true, true, true });
        Assert.False(LineNumber.waitingTrainInConnectSta);
        Assert.Equal(0, LineNumber.coupleWaitingTG);
        // The page count comes from the three pointer entries and the text key from the scene name
        // and page index: "G" and 0 give "G0".
        Assert.Equal((0, 3, "G"), (p.c.i, p.c.leng, p.c.scene));
        Assert.Equal("G0", p.Entry);
        Assert.Equal((0, 1), (p.Lit, p.LitCount));
    }

    /// <summary>
    /// Walks 0, 1, 2 and back, pressing once more at both ends. Reaching the last page disables
    /// Next and shows the exit; going back enables Next again but leaves the exit shown, so a
    /// reader who has seen everything can leave from any page.
    /// </summary>
    [Fact]
    public void Three_pages_forward_to_the_last_and_back_keep_the_exit_once_shown()
    {
        var p = new Pages(new[] { true, true, true });
        p.c.Next();
        Assert.True(p.c.prev!.interactable);
        Assert.Equal(("G1", 1), (p.Entry, p.Lit));
        Assert.False(p.exit.ActiveSelf);
        p.c.Next();
        Assert.Equal(("G2", 2), (p.Entry, p.Lit));
        Assert.False(p.c.next!.interactable);
        Assert.True(p.exit.ActiveSelf);
        // Next on the last page changes nothing.
        p.c.Next();
        Assert.Equal((2, "G2"), (p.c.i, p.Entry));

        p.c.Prev();
        Assert.True(p.c.next.interactable);
        Assert.True(p.exit.ActiveSelf);
        Assert.Equal(("G1", 1), (p.Entry, p.Lit));
        p.c.Prev();
        Assert.False(p.c.prev.interactable);
        Assert.Equal(("G0", 0, 1), (p.Entry, p.Lit, p.LitCount));
        // Prev on the first page changes nothing.
        p.c.Prev();
        Assert.Equal((0, "G0"), (p.c.i, p.Entry));
    }

    /// <summary>
    /// The middle page counts as a page though it has no pointer: the one before must be put out,
    /// and passing over the gap in either direction must not stop the next from lighting.
    /// </summary>
    [Fact]
    public void A_page_with_an_empty_pointer_shows_none_and_the_others_still_show_theirs()
    {
        var p = new Pages(new[] { true, false, true });
        p.c.Next();
        Assert.Equal((1, 0), (p.c.i, p.LitCount));
        p.c.Next();
        Assert.Equal((2, 1), (p.Lit, p.LitCount));
        p.c.Prev();
        p.c.Prev();
        Assert.Equal((0, 1), (p.Lit, p.LitCount));
    }

    /// <summary>
    /// With one page, both calls return without changing anything, so Next stays enabled and the
    /// exit keeps the state it was built with. A scene with a single page has to show its own exit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_page_guide_never_turns_and_leaves_the_exit_as_the_scene_has_it(bool exitShown)
    {
        var p = new Pages(new[] { true }, exitShown: exitShown);
        p.c.Next();
        p.c.Prev();
        Assert.Equal((0, "G0"), (p.c.i, p.Entry));
        Assert.True(p.c.next!.interactable);
        Assert.False(p.c.prev!.interactable);
        Assert.Equal(exitShown, p.exit.ActiveSelf);
    }

    [Theory]
    [InlineData(9, 9, 10)]   // the guide is the newest open record: the next one opens
    [InlineData(12, 9, 12)]  // an older guide again: nothing changes
    [InlineData(3, 9, 3)]
    [InlineData(5, 5, 5)]    // opened from the list's header after line 5: not the guide's record, no progress
    public void Opening_a_guide_raises_the_level_only_when_it_is_the_playing_line(int level, int playing, int after)
    {
        _ = new Pages(new[] { true }, level, playing);
        Assert.Equal(after, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
    }

    /// <summary>
    /// The stored mode picks the heading, and a missing one counts as "normal". The mode is written
    /// before the scene loads because the heading is chosen when the component starts.
    /// </summary>
    [Theory]
    [InlineData(null, "GuideLine")]
    [InlineData("normal", "GuideLine")]
    [InlineData("express", "GuideExpressLine")]
    public void The_heading_names_the_guide_of_the_mode(string? mode, string entry)
    {
        GameBoot.ResetProcess(new SettingsStore());
        if (mode != null) PlayerPrefs.SetString(SettingsKeys.MODE, mode);
        var host = new HeadlessHost();
        SceneManager.Register("H", w =>
        {
            var go = new GameObject("Heading");
            go.AddComponent<TextLabel>();
            var text = go.AddComponent<LocalizedText>();
            go.AddComponent<GuideLocalize>().guide = text;
            w.Add(go);
        });
        SceneManager.LoadScene("H");
        host.Step(1);
        Assert.Equal(entry, World.Current!.FindAll<GuideLocalize>().Single().guide!.reference.entry);
    }
}
