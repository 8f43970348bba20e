/*
 * Builds two screen panels from Ui helpers and wires them to the components that run them.
 * EndingPanel makes the stage list's card and hands its number, caption, button and lock to
 * ToThankYou; it is returned without a parent, so the caller has to put it in a canvas. ThankYou
 * makes a paged card for CanvasThankYou. There an undrawn Image carries a picture name, and
 * PictureSwitch shows whichever of the shapes from Smile, Crown and Machine has that name.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Ending;

/// <summary>The stage list's ending panel, under the last line, and the thank-you panel shown on the way back from the ending.</summary>
public static class ThankYouPanels
{
    /// <summary>
    /// An anchor in fractions of the parent, with y pointing up, so offsets that go into the card
    /// have positive x and negative y.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>The ending panel, placed by its own start one row below the last line.</summary>
    public static GameObject EndingPanel(int lastLine, Vector2 size)
    {
        // The screenElement flag is what gives the object the rectTransform that the next line
        // takes without a null check.
        var go = new GameObject("EndingPanel", screenElement: true);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = size;
        var card = Ui.Image(go, Color.Hex("1f2630"), Shape.RoundedRectangle, raycast: true);
        card.cornerRadius = 0.12f;
        var panel = go.AddComponent<ToThankYou>();
        panel.lineNumber = lastLine;

        var badge = Ui.Element("Badge", go, TopLeft, new Vector2(70, -70), new Vector2(104, 104));
        Ui.Image(badge, Ui.Amber).cornerRadius = 0.2f;
        panel.number = Ui.Text("Number", badge, Ui.Centre, new Vector2(0, -4), new Vector2(96, 60), "", 48, Ui.Ink, bold: true).GetComponent<TextLabel>();

        var caption = Ui.Text("Caption", go, TopLeft, new Vector2(420, -52), new Vector2(540, 50), "", 34, Color.White, TextAlign.Left, bold: true);
        caption.GetComponent<TextLabel>()!.fitWidth = true;
        panel.LSE = caption.AddComponent<LocalizedText>();
        Ui.Caption("Hint", go, TopLeft, new Vector2(420, -100), new Vector2(540, 30), "Panel", "EndingHint", 19, Color.Hex("aab4c0"), TextAlign.Left)
            .GetComponent<TextLabel>()!.fitWidth = true;

        var start = Ui.TextButton("Start", go, Vector2.Zero, new Vector2(150, 60), Ui.Good, "Panel", "ToEnding", panel.LoadThankYou, 22);
        // This TextButton overload takes no anchor, so the button is built at zero and then moved
        // to the top-left corner, the same reference the lock chip uses.
        var srt = start.rectTransform!;
        srt.anchorMin = srt.anchorMax = TopLeft;
        srt.anchoredPosition = new Vector2(1010, -70);

        // Greys the panel and takes its taps; the chip over the button says what opens it.
        var black = Ui.Fill("Lock", go);
        // Added after the badge, texts and button, so it lies over them.
        var veil = Ui.Image(black, Color.Hex("dfe3e8").WithAlpha(0.8f), Shape.RoundedRectangle, raycast: true);
        veil.cornerRadius = 0.12f;
        var chip = Ui.Element("LockChip", black, TopLeft, new Vector2(930, -70), new Vector2(320, 110));
        Ui.Image(chip, Color.Hex("f4f6f8")).cornerRadius = 0.16f;
        Ui.Caption("Why", chip, Ui.Centre, Vector2.Zero, new Vector2(296, 90), "Panel", "EndingLocked", 19, Ui.Muted)
            .GetComponent<TextLabel>()!.fitWidth = true;
        // Hidden once its children are built; the reference in panel.black lets ToThankYou show
        // it.
        black.SetActive(false);
        panel.black = black;
        return go;
    }

    /// <summary>The three-page thank-you panel over the whole list; inactive unless the ending has just been seen.</summary>
    public static GameObject ThankYou(GameObject canvas)
    {
        var go = Ui.Overlay("ThankYou", canvas);
        var card = Ui.Element("Card", go, Ui.Centre, Vector2.Zero, new Vector2(760, 460));
        Ui.Card(card, Color.White, 0.06f);
        var panel = go.AddComponent<CanvasThankYou>();

        var picture = Ui.Element("Picture", card, Ui.Centre, new Vector2(0, 120), new Vector2(160, 160));
        panel.image = picture.AddComponent<Image>();
        // Clear because this Image is just the holder of the current sprite name; the visible
        // picture is one of the child groups.
        panel.image.color = Color.Clear;
        panel.image.raycastTarget = false;
        panel.image.sprite = panel.smile;
        var pictures = picture.AddComponent<PictureSwitch>();
        pictures.image = panel.image;
        // The three groups are built active, and PictureSwitch's first update hides those whose
        // object name differs from the sprite. Renaming a group without its sprite name leaves the
        // picture blank.
        Smile(picture);
        Crown(picture);
        Machine(picture);

        var text = Ui.Text("Text", card, Ui.Centre, new Vector2(0, -50), new Vector2(700, 150), "", 22, Ui.Ink);
        text.GetComponent<TextLabel>()!.fitWidth = true;
        panel.text = text.AddComponent<LocalizedText>();

        Ui.TextButton("Next", card, new Vector2(0, -180), new Vector2(220, 56), Color.Hex("ff9800"), "Guide", "Next", panel.NextText, 24);
        return go;
    }

    static void Smile(GameObject picture)
    {
        var g = Ui.Fill("smile", picture);
        Ui.Image(g, Ui.Amber, Shape.Circle);
        // A grin: the lower half of a disc, its upper half covered in the face's colour.
        Ui.Image(Ui.Element("Mouth", g, Ui.Centre, new Vector2(0, -14), new Vector2(84, 84)), Ui.Ink, Shape.Circle);
        // The mouth disc spans y -56 to 28 around its centre at -14. The cover spans -14 to 30, so
        // it hides exactly the part above the centre, with 2 to spare at the top.
        Ui.Image(Ui.Element("Cover", g, Ui.Centre, new Vector2(0, 8), new Vector2(96, 44)), Ui.Amber, Shape.Rectangle);
        // The eyes reach down to y 20, inside the cover's strip, so they have to be added after
        // it.
        Ui.Image(Ui.Element("EyeLeft", g, Ui.Centre, new Vector2(-32, 34), new Vector2(20, 28)), Ui.Ink, Shape.Circle);
        Ui.Image(Ui.Element("EyeRight", g, Ui.Centre, new Vector2(32, 34), new Vector2(20, 28)), Ui.Ink, Shape.Circle);
    }

    static void Crown(GameObject picture)
    {
        var g = Ui.Fill("crown", picture);
        Ui.Image(g, Color.Hex("fff4d6"), Shape.Circle);
        Ui.Text("Star", g, Ui.Centre, new Vector2(0, 6), new Vector2(150, 130), "★", 110, Color.Hex("d99a00"));
    }

    static void Machine(GameObject picture)
    {
        // Body and windscreen repeat the colours of the train in EndingScene, in canvas units; a
        // new livery has to be changed in both places.
        var g = Ui.Fill("machine", picture);
        Ui.Image(Ui.Element("Body", g, Ui.Centre, Vector2.Zero, new Vector2(130, 150)), Color.Hex("e53935")).cornerRadius = 0.2f;
        Ui.Image(Ui.Element("Windscreen", g, Ui.Centre, new Vector2(0, 34), new Vector2(100, 50)), Color.Hex("e3f2fd")).cornerRadius = 0.2f;
        Ui.Image(Ui.Element("Stripe", g, Ui.Centre, new Vector2(0, -10), new Vector2(130, 12)), Color.White, Shape.Rectangle);
        Ui.Image(Ui.Element("LampLeft", g, Ui.Centre, new Vector2(-38, -45), new Vector2(24, 24)), Ui.Amber, Shape.Circle);
        Ui.Image(Ui.Element("LampRight", g, Ui.Centre, new Vector2(38, -45), new Vector2(24, 24)), Ui.Amber, Shape.Circle);
    }
}
