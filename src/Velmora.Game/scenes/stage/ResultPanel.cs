/*
 * Assembles the end-of-day panel and connects its labels, images and marks to the components that
 * work with them. GradeTemplates makes the grade marks beforehand, and its array goes into Build
 * in the same order. Build lays out title, figures, grade, one column per kind in service and the
 * buttons, wiring AlphabetInstant and the TotalBunsu columns on the way and TranslateGameOver and
 * RevenuePoint at the end. KindsOfTheDay decides which columns stand in the middle. The numbers
 * begin at "0" and the panel inactive, so the caller uses the returned Parts to fill and show it.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// The result panel, hidden until the day ends: the day's figures, the grade with the clear mark
/// and the warning, the customers carried per kind, and the ways on (again, back, the extra time).
/// </summary>
internal static class ResultPanel
{
    /// <summary>
    /// Paired by index with GradeColors, and Build takes indexes 0 to 4 as S to D, so a change of
    /// order or length must be made in all three places.
    /// </summary>
    static readonly string[] GradeLetters = { "S", "A", "B", "C", "D" };
    static readonly Color[] GradeColors = { Color.Hex("f2a900"), Color.Hex("e53935"), Color.Hex("1e88e5"), Color.Hex("43a047"), Color.Hex("78828c") };

    /// <param name="fractions">The kind fractions in kind order (local, semi-express, express, limited express).</param>
    public sealed record Parts(GameObject panel, RevenuePoint points, AlphabetInstant judge, TranslateGameOver translate, TotalBunsu[] fractions);

    /// <summary>The grade marks the judge shows, S to D; templates, made once per scene.</summary>
    public static GameObject[] GradeTemplates()
    {
        var marks = new GameObject[GradeLetters.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            // Given no parent here, so the marks stay off the canvas until something places them.
            var mark = new GameObject("Grade" + GradeLetters[i], screenElement: true);
            mark.rectTransform!.sizeDelta = new Vector2(170, 170);
            Ui.Image(mark, GradeColors[i], Shape.Circle);
            Ui.Label(mark, GradeLetters[i], 120, Color.White, bold: true);
            marks[i] = mark;
        }
        return marks;
    }

    /// <summary>The kinds whose places the day can count: the stage's controls and its friend trains.</summary>
    static List<int> KindsOfTheDay(StageContext s)
    {
        var kinds = s.d.kinds.Select(k => k.kind).ToList();
        // A friend train is entered under the kind it is counted as, which may differ from its
        // own. With stage kinds 1 and 3, a friend counted as 2 gives 1, 2, 3, and one counted as 3
        // adds nothing.
        if (s.day.friend is { } f) kinds.Add(TrainKind.Of(f.kind).CountedAs.number);
        // Position and count in this list set the columns' places, so a repeated kind would push
        // the middle group off centre.
        return kinds.Distinct().Order().ToList();
    }

    /// <param name="extraUsed">The extra time has begun, so the panel offers it no more.</param>
    /// <param name="beginExtraTime">What the extra-time button does.</param>
    public static Parts Build(StageContext s, GameObject[] grades, bool extraUsed, Action beginExtraTime)
    {
        var panel = new GameObject("ResultPanel", screenElement: true);
        var prt = panel.rectTransform!;
        // Anchors at both corners with no extra size make the dimmed backdrop fill its parent.
        prt.anchorMin = Vector2.Zero;
        prt.anchorMax = Vector2.One;
        prt.sizeDelta = Vector2.Zero;
        Ui.Image(panel, Ui.Dim, Shape.Rectangle, raycast: true);
        panel.SetActive(false);

        var card = Ui.Element("ResultCard", panel, Ui.Centre, new Vector2(0, -10), new Vector2(900, 620));
        Ui.Card(card, Ui.CardColor, 0.05f);

        // Title: the line in its colour.
        var lineColor = Ui.Element("ResultLineColor", card, Ui.Centre, new Vector2(-418, 266), new Vector2(12, 44));
        // Muted is only the starting colour; RevenuePoint receives this image as lineColor.
        var lineImage = Ui.Image(lineColor, Ui.Muted, Shape.RoundedRectangle);
        Ui.Caption("ResultLineName", card, Ui.Centre, new Vector2(-194, 266), new Vector2(420, 48), "LineName", "Line" + s.LineKey, 30, Ui.Ink, TextAlign.Left, bold: true)
            .GetComponent<TextLabel>()!.fitWidth = true;
        var track = Ui.Text("TrackNumber", card, Ui.Centre, new Vector2(380, 266), new Vector2(60, 30), s.LineKey, 18, Ui.Muted, TextAlign.Right);
        // The label is not drawn but still carries the line key, and RevenuePoint is handed it as
        // trackNumber, so it can't be dropped as unused decoration.
        track.GetComponent<TextLabel>()!.enabled = false;
        var rule = Ui.Element("TitleRule", card, Ui.Centre, new Vector2(0, 232), new Vector2(860, 2));
        Ui.Image(rule, Ui.Rule, Shape.Rectangle);

        // Figures: captions left, numbers right-aligned in one column.
        const float capX = -420, capW = 300, numRight = 40;
        (TextLabel number, LocalizedText caption) Row(string name, string key, float y, float size, Color ink, bool bold = false)
        {
            // Four fifths of the number's size, capped at 26: size 30 gives 24, and the profit
            // row's 48 would give 38.4 but gets 26.
            var captionSize = Math.Min(size * 0.8f, 26);
            var caption = Ui.Caption(name + "Caption", card, Ui.Centre, new Vector2(capX + capW / 2, y), new Vector2(capW, size + 10), "Panel", key, captionSize, bold ? Ui.Ink : Ui.Muted, TextAlign.Left, bold);
            var number = Ui.Text(name, card, Ui.Centre, new Vector2(numRight - 110, y), new Vector2(220, size + 12), "0", size, ink, TextAlign.Right, bold);
            return (number.GetComponent<TextLabel>()!, caption.GetComponent<LocalizedText>()!);
        }
        var fare = Row("FarePoint", "Revenue", 188, 30, Ui.Ink);
        var cost = Row("CostPoint", "Cost", 144, 30, Ui.Alert);
        var inTransit = Row("InTransitPoint", "InTransit", 100, 30, Ui.Ink);
        var half = Row("InTransitHalfPoint", "InTransitHalf", 60, 26, Ui.Muted);
        // Centred at -190 and 460 wide, the rule runs from -420 to 40, the outer edges of captions
        // and numbers; move it with those constants.
        var sumRule = Ui.Element("SumRule", card, Ui.Centre, new Vector2(-190, 34), new Vector2(460, 2));
        Ui.Image(sumRule, Ui.Ink, Shape.Rectangle);
        var revenue = Row("Revenue", "Profit", -6, 48, Ui.Ink, bold: true);
        var best = Row("FirstPointNumber", "Best", -58, 26, Ui.Muted);
        var newRecord = Ui.Element("NewRecord", card, Ui.Centre, new Vector2(-10, -98), new Vector2(200, 34));
        Ui.Card(newRecord, Ui.Amber, 0.5f).raycastTarget = false;
        Ui.Caption("Label", newRecord, Ui.Centre, Vector2.Zero, new Vector2(190, 30), "Panel", "NewRecord", 20, Ui.Ink, bold: true);
        // Built hidden; RevenuePoint receives the object as newRecord.
        newRecord.SetActive(false);

        // The grade, large, with the clear mark and the warning under it.
        var gradeSpot = Ui.Element("Grade", card, Ui.Centre, new Vector2(262, 110), new Vector2(180, 180));
        var judge = gradeSpot.AddComponent<AlphabetInstant>();
        // Needs at least five marks in S to D order: a shorter array throws here, and another
        // order shows the wrong letter.
        judge.S = grades[0];
        judge.A = grades[1];
        judge.B = grades[2];
        judge.C = grades[3];
        judge.D = grades[4];
        judge.dataBase = DataBase.Instance;
        var clapping = gradeSpot.AddComponent<AudioSource>();
        clapping.clip = "clear";
        judge.audioS = clapping;
        var clear = Ui.Element("ClearMark", card, Ui.Centre, new Vector2(262, -16), new Vector2(220, 46));
        Ui.Card(clear, Ui.Good, 0.5f).raycastTarget = false;
        var clearCaption = Ui.Caption("Label", clear, Ui.Centre, Vector2.Zero, new Vector2(210, 40), "Panel", "Clear", 28, Color.White, bold: true);
        // The clear mark and the warning below both start hidden and are handed to the judge, so
        // neither shows merely because the panel opens.
        clear.SetActive(false);
        judge.clearMark = clear;
        var attention = Ui.Caption("Attention", card, Ui.Centre, new Vector2(262, -70), new Vector2(330, 48), "Panel", "Attention", 20, Ui.Alert, bold: true);
        attention.GetComponent<TextLabel>()!.fitWidth = true;
        attention.SetActive(false);
        judge.attention = attention;

        // Customers carried over places offered, per kind, in the kind's colour.
        Ui.Caption("KindsCaption", card, Ui.Centre, new Vector2(0, -134), new Vector2(860, 26), "Panel", "Carried", 18, Ui.Muted);
        // The order of InService fixes the order of fractions, rows and pictures. Further down,
        // indexes 0 to 3 are taken as local, junkyu, kyuko and tokkyu, so a reordered list would
        // swap the kinds and fewer than four would throw.
        var kinds = TrainKind.InService;
        var fractions = new TotalBunsu[kinds.Length];
        var rows = new GameObject[kinds.Length];
        var pictures = new Image[kinds.Length];
        // The kinds the day can run side by side in the middle; the others sit beyond them, hidden.
        var running = KindsOfTheDay(s);
        // Counts the kinds that don't run today, so each gets a place of its own after the running
        // ones.
        var slot = 0;
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            var index = running.Contains(kind.number) ? running.IndexOf(kind.number) : running.Count + slot++;
            // Centres the running columns 216 apart. Two running kinds stand at -108 and 108,
            // three at -216, 0 and 216; with two running, the remaining kinds follow at 324 and
            // 540.
            var x = (index - (running.Count - 1) / 2f) * 216;
            var col = Ui.Element(kind.catalogueField + "Obj", card, Ui.Centre, new Vector2(x, -184), new Vector2(200, 70));
            var swatch = Ui.Element("Picture", col, Ui.Centre, new Vector2(0, 30), new Vector2(180, 8));
            pictures[i] = Ui.Image(swatch, kind.color, Shape.RoundedRectangle);
            Ui.Caption("KindName", col, Ui.Centre, new Vector2(0, 10), new Vector2(190, 26), "Type", kind.TypeKey(s.data), 18, Ui.Muted)
                .GetComponent<TextLabel>()!.fitWidth = true;
            var bunshi = Ui.Text("Bunshi", col, Ui.Centre, new Vector2(-50, -20), new Vector2(90, 34), "0", 28, kind.color, TextAlign.Right, bold: true);
            Ui.Text("Slash", col, Ui.Centre, new Vector2(0, -20), new Vector2(16, 34), "/", 24, Ui.Muted);
            var bunbo = Ui.Text("Bunbo", col, Ui.Centre, new Vector2(50, -20), new Vector2(90, 34), "0", 28, Ui.Muted, TextAlign.Left);
            var fraction = col.AddComponent<TotalBunsu>();
            fraction.kind = kind;
            fraction.bunshiTotal = bunshi.GetComponent<TextLabel>();
            fraction.bunboTotal = bunbo.GetComponent<TextLabel>();
            fractions[i] = fraction;
            // The column is left active here; RevenuePoint gets the rows as localObj to tokkyuObj
            // and with them the means to switch columns off.
            rows[i] = col;
        }

        // Restart, back, and the extra time while the day can still run on.
        Ui.TextButton("ReStart", card, new Vector2(extraUsed ? -140 : -272, -262), new Vector2(250, 62), Ui.Ink, "Panel", "Restart", s.restart.ReStartGame, out var restartCaption);
        Ui.TextButton("Back", card, new Vector2(extraUsed ? 140 : 0, -262), new Vector2(250, 62), Ui.Soft, "Panel", "Selection", s.Back, out var backCaption, 26, Ui.Ink);
        if (!extraUsed)
            Ui.TextButton("ExtraTime", card, new Vector2(272, -262), new Vector2(250, 62), Color.Hex("c2410c"), "Stage", "ExtraTime", beginExtraTime);

        var translate = panel.AddComponent<TranslateGameOver>();
        translate.restart = restartCaption;
        translate.selection = backCaption;
        // Mind the names: the row called "Revenue" is captioned "Profit", and the fare row is
        // captioned "Revenue", so the two captions cross over here.
        translate.profit = revenue.caption;
        translate.revenue = fare.caption;
        translate.cost = cost.caption;
        translate.clear = clearCaption.GetComponent<LocalizedText>();
        translate.attention = attention.GetComponent<LocalizedText>();

        var points = panel.AddComponent<RevenuePoint>();
        points.newRecord = newRecord;
        (points.localObj, points.junkyuObj, points.kyukoObj, points.tokkyuObj) = (rows[0], rows[1], rows[2], rows[3]);
        points.trackNumber = track.GetComponent<TextLabel>();
        // This is the number of the row captioned "Profit"; the one captioned "Revenue" goes to
        // farePoint.
        points.revenue = revenue.number;
        points.firstPointNumber = best.number;
        points.farePoint = fare.number;
        points.inTransitPoint = inTransit.number;
        points.inTransitHalfPoint = half.number;
        points.costPoint = cost.number;
        points.alphabetInstant = judge;
        points.lineColor = lineImage;
        (points.local, points.junkyu, points.kyuko, points.tokkyu) = (pictures[0], pictures[1], pictures[2], pictures[3]);
        points.dataBase = DataBase.Instance;

        // The panel joins the canvas last, still inactive and with its components wired.
        s.canvas.AddChild(panel);
        return new Parts(panel, points, judge, translate, fractions);
    }
}
