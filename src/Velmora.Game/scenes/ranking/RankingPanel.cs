using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Ranking;

/// <summary>
/// The ranking panel template a stage panel's ranking button spawns under "RankingCanvas": a
/// header with the line's number, name and the month, six rows of profit, date and name, a
/// status line for loading, failure and an empty month, and a close button.
/// </summary>
public static class RankingPanel
{
    public const string RowPlaceholder = "-";

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color Dim = Ui.Dim;
    static readonly Color Card = Ui.CardColor;
    static readonly Color Stripe = Color.Hex("eef1f4");
    static readonly Color Gold = Color.Hex("f2a900");

    /// <summary>
    /// A template, not yet in any scene, for the given line; the spawned copy's board reads
    /// <see cref="LineNumber.rankingLineNumber"/> for what it shows and asks for.
    /// </summary>
    public static GameObject Build(int lineNumber = 0)
    {
        var root = new GameObject("RankingPanel", screenElement: true);
        root.rectTransform!.anchorMin = Vector2.Zero;
        root.rectTransform.anchorMax = Vector2.One;
        Ui.Image(root, Dim, Shape.Rectangle, raycast: true);

        var card = Ui.Element("Card", root, Centre, Vector2.Zero, new Vector2(820, 600));
        Ui.Image(card, Card, Shape.RoundedRectangle, raycast: true).cornerRadius = 0.04f;

        var board = root.AddComponent<LeaderBoard>();
        var manager = root.AddComponent<LeaderBoardManager>();
        manager.lBoard = board;

        // Header: line badge in the line's colour, the line's name, the month.
        var badge = Ui.Element("LineBadge", card, Centre, new Vector2(-330, 240), new Vector2(84, 84));
        board.lineColor = Ui.Image(badge, LineColour(lineNumber), Shape.Circle);
        board.tmp = Ui.Label(Ui.Fill("LineNumber", badge), lineNumber.ToString(CultureInfo.InvariantCulture), 40, Color.White, bold: true);
        Caption("Title", card, new Vector2(-10, 262), new Vector2(460, 34), "Title", 24, Ui.Muted, TextAlign.Left);
        var lineName = Caption("LineName", card, new Vector2(-10, 222), new Vector2(460, 44), null, 34, Ui.Ink, TextAlign.Left, bold: true);
        board.LSE = lineName.GetComponent<LocalizedText>();
        board.LSE!.target = lineName.GetComponent<TextLabel>();
        // Some line names run to forty-odd letters; they shrink rather than run into the month.
        board.LSE.target!.fitWidth = true;
        Caption("MonthCaption", card, new Vector2(310, 262), new Vector2(120, 30), "Month", 22, Ui.Muted);
        board.calender = Ui.Text("Month", card, Centre, new Vector2(310, 222), new Vector2(120, 50), "", 44, Ui.Ink, bold: true).GetComponent<TextLabel>();

        // Column heads.
        const float top = 150, pitch = 58;
        Caption("ScoreHead", card, new Vector2(-170, top), new Vector2(200, 30), "Score", 20, Ui.Muted, TextAlign.Right);
        Caption("DateHead", card, new Vector2(-10, top), new Vector2(120, 30), "Date", 20, Ui.Muted);
        Caption("NameHead", card, new Vector2(210, top), new Vector2(300, 30), "Name", 20, Ui.Muted, TextAlign.Left);

        for (var i = 0; i < LeaderBoard.Rows; i++)
        {
            var y = top - 50 - i * pitch;
            var row = Ui.Element("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), card, Centre, new Vector2(0, y), new Vector2(740, pitch - 6));
            if (i % 2 == 0) Ui.Image(row, Stripe, Shape.RoundedRectangle).cornerRadius = 0.2f;
            Ui.Text("Rank", row, Centre, new Vector2(-320, 0), new Vector2(60, 44), (i + 1).ToString(CultureInfo.InvariantCulture), 30, i == 0 ? Gold : Ui.Ink, bold: true);
            manager.scores[i] = Ui.Text("Score", row, Centre, new Vector2(-170, 0), new Vector2(200, 44), RowPlaceholder, 30, Ui.Ink, TextAlign.Right, bold: true).GetComponent<TextLabel>();
            manager.monthAndDays[i] = Ui.Text("Date", row, Centre, new Vector2(-10, 0), new Vector2(120, 44), RowPlaceholder, 26, Ui.Muted).GetComponent<TextLabel>();
            var name = Ui.Text("Name", row, Centre, new Vector2(210, 0), new Vector2(300, 44), RowPlaceholder, 28, Ui.Ink, TextAlign.Left).GetComponent<TextLabel>()!;
            name.fitWidth = true;
            manager.names[i] = name;
        }

        // Over the rows while there is nothing to show in them.
        var status = Ui.Element("Status", card, Centre, new Vector2(0, -30), new Vector2(700, 80));
        var backing = Ui.Image(status, Card, Shape.RoundedRectangle);
        backing.cornerRadius = 0.2f;
        backing.outline = 2;
        backing.outlineColor = Ui.Rule;
        manager.statusPanel = status;
        var statusText = Caption("Text", status, Vector2.Zero, new Vector2(680, 60), "Loading", 28, Ui.Ink);
        manager.status = statusText.GetComponent<LocalizedText>();

        var close = Ui.Element("Close", card, Centre, new Vector2(0, -258), new Vector2(220, 60));
        Ui.Image(close, Ui.Ink, Shape.RoundedRectangle, raycast: true).cornerRadius = 0.3f;
        Ui.Button(close, board.PanelClicked);
        Caption("Label", close, Vector2.Zero, new Vector2(200, 50), "Close", 26, Color.White, bold: true);
        return root;
    }

    static GameObject Caption(string name, GameObject parent, Vector2 pos, Vector2 size, string? key, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Ui.Text(name, parent, Centre, pos, size, "", fontSize, color, align, bold);
        var text = go.AddComponent<LocalizedText>();
        if (key != null) text.Set(LeaderBoardManager.Table, key);
        return go;
    }

    static Color LineColour(int line)
    {
        var data = DataBase.Instance.data;
        if (line < 0 || line >= data.Length) return Ui.Muted;
        var d = data[line];
        return new Color(d.red / 255f, d.green / 255f, d.blue / 255f, 1f);
    }
}

/// <summary>
/// A scene that opens the ranking of the line last played, as its stage panel would: for looking
/// at the panel and for driving it from scripts before the stage list spawns it.
/// </summary>
public static class RankingPreview
{
    public const string SceneName = "RankingPreview";

    public static void Register() => SceneManager.Register(SceneName, Build);

    static void Build(World w)
    {
        LineNumber.rankingLineNumber = LineNumber.playingLineNumber;
        var canvas = w.Add(Canvas.CreateScreen("RankingCanvas"));
        canvas.tag = "RankingCanvas";
        var backdrop = Ui.Fill("Backdrop", canvas);
        Ui.Image(backdrop, Color.Hex("f7f5ef"), Shape.Rectangle);
        w.Instantiate(RankingPanel.Build(LineNumber.rankingLineNumber), canvas.transform);
    }
}
