using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The extra time: its banner, the triple-speed badge and the way out; hidden until the result panel offers it.</summary>
internal static class ExtraTimeBanner
{
    public sealed record Parts(GameObject extra, AdditionalTime time);

    /// <param name="removed">What the extra time takes off the screen (the dispatch and push controls).</param>
    public static Parts Build(StageContext s, IEnumerable<GameObject> removed)
    {
        var extra = Ui.Element("AdditionalTime", s.canvas, Ui.Centre, new Vector2(0, 20), new Vector2(1280, 150));
        Ui.Image(extra, Color.Hex("0b0f14").WithAlpha(0.8f), Shape.Rectangle);
        var banner = Ui.Caption("BannerText", extra, Ui.Centre, new Vector2(0, 22), new Vector2(1200, 60), "Stage", "ExtraTime", 46, Ui.Amber, bold: true);
        var sub = Ui.Caption("BannerSub", extra, Ui.Centre, new Vector2(0, -32), new Vector2(1200, 32), "Stage", "ExtraTimeBanner", 24, Color.White);
        var time = extra.AddComponent<AdditionalTime>();
        time.timerScript = s.timer;
        var slot = 0;
        foreach (var h in removed)
            if (slot < time.destroyeds.Length) time.destroyeds[slot++] = h;

        // Shown for the whole extra time: the triple-speed badge and the way out.
        var badge = Ui.Element("ExtraTimeBar", extra, Ui.Centre, new Vector2(-470, 210), new Vector2(300, 52));
        Ui.Card(badge, Color.Hex("0b0f14").WithAlpha(0.85f), 0.3f);
        Ui.Caption("Speed", badge, Ui.Centre, new Vector2(-62, 0), new Vector2(160, 40), "Stage", "TripleSpeed", 22, Ui.Amber, bold: true);
        Ui.TextButton("FinishExtraTime", badge, new Vector2(78, 0), new Vector2(124, 40), Ui.Alert, "Stage", "Finish", s.timer.ToResult, 20);
        extra.SetActive(false);

        time.banner = extra.GetComponent<Image>();
        time.captions = new[] { banner.GetComponent<TextLabel>(), sub.GetComponent<TextLabel>() };
        return new Parts(extra, time);
    }
}
