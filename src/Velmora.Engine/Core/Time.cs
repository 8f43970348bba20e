namespace Velmora.Engine;

/// <summary>Frame and fixed-step clock of the running world.</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Length of one fixed step in simulated seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Simulated seconds since the world began.</summary>
    public static double time { get; internal set; }
    public static double unscaledTime { get; internal set; }
    public static long frameCount { get; internal set; }
    /// <summary>True while fixed-step handlers run, so deltaTime reads as the step length there.</summary>
    public static bool inFixedStep { get; internal set; }

    static float scale = 1f;

    /// <summary>Above this a frame would need more fixed steps than a frame runs.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>Negative reads as 0; NaN, infinities and scales above the maximum are refused, since one would poison every later frame.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value > MaxTimeScale)
                throw new ArgumentOutOfRangeException(nameof(timeScale), value, $"the time scale must be a number from 0 to {MaxTimeScale:0}");
            scale = value < 0 ? 0 : value;
        }
    }

    internal static void Reset()
    {
        deltaTime = 0; unscaledDeltaTime = 0; time = 0; unscaledTime = 0; frameCount = 0; scale = 1f; inFixedStep = false;
    }
}
