using Velmora.Engine;

namespace Velmora.Game.Scenes.Ending;

/// <summary>Holds a picture upright while its parent turns: shapes are drawn without rotation.</summary>
public sealed class KeepUpright : Component
{
    public override void Start() => transform.rotation = System.Numerics.Quaternion.Identity;

    public override void Update() => transform.rotation = System.Numerics.Quaternion.Identity;
}
