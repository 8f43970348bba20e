namespace Velmora.Game;

/// <summary>The stage clock.</summary>
public sealed class TimerScript : Velmora.Engine.Component
{
    public static int hour;
    public static float minute;
}
