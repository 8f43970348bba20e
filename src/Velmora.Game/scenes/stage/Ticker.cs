/*
 * Builds the strip below the header, the announcer that runs the sentences, and the sentence
 * object it works with. StageScene gives the returned generator to the timer.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The strip under the top bar where the announcer scrolls its sentences.</summary>
internal static class Ticker
{
    static readonly Color StripInk = Color.Hex("ffd36b");

    public sealed record Parts(GameObject strip, SentenceGenerator generator);

    public static Parts Build(StageContext s)
    {
        // Centred 88 below the top and 38 high, it covers 69 to 107, just clear of the 68-high
        // header.
        var strip = Ui.Element("GuideStrip", s.canvas, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1280, 38));
        Ui.Image(strip, Color.Hex("161b22").WithAlpha(0.88f), Shape.Rectangle);
        // Clips the sentences to the strip.
        strip.AddComponent<ScrollView>();

        var announcer = Ui.Element("Announcer", strip, Ui.Centre, new Vector2(40, 60), new Vector2(1, 1));
        var generator = announcer.AddComponent<SentenceGenerator>();
        generator.level = true;
        generator.choiceGuide = s.day.guide ?? s.LineKey + "Stops";

        var sentence = new GameObject("GuideSentence", screenElement: true);
        var rt = sentence.rectTransform!;
        // With the pivot on the left edge, a sentence's position is where its text begins,
        // whatever its width.
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(400, 32);
        Ui.Label(sentence, "", 22, StripInk, TextAlign.Left);
        sentence.AddComponent<LocalizedText>();
        sentence.AddComponent<GuideSentence>();
        // The sentence gets no parent here; it is only handed to the generator.
        generator.guideSentence = sentence;
        return new Parts(strip, generator);
    }
}
