/*
 * Builds the screen where the player picks a mode and a play time, as one canvas plus a separate
 * object that handles leaving it. Build creates the ModeChange component first, then hands its
 * click handlers to the buttons and stores the resulting labels and images back in its fields. The
 * emblem is attached last of the mode parts because it listens to the finished buttons. It takes
 * its state from the stored mode preference, which it reads again after each mode click.
 */
using System.Numerics;
using static Velmora.Game.Scenes.MenuUi;

namespace Velmora.Game.Scenes.ModeChoice;

/// <summary>The mode choice: standard or express, rush hour or all day.</summary>
public static class ModeChoiceScene
{
    public const string Name = "ModeChoice";
    /// <summary>
    /// The string table used for the captions, buttons and emblem words here; the other strings
    /// passed beside it are entry names in that table.
    /// </summary>
    const string T = "InformationCenter";

    public static void Build(World world)
    {
        var canvas = Canvas.CreateScreen("Canvas");
        Ui.Image(Ui.Fill("Background", canvas), Back, Shape.Rectangle);
        Caption("Title", canvas, Centre, new Vector2(0, 318), new Vector2(1200, 56), T, "ModeTitle", 40, Ui.Ink, TextAlign.Center, bold: true);
        var nav = new GameObject("Navigation");
        var go = nav.AddComponent<GotoGame>();
        nav.AddComponent<Orientation>();

        // Must exist before the buttons: their handlers are methods of this instance, and its st
        // and ex fields are filled through out arguments.
        var change = canvas.AddComponent<ModeChange>();
        var modes = Card("Modes", canvas, Centre, new Vector2(0, 105), new Vector2(1160, 270));
        var heading = Caption("GameMode", modes, Centre, new Vector2(-360, 105), new Vector2(400, 44), T, "GameMode", 28, Ui.Ink, bold: true);
        change.gM = heading.GetComponent<LocalizedText>();

        // The two buttons sit at x -285 and 285 and are 480 wide, so they cover -525 to -45 and 45
        // to 525, inside the 1160-wide card with a gap of 90 between them.
        var standard = ModeButton(modes, "Standard", -285, ModeChange.StandardSelected, "StandardNote", change.ClickedStandard, out change.st);
        change.standard = standard;
        var express = ModeButton(modes, "Express", 285, ModeChange.ExpressSelected, "ExpressNote", change.ClickedExpress, out change.ex);
        change.express = express;
        // Needs both finished buttons, since it appends its own handler after the ModeChange one
        // each was built with.
        Emblem(canvas, standard, express);

        var times = Card("PlayTimes", canvas, Centre, new Vector2(0, -150), new Vector2(1160, 200));
        change.pT = Caption("PlayTime", times, Centre, new Vector2(-360, 70), new Vector2(400, 44), T, "PlayTime", 28, Ui.Ink, bold: true).GetComponent<LocalizedText>();
        change.rushTime = TimeButton(times, "RushTime", -285, "RushHour", "RushNote", change.ClickedRushTime);
        change.allDay = TimeButton(times, "AllDayTime", 285, "AllDay", "AllDayNote", change.ClickedAllDayTime);

        Button("Back", canvas, Centre, new Vector2(-160, -300), new Vector2(280, 52), Soft, T, "Back", go.ToInformationCenter, 24, Ui.Ink);
        Button("ToStageList", canvas, Centre, new Vector2(160, -300), new Vector2(280, 52), Ui.Ink, T, "ToStageList", go.ToChoice, 24);
        // The menu music, or no second copy when it runs on from the screen before.
        BGMSinglton.Create(world);
        // Both trees join the world only once every field and handler above is set.
        world.Add(canvas);
        world.Add(nav);
    }

    /// <summary>
    /// The emblem of the stored mode in the corner: the picture is sized by the mode, and it
    /// follows the mode buttons so it never names a mode other than the one the stages start in.
    /// </summary>
    static void Emblem(GameObject canvas, Image standard, Image express)
    {
        // Kept in a variable because Follow restores this size on later clicks.
        var sceneSize = new Vector2(170, 100);
        var picture = Ui.Element("ModeImage", canvas, Centre, new Vector2(530, 300), sceneSize);
        var image = Ui.Image(picture, ModeChange.ExpressSelected, Shape.RoundedRectangle);
        image.cornerRadius = 0.3f;
        var badge = Ui.Fill("Badge", picture);
        Ui.Label(badge, "", 20, Color.White, bold: true).fitWidth = true;
        // The entry given here is only a start value; the first Show call replaces it with the one
        // for the stored mode.
        var word = Localize(badge, T, "BadgeExpress");
        var mi = picture.AddComponent<ModeImage>();
        mi.image = image;
        mi.normal = "ModeNormal";
        mi.express = "ModeExpress";
        mi.allDay = "ModeAllDay";

        void Show()
        {
            // Stages play express only on "express"; anything else plays standard.
            var normal = PlayerPrefs.GetString(SettingsKeys.MODE, "normal") != "express";
            image.color = normal ? ModeChange.StandardSelected : ModeChange.ExpressSelected;
            word.Set(T, normal ? "BadgeNormal" : "BadgeExpress");
        }
        Show();
        void Follow()
        {
            // The size goes back to 170 by 100 before Start runs again, so the picture is not
            // sized from what the previous mode left.
            picture.rectTransform!.sizeDelta = sceneSize;
            mi.Start();
            // Runs after Start so that the tint and the word are set last, from the same stored
            // value.
            Show();
        }
        // After the mode buttons' own operations, which store the choice first.
        standard.GetComponent<Button>()!.onClick.Add(Follow);
        express.GetComponent<Button>()!.onClick.Add(Follow);
    }

    static Image ModeButton(GameObject card, string name, float x, Color color, string note, Action onClick, out LocalizedText? label)
    {
        // The object name and the table entry differ for one mode: "Standard" reads the entry
        // "Normal", and any other name reads "Express".
        var b = Button(name, card, Centre, new Vector2(x, -10), new Vector2(480, 110), color, T, name == "Standard" ? "Normal" : "Express", onClick, 34);
        // Finds the caption by its child name, so renaming "Label" where buttons are made breaks
        // this lookup.
        label = b.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        Caption(name + "Note", card, Centre, new Vector2(x, -104), new Vector2(480, 36), T, note, 20, Ui.Muted, TextAlign.Center);
        return b.GetComponent<Image>()!;
    }

    /// <summary>A play-time button; its check mark shows the current choice.</summary>
    static Image TimeButton(GameObject card, string name, float x, string entry, string note, Action onClick)
    {
        var b = Button(name, card, Centre, new Vector2(x, 0), new Vector2(480, 80), Soft, T, entry, onClick, 28, Ui.Ink);
        var ring = Ui.Element("Ring", b, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(40, 40));
        var r = Ui.Image(ring, Color.White, Shape.Circle);
        r.outline = 3;
        r.outlineColor = Accent;
        var mark = Ui.Element("Mark", ring, Centre, Vector2.Zero, new Vector2(24, 24));
        var img = Ui.Image(mark, Accent, Shape.Circle);
        Caption(name + "Note", card, Centre, new Vector2(x, -66), new Vector2(480, 32), T, note, 20, Ui.Muted, TextAlign.Center);
        // Returns the inner mark, not the button or its ring, so the caller's rushTime and allDay
        // fields control just the check mark.
        return img;
    }
}
