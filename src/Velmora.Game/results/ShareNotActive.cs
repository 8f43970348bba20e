namespace Velmora.Game.Results;

/// <summary>Marks a share control that does nothing on its own.</summary>
public sealed class ShareNotActive : Component
{
}
