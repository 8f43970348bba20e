/*
 * Composes three pieces from note and chord text and turns them into finished tracks. Each piece
 * strings Sections together as Parts, which add the instruments and the beat; an Arranger lays the
 * parts out bar by bar and renders them, and Mastering.Finish sets level and fade. The menu piece
 * folds its tail onto its start to loop as a whole. The stage pieces derive their bar length from
 * the loop points, so a whole number of bars fills the loop exactly.
 */
namespace Velmora.MusicTools;

/// <summary>A finished piece: its file name (without extension), title and samples.</summary>
public sealed record Piece(string name, string title, Track track);

/// <summary>
/// The game's three pieces. The stage pieces start their first bar at 1 s and repeat bar 1 right
/// after 128 s, because the stage jumps from 128 s back to 1 s: the jump lands on the same music.
/// </summary>
public static class Pieces
{
    /// <summary>
    /// The loop lasts 127 s. Both stage tempos and the minimum length in MusicCheck follow from
    /// these values, so moving either changes the music and the check together.
    /// </summary>
    public const double LoopStart = 1.0, LoopEnd = 128.0;

    /// <summary>
    /// Lazy: a piece is rendered when the caller reaches it, and rendered again if the sequence is
    /// walked twice.
    /// </summary>
    public static IEnumerable<Piece> All()
    {
        yield return Menu();
        yield return Stage();
        yield return StageHighSpeed();
    }

    // ---- menu: unhurried, G major, a seamless loop ----

    static readonly Section MenuA = new(
        new[] { "B4:3 D5:1 F#5:2 E5:2", "D5:2 B4:2 G4:4", "C5:3 E5:1 G5:2 E5:2", "F#5:4 D5:2 C5:2",
                "B4:3 D5:1 G5:2 F#5:2", "E5:2 D5:2 B4:4", "C5:2 E5:2 D5:2 F#5:2", "G5:6 r:2" },
        new[] { "Gmaj7", "Em7", "Am7", "D7", "Gmaj7", "Em7", "Cmaj7 D7", "G" });

    /// <summary>
    /// Each melody string is one bar whose lengths add up to 8, as 3+1+2+2 in the first. The second
    /// array has one entry for each bar, and an entry such as "Bm7 E7" puts two chords in that bar.
    /// </summary>
    static readonly Section MenuB = new(
        new[] { "E5:3 G5:1 B5:2 G5:2", "F#5:2 D5:2 A4:4", "G5:3 F#5:1 E5:2 B4:2", "C#5:4 E5:2 G5:2",
                "A5:3 G5:1 E5:2 C5:2", "F#5:2 A5:2 C6:4", "B5:2 A5:2 G#5:2 E5:2", "A5:2 C5:2 D5:2 F#5:2" },
        new[] { "Cmaj7", "Bm7", "Em7", "A7", "Am7", "D7", "Bm7 E7", "Am7 D7" });

    static readonly Section MenuC = new(
        new[] { "G5:2 F#5:2 E5:2 B4:2", "C5:2 E5:2 G5:4", "B4:2 D5:2 G5:2 A5:2", "F#5:4 A4:4",
                "E5:2 G5:2 B5:2 A5:2", "G5:2 E5:2 C5:4", "A4:2 C5:2 E5:2 G5:2", "F#5:4 r:2 D5:2" },
        new[] { "Em", "C", "G", "D", "Em", "C", "Am7", "D7" });

