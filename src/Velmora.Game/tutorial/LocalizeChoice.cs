/*
 * Points two train-type captions at their entries of the "Type" table, once, in Start; a caption
 * left unset is skipped.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velmora.Game.Tutorial;

/// <summary>The train-type captions.</summary>
public sealed class LocalizeChoice : Component
{
    public LocalizedText? local;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public LocalizedText? Sexpress;

    public override void Start()
    {
        local?.Set("Type", "Futsu");
        Sexpress?.Set("Type", "Sexpress");
    }
}
