/*
 * Builds the third tutorial's scene: a picture frame above, the shared tutorial card below. Each
 * picture method fills the frame with its own page object and returns it; Rail, Train and Block
 * draw the shapes, all placed from the frame's centre. Build hides the four pages and hands them
 * to the TutorialThird controller, together with the page text and the done button. The card's
 * arrows and counter are connected to that controller last, before the canvas joins the world.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Tutorial;

namespace Velmora.Game.Scenes.Tutorial;

/// <summary>
/// The third tutorial: four pages, each with a picture drawn from the stage's own shapes and
/// colours: coupling, an avoid track, a push, and the grades of the result.
/// </summary>
internal static class TutorialPictures
{
    static readonly Color Track = Color.Hex("5b6470");
    static readonly Color Platform = Color.Hex("c9ced6");
    /// <summary>
    /// Gives the drawings 410 units to each side of the centre and 165 up and down; the long rails
    /// stop at 380.
    /// </summary>
    static readonly Vector2 PictureSize = new(820, 330);

    public static void Build(World world)
    {
        var canvas = Canvas.CreateScreen("Canvas");
        Ui.Image(canvas, Color.Hex("e8ecf1"), Shape.Rectangle);

        var frame = Ui.Element("Picture", canvas, Ui.Centre, new Vector2(0, 150), PictureSize);
        Ui.Card(frame, Color.White, 0.06f);
        // The array follows the order of the pages, while the page count comes from PageIds. A
        // page added to one must be added to the other.
        var images = new[] { Coupling(frame), AvoidTrack(frame), Push(frame), Result(frame) };
        // Hides the first page too; showing it is left to the controller.
        foreach (var image in images) image.SetActive(false);

        // The 3 is the track number, which selects the heading and the track that the done button
        // completes.
        var card = TutorialCard.Build(canvas, new Vector2(0, -200), 3, TutorialThirdPageText.PageIds.Length);
        var pageText = card.card.AddComponent<TutorialThirdPageText>();
        pageText.localizedStringEvent = card.page;
        pageText.tableName = TutorialScenes.Third;
        var controller = card.card.AddComponent<TutorialThird>();
        controller.images = images;
        controller.complete = card.complete;
        controller.tutorial3PageText = pageText;
        card.Drive(() => controller.textOrder, controller.PrevButtonPushed, controller.NextButtonPushed);
        world.Add(canvas);
    }

    static GameObject Page(GameObject frame, string name) => Ui.Fill(name, frame);

    static GameObject Coupling(GameObject frame)
    {
        var page = Page(frame, "CouplingPicture");
        // Before: the local waits at the connecting station, the express comes up behind it.
        Rail(page, 70, -380, 380);
        Block(page, "Platform", new Vector2(120, 98), new Vector2(300, 14), Platform);
        // Three cars centred on 120 span 9 to 231, inside the platform's -30 to 270. The express
        // ends at -157, which leaves room for the arrow.
        Train(page, new Vector2(120, 70), 3, TrainKind.Local.color);
        Train(page, new Vector2(-230, 70), 2, TrainKind.Kyuko.color);
        Ui.Text("Arrow", page, Ui.Centre, new Vector2(-95, 70), new Vector2(60, 40), "→", 34, Ui.Ink, bold: true);
        // After: one train of five cars runs on.
        Rail(page, -80, -380, 380);
        // The express cars come first and so stand on the left, as they did before coupling: two
        // of them, then the three local cars.
        Train(page, new Vector2(40, -80), 2, TrainKind.Kyuko.color, 3, TrainKind.Local.color);
        Ui.Text("Run", page, Ui.Centre, new Vector2(270, -80), new Vector2(80, 40), "»", 40, Ui.Ink, bold: true);
        Ui.Text("Down", page, Ui.Centre, new Vector2(0, 0), new Vector2(60, 40), "▼", 26, Ui.Muted);
        return page;
    }

    static GameObject AvoidTrack(GameObject frame)
    {
        var page = Page(frame, "AvoidTrackPicture");
        Rail(page, -40, -380, 380);
        // The avoid track: a loop beside the main line, joined at both ends.
        Rail(page, 60, -150, 120);
        // The joins are centred midway between the tracks at 60 and -40 and are 100 high, so they
        // reach both. They stand 15 beyond the loop's ends at -150 and 120.
        Block(page, "JoinLeft", new Vector2(-165, 10), new Vector2(8, 100), Track);
        Block(page, "JoinRight", new Vector2(135, 10), new Vector2(8, 100), Track);
        Block(page, "Platform", new Vector2(-15, 88), new Vector2(280, 14), Platform);
        Train(page, new Vector2(-15, 60), 3, TrainKind.Local.color);
        // The express has just gone past the waiting local.
        Train(page, new Vector2(255, -40), 2, TrainKind.Kyuko.color);
        Ui.Text("Run", page, Ui.Centre, new Vector2(345, -40), new Vector2(50, 40), "»", 40, Ui.Ink, bold: true);
        Ui.Text("Wait", page, Ui.Centre, new Vector2(-15, 130), new Vector2(200, 40), "● ● ●", 18, Ui.Muted);
        return page;
    }

    static GameObject Push(GameObject frame)
    {
        var page = Page(frame, "PushPicture");
        Rail(page, -40, -380, 380);
        // Train returns its centre, from which the riders are placed with the same pitch of 76
        // that Train uses; change both together. For car 0 the middle is -40 - 1.5 * 76 = -154, so
        // its riders stand at -166 and -142.
        var train = Train(page, new Vector2(-40, -40), 4, TrainKind.Local.color);
        // Two customers to a car once pushed.
        for (var car = 0; car < 4; car++)
            for (var p = 0; p < 2; p++)
                Block(page, "Rider", new Vector2(train.X + (car - 1.5f) * 76 - 12 + p * 24, 0), new Vector2(18, 28), Ui.Ink).cornerRadius = 0.5f;
        var badge = Ui.Element("Double", page, Ui.Centre, new Vector2(250, 40), new Vector2(110, 110));
        Ui.Image(badge, Ui.Amber, Shape.Circle);
        Ui.Text("Times", badge, Ui.Centre, Vector2.Zero, new Vector2(100, 60), "×2", 44, Ui.Ink, bold: true);
        return page;
    }

    static GameObject Result(GameObject frame)
    {
        var page = Page(frame, "ResultPicture");
        var grades = new[] { "S", "A", "B", "C", "D" };
        for (var i = 0; i < grades.Length; i++)
        {
            // The first two grades, S and A, are drawn larger because the caption and bracket
            // below belong to them.
            var big = i < 2;
            var size = big ? 120f : 84f;
            var go = Ui.Element("Grade" + grades[i], page, Ui.Centre, new Vector2(-300 + i * 150, 20), new Vector2(size, size));
            Ui.Image(go, i == 0 ? Ui.Amber : i == 1 ? Color.Hex("9fc3f5") : Ui.Soft, Shape.Circle);
            Ui.Text("Letter", go, Ui.Centre, Vector2.Zero, new Vector2(size, size), grades[i], big ? 64 : 44, i < 2 ? Ui.Ink : Ui.Muted, bold: true);
        }
        Ui.Caption("Opens", page, Ui.Centre, new Vector2(-225, -90), new Vector2(300, 36), TutorialScenes.Table, "OpensNext", 22, Ui.Good, bold: true);
        // Centred between S at -300 and A at -150. Its width of 270 runs from -360 to -90, exactly
        // the outer edges of the two large circles.
        Block(page, "Bracket", new Vector2(-225, -60), new Vector2(270, 6), Ui.Good);
        return page;
    }

    /// <summary>
    /// Takes the track's two ends and turns them into a centre and a width: -150 and 120 give -15
    /// and 270. The bed goes first so that the thinner rail stays visible on it.
    /// </summary>
    static void Rail(GameObject page, float y, float from, float to)
    {
        Block(page, "Bed", new Vector2((from + to) / 2, y), new Vector2(to - from, 14), Color.Hex("d7d2c8"));
        Block(page, "Rail", new Vector2((from + to) / 2, y), new Vector2(to - from, 5), Track);
    }

    /// <summary>A train of cars centred at the point; a second kind's cars may follow on the right.</summary>
    static Vector2 Train(GameObject page, Vector2 at, int cars, Color color, int moreCars = 0, Color? more = null)
    {
        // Both kinds count towards the total, so the whole train is centred on the point. Dividing
        // by 2f keeps the half step: two cars sit at -38 and +38. Cars 70 wide at a pitch of 76
        // leave gaps of 6, and later cars fall back to the first colour if no second is given.
        var total = cars + moreCars;
        for (var i = 0; i < total; i++)
        {
            var x = at.X + (i - (total - 1) / 2f) * 76;
            Block(page, "Car", new Vector2(x, at.Y), new Vector2(70, 34), i < cars ? color : more ?? color).cornerRadius = 0.35f;
        }
        return at;
    }

    /// <summary>
    /// Returns the image so that a caller can still set its corner radius.
    /// </summary>
    static Image Block(GameObject page, string name, Vector2 at, Vector2 size, Color color)
    {
        var go = Ui.Element(name, page, Ui.Centre, at, size);
        return Ui.Image(go, color, Shape.RoundedRectangle);
    }
}
