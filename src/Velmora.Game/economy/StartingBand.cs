namespace Velmora.Game;

/// <summary>The stage's opening band.</summary>
public sealed class StartingBand : Velmora.Engine.Component
{
    public static bool bandAlive = true;
    public static bool fareNoNeed;
}
