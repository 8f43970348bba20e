using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// The timed extra trains (freight, friend, rival): each a countdown sign at the left end of its
/// track, with its generator and its template.
/// </summary>
internal static class ExtraTrainSigns
{
    public sealed record Parts(FreightGenerator? freight, FriendGenerator? friend, RivalGenerator? rival);

    public static Parts Build(World world, StageContext s, Terminal? terminal)
    {
        FreightGenerator? freight = null;
        FriendGenerator? friend = null;
        RivalGenerator? rival = null;
        if (s.day.freight is { } f)
        {
            var label = Sign(world, s, "FreightSign", 2f, 2, f, withBalloon: false, out _);
            freight = label.AddComponent<FreightGenerator>();
            freight.freight = Template(f, s, terminal, joinsService: false);
            freight.originalSecond = f.interval;
            freight.timerStart = true;
        }
        if (s.day.friend is { } fr)
        {
            var label = Sign(world, s, "FriendSign", 1.75f, 0, fr, withBalloon: true, out var balloon);
            friend = label.AddComponent<FriendGenerator>();
            friend.friend = Template(fr, s, terminal, joinsService: true);
            friend.balloon = balloon;
            friend.originalSecond = fr.interval;
            friend.friendStartX = fr.startX;
            friend.friendCapa = fr.cars;
        }
        if (s.day.rival is { } r)
        {
            var label = Sign(world, s, "RivalSign", 2.17f, 1, r, withBalloon: true, out var balloon);
            rival = label.AddComponent<RivalGenerator>();
            rival.rival = Template(r, s, terminal, joinsService: false);
            rival.balloon = balloon;
            rival.originalSecond = r.interval;
            rival.rivalStartX = r.startX;
        }
        return new Parts(freight, friend, rival);
    }

    static GameObject Template(ExtraTrainDesc e, StageContext s, Terminal? terminal, bool joinsService)
    {
        var kind = new KindDesc { kind = e.kind, speed = e.speed, cars = e.cars, minCars = 1, maxCars = Math.Max(e.cars, 1), track = s.d.tracks[0].id };
        var template = LineBuilder.TrainTemplate(kind);
        if (joinsService) TerminalPanel.AddArrival(s, terminal, template);
        else if (template.transform.Find("Labels") is { } labels)
        {
            // Rival and freight rows run through the stations' labels: they pass behind them, which
            // stay legible, and carry none of our customers, so they show no places or fares.
            labels.gameObject.GetComponent<Canvas>()!.sortingOrder = -1;
            labels.Find("Capacity")?.gameObject.SetActive(false);
            labels.Find("Delivery")?.gameObject.SetActive(false);
        }
        return template;
    }

    /// <summary>
    /// The countdown of an extra train at the left end of its track, with its signal balloon; the
    /// track is drawn too unless the stage already has one there. Returns the countdown's label object.
    /// </summary>
    static GameObject Sign(World world, StageContext s, string name, float y, int slot, ExtraTrainDesc e, bool withBalloon, out GameObject? balloon)
    {
        if (!s.d.tracks.Any(t => MathF.Abs(t.y - y) < 0.05f))
        {
            var bed = new GameObject(name + "Track");
            bed.transform.localPosition = new Vector3(0, y, 0);
            var r = bed.AddComponent<SpriteRenderer>();
            r.size = new Vector2(19.2f, 0.05f);
            r.color = LineBuilder.TrackColor.WithAlpha(0.35f);
            r.sortingOrder = -9;
            world.Add(bed);
        }
        balloon = null;
        var sign = new GameObject(name);
        // Signs stand in a column in the free space below the line's start, clear of the first
        // station and of the labels under the trains that enter there.
        var lowest = s.d.tracks.Min(t => t.y);
        sign.transform.localPosition = new Vector3(-8.9f, MathF.Min(-0.2f, lowest - 1.25f) - 0.5f * slot, 0);
        if (withBalloon)
        {
            balloon = new GameObject("Balloon");
            var br = balloon.AddComponent<SpriteRenderer>();
            br.shape = Shape.Circle;
            br.size = new Vector2(0.3f, 0.3f);
            br.color = Color.White;
            br.outline = 0.03f;
            br.outlineColor = TrainKind.Of(Math.Clamp(e.kind, 1, 5)).color;
            br.sortingOrder = 5;
            sign.AddChild(balloon);
            balloon.transform.localPosition = new Vector3(-0.3f, 0, 0);
        }
        var canvas = Ui.WorldCanvas("Countdown", sign, new Vector2(60, 30), new Vector2(0.45f, 0));
        // Half again the usual world text size: read at a glance from the corner of the eye.
        canvas.transform.localScale = new Vector3(0.015f, 0.015f, 1);
        var label = Ui.Element("Seconds", canvas, Ui.Centre, Vector2.Zero, new Vector2(60, 30));
        Ui.Image(label, Color.White.WithAlpha(0.85f), Shape.RoundedRectangle);
        Ui.Label(label, Ui.Num((int)e.interval), 22, Ui.Ink, bold: true);
        var caption = Ui.Element("Caption", canvas, Ui.Centre, new Vector2(100, 0), new Vector2(130, 30));
        var cl = Ui.Label(caption, "", 18, Ui.Muted, TextAlign.Left);
        cl.fitWidth = true;
        caption.AddComponent<LocalizedText>().Set("Stage", name);
        world.Add(sign);
        return label;
    }
}
