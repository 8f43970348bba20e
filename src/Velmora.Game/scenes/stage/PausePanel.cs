using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The pause panel: resume, start again, or leave the stage.</summary>
internal static class PausePanel
{
    public sealed record Parts(GameObject panel);

    public static Parts Build(StageContext s)
    {
        var panel = Ui.Overlay("PausePanel", s.canvas);
        var card = Ui.Element("PauseCard", panel, Ui.Centre, Vector2.Zero, new Vector2(460, 380));
        Ui.Card(card, Ui.CardColor);
        Ui.Caption("Title", card, Ui.Centre, new Vector2(0, 132), new Vector2(400, 56), "Stage", "Paused", 40, Ui.Ink, bold: true);
        Ui.Caption("Keys", card, Ui.Centre, new Vector2(0, 92), new Vector2(400, 26), "Stage", "PauseKeys", 18, Ui.Muted);
        // The buttons' colour and words are the panel component's to give.
        var resume = Ui.TextButton("Resume", card, new Vector2(0, 22), new Vector2(320, 62), Ui.Soft, "", "", s.timeStop.Resume, out var resumeCaption, 26, Ui.Ink);
        var beginning = Ui.TextButton("FromTheBeginning", card, new Vector2(0, -56), new Vector2(320, 56), Ui.Soft, "", "", s.restart.ReStartGame, out var beginningCaption, 24, Ui.Ink);
        var exit = Ui.TextButton("Exit", card, new Vector2(0, -126), new Vector2(320, 56), Ui.Soft, "", "", s.Back, out var exitCaption, 24, Ui.Ink);
        // On an object that is active from the start, so the panel shows complete in the very
        // frame it opens, whatever opens it.
        var labels = Ui.Element("PauseLabels", s.canvas, Ui.Centre, Vector2.Zero, Vector2.Zero);
        var colors = labels.AddComponent<ChoiceColor>();
        (colors.RG, colors.RC, colors.RS) = (resume, exit, beginning);
        (colors.resume, colors.exit, colors.beginning) = (resumeCaption, exitCaption, beginningCaption);
        panel.SetActive(false);
        return new Parts(panel);
    }
}
