/*
 * Builds the band that opens a day: a dark strip with the line's name, its two ends and the
 * target, over a clear blocker that catches taps. Build creates the objects, hands them to a
 * StartingBand together with the stage's timer and time stop, and returns both the band and that
 * component. The ends and the target start as empty texts, to be filled through the references
 * StartingBand receives.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The band that opens a day: the line, its two ends and the target, then it fades and starts the clock.</summary>
internal static class OpeningBand
{
    public sealed record Parts(GameObject band, StartingBand startingBand);

    public static Parts Build(StageContext s)
    {
        var band = new GameObject("StartingBand", screenElement: true);
        var rt = band.rectTransform!;
        rt.anchorMin = rt.anchorMax = Ui.Centre;
        rt.anchoredPosition = new Vector2(0, 10);
        rt.sizeDelta = new Vector2(1280, 270);
        Ui.Image(band, Color.Black.WithAlpha(0.7f), Shape.Rectangle, raycast: true);
        // Nothing under the band takes a tap while it shows.
        var blocker = Ui.Element("BandBlocker", band, Ui.Centre, Vector2.Zero, new Vector2(1280, 720));
        Ui.Image(blocker, Color.Clear, Shape.Rectangle, raycast: true);

        // Holds the texts apart from the backdrop and the blocker; Disappears is attached to this
        // object, not to the whole band.
        var slide = Ui.Element("BandSlide", band, Ui.Centre, Vector2.Zero, new Vector2(1280, 270));
        var lineName = Ui.Caption("BandLineName", slide, Ui.Centre, new Vector2(0, 84), new Vector2(900, 40), "LineName", "Line" + s.LineKey, 28, Color.Hex("c9d1d9"));
        lineName.GetComponent<TextLabel>()!.fitWidth = true;
        var from = Ui.Text("From", slide, Ui.Centre, new Vector2(-330, 24), new Vector2(560, 70), "", 54, Color.White, TextAlign.Right, bold: true);
        from.GetComponent<TextLabel>()!.fitWidth = true;
        Ui.Text("Arrow", slide, Ui.Centre, new Vector2(0, 24), new Vector2(80, 70), "→", 50, Ui.Amber, bold: true);
        var to = Ui.Text("To", slide, Ui.Centre, new Vector2(330, 24), new Vector2(560, 70), "", 54, Color.White, TextAlign.Left, bold: true);
        to.GetComponent<TextLabel>()!.fitWidth = true;
        var targetGroup = Ui.Element("TARGET", slide, Ui.Centre, new Vector2(0, -66), new Vector2(600, 60));
        var targetCaption = Ui.Text("TargetCaption", targetGroup, Ui.Centre, new Vector2(-122, 0), new Vector2(220, 50), "", 28, Color.Hex("c9d1d9"), TextAlign.Right);
        var targetScore = Ui.Text("TargetScore", targetGroup, Ui.Centre, new Vector2(112, 0), new Vector2(200, 60), "", 46, Ui.Amber, TextAlign.Left, bold: true);

        var sb = band.AddComponent<StartingBand>();
        sb.targetScore = targetScore.GetComponent<TextLabel>();
        sb.disappears = slide.AddComponent<Disappears>();
        sb.timerScript = s.timer;
        sb.timeStopStart = s.timeStop;
        sb.dataBase = DataBase.Instance;
        // Each LocalizedText goes on the object that already carries the empty label, so the words
        // land in the label styled above.
        sb.from = from.AddComponent<LocalizedText>();
        sb.to = to.AddComponent<LocalizedText>();
        sb.target = targetCaption.AddComponent<LocalizedText>();
        // The group holds both caption and score, so the target can be handled as one piece.
        sb.TARGET = targetGroup;
        sb.onlyEXP = s.day.onlyEXP;
        // Comes last, so the band joins the canvas with its StartingBand fully wired.
        s.canvas.AddChild(band);
        return new Parts(band, sb);
    }
}
