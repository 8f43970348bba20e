/*
 * Builds the tutorial list from TutorialScenes.Scenes: a header with a way back to the stage list,
 * then one card per entry. Card builds the badge, texts and start button first and the lock cover
 * last, so that the cover lies over the button. The track number is the entry's index plus one and
 * ties together the badge, the text keys and the lock, so reordering the array renumbers the
 * tutorials.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Tutorial;

/// <summary>
/// The tutorial list: one card per tutorial, in order. A card's lock (<see cref="TrackLock"/>)
/// reads the number on the card and goes once that tutorial is open.
/// </summary>
internal static class TutorialListScene
{
    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Vector2 CardSize = new(1000, 150);

    public static void Build(World world)
    {
        var canvas = Canvas.CreateScreen("Canvas");
        Ui.Image(canvas, Color.Hex("e8ecf1"), Shape.Rectangle);

        var bar = Ui.Element("Header", canvas, Top, new Vector2(0, -44), new Vector2(1280, 88));
        Ui.Image(bar, Ui.Ink, Shape.Rectangle);
        var heading = Ui.Caption("Heading", bar, new Vector2(0, 0.5f), new Vector2(250, 4), new Vector2(440, 50), TutorialScenes.Table, "Heading", 34, Color.White, TextAlign.Left, bold: true);
        heading.GetComponent<TextLabel>()!.fitWidth = true;
        var back = Ui.TextButton("Back", bar, new Vector2(640 - 100, 0), new Vector2(160, 50), Color.Hex("344050"), "Panel", "Selection", () => GotoGame.Load(GotoGame.StageChoice), 22);

        // Cards are placed from the screen's centre: the first at y 120, the second at -55. The
        // pitch of 175 leaves 25 between cards 150 high.
        for (var i = 0; i < TutorialScenes.Scenes.Length; i++)
            Card(canvas, i + 1, TutorialScenes.Scenes[i], new Vector2(0, 150 - i * 175 - 30));

        world.Add(canvas);
    }

    /// <summary>
    /// Builds one card; the scene is a parameter, so each start button's action keeps its own
    /// target.
    /// </summary>
    static void Card(GameObject canvas, int track, string scene, Vector2 at)
    {
        var card = Ui.Element("Tutorial" + Ui.Num(track), canvas, Ui.Centre, at, CardSize);
        Ui.Card(card, Color.White, 0.12f);

        var badge = Ui.Element("Badge", card, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(84, 84));
        Ui.Image(badge, TutorialCard.Accent, Shape.Circle);
        var number = Ui.Text("TrackNumber", badge, Ui.Centre, Vector2.Zero, new Vector2(80, 80), Ui.Num(track), 42, Color.White, bold: true);

        var title = Ui.Caption("Title", card, new Vector2(0, 0.5f), new Vector2(440, 26), new Vector2(570, 44), TutorialScenes.Table, "Title" + Ui.Num(track), 30, Ui.Ink, TextAlign.Left, bold: true);
        title.GetComponent<TextLabel>()!.fitWidth = true;
        var summary = Ui.Caption("Summary", card, new Vector2(0, 0.5f), new Vector2(440, -22), new Vector2(570, 34), TutorialScenes.Table, "Summary" + Ui.Num(track), 20, Ui.Muted, TextAlign.Left);
        summary.GetComponent<TextLabel>()!.fitWidth = true;

        var start = Ui.TextButton("Start", card, new Vector2(CardSize.X / 2 - 120, 0), new Vector2(180, 64), TutorialCard.Accent, TutorialScenes.Table, "Start", () => GotoGame.Load(scene), 24);

        // Over the whole card and taking its taps, until the track is open.
        var lockObj = Ui.Fill("TrackLock", card);
        Ui.Card(lockObj, Color.Hex("2a323d").WithAlpha(0.95f), 0.12f);
        Padlock(lockObj);
        var message = Ui.Caption("LockText", lockObj, Ui.Centre, new Vector2(40, 0), new Vector2(700, 44), TutorialScenes.Table, "Locked", 24, Color.White, bold: true);
        // Sets the same key again, now with the previous tutorial's number as its argument: the
        // card for track 3 passes "2".
        message.GetComponent<LocalizedText>()!.Set(TutorialScenes.Table, "Locked", Ui.Num(track - 1));
        message.GetComponent<TextLabel>()!.fitWidth = true;
        // The lock gets the badge's label, not the integer, so that text is data as well as
        // display. Keep it a bare number.
        lockObj.AddComponent<TrackLock>().track = number.GetComponent<TextLabel>();
    }

    /// <summary>
    /// Drawn 430 left of the centre, which on a card 1000 wide is 70 from its left edge, right over
    /// the badge. The body comes second and hides the lower part of the ring.
    /// </summary>
    static void Padlock(GameObject parent)
    {
        var shackle = Ui.Element("Shackle", parent, Ui.Centre, new Vector2(-430, 10), new Vector2(34, 40));
        var ring = Ui.Image(shackle, Color.Clear, Shape.RoundedRectangle);
        ring.cornerRadius = 0.5f;
        ring.outline = 6;
        ring.outlineColor = Ui.Amber;
        var body = Ui.Element("Body", parent, Ui.Centre, new Vector2(-430, -10), new Vector2(50, 38));
        Ui.Image(body, Ui.Amber, Shape.RoundedRectangle).cornerRadius = 0.2f;
    }
}
