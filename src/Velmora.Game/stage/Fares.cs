namespace Velmora.Game.Stage;

/// <summary>How fares are shared out and worn down; the one place these sums are written.</summary>
public static class Fares
{
    /// <summary>
    /// The part of a station's pool that boarding customers take along: the pool times the
    /// boarding over the waiting, truncated toward zero and summed wide so that big pools do not wrap.
    /// </summary>
    public static int Share(int pool, int boarding, int waiting) => (int)((long)pool * boarding / waiting);

    /// <summary>A fare worn down by one per person for a second, never below zero.</summary>
    public static int Decay(int amount, int people) => Math.Max(0, amount - people);
}
