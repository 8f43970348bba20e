/*
 * Builds a faint, outlined frame over the stage canvas and returns it with its warning component
 * and sound for the caller to wire.
 */
namespace Velmora.Game.Scenes.Stage;

/// <summary>The red frame and sound that warn of the day's end.</summary>
internal static class WarningFrame
{
    public sealed record Parts(GameObject frame, Warning warning, AudioSource sound);

    public static Parts Build(StageContext s)
    {
        var frame = Ui.Fill("WarningFrame", s.canvas);
        var img = Ui.Image(frame, Ui.Alert.WithAlpha(0.07f), Shape.Rectangle);
        img.outline = 14;
        img.outlineColor = Ui.Alert;
        // Disabling only the image keeps the object and its components active while nothing is
        // drawn.
        img.enabled = false;
        var warning = frame.AddComponent<Warning>();
        var sound = frame.AddComponent<AudioSource>();
        sound.clip = "warning";
        return new Parts(frame, warning, sound);
    }
}