    static Piece Menu()
    {
        // Four beats at 92 a minute, about 2.61 s.
        var bar = 4 * 60.0 / 92;
        var a = new Arranger(bar, 0, seed: 11);
        var end = a.Lay(0, new[]
        {
            new Part(MenuA, Lead.Flute, Comp.Held, BassLine.Roots, Beat.Light),
            new Part(MenuB, Lead.Flute, Comp.Arp, BassLine.Walk, Beat.Light),
            new Part(MenuA, Lead.Bell, Comp.Arp, BassLine.Roots, Beat.Light),
            new Part(MenuC, Lead.Flute, Comp.Held, BassLine.Walk, Beat.Light, bells: true, fill: true),
        });
        // Lay returns its end in bars, so the bar length and the sample rate turn it into frames.
        var length = (int)Math.Round(end * bar * Track.Rate);
        // Render past the end and fold the ring-out onto the start, so the loop has no seam.
        var t = a.Render(length + 4 * Track.Rate);
        var looped = new Track(length);
        // The frame at length + 10 is added to frame 10. It must be added and not assigned,
        // because the start already holds music.
        for (var i = 0; i < t.Frames; i++)
        {
            looped.left[i % length] += t.left[i];
            looped.right[i % length] += t.right[i];
        }
        // Mastering comes after the fold, since adding the tail can raise peaks at the start.
        // There is no fade, which would break the join between end and start.
        return new Piece("menu", "Velmora: Timetable", Mastering.Finish(looped, fadeOutSeconds: 0));
    }

    // ---- ordinary lines: bright, D major, 64 bars between 1 s and 128 s ----

    static readonly Section StageA = new(
        new[] { "F#5:2 A5:2 F#5:1 E5:1 D5:2", "B4:2 D5:2 F#5:3 r:1", "G5:2 F#5:1 E5:1 D5:2 B4:2", "C#5:2 E5:2 A4:4",
                "F#5:2 A5:2 B5:1 A5:1 F#5:2", "D6:2 C#6:1 B5:1 A5:4", "G5:2 E5:2 C#5:2 E5:2", "D5:6 r:2" },
        new[] { "D", "Bm", "G", "A", "D", "Bm", "Em7 A7", "D" });

    static readonly Section StageB = new(
        new[] { "B4:3 D5:1 G5:2 F#5:2", "E5:3 C#5:1 A4:4", "A4:2 C#5:2 F#5:2 E5:2", "D5:6 r:2",
                "B4:2 D5:2 G5:2 B5:2", "A5:3 G5:1 E5:2 C#5:2", "D5:2 F#5:2 E5:2 C#5:2", "E5:4 r:2 A4:1 C#5:1" },
        new[] { "G", "A", "F#m", "Bm", "G", "A", "Bm A", "Em7 A7" });

    static readonly Section StageC = new(
        new[] { "D6:2 A5:2 F#5:2 A5:2", "B5:3 A5:1 G5:2 B5:2", "A5:2 F#5:2 D5:2 F#5:2", "E5:6 r:2",
                "D6:2 A5:2 F#5:2 A5:2", "B5:2 D6:2 E6:2 D6:2", "B5:2 A5:2 G5:2 E5:2", "D5:6 r:2" },
        new[] { "D", "G", "Bm", "A", "D", "G", "Em7 A7", "D" });

    static readonly Section StageD = new(
        new[] { "F#5:4 D5:4", "B4:4 D5:4", "A4:4 F#4:4", "E4:4 C#5:4",
                "D5:2 F#5:2 B5:4", "B5:2 A5:2 G5:4", "E5:2 G5:2 B5:4", "A5:4 C#5:4" },
        new[] { "Bm", "G", "D", "A", "Bm", "G", "Em", "A" });

    static Piece Stage()
    {
        // 127 s over 64 bars gives 1.984375 s a bar, about 121 beats a minute. The eight parts
        // below have eight bars each; adding or dropping one means changing the 64, or the loop
        // would no longer end at 128 s.
        var bar = (LoopEnd - LoopStart) / 64;
        var a = new Arranger(bar, LoopStart, seed: 21);
        LeadIn(a);
        var parts = new[]
        {
            new Part(StageA, Lead.Flute, Comp.Offbeat, BassLine.Roots, Beat.Light, fill: true),
            new Part(StageA, Lead.Flute, Comp.Offbeat, BassLine.Eighths, Beat.Full, bells: true),
            new Part(StageB, Lead.Flute, Comp.Arp, BassLine.Roots, Beat.Half),
            new Part(StageC, Lead.Flute, Comp.Offbeat, BassLine.Eighths, Beat.Full, bells: true, fill: true),
            new Part(StageD, Lead.Bell, Comp.Held, BassLine.Roots, Beat.Light),
            new Part(StageB, Lead.Flute, Comp.Arp, BassLine.Walk, Beat.Full),
            new Part(StageC, Lead.Flute, Comp.Offbeat, BassLine.Eighths, Beat.Full),
            new Part(StageC, Lead.Flute, Comp.Arp, BassLine.Eighths, Beat.Full, bells: true, fill: true),
        };
        var end = a.Lay(0, parts);
        // After the loop: the opening again, fading out, for a player who never reaches the jump.
        a.Lay(end, new[] { parts[0] });
        // Five bars of the repeated opening are kept: 1 + 69 bars is about 137.9 s. The 7 s fade
        // then starts near 130.9 s, after the jump point, so the loop itself is not faded.
        var seconds = LoopStart + (end + 5) * bar;
        return new Piece("stage", "Velmora: Morning Service", Mastering.Finish(a.Render((int)(seconds * Track.Rate)), fadeOutSeconds: 7));
    }

