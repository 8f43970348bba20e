/*
 * Builds a playable guide by laying a paging card and pointer frames over a normal stage. Build
 * first adds GuideMode, which swaps the stored play mode and puts the old one back when destroyed,
 * then lets StageScene build the line. It turns the scene's entry in Pages into one pointer object
 * per page and hands that list to GuideLineController, along with the heading, sentence and
 * buttons. From then on the buttons and arrow keys call the controller's Next and Prev, while
 * small components on the card follow its state.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Guide;

/// <summary>
/// A guide: the guide line running as a stage, with a card that pages through its explanations
/// and a frame on the part of the screen each page talks about.
/// </summary>
public static class GuideScene
{
    /// <summary>What each page frames, in canvas units from the screen's centre; null frames nothing.</summary>
    public static readonly IReadOnlyDictionary<string, Frame[]?[]> Pages = new Dictionary<string, Frame[]?[]>
    {
        ["Guide"] = new[]
        {
            new[] { Clock },
            new[] { new Frame(-272, -282, 136, 96) },                                   // dispatching: the local's button
            new[] { new Frame(-416, -282, 96, 96), new Frame(-187, -282, 56, 96) },     // car count and its arrows
            new[] { new Frame(33, 160, 130, 56), new Frame(-573, 160, 130, 56) },       // stop dots
            new[] { new Frame(-573, 186, 110, 30), new Frame(33, 186, 110, 30) },       // waiting customers
            new[] { new Frame(-330, 110, 600, 34) },                                    // the main track: holds
            new[] { new Frame(-282, 96, 180, 40), new Frame(428, 96, 180, 40) },        // avoid tracks
            new[] { new Frame(-115, 4, 240, 220), new Frame(33, 160, 130, 56) },        // branch, connection, junction
            new[] { new Frame(500, -170, 272, 100) },                                   // pushes
            new[] { Balance },
            null,                                                                       // the result: not on screen yet
        },
        ["GuideExpress"] = new[]
        {
            new[] { Clock },
            new[] { new Frame(-573, 202, 120, 30), new Frame(33, 202, 120, 30) },       // fare pools
            new[] { new Frame(-573, 192, 120, 50) },                                    // pools and customers wearing down
            null,                                                                       // fares on board: trains move
            new[] { new Frame(348, -282, 136, 96), new Frame(-544, 202, 60, 30) },      // the limited express and its pool
            new[] { new Frame(560, 150, 150, 120) },                                    // paying in at the end of the line
            null,                                                                       // the result
        },
    };

    /// <summary>
    /// FrameAt uses x and y as the offset from the screen's centre, with y up, and w and h as the
    /// size.
    /// </summary>
    public sealed record Frame(float x, float y, float w, float h);

    /// <summary>
    /// Clock and Balance are computed properties because Pages, initialised above them, uses them;
    /// static readonly fields declared here would still be null at that moment.
    /// </summary>
    static Frame Clock => new(20, 327, 220, 62);
    static Frame Balance => new(380, 327, 300, 62);

    static readonly Color Accent = Color.Hex("ff9800");
    static readonly Color CardInk = Color.Hex("1f2630");

    public static void Build(World world, StageDescription d)
    {
        // First, so the stations and trains start in the mode this guide explains.
        var guideMode = new GameObject("GuideMode");
        // GuideMode's Awake writes this value into the preferences, so it is set before the object
        // enters the world. A scene name other than GuideExpress runs as normal.
        guideMode.AddComponent<GuideMode>().mode = d.scene == "GuideExpress" ? "express" : "normal";
        world.Add(guideMode);
        StageScene.Build(world, d);
        // Shares the canvas the stage has made, if there is one, so the guide is laid over the
        // stage's own controls.
        var canvas = world.Find("Canvas") ?? world.Add(Canvas.CreateScreen("Canvas"));

        // A scene without an entry gets a single page that frames the clock.
        var pages = Pages.TryGetValue(d.scene, out var p) ? p : new Frame[]?[] { new[] { Clock } };
        var pointers = Ui.Fill("GuidePointers", canvas);
        var fingers = new List<GameObject?>();
        for (var i = 0; i < pages.Length; i++)
        {
            var frames = pages[i];
            if (frames == null)
            {
                // The null keeps list index and page index equal. GuideExpress has seven pages,
                // and indices 3 and 6 hold null; skipping them would shift the later pointers onto
                // the wrong pages.
                fingers.Add(null);
                continue;
            }
            // One parent per page, so a page with two frames can be switched as a single object.
            var pointer = Ui.Fill("Pointer" + Ui.Num(i), pointers);
            foreach (var f in frames) FrameAt(pointer, f);
            fingers.Add(pointer);
        }

        var card = Ui.Element(GuideLineController.ObjectName, canvas, Ui.Centre, new Vector2(320, -20), new Vector2(620, 190));
        var img = Ui.Card(card, Color.White.WithAlpha(0.96f), 0.08f);
        img.outline = 2;
        img.outlineColor = Accent;
        var controller = card.AddComponent<GuideLineController>();
        controller.finger = fingers;
        // The keys call Next and Prev on the controller directly, so disabling a button does not
        // by itself stop its key.
        card.AddComponent<GuidePageKeys>().controller = controller;

        var mode = Ui.Text("Mode", card, new Vector2(0, 1), new Vector2(250, -18), new Vector2(460, 20), "", 15, Ui.Muted, TextAlign.Left);
        var localize = mode.AddComponent<GuideLocalize>();
        localize.guide = mode.AddComponent<LocalizedText>();

        var counter = Ui.Text("Page", card, new Vector2(1, 1), new Vector2(-60, -20), new Vector2(100, 22), "", 16, Ui.Muted, TextAlign.Right);
        counter.AddComponent<GuidePageCounter>().controller = controller;

        var heading = Ui.Text("Heading", card, new Vector2(0, 1), new Vector2(310, -42), new Vector2(580, 30), "", 24, CardInk, TextAlign.Left, bold: true);
        heading.GetComponent<TextLabel>()!.fitWidth = true;
        controller.guide = heading.AddComponent<LocalizedText>();

        var sentence = Ui.Text("Sentence", card, new Vector2(0, 1), new Vector2(310, -98), new Vector2(590, 76), "", 18, CardInk, TextAlign.Left);
        sentence.GetComponent<TextLabel>()!.fitWidth = true;
        controller.guideSentence = sentence.AddComponent<LocalizedText>();

        var prev = Ui.TextButton("Previous", card, new Vector2(-225, -67), new Vector2(130, 40), Color.Hex("78828c"), GuideLineController.Table, "Previous", controller.Prev, out var pr, 20);
        controller.prev = prev.GetComponent<Button>();
        // The guide opens on its first page, with nothing to go back to. PageButtonLook does the
        // dimming and takes the colour it finds at its start as the full one, so the button must
        // not be built already faded.
        controller.prev!.interactable = false;
        prev.AddComponent<PageButtonLook>();
        controller.pr = pr;
        var next = Ui.TextButton("Next", card, new Vector2(-85, -67), new Vector2(130, 40), Accent, GuideLineController.Table, "Next", controller.Next, out var ne, 20);
        controller.next = next.GetComponent<Button>();
        controller.ne = ne;
        next.AddComponent<PageButtonLook>();

        var nav = new GameObject("GuideNavigation");
        var gotoGame = nav.AddComponent<GotoGame>();
        card.AddChild(nav);
        var exit = Ui.TextButton("Exit", card, new Vector2(215, -67), new Vector2(170, 40), Ui.Good, GuideLineController.Table, "Exit", gotoGame.ToChoice, 20);
        // Hidden at first; the controller holds the reference it needs to reveal the way out.
        exit.SetActive(false);
        controller.exit = exit;
    }

    static void FrameAt(GameObject pointer, Frame f)
    {
        var go = Ui.Element("Frame", pointer, Ui.Centre, new Vector2(f.x, f.y), new Vector2(f.w, f.h));
        var ring = Ui.Image(go, Color.Clear, Shape.RoundedRectangle);
        ring.cornerRadius = 0.25f;
        ring.outline = 3;
        ring.outlineColor = Accent;
        // BlinkFrame looks up the Image on this same object and changes just the outline's alpha.
        // With its period of 1.2 s the alpha is 1 at the start, 0.45 at 0.6 s and back to 1 at 1.2
        // s.
        go.AddComponent<BlinkFrame>();
    }
}
