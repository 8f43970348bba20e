namespace Velmora.Engine;

/// <summary>The one seedable random source of the game.</summary>
public static class Rng
{
    static Random random = new(1);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Uniform on [0, 1].</summary>
    public static float value => (float)(random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => random.Next(min, max);

    public static float Range(float min, float max) => min + (max - min) * value;
}
