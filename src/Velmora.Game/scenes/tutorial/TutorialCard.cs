/*
 * Builds the card that tutorials share and returns the parts a page controller needs. The caller
 * first builds the card, then creates its controller, then calls Drive to connect the arrows and
 * the counter; until then the arrows have no page action. Leave and Done both load the tutorial
 * list, but Done first runs the track's completion.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Tutorial;

namespace Velmora.Game.Scenes.Tutorial;

/// <summary>
/// The card every tutorial pages on: heading, page text, the arrows (tags "Right" and "Left"),
/// a leave button and the done button of the last page, which opens the next tutorial.
/// </summary>
internal static class TutorialCard
{
    public static readonly Vector2 Size = new(1000, 188);
    public static readonly Color Accent = Color.Hex("2f6fd6");

    public sealed record Parts(GameObject card, LocalizedText page, GameObject complete, Button left, Button right, PageCounter counter)
    {
        /// <summary>Hands the arrows and the page counter to the tutorial's page controller.</summary>
        public void Drive(Func<int> page, Action previous, Action next)
        {
            // Takes a function, not a number, so the counter can ask for the current page at any
            // time. Call Drive once per card: handlers are added, not replaced.
            counter.page = page;
            left.onClick.Add(previous);
            right.onClick.Add(next);
        }
    }

    /// <summary>
    /// The track counts from 1: it picks the heading's key, such as "Title3", and is the track that
    /// Done completes.
    /// </summary>
    public static Parts Build(GameObject parent, Vector2 position, int track, int pages)
    {
        var card = Ui.Element("TutorialCard", parent, Ui.Centre, position, Size);
        var look = Ui.Card(card, Color.White, 0.1f);
        look.outline = 2;
        look.outlineColor = Ui.Rule;

        var heading = Ui.Caption("TutorialHeading", card, new Vector2(0, 1), new Vector2(290, -24), new Vector2(540, 30), TutorialScenes.Table, "Title" + Ui.Num(track), 20, Accent, TextAlign.Left, bold: true);
        heading.GetComponent<TextLabel>()!.fitWidth = true;
        var counter = Ui.Text("PageCounter", card, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(120, 28), "", 18, Ui.Muted);
        var pageCounter = counter.AddComponent<PageCounter>();
        pageCounter.pages = pages;

        var text = Ui.Text("PageText", card, Ui.Centre, new Vector2(0, -6), new Vector2(Size.X - 180, 110), "", 22, Ui.Ink);
        text.GetComponent<TextLabel>()!.fitWidth = true;
        var page = text.AddComponent<LocalizedText>();

        var left = Arrow("LeftArrow", card, "Left", "◀", -Size.X / 2 + 48);
        // A tutorial starts on its first page, where there is nothing to go back to.
        left.interactable = false;
        var right = Arrow("RightArrow", card, "Right", "▶", Size.X / 2 - 48);
        var keys = card.AddComponent<PageKeys>();
        keys.left = left;
        keys.right = right;

        Ui.TextButton("Leave", card, new Vector2(Size.X / 2 - 86, Size.Y / 2 - 26), new Vector2(140, 36), Ui.Soft, TutorialScenes.Table, "Leave", () => GotoGame.Load(TutorialScenes.List), 18, Ui.Ink);

        // Made without an action because two are added below, in order: completion has to run
        // before the list loads. Its top edge, at -42, just clears the right arrow's bottom at
        // -38.
        var complete = Ui.TextButton("Complete", card, new Vector2(Size.X / 2 - 116, -Size.Y / 2 + 30), new Vector2(200, 44), Ui.Good, TutorialScenes.Table, "Done", null, 22);
        var levelUp = complete.AddComponent<TrackLevelUpTutorial>();
        levelUp.intTrack = track;
        var button = complete.GetComponent<Button>()!;
        button.onClick.Add(levelUp.TrackTutorialLevelComplete);
        button.onClick.Add(() => GotoGame.Load(TutorialScenes.List));
        complete.SetActive(false);
        return new Parts(card, page, complete, left, right, pageCounter);
    }

    /// <summary>
    /// The sign of x shifts the glyph 2 units outwards, so each triangle looks centred in its
    /// circle.
    /// </summary>
    static Button Arrow(string name, GameObject card, string tag, string glyph, float x)
    {
        var go = Ui.Element(name, card, Ui.Centre, new Vector2(x, -6), new Vector2(64, 64));
        go.tag = tag;
        Ui.Image(go, Accent, Shape.Circle, raycast: true);
        Ui.Text("Glyph", go, Ui.Centre, new Vector2(2 * Math.Sign(x), 0), new Vector2(60, 60), glyph, 28, Color.White, bold: true);
        var button = Ui.Button(go);
        go.AddComponent<ArrowFade>();
        return button;
    }
}