    // ---- high-speed lines: driving, A major, 80 bars between 1 s and 128 s ----

    static readonly Section FastA = new(
        new[] { "E5:3 C#5:1 A4:2 C#5:2", "B4:3 G#4:1 E4:4", "F#4:2 A4:2 C#5:2 F#5:2", "E5:4 D5:2 C#5:2",
                "E5:3 C#5:1 A5:2 G#5:2", "F#5:2 E5:2 B4:4", "D5:2 F#5:2 E5:2 G#5:2", "A5:6 r:2" },
        new[] { "A", "E", "F#m", "D", "A", "E", "D E", "A" });

    static readonly Section FastB = new(
        new[] { "C#5:2 C#5:1 D5:1 E5:4", "F#5:2 E5:1 D5:1 A4:4", "C#5:2 C#5:1 D5:1 E5:2 A5:2", "G#5:6 r:2",
                "A5:2 G#5:1 F#5:1 C#5:4", "D5:2 E5:1 F#5:1 A5:4", "F#5:2 D#5:2 B4:2 D#5:2", "E5:4 r:2 E5:1 G#5:1" },
        new[] { "F#m", "D", "A", "E", "F#m", "D", "B7", "E" });

    static readonly Section FastC = new(
        new[] { "A5:2 F#5:2 A5:2 B5:2", "G#5:3 E5:1 B4:4", "C#6:2 B5:2 G#5:2 E5:2", "A5:4 F#5:2 E5:2",
                "D5:2 F#5:2 B5:2 A5:2", "G#5:2 F#5:2 E5:2 B5:2", "A5:4 C#6:2 E6:2", "A5:6 r:2" },
        new[] { "D", "E", "C#m", "F#m", "Bm", "E", "A", "A" });

    /// <summary>
    /// Mostly one or two long notes to a bar, where a single note of length 8 fills the bar.
    /// </summary>
    static readonly Section FastD = new(
        new[] { "C#6:8", "A5:8", "E5:8", "B5:8", "C#6:4 A5:4", "F#5:4 A5:4", "G#5:4 B5:4", "E6:6 r:2" },
        new[] { "F#m", "D", "A", "E", "F#m", "D", "E", "E" });

    static Piece StageHighSpeed()
    {
        // 127 s over 80 bars gives 1.5875 s a bar, about 151 beats a minute. The 80 must match the
        // ten parts of eight bars below.
        var bar = (LoopEnd - LoopStart) / 80;
        var a = new Arranger(bar, LoopStart, seed: 31);
        LeadIn(a);
        var parts = new[]
        {
            new Part(FastA, Lead.Saw, Comp.Pluck16, BassLine.Eighths, Beat.Half),
            new Part(FastA, Lead.Saw, Comp.Pluck16, BassLine.Eighths, Beat.Drive, bells: true),
            new Part(FastB, Lead.Saw, Comp.Offbeat, BassLine.Eighths, Beat.Drive),
            new Part(FastC, Lead.Saw, Comp.Pluck16, BassLine.Eighths, Beat.Drive, bells: true, fill: true),
            new Part(FastD, Lead.Bell, Comp.Held, BassLine.Roots, Beat.Half),
            new Part(FastB, Lead.Flute, Comp.Arp, BassLine.Eighths, Beat.Full),
            new Part(FastC, Lead.Saw, Comp.Pluck16, BassLine.Eighths, Beat.Drive, bells: true),
            new Part(FastC, Lead.Saw, Comp.Offbeat, BassLine.Eighths, Beat.Drive, bells: true, fill: true),
            new Part(FastD, Lead.Flute, Comp.Pluck16, BassLine.Roots, Beat.Light),
            new Part(FastA, Lead.Saw, Comp.Offbeat, BassLine.Eighths, Beat.Drive, fill: true),
        };
        var end = a.Lay(0, parts);
        a.Lay(end, new[] { parts[0] });
        // Six bars of the repeat end the piece at about 137.5 s, so the fade starts near 130.5 s,
        // again past the loop end.
        var seconds = LoopStart + (end + 6) * bar;
        return new Piece("stage-highspeed", "Velmora: Express Corridor", Mastering.Finish(a.Render((int)(seconds * Track.Rate)), fadeOutSeconds: 7));
    }

