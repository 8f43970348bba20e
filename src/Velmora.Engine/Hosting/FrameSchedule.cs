using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// The frame times a headless host runs: the window's frame times vary with the machine, and
/// faults that need a long frame, or two unequal ones in a row, only show with such a schedule.
/// </summary>
public abstract class FrameSchedule
{
    public abstract string Name { get; }

    /// <summary>The length of the next frame, in real seconds.</summary>
    public abstract float Next();

    /// <summary>The mean frame time, for turning seconds into a rough frame count.</summary>
    public abstract float Typical { get; }

    public const string Names = "fixed, jitter or slow";

    /// <summary>Every frame 1/60 s.</summary>
    public static FrameSchedule Fixed(float frameTime = Host.DefaultFrameTime) => new Steady("fixed", frameTime);

    /// <summary>Every frame 1/25 s: a busy machine.</summary>
    public static FrameSchedule Slow() => new Steady("slow", 1f / 25f);

    /// <summary>Each frame drawn uniformly from 1/90 s to 1/25 s by its own seeded source, so the game's random numbers are not disturbed.</summary>
    public static FrameSchedule Jitter(int seed = 1, float shortest = 1f / 90f, float longest = 1f / 25f) => new Jittered(seed, shortest, longest);

    /// <summary>A schedule by name; throws ArgumentException naming the choices.</summary>
    public static FrameSchedule Parse(string name, int seed = 1) => name switch
    {
        "fixed" => Fixed(),
        "jitter" => Jitter(seed),
        "slow" => Slow(),
        _ => throw new ArgumentException($"unknown frame schedule \"{name}\" ({Names})"),
    };

    sealed class Steady(string name, float frameTime) : FrameSchedule
    {
        public override string Name => name;
        public override float Typical => frameTime;
        public override float Next() => frameTime;
    }

    sealed class Jittered : FrameSchedule
    {
        readonly Random random;
        readonly float shortest, longest;

        public Jittered(int seed, float shortest, float longest)
        {
            if (!(shortest > 0) || !(longest >= shortest) || !float.IsFinite(longest))
                throw new ArgumentOutOfRangeException(nameof(longest), string.Create(CultureInfo.InvariantCulture, $"frame times must satisfy 0 < {shortest} <= {longest}"));
            random = new Random(seed);
            this.shortest = shortest;
            this.longest = longest;
        }

        public override string Name => "jitter";
        public override float Typical => (shortest + longest) / 2;
        public override float Next() => shortest + (longest - shortest) * (float)random.NextDouble();
    }
}
