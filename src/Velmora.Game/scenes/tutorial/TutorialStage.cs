using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Tutorial;

namespace Velmora.Game.Scenes.Tutorial;

/// <summary>
/// The first two tutorials run on a real stage screen. Their day never ends: the clock waits at
/// 06:00 and a balance below zero does not stop it, so the player can try trains while reading.
/// </summary>
internal static class TutorialStage
{
    public const string FirstLine = "HankyuTakarazuka";
    // The same plain line: a busier one's side panels would sit under the card.
    public const string SecondLine = FirstLine;
    // Between the line (with the labels of trains on its avoid tracks) and the controls.
    static readonly Vector2 CardAt = new(0, -50);

    public static void BuildFirst(World world)
    {
        var layer = StageUnder(world, FirstLine);
        Zones(world, layer);
        var card = TutorialCard.Build(layer, CardAt, 1, TutorialPageText.PageIds.Length);
        var holder = card.card;
        var pageText = holder.AddComponent<TutorialPageText>();
        pageText.localizedStringEvent = card.page;
        pageText.tableName = TutorialScenes.First;
        var controller = holder.AddComponent<TutorialController>();
        controller.complete = card.complete;
        controller.tutorialPageText = pageText;
        card.Drive(() => controller.textOrder, controller.PrevButtonPushed, controller.NextButtonPushed);
    }

    public static void BuildSecond(World world)
    {
        var layer = StageUnder(world, SecondLine);
        var card = TutorialCard.Build(layer, CardAt, 2, TutorialSecondPageText.PageIds.Length);
        var holder = card.card;
        var pageText = holder.AddComponent<TutorialSecondPageText>();
        pageText.localizedStringEvent = card.page;
        pageText.tableName = TutorialScenes.Second;
        var controller = holder.AddComponent<TutorialSecond>();
        controller.complete = card.complete;
        controller.tutorial2PageText = pageText;
        card.Drive(() => controller.textOrder, controller.PrevButtonPushed, controller.NextButtonPushed);
    }

    /// <summary>Builds the line's stage with its clock held, and the layer the tutorial draws on above it.</summary>
    static GameObject StageUnder(World world, string scene)
    {
        var d = Pick(scene);
        if (d != null)
        {
            // The stage's captions name the playing line, as on any entry to a line.
            LineNumber.playingLineNumber = DataBase.Instance.IndexOfScene(d.scene);
            StageScene.Build(world, d);
            // No opening band: it would start the clock. It has switched the controls off on waking.
            if (world.Find("StartingBand") is { } band)
            {
                band.SetActive(false);
                GameObject.Destroy(band);
                foreach (var timeStop in world.FindAll<TimeStopStart>()) timeStop.ButtonResume();
            }
            StartingBand.ResetStage(DayDescription.Of(d).onlyEXP);
            StartingBand.bandAlive = false;
            foreach (var timer in world.FindAll<TimerScript>()) timer.timerStart = false;
            // The tutorial lights the controls itself; the stage's own hint would blink alongside.
            if (world.FindWithTag("Finger") is { } finger) GameObject.Destroy(finger);
            foreach (var balance in world.FindAll<TurnOver>()) balance.tutorialTrack = true;
        }
        var canvas = world.Add(Canvas.CreateScreen("TutorialCanvas", 1));
        var layer = Ui.Fill("TutorialLayer", canvas);
        canvas.AddComponent<TutorialLayer>().layer = layer;
        return layer;
    }

    /// <summary>The line if the game has its stage, else the first line of the catalogue that has one.</summary>
    static StageDescription? Pick(string scene)
    {
        if (GameBoot.Stages.TryGetValue(scene, out var d)) return d;
        foreach (var rec in DataBase.Instance.data)
            if (rec.sline != 0 && GameBoot.Stages.TryGetValue(rec.Scene, out var other)) return other;
        return null;
    }

    /// <summary>The first tutorial's zones, framed over the parts of the stage screen its pages explain.</summary>
    static void Zones(World world, GameObject layer)
    {
        var control = TrainKind.InService.Select(k => world.Find(k.controlName)).FirstOrDefault(c => c != null);
        var holder = control?.transform.parent?.gameObject;
        var station = world.FindAllWithTag("Station").OrderBy(s => s.transform.position.X).FirstOrDefault();
        var info = station?.transform.Find("Info")?.gameObject;

        Zone(layer, "ZoneScore", Union(world, Named(world, "BalanceCaption"), Named(world, "Balance")));
        Zone(layer, "ZoneArrow", Union(world, holder?.transform.Find("TriangleSide")?.gameObject));
        Zone(layer, "ZoneTrain", Union(world, control));
        Zone(layer, "ZoneCost", Union(world, control?.transform.Find("Cost")?.gameObject));
        Zone(layer, "ZoneStation", Union(world, Child(info, "Name"), Child(info, "Customers"), Child(info, "Fare"), Child(info, "TokkyuFare")));
        Zone(layer, "ZoneFare", Union(world, Child(info, "Fare") ?? Child(info, "Customers"), Child(info, "TokkyuFare")));
        Zone(layer, "Zone0", Union(world, Named(world, "Clock"), Named(world, "FinishTime"), Named(world, "FinishCaption")));
    }

    static GameObject? Named(World world, string name) => world.Find(name);

    static GameObject? Child(GameObject? parent, string name) => parent?.transform.Find(name)?.gameObject;

    static void Zone(GameObject layer, string tag, (Vector2 min, Vector2 max)? rect)
    {
        // A zone whose part this stage lacks still exists, off to the side, so every page lights something.
        var (min, max) = rect ?? (new Vector2(-200, -200), new Vector2(-100, -100));
        const float pad = 8;
        // Kept on the screen: the first station's name box reaches past the left edge.
        if (rect != null)
        {
            var edge = new Vector2(pad + 2, pad + 2);
            min = Vector2.Max(min, edge);
            max = Vector2.Min(max, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight) - edge);
        }
        var go = Ui.Element(tag, layer, Vector2.Zero, (min + max) / 2, max - min + new Vector2(2 * pad, 2 * pad));
        go.tag = tag;
        var frame = Ui.Image(go, Ui.Amber.WithAlpha(0.14f), Shape.RoundedRectangle);
        frame.cornerRadius = 0.2f;
        frame.outline = 4;
        frame.outlineColor = Color.Hex("f08c00");
        go.AddComponent<ZoneBlink>().frame = frame;
    }

    /// <summary>The canvas rectangle around the parts, world-canvas parts seen through the camera.</summary>
    static (Vector2 min, Vector2 max)? Union(World world, params GameObject?[] parts)
    {
        (Vector2 min, Vector2 max)? result = null;
        foreach (var part in parts)
        {
            if (part?.rectTransform == null) continue;
            var (min, max) = part.rectTransform.WorldRect();
            if (InWorld(part)) (min, max) = (ToCanvas(world, min), ToCanvas(world, max));
            result = result is { } r ? (Vector2.Min(r.min, min), Vector2.Max(r.max, max)) : (min, max);
        }
        return result;
    }

    static bool InWorld(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c.mode == CanvasMode.World;
        return false;
    }

    static Vector2 ToCanvas(World world, Vector2 w)
    {
        var cam = world.camera;
        var scale = Canvas.ReferenceHeight / cam.Height;
        return (w - cam.center) * scale + new Vector2(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2);
    }
}
