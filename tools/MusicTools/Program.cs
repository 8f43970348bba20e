/*
 * Turns each composed piece into a tagged OGG file, or checks a folder of finished music and
 * reports the outcome in the exit code. For make, a piece's Track goes to a 16-bit WAV in the temp
 * folder, and Encode then runs oggenc on it. A failed encode throws and ends the run, leaving the
 * files made before it in place.
 */
using System.Diagnostics;
using Velmora.MusicTools;

// make [DIR]: composes the pieces into DIR (content/music) as OGG Vorbis through oggenc.
// check [DIR]: decodes every piece in DIR and checks length, level, clipping and quiet gaps.
var command = args.Length > 0 ? args[0] : "";
// Root() runs only when DIR is missing, so an explicit DIR skips the search for the repository.
var dir = args.Length > 1 ? args[1] : Path.Combine(Repo.Root(), "content", "music");
switch (command)
{
    case "make":
        Directory.CreateDirectory(dir);
        foreach (var piece in Pieces.All())
        {
            var clock = Stopwatch.StartNew();
            // The process id keeps two runs at once from writing the same temp file.
            var wav = Path.Combine(Path.GetTempPath(), $"velmora-{piece.name}-{Environment.ProcessId}.wav");
            try
            {
                Wav.Write(wav, piece.track);
                var ogg = Path.Combine(dir, piece.name + ".ogg");
                Encode(wav, ogg, piece.title);
                Console.WriteLine($"{ogg}: {piece.track.Frames / (double)Track.Rate:0.00} s, {new FileInfo(ogg).Length} bytes, made in {clock.Elapsed.TotalSeconds:0.0} s");
            }
            finally { File.Delete(wav); }
        }
        return 0;
    case "check":
        var problems = MusicCheck.Folder(dir, Console.Out);
        foreach (var p in problems) Console.Error.WriteLine("problem: " + p);
        Console.WriteLine(problems.Count == 0 ? "all music checked: fine" : $"{problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    default:
        Console.Error.WriteLine("usage: make [DIR] | check [DIR]");
        return 2;
}

static void Encode(string wav, string ogg, string title)
{
    // A fixed stream serial keeps the output the same from run to run.
    var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true };
    foreach (var a in new[] { "--quiet", "-q", "3", "--serial", "1", "-a", "Velmora", "-t", title, "-o", ogg, wav }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc could not be started");
    // Drain stderr before waiting: if the pipe filled up, oggenc would block and WaitForExit would
    // never return.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed ({p.ExitCode}): {err}");
}

static class Repo
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "lines.json"))) return d.FullName;
        throw new DirectoryNotFoundException("run this inside the repository (no content/lines.json found above here)");
    }
}

static class Wav
{
    public static void Write(string path, Track t)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Two channels of two bytes make 4 bytes a frame. The RIFF size is 36 more, as it counts
        // the headers after its own first 8 bytes.
        var bytes = t.Frames * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Track.Rate); w.Write(Track.Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        for (var i = 0; i < t.Frames; i++)
        {
            // A mix can pass full scale: 1.2 becomes 39320, which the clamp holds at 32767 where a
            // bare cast would wrap to a negative sample.
            w.Write((short)Math.Clamp(Math.Round(t.left[i] * 32767), -32768, 32767));
            w.Write((short)Math.Clamp(Math.Round(t.right[i] * 32767), -32768, 32767));
        }
    }
}
