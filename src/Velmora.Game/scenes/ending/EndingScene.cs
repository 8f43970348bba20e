using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Ending;

/// <summary>
/// The ending: a train travelling round the border of the screen while the closing texts rise
/// through the middle, then back to the stage list.
/// </summary>
public static class EndingScene
{
    public const float TextSpacing = 170;
    /// <summary>Where the first text starts: just under the bottom edge.</summary>
    public const float FirstY = -420;

    public static void Register() => SceneManager.Register(ToThankYou.Ending, Build);

    static void Build(World world)
    {
        // A wider view than a stage's, so the whole border the train travels is on screen.
        world.camera.orthographicSize = 10;
        world.camera.background = Color.Hex("10151c");

        world.Add(Train());

        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        var credits = Ui.Fill("Credits", canvas);
        var rising = new GameObject("Rising");
        var ending = rising.AddComponent<EndingText>();
        for (var i = 0; i < EndingText.TextCount; i++)
        {
            var size = i == 0 ? 40 : 26;
            var go = Ui.Text("Ending" + Ui.Num(i), credits, Ui.Centre, new Vector2(0, FirstY - TextSpacing * i), new Vector2(1000, 150), "", size, Color.White, bold: i == 0);
            go.GetComponent<TextLabel>()!.fitWidth = true;
            ending.texts[i] = go.AddComponent<LocalizedText>();
            ending.textObjs[i] = go;
        }
        var last = Ui.Element("TheEnd", credits, Ui.Centre, new Vector2(0, FirstY - TextSpacing * EndingText.TextCount - 60), new Vector2(600, 120));
        Ui.Text("Name", last, Ui.Centre, new Vector2(0, 20), new Vector2(600, 70), "Velmora", 60, Ui.Amber, bold: true);
        var thanks = Ui.Text("Thanks", last, Ui.Centre, new Vector2(0, -40), new Vector2(600, 36), "", 24, Color.White);
        thanks.AddComponent<LocalizedText>().Set("Panel", "Arigato");
        ending.textObjs[EndingText.TextCount] = last;
        canvas.AddChild(rising);
    }

    /// <summary>The travelling picture: a train's front, kept upright while its mover turns at the corners.</summary>
    static GameObject Train()
    {
        var train = new GameObject("EndingTrain");
        train.transform.position = new Vector3(-14.5f, -6f, 0);
        train.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var face = new GameObject("Face");
        train.AddChild(face);
        face.AddComponent<KeepUpright>();
        Part(face, "Body", Vector3.Zero, new Vector2(1.6f, 1.8f), Color.Hex("e53935"), Shape.RoundedRectangle);
        Part(face, "Windscreen", new Vector3(0, 0.38f, 0), new Vector2(1.2f, 0.6f), Color.Hex("e3f2fd"), Shape.RoundedRectangle);
        Part(face, "Stripe", new Vector3(0, -0.12f, 0), new Vector2(1.6f, 0.14f), Color.White, Shape.Rectangle);
        Part(face, "LampLeft", new Vector3(-0.46f, -0.5f, 0), new Vector2(0.3f, 0.3f), Color.Hex("ffc94a"), Shape.Circle);
        Part(face, "LampRight", new Vector3(0.46f, -0.5f, 0), new Vector2(0.3f, 0.3f), Color.Hex("ffc94a"), Shape.Circle);
        var mover = train.AddComponent<EndingMover>();
        // Climbing the left edge: the top corner is the next one.
        mover.yBool = false;
        mover.xBool = true;
        return train;
    }

    static void Part(GameObject train, string name, Vector3 at, Vector2 size, Color color, Shape shape)
    {
        var go = new GameObject(name);
        train.AddChild(go);
        go.transform.localPosition = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.size = size;
        r.color = color;
        r.shape = shape;
    }
}