    /// <summary>The second before bar 1: a snare run-up and a soft bass note.</summary>
    static void LeadIn(Arranger a)
    {
        // Negative steps count back from bar 0, which places the hits before the loop start. The
        // four snare levels rise from 0.25 through 0.33 and 0.41 to 0.49.
        for (var e = -4; e < 0; e++) a.snares.Add((a.At(0, e), 0.25f + 0.08f * (e + 4)));
        // Falls together with the first of the snare hits.
        a.hats.Add((a.At(0, -4), 0.3f));
    }
}

/// <summary>Level, gentle limiting and the closing fade.</summary>
public static class Mastering
{
    public const float TargetRms = 0.14f;   // about -17 dBFS
    public const float Ceiling = 0.84f;     // about -1.5 dBFS, headroom for the encoder

    /// <summary>
    /// Works in place and returns the same track, so the caller's samples are changed. The order
    /// matters: gain brings the track to the target level, Soft rounds off what that pushes too
    /// high, and only then is the peak known from which the trim is taken.
    /// </summary>
    public static Track Finish(Track t, double fadeOutSeconds)
    {
        double sum = 0;
        for (var i = 0; i < t.Frames; i++) sum += t.left[i] * t.left[i] + t.right[i] * t.right[i];
        var rms = Math.Sqrt(sum / (2.0 * t.Frames));
        // The floor keeps a silent track from dividing by zero.
        var gain = (float)(TargetRms / Math.Max(rms, 1e-9));
        const float knee = 0.6f;
        float peak = 0;
        for (var i = 0; i < t.Frames; i++)
        {
            t.left[i] = Soft(t.left[i] * gain);
            t.right[i] = Soft(t.right[i] * gain);
            peak = Math.Max(peak, Math.Max(Math.Abs(t.left[i]), Math.Abs(t.right[i])));
        }
        // Only ever lowers the level. A peak of 0.95 gives a trim of about 0.88, so the final RMS
        // can end below the target.
        var trim = peak > Ceiling ? Ceiling / peak : 1f;
        var fadeFrames = (int)(fadeOutSeconds * Track.Rate);
        for (var i = 0; i < t.Frames; i++)
        {
            var f = trim;
            // Counts the frames that remain, from all of them down to 1. With no fade the test
            // below is never true, so there is no division by zero. Halfway through a fade the
            // factor is 0.5 to the power 1.5, about 0.35.
            var left = t.Frames - i;
            if (left < fadeFrames) f *= (float)Math.Pow(left / (double)fadeFrames, 1.5);
            t.left[i] *= f;
            t.right[i] *= f;
        }
        return t;

        // Leaves values up to the knee of 0.6 alone and squeezes the rest into the 0.4 above it,
        // so the result never passes 1. An input of 1.0 gives 0.6 + 0.4 × tanh(1), about 0.90. The
        // slope is 1 at the knee, so the curve has no corner there.
        static float Soft(float x)
        {
            var a = Math.Abs(x);
            if (a <= knee) return x;
            return Math.Sign(x) * (knee + (1 - knee) * MathF.Tanh((a - knee) / (1 - knee)));
        }
    }
}
