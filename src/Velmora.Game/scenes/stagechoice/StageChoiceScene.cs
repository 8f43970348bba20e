using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.StageChoice;

/// <summary>
/// The stage list: a header with the ways to the other menu screens, the scrolling list of
/// line panels with its bar, and the host the ranking panels open in.
/// </summary>
public static class StageChoiceScene
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1);
    public const float ViewHeight = 604;

    public static void Register() => SceneManager.Register(GotoGame.StageChoice, Build);

    static void Build(World world)
    {
        var canvas = Canvas.CreateScreen("Canvas");
        Ui.Image(canvas, Color.Hex("e8ecf1"), Shape.Rectangle);

        var nav = new GameObject("Navigation", screenElement: true);
        var gotoGame = nav.AddComponent<GotoGame>();
        canvas.AddChild(nav);
        BuildHeader(canvas, gotoGame);

        // The view: pivot at its top so the content's local height is its scroll position.
        var view = Ui.Element("StageList", canvas, Top, new Vector2(-10, -100), new Vector2(1120, ViewHeight));
        view.rectTransform!.pivot = Top;
        var scroll = view.AddComponent<ScrollView>();
        scroll.wheelStep = ScrollY.Spacing;
        scroll.lineStep = ScrollY.Spacing;

        var bar = Ui.Element("ScrollBar", canvas, Top, new Vector2(572, -100), new Vector2(14, ViewHeight));
        bar.rectTransform!.pivot = Top;
        Ui.Image(bar, Color.Hex("cfd5dd"), Shape.RoundedRectangle, raycast: true).cornerRadius = 0.5f;
        var handle = Ui.Element("Handle", bar, Top, Vector2.Zero, new Vector2(14, 60));
        Ui.Image(handle, Color.Hex("7a8594")).cornerRadius = 0.5f;
        scroll.scrollbar = bar.rectTransform;
        scroll.handle = handle.rectTransform;

        var content = new GameObject("Content", screenElement: true);
        var crt = content.rectTransform!;
        crt.anchorMin = crt.anchorMax = Top;
        crt.pivot = Top;
        crt.sizeDelta = new Vector2(1100, 10);
        scroll.content = crt;
        var list = content.AddComponent<ScrollY>();
        list.line = PanelTemplate.Build(Ranking.RankingPanel.Build());
        list.dataBase = DataBase.Instance;
        view.AddChild(content);
        content.AddChild(ThankYouPanels.EndingPanel(list.dataBase.data.Length - 1, PanelTemplate.Size));

        // Centred on the screen, so a panel spawned at its position opens in the middle.
        var rankingHost = Ui.Fill("RankingCanvas", canvas);
        rankingHost.tag = CrownOn.RankingCanvasTag;
        rankingHost.rectTransform!.pivot = Centre;

        var selection = view.AddComponent<PanelSelection>();
        selection.view = scroll;
        selection.panelHeight = PanelTemplate.Size.Y;
        selection.overlayHost = rankingHost;
        // Back from the ending, the thank-you pages open over the list once.
        var thanks = ThankYouPanels.ThankYou(canvas);
        thanks.SetActive(CanvasThankYou.showNext);
        CanvasThankYou.showNext = false;

        world.Add(canvas);
        // Entering a line removed the menu music; coming back brings it again (one copy only).
        BGMSinglton.Create(world);
    }

    static void BuildHeader(GameObject canvas, GotoGame gotoGame)
    {
        var bar = Ui.Element("Header", canvas, Top, new Vector2(0, -44), new Vector2(1280, 88));
        Ui.Image(bar, Color.Hex("1f2630"), Shape.Rectangle);
        var title = Ui.Text("Heading", bar, new Vector2(0, 0.5f), new Vector2(250, 4), new Vector2(440, 50), "", 34, Color.White, TextAlign.Left, bold: true);
        title.AddComponent<LocalizedText>().Set("ChoiceScene", "Heading");
        var hint = Ui.Text("Hint", bar, new Vector2(0, 0.5f), new Vector2(250, -26), new Vector2(440, 22), "", 16, Color.Hex("aab4c0"), TextAlign.Left);
        hint.AddComponent<LocalizedText>().Set("ChoiceScene", "Keys");
        hint.GetComponent<TextLabel>()!.fitWidth = true;

        HeaderButton(bar, "Tutorials", -630, "Tutorials", () => GotoGame.Load(Tutorial.TutorialScenes.List));
        HeaderButton(bar, "Guide", -470, "Guide", gotoGame.ToGuide);
        HeaderButton(bar, "Mode", -310, "Mode", gotoGame.ToModeChoice);
        HeaderButton(bar, "Settings", -150, "Settings", gotoGame.ToInformationCenter);
    }

    static void HeaderButton(GameObject bar, string name, float x, string key, Action onClick)
    {
        var go = Ui.Element(name, bar, new Vector2(1, 0.5f), new Vector2(x + 60, 0), new Vector2(140, 50));
        Ui.Image(go, Color.Hex("344050"), Shape.RoundedRectangle, raycast: true).cornerRadius = 0.35f;
        Ui.Button(go, onClick);
        var label = Ui.Text("Label", go, Centre, Vector2.Zero, new Vector2(126, 40), "", 22, Color.White, bold: true);
        label.AddComponent<LocalizedText>().Set("ChoiceScene", key);
        label.GetComponent<TextLabel>()!.fitWidth = true;
    }
}
