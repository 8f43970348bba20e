/*
 * Builds the information card once, on the stage canvas, and leaves it hidden. Build creates the
 * overlay and card, then hands the text components it makes to a PanelStart on the card, while a
 * PrevFirst gets the best-profit key through a label. BuildKinds adds the row of kinds, whose
 * swatches and names are shared by index between TypeName and KindRow, the latter placing them.
 * Finally the close button is wired to a ReturnGame, and the controller receives the panel.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// The information panel the top bar's "i" opens: the line, its ends and kinds, its figures and
/// the hints.
/// </summary>
internal static class InfoPanel
{
    public sealed record Parts(GameObject panel, ReturnGame close);

    /// <summary>
    /// The order is a contract: BuildKinds reads entries 0 to 3 and hands them to TypeName as blue,
    /// green, orange and red, paired with local, junkyu, kyuko and tokkyu. Reordering here alone
    /// would put a colour beside the wrong name.
    /// </summary>
    static readonly (string name, Color color)[] KindSwatches =
    {
        ("LocalSwatch", Color.Hex("1e88e5")), ("JunkyuSwatch", Color.Hex("43a047")),
        ("KyukoSwatch", Color.Hex("fb8c00")), ("TokkyuSwatch", Color.Hex("e53935")),
    };

    public static Parts Build(StageContext s, PanelController controller)
    {
        var panel = Ui.Overlay("InfoPanel", s.canvas);
        var card = Ui.Element("InfoCard", panel, Ui.Centre, Vector2.Zero, new Vector2(820, 600));
        Ui.Card(card, Ui.CardColor);
        var start = card.AddComponent<PanelStart>();
        start.dataBase = DataBase.Instance;

        start.lineName = Text(Ui.Caption("Title", card, Ui.Centre, new Vector2(0, 254), new Vector2(760, 44), "LineName", "", 32, Ui.Ink, bold: true));
        start.from = Text(Ui.Caption("From", card, Ui.Centre, new Vector2(-180, 210), new Vector2(300, 32), "From", "", 24, Ui.Muted, TextAlign.Right));
        Ui.Text("Arrow", card, Ui.Centre, new Vector2(0, 210), new Vector2(40, 32), "→", 24, Ui.Muted);
        start.to = Text(Ui.Caption("To", card, Ui.Centre, new Vector2(180, 210), new Vector2(300, 32), "To", "", 24, Ui.Muted, TextAlign.Left));

        BuildKinds(card);

        var rule = Ui.Element("Rule", card, Ui.Centre, new Vector2(0, 132), new Vector2(740, 2));
        Ui.Image(rule, Ui.Rule, Shape.Rectangle);
        // Rows are 38 high at a pitch of 42, so their centres run 100, 58, 16, -26, -68. The last
        // ends at -87, just above the figure captions, whose top is at -100; a sixth row would run
        // into them.
        for (var i = 0; i < 5; i++)
        {
            var row = Ui.Caption("Hint" + Ui.Num(i), card, Ui.Centre, new Vector2(0, 100 - i * 42), new Vector2(740, 38), "Stage", "Info" + Ui.Num(i), 21, Ui.Ink, TextAlign.Left);
            row.GetComponent<TextLabel>()!.fitWidth = true;
        }

        // Figures: the target, the best so far, and the record an older save may hold.
        start.target = Text(Ui.Caption("TargetCaption", card, Ui.Centre, new Vector2(-250, -112), new Vector2(220, 24), "Panel", "", 18, Ui.Muted));
        start.Aline = Ui.Text("Aline", card, Ui.Centre, new Vector2(-250, -142), new Vector2(220, 36), "", 30, Ui.Ink, bold: true).GetComponent<TextLabel>();
        Ui.Caption("BestCaption", card, Ui.Centre, new Vector2(0, -112), new Vector2(220, 24), "Panel", "Best", 18, Ui.Muted);
        // The label's text begins the key the figure is read from: this line's best profit.
        var key = Ui.Text("StageTrackNumber", card, Ui.Centre, Vector2.Zero, Vector2.Zero, "E" + s.LineKey, 1, Color.Clear);
        var prev = Ui.Text("PrevFirst", card, Ui.Centre, new Vector2(0, -142), new Vector2(220, 36), "", 30, Ui.Ink, bold: true);
        // PrevFirst takes the label component, not a string, so the key needs a real text object;
        // zero size and a clear colour keep it out of sight.
        prev.AddComponent<PrevFirst>().stageTrackNumber = key.GetComponent<TextLabel>();
        Ui.Caption("OlderCaption", card, Ui.Centre, new Vector2(250, -112), new Vector2(240, 24), "Panel", "OlderRecord", 18, Ui.Muted).GetComponent<TextLabel>()!.fitWidth = true;
        start.firstScore = Ui.Text("FirstScore", card, Ui.Centre, new Vector2(250, -142), new Vector2(220, 36), "", 30, Ui.Muted, bold: true).GetComponent<TextLabel>();

        // No handler is passed here because the one needed belongs to the ReturnGame added to this
        // same button; it is hooked up once that component exists.
        var closeButton = Ui.TextButton("BackToGame", card, new Vector2(0, -236), new Vector2(300, 60), Ui.Ink, "Stage", "BackToGame", null);
        var close = closeButton.AddComponent<ReturnGame>();
        close.panel = panel;
        close.panelController = controller;
        closeButton.GetComponent<Button>()!.onClick.Add(close.PanelClose);
        controller.panel = panel;
        panel.SetActive(false);
        return new Parts(panel, close);
    }

    /// <summary>
    /// Expects a caption carrying both components: without a TextLabel it throws here, without a
    /// LocalizedText it returns null.
    /// </summary>
    static LocalizedText Text(GameObject go)
    {
        go.GetComponent<TextLabel>()!.fitWidth = true;
        return go.GetComponent<LocalizedText>()!;
    }

    /// <summary>One swatch and name per kind; a kind the line does not run shows neither.</summary>
    static void BuildKinds(GameObject card)
    {
        // Built apart and attached complete: the kinds are set when the row is created.
        var row = new GameObject("Kinds", screenElement: true);
        row.rectTransform!.anchoredPosition = new Vector2(0, 166);
        row.rectTransform.sizeDelta = new Vector2(760, 34);
        var names = new LocalizedText[4];
        var swatches = new Image[4];
        var layout = row.AddComponent<KindRow>();
        // Both arrays default to empty, so they must be sized before the loop writes into them by
        // index.
        layout.swatches = new Image?[4];
        layout.names = new TextWidth?[4];
        var refit = row.AddComponent<RefitOnLocale>();
        // Layout reads each name's fitted width, so it has to follow the refit. With two kinds
        // shown and names 60 and 80 wide, the total is 88 + 108 + 36 = 232: the row starts at
        // -116, with swatch centres at -107 and 17 and names at -88 and 36.
        refit.refitted = layout.Layout;
        for (var i = 0; i < 4; i++)
        {
            // Placed by the row once the names have their widths.
            swatches[i] = Ui.Image(Ui.Element(KindSwatches[i].name, row, Ui.Centre, Vector2.Zero, new Vector2(18, 18)), KindSwatches[i].color, Shape.Circle);
            var name = Ui.Caption("KindName" + Ui.Num(i), row, Ui.Centre, Vector2.Zero, new Vector2(150, 30), "Type", "", 20, Ui.Ink, TextAlign.Left);
            // Grows to the right of its swatch.
            name.rectTransform!.pivot = new Vector2(0, 0.5f);
            names[i] = name.GetComponent<LocalizedText>()!;
            var width = name.AddComponent<TextWidth>();
            refit.widths.Add(width);
            (layout.swatches[i], layout.names[i]) = (swatches[i], width);
        }
        var kinds = row.AddComponent<TypeName>();
        kinds.dataBase = DataBase.Instance;
        (kinds.blue, kinds.green, kinds.orange, kinds.red) = (swatches[0], swatches[1], swatches[2], swatches[3]);
        (kinds.local, kinds.junkyu, kinds.kyuko, kinds.tokkyu) = (names[0], names[1], names[2], names[3]);
        card.AddChild(row);
    }
}
