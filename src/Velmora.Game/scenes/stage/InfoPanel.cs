using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The information panel the top bar's "i" opens: the line, its ends and the hints.</summary>
internal static class InfoPanel
{
    public sealed record Parts(GameObject panel, ReturnGame close);

    public static Parts Build(StageContext s, PanelController controller)
    {
        var panel = Ui.Overlay("InfoPanel", s.canvas);
        var card = Ui.Element("InfoCard", panel, Ui.Centre, Vector2.Zero, new Vector2(760, 500));
        Ui.Card(card, Ui.CardColor);
        Ui.Caption("Title", card, Ui.Centre, new Vector2(0, 204), new Vector2(700, 44), "LineName", "Line" + s.LineKey, 32, Ui.Ink, bold: true)
            .GetComponent<TextLabel>()!.fitWidth = true;
        var from = Ui.Caption("From", card, Ui.Centre, new Vector2(-180, 158), new Vector2(280, 32), "From", "From" + s.LineKey, 24, Ui.Muted, TextAlign.Right);
        from.GetComponent<TextLabel>()!.fitWidth = true;
        Ui.Text("Arrow", card, Ui.Centre, new Vector2(0, 158), new Vector2(40, 32), "→", 24, Ui.Muted);
        var to = Ui.Caption("To", card, Ui.Centre, new Vector2(180, 158), new Vector2(280, 32), "To", "To" + s.LineKey, 24, Ui.Muted, TextAlign.Left);
        to.GetComponent<TextLabel>()!.fitWidth = true;
        var rule = Ui.Element("Rule", card, Ui.Centre, new Vector2(0, 128), new Vector2(680, 2));
        Ui.Image(rule, Ui.Rule, Shape.Rectangle);
        for (var i = 0; i < 5; i++)
        {
            var row = Ui.Caption("Hint" + Ui.Num(i), card, Ui.Centre, new Vector2(0, 92 - i * 46), new Vector2(680, 40), "Stage", "Info" + Ui.Num(i), 22, Ui.Ink, TextAlign.Left);
            row.GetComponent<TextLabel>()!.fitWidth = true;
        }
        var closeButton = Ui.TextButton("BackToGame", card, new Vector2(0, -200), new Vector2(300, 60), Ui.Ink, "Stage", "BackToGame", null);
        var close = closeButton.AddComponent<ReturnGame>();
        close.panel = panel;
        close.panelController = controller;
        closeButton.GetComponent<Button>()!.onClick.Add(close.PanelClose);
        controller.panel = panel;
        panel.SetActive(false);
        return new Parts(panel, close);
    }
}
