/*
 * Decodes Ogg Vorbis files, measures their level, quiet stretches and size, and lists where they
 * break fixed limits. Folder drives the work: Decode reads a file and passes its samples to
 * Measure, and Problems compares the resulting Figures with the constants. Sums are kept as linear
 * power and turned into decibels at the end. An empty list means that no limit was broken.
 */
using System.Globalization;

namespace Velmora.MusicTools;

/// <summary>What a decoded piece measures.</summary>
public sealed record Figures(double seconds, int rate, int channels, double peakDb, double rmsDb, double gatedDb,
    long clipped, double longestGap, long bytes)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{seconds:0.00} s, {rate} Hz x{channels}, peak {peakDb:0.0} dBFS, RMS {rmsDb:0.0} dBFS, gated loudness {gatedDb:0.0} dBFS, {clipped} clipped samples, longest quiet stretch {longestGap:0.00} s, {bytes / 1024.0 / 1024.0:0.00} MB");
}

/// <summary>Measures music and says what is wrong with it.</summary>
public static class MusicCheck
{
    /// <summary>
    /// Comes to 130 s: a stage piece must outlast the jump at 128 s by 2 s.
    /// </summary>
    public const double StageMinSeconds = Pieces.LoopEnd + 2;
    public const double OtherMinSeconds = 20;
    public const double MaxPeakDb = -0.3;
    public const double MinRmsDb = -24, MaxRmsDb = -12;
    public const double QuietDb = -50;
    public const double MaxGapSeconds = 0.5;
    /// <summary>A closing fade may go quiet; only this last stretch is spared the gap rule.</summary>
    public const double EndSpareSeconds = 1.5;
    public const long MaxBytes = 3 * 1024 * 1024;
    public static readonly string[] Required = { "menu", "stage", "stage-highspeed" };

    /// <summary>
    /// The floor of 1e-10 makes silence -200 dB instead of negative infinity.
    /// </summary>
    static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-10));

    /// <summary>Figures of interleaved samples in -1..1.</summary>
    public static Figures Measure(float[] samples, int rate, int channels, long bytes)
    {
        var frames = samples.Length / channels;
        double peak = 0, sum = 0;
        long clipped = 0;
        foreach (var s in samples)
        {
            var a = Math.Abs(s);
            if (a > peak) peak = a;
            if (a >= 0.999) clipped++;
            sum += s * s;
        }
        // Loudness over 400 ms blocks, ignoring near-silent ones, so fades do not pull it down.
        var block = rate * 4 / 10;
        // Holds mean squares, not decibels, because power can be averaged. At 44100 Hz a block is
        // 17640 frames and the step 4410, so neighbours overlap by three quarters. A piece shorter
        // than one block leaves the list empty and reads as -200 dB.
        var loud = new List<double>();
        for (var f = 0; f + block <= frames; f += block / 4)
        {
            double e = 0;
            for (var i = f * channels; i < (f + block) * channels; i++) e += samples[i] * samples[i];
            var ms = e / (block * channels);
            if (Db(Math.Sqrt(ms)) > -60) loud.Add(ms);
        }
        var gated = loud.Count == 0 ? 0 : Math.Sqrt(loud.Average());
        // Quiet stretches in 20 ms windows.
        var win = rate / 50;
        // The first window that is spared. For 20 s at 44100 Hz a window is 882 frames and this is
        // 925, so checking ends at 18.5 s. A piece shorter than the spared stretch gets no gap
        // check.
        var spare = (int)((frames - EndSpareSeconds * rate) / win);
        int run = 0, longest = 0;
        for (var w = 0; (w + 1) * win <= frames && w < spare; w++)
        {
            double e = 0;
            for (var i = w * win * channels; i < (w + 1) * win * channels; i++) e += samples[i] * samples[i];
            // A single louder window ends the run. 25 quiet windows make 0.50 s, which still
            // passes; 26 make 0.52 s, which does not.
            if (Db(Math.Sqrt(e / (win * channels))) < QuietDb) longest = Math.Max(longest, ++run);
            else run = 0;
        }
        return new Figures((double)frames / rate, rate, channels, Db(peak), Db(Math.Sqrt(sum / Math.Max(1, samples.Length))),
            Db(gated), clipped, longest * (double)win / rate, bytes);
    }

    /// <summary>
    /// A value exactly on a limit passes, and one piece can return several problems. The prefix
    /// test gives "stage-highspeed" the longer minimum too.
    /// </summary>
    public static List<string> Problems(string name, Figures f)
    {
        var p = new List<string>();
        var min = name.StartsWith("stage", StringComparison.Ordinal) ? StageMinSeconds : OtherMinSeconds;
        if (f.seconds < min) p.Add($"{f.seconds:0.0} s long, needs at least {min:0} s");
        if (f.peakDb > MaxPeakDb) p.Add($"peak {f.peakDb:0.00} dBFS is above {MaxPeakDb} dBFS");
        if (f.clipped > 0) p.Add($"{f.clipped} samples at full scale");
        if (f.rmsDb < MinRmsDb || f.rmsDb > MaxRmsDb) p.Add($"RMS {f.rmsDb:0.0} dBFS is outside {MinRmsDb}..{MaxRmsDb} dBFS");
        if (f.longestGap > MaxGapSeconds) p.Add($"quiet for {f.longestGap:0.00} s (below {QuietDb} dBFS)");
        if (f.bytes > MaxBytes) p.Add($"{f.bytes} bytes, over {MaxBytes}");
        return p;
    }

    public static Figures Decode(string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        var all = new List<float>();
        // Holds one second of interleaved samples. A read may fill less of it, so only the first n
        // values are copied.
        var buffer = new float[reader.SampleRate * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return Measure(all.ToArray(), reader.SampleRate, reader.Channels, new FileInfo(path).Length);
    }

    /// <summary>Checks every .ogg in the folder and the required names; prints figures; returns the problems.</summary>
    public static List<string> Folder(string dir, TextWriter output)
    {
        var problems = new List<string>();
        if (!Directory.Exists(dir)) { problems.Add($"{dir}: no such folder"); return problems; }
        foreach (var r in Required)
            if (!File.Exists(Path.Combine(dir, r + ".ogg"))) problems.Add($"{r}.ogg: missing");
        // Sorted because GetFiles promises no order. Files beyond the required names are measured
        // too.
        foreach (var path in Directory.GetFiles(dir, "*.ogg").OrderBy(x => x, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            Figures f;
            // An unreadable file becomes one problem and the rest are still checked; exceptions of
            // other types end the run.
            try { f = Decode(path); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException)
            {
                problems.Add($"{name}.ogg: cannot be decoded ({e.Message})");
                continue;
            }
            output.WriteLine($"{name}.ogg: {f}");
            problems.AddRange(Problems(name, f).Select(x => $"{name}.ogg: {x}"));
        }
        return problems;
    }
}
