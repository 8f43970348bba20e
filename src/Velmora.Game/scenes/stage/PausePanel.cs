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
        Ui.TextButton("Resume", card, new Vector2(0, 22), new Vector2(320, 62), Ui.Good, "Panel", "Resume", s.timeStop.Resume);
        Ui.TextButton("FromTheBeginning", card, new Vector2(0, -56), new Vector2(320, 56), Ui.Soft, "Panel", "FromTheBeginning", s.restart.ReStartGame, 24, Ui.Ink);
        Ui.TextButton("Exit", card, new Vector2(0, -126), new Vector2(320, 56), Ui.Soft, "Panel", "Exit", s.Back, 24, Ui.Ink);
        panel.SetActive(false);
        return new Parts(panel);
    }
}
