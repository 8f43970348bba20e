/*
 * Paints up to three button images in one shared colour and points three texts at entries of the
 * "Panel" table, once, in Start; a reference left null is skipped.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velmora.Game.Tutorial;

/// <summary>The pause panel's buttons: their colour and their words.</summary>
public sealed class ChoiceColor : Component
{
    public static readonly Color ButtonColor = Color.FromBytes(255, 216, 49);

    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? RG;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? RC;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? RS;
    public LocalizedText? resume;
    public LocalizedText? exit;
    public LocalizedText? beginning;

    public override void Start()
    {
        // The pattern passes over an unset object and one without an Image alike, so neither stops
        // the captions below.
        foreach (var b in new[] { RG, RC, RS })
            if (b?.GetComponent<Image>() is { } img) img.color = ButtonColor;
        resume?.Set("Panel", "Resume");
        exit?.Set("Panel", "Exit");
        beginning?.Set("Panel", "FromTheBeginning");
    }
}
