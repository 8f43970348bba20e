/*
 * Builds one stage panel as a free-standing object and returns it for the stage list to copy.
 * Build lays out the card, badge and name itself, then passes the card and its CrownOn component
 * through four helpers, which add the ticker, records, buttons and lock and store on that
 * component the parts it has to change later. Texts that depend on the stage start empty, "0" or
 * "-", and the parts shown only in some states start inactive. The helpers run in stacking order:
 * the lock must come after what it covers, and the focus ring after the lock.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Menus;

namespace Velmora.Game.Scenes.StageChoice;

/// <summary>The stage panel template the list copies once per line: a card 1100 x 140, anchored at its top.</summary>
public static class PanelTemplate
{
    /// <summary>
    /// Shared with the list scene, which takes its ending panel's size and the selection's panel
    /// height from here. The offsets below are fixed numbers, so a new size does not move the parts
    /// with it.
    /// </summary>
    public static readonly Vector2 Size = new(1100, 140);
    static readonly Vector2 TopLeft = new(0, 1);
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color Card = Color.White;
    static readonly Color Gold = Color.Hex("d99a00");
    static readonly Color Red = Color.Hex("d32f2f");
    static readonly Color Green = Color.Hex("2e7d32");
    static readonly Color Focus = Color.Hex("1e88e5");

    /// <summary>
    /// The ranking object is only stored on the panel, neither parented nor shown here. The
    /// finished card has no parent either; placing it is the caller's job.
    /// </summary>
    public static GameObject Build(GameObject ranking)
    {
        var go = new GameObject("StagePanel", screenElement: true);
        var rt = go.rectTransform!;
        // With both anchors on one point the card does not stretch, so sizeDelta is its real size.
        // The top pivot makes its position that of its top edge.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = Size;
        var card = Ui.Image(go, Card, Shape.RoundedRectangle, raycast: true);
        card.cornerRadius = 0.12f;
        card.outline = 1;
        card.outlineColor = Color.Hex("d9dde2");
        var panel = go.AddComponent<CrownOn>();
        panel.ranking = ranking;

        // Number on the line's colour.
        var badge = At("Badge", go, 70, 70, 104, 104);
        panel.image = Ui.Image(badge, Color.Hex("78828c"));
        panel.image.cornerRadius = 0.2f;
        // The word over the number is the panel's translation component's to give.
        var lineCaption = Ui.Text("LineCaption", badge, Centre, new Vector2(0, 30), new Vector2(96, 22), "", 16, Color.White.WithAlpha(0.85f));
        // Two components supply the texts: NameTranslation holds the caption over the number,
        // while the panel itself holds the name's LocalizedText.
        go.AddComponent<NameTranslation>().line = lineCaption.AddComponent<LocalizedText>();
        panel.number = Ui.Text("Number", badge, Centre, new Vector2(0, -10), new Vector2(96, 56), "0", 48, Color.White, bold: true).GetComponent<TextLabel>();

        // A centre at 380 and a width of 460 give 150 to 610, clear of the badge, which ends at 70
        // + 52 = 122. The ticker strip uses the same x and width, so the two line up.
        var name = At("Name", go, 380, 42, 460, 44);
        Ui.Label(name, "", 32, Ui.Ink, TextAlign.Left, bold: true).fitWidth = true;
        panel.LSE = name.AddComponent<LocalizedText>();

        BuildTicker(go, panel);
        BuildRecords(go, panel);
        BuildButtons(go, panel);
        BuildLock(go, panel);

        // The keyboard's mark, over everything else.
        var mark = Ui.Fill("Mark", go);
        var ring = Ui.Image(mark, Color.Clear, Shape.RoundedRectangle);
        ring.cornerRadius = 0.12f;
        ring.outline = 4;
        ring.outlineColor = Focus;
        // Inactive in the template, so a fresh copy carries no focus ring until something
        // activates it.
        mark.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the dark strip, the generator that sends sentences through it and the sentence it
    /// sends.
    /// </summary>
    static void BuildTicker(GameObject go, CrownOn panel)
    {
        var strip = At("StopStations", go, 380, 100, 460, 34);
        var img = Ui.Image(strip, Color.Hex("1f2630"));
        img.cornerRadius = 0.3f;
        // Clips the sentence to the strip.
        strip.AddComponent<ScrollView>();
        panel.stopStations = strip;

        // The announcer's copies start 600 units to its right, 45 below it.
        var announcer = Ui.Element("Announcer", strip, new Vector2(0, 0.5f), new Vector2(460 - 600, 45), new Vector2(1, 1));
        // The announcer's offset cancels the copies' own: -140 + 600 = 460, the strip's right
        // edge, and 45 - 45 = 0, its middle line. A wider strip therefore needs the 460 in that
        // offset changed too.
        var generator = announcer.AddComponent<SentenceGenerator>();
        generator.level = false;
        panel.sentenceGenerator = generator;

        // This sentence gets no parent here; the generator holds it as the pattern for its copies.
        // The left pivot makes its x position the start of the text.
        var sentence = new GameObject("StopsSentence", screenElement: true);
        var srt = sentence.rectTransform!;
        srt.pivot = new Vector2(0, 0.5f);
        srt.sizeDelta = new Vector2(400, 28);
        Ui.Label(sentence, "", 19, Color.Hex("ffd36b"), TextAlign.Left);
        sentence.AddComponent<LocalizedText>();
        sentence.AddComponent<GuideSentence>();
        generator.guideSentence = sentence;
    }

    /// <summary>
    /// Fills the middle of the card: the best score with its crown, then the S and A thresholds.
    /// The panel keeps the labels, the checks, the crown and the whole best-score group.
    /// </summary>
    static void BuildRecords(GameObject go, CrownOn panel)
    {
        var first = At("First", go, 680, 70, 130, 110);
        panel.firstObj = first;
        var crown = Ui.Text("Crown", first, Centre, new Vector2(-44, 30), new Vector2(30, 30), "★", 24, Gold);
        panel.crown = crown;
        Caption("BestCaption", first, Centre, new Vector2(12, 30), new Vector2(90, 24), "ChoiceScene", "Best", 17, Ui.Muted, TextAlign.Left);
        var best = Ui.Text("FirstScore", first, Centre, new Vector2(0, -10), new Vector2(126, 44), "0", 30, Ui.Ink, bold: true);
        best.GetComponent<TextLabel>()!.fitWidth = true;
        panel.firstScore = best.GetComponent<TextLabel>();

        // Blocks 104 wide at 800 and 910 span 748 to 852 and 858 to 962, a gap of 6. The panel
        // keeps the S block itself, but of the A block just its label and check.
        var s = Threshold(go, "S", 800, Gold, out var sLabel, out var sCheck);
        panel.S = s;
        panel.sScore = sLabel;
        panel.sCheck = sCheck;
        Threshold(go, "A", 910, Red, out var aLabel, out var aCheck);
        panel.aScore = aLabel;
        panel.aCheck = aCheck;
    }

    /// <summary>
    /// Takes x as the block's centre from the card's left edge. The score label and check come back
    /// through out parameters because the caller stores them in different fields for each grade.
    /// </summary>
    static GameObject Threshold(GameObject go, string grade, float x, Color color, out TextLabel value, out GameObject check)
    {
        var block = At(grade + "Block", go, x, 70, 104, 110);
        var tint = Ui.Image(block, color.WithAlpha(0.08f));
        tint.cornerRadius = 0.16f;
        Ui.Text("Grade", block, Centre, new Vector2(-14, 28), new Vector2(40, 40), grade, 32, color, bold: true);
        check = Ui.Element("Check", block, Centre, new Vector2(26, 28), new Vector2(30, 30));
        Ui.Image(check, Green, Shape.Circle);
        Ui.Label(check, "✓", 22, Color.White, bold: true);
        check.SetActive(false);
        var v = Ui.Text("Score", block, Centre, new Vector2(0, -18), new Vector2(98, 36), "-", 24, Ui.Ink, bold: true);
        value = v.GetComponent<TextLabel>()!;
        value.fitWidth = true;
        return block;
    }

    static void BuildButtons(GameObject go, CrownOn panel)
    {
        var start = At("Start", go, 1030, 46, 120, 60);
        var img = Ui.Image(start, Green, Shape.RoundedRectangle, raycast: true);
        img.cornerRadius = 0.35f;
        panel.startButton = Ui.Button(start, panel.ChangeScene);
        Caption("Label", start, Centre, Vector2.Zero, new Vector2(108, 40), "ChoiceScene", "Start", 24, Color.White, bold: true);

        // Has the same centre and size as Start and is added after it, so it covers that button
        // when shown. A change to one rectangle has to be made to both.
        var notBuilt = At("NotBuilt", go, 1030, 46, 120, 60);
        var soon = Ui.Image(notBuilt, Color.Hex("e9edf2"));
        soon.cornerRadius = 0.35f;
        Caption("Label", notBuilt, Centre, Vector2.Zero, new Vector2(108, 48), "ChoiceScene", "NotBuilt", 17, Ui.Muted);
        notBuilt.SetActive(false);
        panel.notBuilt = notBuilt;

        var ranking = At("Ranking", go, 1030, 106, 120, 40);
        var rimg = Ui.Image(ranking, Color.Hex("e9edf2"), Shape.RoundedRectangle, raycast: true);
        rimg.cornerRadius = 0.4f;
        Ui.Button(ranking, panel.PanelRankingActive);
        Caption("Label", ranking, Centre, Vector2.Zero, new Vector2(108, 30), "ChoiceScene", "Ranking", 18, Ui.Ink, bold: true);
    }

    /// <summary>
    /// Builds the cover for a locked line: a tappable veil over the whole card and a chip that says
    /// why.
    /// </summary>
    static void BuildLock(GameObject go, CrownOn panel)
    {
        // Greys the panel out and takes its taps; name, number, colour and best still read through it.
        var black = Ui.Fill("Lock", go);
        var veil = Ui.Image(black, Color.Hex("dfe3e8").WithAlpha(0.72f), Shape.RoundedRectangle, raycast: true);
        veil.cornerRadius = 0.12f;
        // A tap on a locked line shakes its lock, as Enter does.
        Ui.Button(black, panel.RefuseStart);
        // Spans 740 to 1092, so it covers both threshold blocks and the button column but leaves
        // the name clear. The nudge sits on the chip, not on the veil.
        var chip = At("LockChip", black, 916, 70, 352, 118);
        panel.lockNudge = chip.AddComponent<Nudge>();
        Ui.Image(chip, Color.Hex("f4f6f8")).cornerRadius = 0.16f;
        var icon = Ui.Element("Padlock", chip, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(40, 48));
        var shackle = Ui.Element("Shackle", icon, Centre, new Vector2(0, 12), new Vector2(26, 30));
        var ring = Ui.Image(shackle, Color.Clear, Shape.RoundedRectangle);
        ring.cornerRadius = 0.5f;
        ring.outline = 5;
        ring.outlineColor = Ui.Muted;
        // The body reaches from -22 to 6 and the shackle from -3 to 27. Added second, the body
        // hides the ring's lower end, so the ring looks like an open hoop.
        Ui.Image(Ui.Element("Body", icon, Centre, new Vector2(0, -8), new Vector2(36, 28)), Ui.Muted);
        var text = Caption("Why", chip, new Vector2(0, 0.5f), new Vector2(212, 0), new Vector2(252, 60), "ChoiceScene", "Locked", 19, Ui.Muted, TextAlign.Left);
        text.GetComponent<TextLabel>()!.fitWidth = true;
        black.SetActive(false);
        panel.black = black;
    }

    /// <summary>An element by its centre, measured from the card's top-left corner.</summary>
    static GameObject At(string name, GameObject parent, float x, float yDown, float w, float h)
        => Ui.Element(name, parent, TopLeft, new Vector2(x, -yDown), new Vector2(w, h));

    /// <summary>
    /// Creates the label empty, then gives its LocalizedText a table and key, so no wording is
    /// fixed here except the key.
    /// </summary>
    static GameObject Caption(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string table, string key, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Ui.Text(name, parent, anchor, pos, size, "", fontSize, color, align, bold);
        go.AddComponent<LocalizedText>().Set(table, key);
        return go;
    }
}
