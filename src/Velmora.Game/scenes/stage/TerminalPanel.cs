/*
 * Draws the card showing how many customers the terminal still wants, and ties trains to it.
 * StageScene calls Build before the dispatch controls and extra-train signs, because both are
 * handed the Terminal it returns. AddArrival then gives a train template the stop position and
 * that same Terminal.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The terminal's demand, on stages that have one: how many customers it still wants.</summary>
internal static class TerminalPanel
{
    public sealed record Parts(GameObject panel, Terminal terminal);

    public static Parts? Build(StageContext s)
    {
        // Null on a day without a terminal; StageScene passes that null on, and AddArrival leaves
        // by the same test.
        if (s.day.terminal is not { } t) return null;
        // StageChecks.Panels repeats these figures (x 990 to 1270, y 272 to 328 on the 1280-wide
        // canvas), so move both together.
        var panel = Ui.Element("TerminalPanel", s.canvas, new Vector2(1, 0), new Vector2(-150, 300), new Vector2(280, 56));
        Ui.Card(panel, Ui.Panel, 0.3f);
        var to = Ui.Caption("TerminalName", panel, new Vector2(0, 0.5f), new Vector2(94, 11), new Vector2(170, 24), "To", "To" + s.LineKey, 20, Ui.Ink, TextAlign.Left, bold: true);
        to.GetComponent<TextLabel>()!.fitWidth = true;
        Ui.Caption("TerminalCaption", panel, new Vector2(0, 0.5f), new Vector2(94, -13), new Vector2(170, 20), "Stage", "TerminalWants", 15, Ui.Muted, TextAlign.Left);
        var demand = Ui.Text("TerminalDemand", panel, new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(96, 44), Ui.Num(t.demand), 32, Ui.Ink, TextAlign.Right, bold: true);
        var terminal = panel.AddComponent<Terminal>();
        terminal.terminalDemand = demand.GetComponent<TextLabel>();
        // Label and counter both start from t.demand, so they agree from the first frame.
        terminal.demand = t.demand;
        terminal.timerScript = s.timer;
        return new Parts(panel, terminal);
    }

    /// <summary>Trains from this template count their riders at the terminal, on stages that have one.</summary>
    public static void AddArrival(StageContext s, Terminal? terminal, GameObject template)
    {
        if (s.day.terminal == null) return;
        var arrival = template.AddComponent<TerminalArrival>();
        arrival.terminalX = s.day.terminal.x;
        arrival.terminal = terminal;
    }
}
