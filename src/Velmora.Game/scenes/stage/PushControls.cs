/*
 * Builds the push controls near the canvas's lower right corner from two settings of the day, the
 * number of pushes and the seconds of the timed push. A control is made only when its setting is
 * above zero, and Build returns null when neither is, so callers must expect a null result as well
 * as a null push or fire in Parts. Each control is a card with its texts and state overlays, whose
 * component is wired to them and to the card's button.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The customer push (a count of pushes) and the timed push (one countdown), on stages that offer them.</summary>
internal static class PushControls
{
    public sealed record Parts(GameObject group, PushCustomer? push, PushFire? fire);

    public static Parts? Build(StageContext s)
    {
        // Tested before the group is made, so a stage without pushes gets no empty object on its
        // canvas.
        if (s.day.pushes <= 0 && s.day.pushFireSeconds <= 0) return null;
        var group = Ui.Element("Pushes", s.canvas, new Vector2(1, 0), new Vector2(-140, 190), new Vector2(260, 96));
        PushCustomer? push = null;
        PushFire? fire = null;

        if (s.day.pushes > 0)
        {
            // The two controls have fixed places: 124 wide at -66 and 66, they leave a gap of 8.
            // One that stands alone keeps its side.
            var control = Ui.Element("PushCustomer", group, Ui.Centre, new Vector2(-66, 0), new Vector2(124, 92));
            Ui.Card(control, Color.Hex("5b3fa8"), 0.25f);
            Ui.Caption("Caption", control, Ui.Centre, new Vector2(0, 22), new Vector2(116, 28), "Stage", "Push", 20, Color.White, bold: true)
                .GetComponent<TextLabel>()!.fitWidth = true;
            var numbers = Ui.Text("Numbers", control, Ui.Centre, new Vector2(0, -14), new Vector2(116, 40), Ui.Num(s.day.pushes), 34, Color.White, bold: true);
            var bar = Ui.Element("Used", control, Ui.Centre, Vector2.Zero, new Vector2(124, 92));
            var barImage = Ui.Image(bar, Color.Hex("20242a").WithAlpha(0.6f), Shape.RoundedRectangle);
            barImage.cornerRadius = 0.25f;
            // The cover is as large as the card and would dim it from the start. The image is
            // switched off, not the object, because PushCustomer is handed the image.
            barImage.enabled = false;
            push = control.AddComponent<PushCustomer>();
            push.numbers = numbers.GetComponent<TextLabel>();
            // The label above shows the same count; change both together or the first display is
            // wrong.
            push.remaining = s.day.pushes;
            push.bar = barImage;
            push.pushPop = PushPopTemplate();
            control.AddComponent<AudioSource>().clip = "push";
            var button = Ui.Button(control, push.Push);

            // The appeal finger points at the push once, from the start of the day.
            var appeal = Ui.Element("AppealFinger", control, Ui.Centre, Vector2.Zero, new Vector2(140, 108));
            var img = Ui.Image(appeal, Ui.Amber.WithAlpha(0.16f), Shape.RoundedRectangle);
            img.outline = 6;
            img.outlineColor = Ui.Amber;
            img.enabled = false;
            var pa = appeal.AddComponent<PushAppeal>();
            // One tap runs both handlers, the push and the end of the appeal.
            button.onClick.Add(pa.StopAppeal);
        }

        if (s.day.pushFireSeconds > 0)
        {
            var control = Ui.Element("PushFire", group, Ui.Centre, new Vector2(66, 0), new Vector2(124, 92));
            Ui.Card(control, Color.Hex("c2410c"), 0.25f);
            Ui.Caption("Caption", control, Ui.Centre, new Vector2(0, 22), new Vector2(116, 28), "Stage", "PushFire", 20, Color.White, bold: true)
                .GetComponent<TextLabel>()!.fitWidth = true;
            // The cast drops the fraction: 7.5 seconds reads "7s", while originalSecond below
            // keeps 7.5.
            Ui.Text("Length", control, Ui.Centre, new Vector2(0, -14), new Vector2(116, 40), Ui.Num((int)s.day.pushFireSeconds) + "s", 30, Color.White, bold: true);
            var countDown = Ui.Element("PushedCountDown", control, Ui.Centre, Vector2.Zero, new Vector2(124, 92));
            var cdImage = Ui.Image(countDown, Color.Hex("ffb020"), Shape.RoundedRectangle);
            cdImage.cornerRadius = 0.25f;
            var number = Ui.Text("Number", countDown, Ui.Centre, new Vector2(0, -4), new Vector2(116, 60), Ui.Num((int)s.day.pushFireSeconds), 44, Ui.Ink, bold: true);
            // Hiding the object hides its number too, so PushFire is handed objects here, not
            // images.
            countDown.SetActive(false);
            var notUsable = Ui.Element("NotUsableBar", control, Ui.Centre, Vector2.Zero, new Vector2(124, 92));
            var nuImage = Ui.Image(notUsable, Color.Hex("20242a").WithAlpha(0.6f), Shape.RoundedRectangle);
            nuImage.cornerRadius = 0.25f;
            notUsable.SetActive(false);

            fire = control.AddComponent<PushFire>();
            fire.originalSecond = s.day.pushFireSeconds;
            fire.pushedCountDown = countDown;
            fire.Number = number;
            fire.notUsableBar = notUsable;
            Ui.Button(control, fire.PushStart);
            var window = control.AddComponent<PushWindow>();
            window.pushFire = fire;
            // A second template, separate from the one PushCustomer holds, so changing one leaves
            // the other alone.
            window.pushPop = PushPopTemplate();
        }
        return new Parts(group, push, fire);
    }

    /// <summary>The mark on a pushed train: a ring round its free places, so the number stays readable.</summary>
    static GameObject PushPopTemplate()
    {
        // Given no parent here; it is only a pattern for the components that hold it.
        var pop = new GameObject("PushPop", screenElement: true);
        var rt = pop.rectTransform!;
        // The anchors span the parent, and sizeDelta then adds to its size: over a 100 by 30
        // parent the ring is 110 by 32.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(10, 2);
        var img = Ui.Image(pop, Color.Hex("5b3fa8").WithAlpha(0.16f), Shape.RoundedRectangle);
        img.cornerRadius = 0.5f;
        img.outline = 2.5f;
        img.outlineColor = Color.Hex("5b3fa8");
        pop.AddComponent<PushPopMover>();
        return pop;
    }
}
