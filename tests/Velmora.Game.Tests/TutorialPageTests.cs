/*
 * Checks how the tutorial controllers turn pages and what follows from textOrder, the page index
 * counted from 0: the page text, the lit zone or picture, the arrows and the done button. Most
 * tests open a shipped scene with Open and turn pages by button or key; some call the controller's
 * methods directly, to get past a disabled arrow or to work without one. The last test builds a
 * scene of its own with gaps in it. Localization supplies the expected texts, so the wording can
 * change without touching the tests.
 */
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Scenes.Tutorial;
using Velmora.Game.Tutorial;

namespace Velmora.Game.Tests;

/// <summary>The three tutorials' pages on their shipped scenes, and the controllers on bare scenes with parts missing.</summary>
public sealed class TutorialPageTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The two steps let the scene load and
    /// show its first page before anything is read.
    /// </summary>
    static MenuGame Open(string scene)
    {
        var g = new MenuGame(scene: scene);
        g.Host.Step(2);
        return g;
    }

    static string PageText(MenuGame g) => g.World.Find("TutorialCard/PageText")!.GetComponent<TextLabel>()!.text;
    /// <summary>
    /// Takes the tag, "Left" or "Right", whereas a press goes by the object's name, "LeftArrow" or
    /// "RightArrow". Single fails the test if the tag is on more than one object.
    /// </summary>
    static Button Arrow(MenuGame g, string tag) => g.World.FindAllWithTag(tag).Single().GetComponent<Button>()!;
    /// <summary>
    /// Searches all objects because the button is inactive on every page but the last, and the
    /// tests need to read it then too.
    /// </summary>
    static GameObject Complete(MenuGame g) => g.World.AllObjects.Single(o => o.name == "Complete");

    /// <summary>
    /// FindWithTag passes over inactive objects, so a tag that is found is a lit zone. ZoneTags has
    /// an entry per page and repeats ZoneStation for pages 4 and 5; without Distinct that zone
    /// would be listed twice.
    /// </summary>
    static string[] LitZones(MenuGame g) =>
        TutorialController.ZoneTags.Distinct().Where(t => g.World.FindWithTag(t) != null).ToArray();

    static void Click(MenuGame g, string arrow)
    {
        Assert.True(g.Press(arrow));
        g.Host.Step(1);
    }

    [Fact]
    public void The_first_tutorial_lights_each_pages_zone_on_the_stage_and_blinks_it()
    {
        using var g = Open(TutorialScenes.First);
        var controller = g.World.FindAll<TutorialController>().Single();
        // Two pages share this zone, so there must be just one object with the tag; it is not lit
        // yet, hence the search through all objects.
        var station = g.World.AllObjects.Where(o => o.tag == "ZoneStation").ToArray();
        Assert.Single(station);

        for (var page = 0; page <= 7; page++)
        {
            Assert.Equal(page, controller.textOrder);
            // Compares the whole list, so a zone left lit from the page before fails as well as a
            // missing one.
            Assert.Equal(new[] { TutorialController.ZoneTags[page] }, LitZones(g));
            Assert.Equal(Localization.Get(TutorialScenes.First, "Page" + MenuGame.Num(page)), PageText(g));
            Assert.Equal(page > 0, Arrow(g, "Left").interactable);
            Assert.Equal(page < 7, Arrow(g, "Right").interactable);
            Assert.Equal(page == 7, Complete(g).ActiveSelf);
            // Every page but the last asks its zone to blink.
            var blink = g.World.FindWithTag(TutorialController.ZoneTags[page])!.GetComponent<ZoneBlink>()!;
            Assert.Equal(page < 7, blink.left > 0);
            // The guard leaves the loop on page 7, where the checks below begin.
            if (page < 7) Click(g, "RightArrow");
        }

        // Past the last page nothing moves; back from it the fare zone is lit and the done button goes.
        controller.NextButtonPushed();
        Assert.Equal(7, controller.textOrder);
        Click(g, "LeftArrow");
        Assert.Equal((6, false, true), (controller.textOrder, Complete(g).ActiveSelf, Arrow(g, "Right").interactable));
        Assert.Equal(new[] { "ZoneFare" }, LitZones(g));
    }

    [Fact]
    public void Pages_four_and_five_keep_the_one_station_zone_lit_and_page_zero_refuses_to_go_back()
    {
        using var g = Open(TutorialScenes.First);
        var controller = g.World.FindAll<TutorialController>().Single();
        // Called directly because the left arrow is disabled on page 0 and a press would never
        // reach the controller.
        controller.PrevButtonPushed();
        Assert.Equal((0, "ZoneScore"), (controller.textOrder, LitZones(g).Single()));

        // Four calls lead from page 0 to page 4, the first of the two station pages. No step is
        // run in between, so the zones must change within the call itself.
        for (var i = 0; i < 4; i++) controller.NextButtonPushed();
        var zone = g.World.FindWithTag("ZoneStation")!;
        controller.NextButtonPushed();
        Assert.Equal(5, controller.textOrder);
        // The page left and the page entered name the same object. Lighting the new zone first and
        // then putting out the old one would leave it dark.
        Assert.Same(zone, g.World.FindWithTag("ZoneStation"));
        Assert.True(zone.ActiveSelf);
        controller.PrevButtonPushed();
        Assert.True(zone.ActiveSelf);
    }

    [Fact]
    public void The_zones_frame_the_parts_of_the_stage_screen_they_explain()
    {
        using var g = Open(TutorialScenes.First);
        var controller = g.World.FindAll<TutorialController>().Single();
        (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Rect(GameObject go) => go.rectTransform!.WorldRect();
        // Only the centre of the part has to lie strictly within the zone, so a part may stick out
        // at the edges. The zone is looked up among all objects, since only the one for page 0 is
        // lit here.
        bool Inside(GameObject part, string zoneTag)
        {
            var zone = g.World.AllObjects.Single(o => o.tag == zoneTag);
            var (zmin, zmax) = Rect(zone);
            var (pmin, pmax) = Rect(part);
            var centre = (pmin + pmax) / 2;
            return centre.X > zmin.X && centre.X < zmax.X && centre.Y > zmin.Y && centre.Y < zmax.Y;
        }
        Assert.True(Inside(g.World.Find("Balance")!, "ZoneScore"));
        Assert.True(Inside(g.World.Find("LocalImage")!, "ZoneTrain"));
        Assert.True(Inside(g.World.Find("LocalImage/Cost")!, "ZoneCost"));
        Assert.True(Inside(g.World.Find("Clock")!, "Zone0"));
        // Guards against zones that are simply too big: one covering the whole screen would pass
        // each check above.
        Assert.False(Inside(g.World.Find("Balance")!, "ZoneTrain"));
        // Every zone lies on the screen.
        foreach (var tag in TutorialController.ZoneTags.Distinct())
        {
            // The screen measures 1280 by 720, and a zone may touch its edges.
            var (min, max) = Rect(g.World.AllObjects.Single(o => o.tag == tag));
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 1280 && max.Y <= 720, tag);
        }
    }

    [Theory]
    [InlineData(TutorialScenes.Second, 2)]
    [InlineData(TutorialScenes.Third, 4)]
    public void The_second_and_third_tutorials_page_to_their_end_and_back(string scene, int pages)
    {
        using var g = Open(scene);
        var table = scene;
        // Only the third tutorial has pictures. For the second the array is empty and the picture
        // loop in Expect checks nothing.
        GameObject[] images = g.World.FindAll<TutorialThird>().SingleOrDefault()?.images.Select(i => i!).ToArray() ?? Array.Empty<GameObject>();
        // Checks all that depends on the page. With 4 pages, page 3 has the right arrow off, the
        // done button on and only images[3] showing.
        void Expect(int page)
        {
            Assert.Equal(Localization.Get(table, "Page" + MenuGame.Num(page)), PageText(g));
            Assert.Equal(page > 0, Arrow(g, "Left").interactable);
            Assert.Equal(page < pages - 1, Arrow(g, "Right").interactable);
            Assert.Equal(page == pages - 1, Complete(g).ActiveSelf);
            for (var i = 0; i < images.Length; i++) Assert.Equal(i == page, images[i].ActiveSelf);
        }

        Expect(0);
        // A disabled arrow does not take the press, so Press returns false and the page stays.
        Assert.False(g.Press("LeftArrow"));
        for (var page = 1; page < pages; page++)
        {
            Click(g, "RightArrow");
            Expect(page);
        }
        Assert.False(g.Press("RightArrow"));
        Expect(pages - 1);
        for (var page = pages - 2; page >= 0; page--)
        {
            Click(g, "LeftArrow");
            Expect(page);
        }
    }

    [Fact]
    public void The_arrow_keys_turn_the_pages_as_far_as_the_arrows_go()
    {
        using var g = Open(TutorialScenes.Second);
        var controller = g.World.FindAll<TutorialSecond>().Single();
        g.Key("Left");
        Assert.Equal(0, controller.textOrder);
        g.Key("Right");
        // The second press comes on the last of two pages and must leave textOrder at 1.
        g.Key("Right");
        Assert.Equal((1, true), (controller.textOrder, Complete(g).ActiveSelf));
        g.Key("Left");
        Assert.Equal((0, false), (controller.textOrder, Complete(g).ActiveSelf));
    }

    [Fact]
    public void The_page_text_follows_a_change_of_language()
    {
        using var g = Open(TutorialScenes.Third);
        Click(g, "RightArrow");
        // No step follows, so the label must already hold the new text when it is read.
        Localization.SelectLocale("ja");
        Assert.Equal(Localization.Tables[TutorialScenes.Third].Get("Page1", "ja"), PageText(g));
        // Without this, a Japanese entry that merely repeats the English one would let the test
        // pass.
        Assert.NotEqual(Localization.Tables[TutorialScenes.Third].Get("Page1", "en"), PageText(g));
    }

    [Fact]
    public void Every_page_id_has_a_text_in_both_languages()
    {
        using var g = new MenuGame();
        var tables = new (string table, long[] ids)[]
        {
            (TutorialScenes.First, TutorialPageText.PageIds),
            (TutorialScenes.Second, TutorialSecondPageText.PageIds),
            (TutorialScenes.Third, TutorialThirdPageText.PageIds),
        };
        foreach (var (table, ids) in tables)
            foreach (var id in ids)
            {
                // Page texts are referred to by number; KeyOf turns the number into the table's
                // key, or null when there is no such entry.
                var key = Localization.KeyOf(table, id);
                Assert.True(key != null, $"{table} has no entry {id}");
                foreach (var locale in Localization.Locales)
                    Assert.False(string.IsNullOrWhiteSpace(Localization.Tables[table].Get(key!, locale.code)), $"{table}/{key} in {locale.code}");
            }
    }

    [Fact]
    public void A_stage_without_some_zones_or_pictures_still_pages_and_lights_the_rest()
    {
        using var g = new MenuGame();
        TutorialController? first = null;
        TutorialThird? third = null;
        var pictures = new GameObject?[4];
        // The builder runs when the scene is loaded, so first and third are null until then.
        SceneManager.Register("Bare", w =>
        {
            foreach (var tag in new[] { "ZoneScore", "ZoneStation", "Zone0" })
                w.Add(new GameObject(tag) { tag = tag });
            first = w.Add(new GameObject("First")).AddComponent<TutorialController>();
            for (var i = 0; i < 4; i++)
            {
                // Leaves pictures[1] null, a gap in the middle that the controller has to page
                // across.
                if (i == 1) continue;
                pictures[i] = w.Add(new GameObject("Picture" + MenuGame.Num(i)));
                // Starts switched off, so Picture0 being active later shows that the controller
                // lit it.
                pictures[i]!.SetActive(false);
            }
            third = w.Add(new GameObject("Third")).AddComponent<TutorialThird>();
            third.images = pictures;
        });
        SceneManager.LoadScene("Bare");
        g.Host.Step(1);

        // No arrows, no done button, no page text: the pages still count, and the zones it has light.
        first!.NextButtonPushed();
        // Page 1 has no zone in this scene, yet the zone of page 0 must still go out.
        Assert.Null(g.World.FindWithTag("ZoneScore"));
        Assert.Null(g.World.FindWithTag("ZoneArrow"));
        // Six more calls after the one above reach page 7, whose zone is present.
        for (var i = 1; i < 7; i++) first.NextButtonPushed();
        Assert.Equal(7, first.textOrder);
        Assert.NotNull(g.World.FindWithTag("Zone0"));

        Assert.True(pictures[0]!.ActiveSelf);
        third!.NextButtonPushed();
        Assert.Equal(1, third.textOrder);
        // On the page without a picture the others must all be off; index 1 is left out because it
        // is null.
        Assert.All(new[] { 0, 2, 3 }, i => Assert.False(pictures[i]!.ActiveSelf));
        third.NextButtonPushed();
        Assert.True(pictures[2]!.ActiveSelf);
    }
}
