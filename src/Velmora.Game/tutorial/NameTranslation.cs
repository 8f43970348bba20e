/*
 * Points two captions at their "ChoiceScene" entries on start, skipping one left unset.
 */
namespace Velmora.Game.Tutorial;

/// <summary>The stage choice's captions.</summary>
public sealed class NameTranslation : Component
{
    public LocalizedText? track;
    public LocalizedText? line;

    public override void Start()
    {
        track?.Set("ChoiceScene", "Track");
        line?.Set("ChoiceScene", "Line");
    }
}
