/*
 * Lays down a line's tracks in the world and makes the trains that later run on them. Build runs
 * once per scene and adds a sleeper bed and a rail for each described track. TrainTemplate is
 * called separately, by StageScene.BuildControl for each kind, and its result is not added to the
 * world here: it goes to the generator as the object to copy.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Builds the world part of a line scene: tracks and the train templates of its kinds.</summary>
public static class LineBuilder
{
    public static readonly Color TrackColor = Color.Hex("4a4f57");
    public static readonly Color SleeperColor = Color.Hex("b9b2a3");

    /// <summary>The world part of the line; screen parts that belong to it go on the stage canvas.</summary>
    public static void Build(World world, StageDescription d, GameObject canvas)
    {
        BuildTracks(world, d);
    }

    static void BuildTracks(World world, StageDescription d)
    {
        foreach (var track in d.tracks)
        {
            var bed = new GameObject("Track-" + track.id);
            // The position is the middle of the track and the size its full length: from -6 to 10
            // gives centre 2 and width 16. This needs toX to be the larger, or the width turns
            // negative.
            bed.transform.localPosition = new Vector3((track.fromX + track.toX) / 2, track.y, 0);
            var r = bed.AddComponent<SpriteRenderer>();
            r.size = new Vector2(track.toX - track.fromX, 0.16f);
            r.color = SleeperColor;
            r.sortingOrder = -10;
            world.Add(bed);
            var rail = new GameObject("Rail-" + track.id);
            rail.transform.localPosition = bed.transform.localPosition;
            var rr = rail.AddComponent<SpriteRenderer>();
            rr.size = new Vector2(track.toX - track.fromX, 0.05f);
            rr.color = TrackColor;
            // One above the bed's -10, so the thin rail is drawn over the wider sleepers, which
            // show on both sides of it.
            rr.sortingOrder = -9;
            world.Add(rail);
        }
    }

    /// <summary>The train template of one kind; dispatch writes its capacity before each copy.</summary>
    public static GameObject TrainTemplate(KindDesc k)
    {
        var train = new GameObject("Train" + k.kind) { tag = k.kind.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var body = train.AddComponent<Rigidbody2D>();
        _ = body;
        var col = train.AddComponent<Collider2D>();
        col.size = new Vector2(1.0f, 0.2f);
        var image = new GameObject("TrainImage");
        var sr = image.AddComponent<SpriteRenderer>();
        sr.size = new Vector2(1.0f, 0.22f);
        sr.color = Ui.KindColors[k.kind];
        sr.shape = Shape.RoundedRectangle;
        train.AddChild(image);

        // At 0.01 per unit the 100 by 40 canvas is as wide as the 1.0 body; the offset lifts it
        // 0.32 above the train's centre.
        var labels = Ui.WorldCanvas("Labels", train, new Vector2(100, 40), new Vector2(0, 0.32f));
        var capObj = Ui.Element("Capacity", labels, new Vector2(0.5f, 0.5f), new Vector2(-22, 0), new Vector2(44, 30));
        var capacity = Ui.Label(capObj, k.cars.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Ui.Ink, bold: true);
        var delObj = Ui.Element("Delivery", labels, new Vector2(0.5f, 0.5f), new Vector2(26, 0), new Vector2(52, 30));
        // RevenuePoint.InTransit counts a train's fare only while the label object in
        // Running.delivery is active and has this tag; without it the fare would be missing from
        // the day's profit.
        delObj.tag = "Delivery";
        var delivery = Ui.Label(delObj, k.delivery, 22, Color.Hex("1b7a3a"), bold: true);

        var run = train.AddComponent<Running>();
        run.speed = new Vector3(k.speed, 0, 0);
        run.trainImage = image;
        run.capacityObj = capObj;
        run.capacity = capacity;
        run.delivery = delivery;
        return train;
    }
}
