/*
 * Registers and builds the scene named "Title". Build makes a plain night-coloured canvas, a
 * second canvas at sorting order 100 that holds the splash picture, and an object whose two
 * scripts run the start-up; it then creates the menu music. The splash canvas starts inactive and
 * is passed to StartSceneScript along with its picture. Picture paints back to front, so the order
 * of its calls decides what covers what.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Title;

/// <summary>
/// The start-up scene: the title picture with the game's name as the splash, the start-up
/// work and the menu music. It hands over to the next screen after its first frame.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(World world)
    {
        var canvas = Canvas.CreateScreen("Canvas");
        Ui.Image(canvas, Night, Shape.Rectangle);
        world.Add(canvas);

        // The splash: its own canvas over everything, so it can stay over the next screen.
        var background = Canvas.CreateScreen("StartBackground", sortingOrder: 100);
        Ui.Image(background, Night, Shape.Rectangle, raycast: true);
        var picture = Ui.Fill("StartImage", background);
        Picture(picture);
        background.SetActive(false);
        world.Add(background);

        var title = new GameObject("Title");
        var splash = title.AddComponent<StartSceneScript>();
        // Both references are set before the title object joins the world, so the script has them
        // from its first moment there.
        splash.startBackground = background;
        splash.startImage = picture;
        title.AddComponent<TitleScript>();
        world.Add(title);

        BGMSinglton.Create(world);
    }

    static readonly Color Night = Color.Hex("13223a");

    /// <summary>Dusk over a city, a train on a viaduct, and the name above.</summary>
    static void Picture(GameObject p)
    {
        // Positions are centres measured from the bottom-left corner, with y upwards. This band
        // spans 500 to 620, Dusk 0 to 500 and Glow 0 to 260; above 620 the canvas's night fill
        // shows.
        Rect(p, "HighSky", new Vector2(640, 560), new Vector2(1280, 120), Color.Hex("182a47"));
        Rect(p, "Dusk", new Vector2(640, 250), new Vector2(1280, 500), Color.Hex("24406a"));
        Rect(p, "Glow", new Vector2(640, 130), new Vector2(1280, 260), Color.Hex("3b5f8f"));
        var sun = Ui.Element("Sun", p, Vector2.Zero, new Vector2(1060, 330), new Vector2(150, 150));
        Ui.Image(sun, Color.Hex("ffc94a"), Shape.Circle);

        // Skyline, two depths.
        float[] far = { 60, 120, 90, 150, 70, 130, 100, 160, 80, 110, 140, 90, 120, 70, 150, 100 };
        // Adding half the height to 210 stands each tower on one base line: a 60-high tower has
        // its centre at 240 and spans 210 to 270.
        for (var i = 0; i < far.Length; i++)
            Rect(p, "Far" + i, new Vector2(40 + i * 82, 210 + far[i] / 2), new Vector2(70, far[i]), Color.Hex("2a3f60"));
        float[] near = { 90, 60, 120, 80, 100, 70, 130, 60, 110, 90, 75, 120, 85 };
        for (var i = 0; i < near.Length; i++)
        {
            // Near towers stand on 200, the top of the viaduct. Their middle window hangs 22 lower
            // than the outer two; even in a 60-high tower it sits at 216, still above the base.
            var x = 20 + i * 102;
            Rect(p, "Near" + i, new Vector2(x, 200 + near[i] / 2), new Vector2(86, near[i]), Color.Hex("1a2c47"));
            for (var w = 0; w < 3; w++)
                Rect(p, $"Lit{i}.{w}", new Vector2(x - 24 + w * 24, 200 + near[i] - 22 - (w % 2) * 22), new Vector2(10, 10), Color.Hex("ffd36b").WithAlpha(0.8f));
        }

        // The viaduct and its rails.
        Rect(p, "Viaduct", new Vector2(640, 160), new Vector2(1280, 80), Color.Hex("0f1b2d"));
        // The arches are blocks in the Dusk colour painted over the viaduct, so they read as
        // openings. They must come after it.
        for (var i = 0; i < 9; i++)
            Rect(p, "Arch" + i, new Vector2(70 + i * 150, 140), new Vector2(90, 40), Color.Hex("24406a"));
        Rect(p, "Ground", new Vector2(640, 60), new Vector2(1280, 120), Color.Hex("0b1524"));
        Rect(p, "Rail", new Vector2(640, 203), new Vector2(1280, 6), Color.Hex("c9d1dc"));

        // A train of five cars.
        for (var car = 0; car < 5; car++)
        {
            // A pitch of 158 for cars 150 wide leaves gaps of 8. The bodies start at 207, just
            // above the rail's top at 206, and the last car gets rounder corners as the train's
            // nose.
            var x = 250 + car * 158;
            var body = Ui.Element("Car" + car, p, Vector2.Zero, new Vector2(x, 240), new Vector2(150, 66));
            var img = Ui.Image(body, Color.Hex("eef2f6"));
            img.cornerRadius = car == 4 ? 0.5f : 0.15f;
            Rect(p, "Stripe" + car, new Vector2(x, 224), new Vector2(150, 8), Color.Hex("e53935"));
            for (var w = 0; w < 4; w++)
                Rect(p, $"Window{car}.{w}", new Vector2(x - 51 + w * 34, 252), new Vector2(24, 20), Color.Hex("ffd36b"));
        }

        var name = Ui.Text("GameName", p, Centre, new Vector2(0, 190), new Vector2(1000, 150), "Velmora", 128, Color.White, bold: true);
        name.GetComponent<TextLabel>()!.fitWidth = true;
        var tagline = Ui.Text("Tagline", p, Centre, new Vector2(0, 96), new Vector2(1000, 44), "", 30, Color.Hex("ffd36b"));
        tagline.AddComponent<LocalizedText>().Set("ChoiceScene", "Tagline");
    }

    /// <summary>
    /// The zero anchor is the parent's bottom-left corner, which is why the picture's numbers are
    /// not offsets from the centre.
    /// </summary>
    static void Rect(GameObject parent, string name, Vector2 centre, Vector2 size, Color color)
        => Ui.Image(Ui.Element(name, parent, Vector2.Zero, centre, size), color, Shape.Rectangle);
}
