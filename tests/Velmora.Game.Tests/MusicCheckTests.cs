using Velmora.MusicTools;

namespace Velmora.Game.Tests;

public sealed class MusicCheckTests
{
    const int Rate = 8000;

    /// <summary>A mono tone of the given length and level, with an optional silent stretch in it.</summary>
    static float[] Tone(double seconds, float amplitude, double silentFrom = -1, double silentFor = 0)
    {
        var s = new float[(int)(seconds * Rate)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            if (t >= silentFrom && t < silentFrom + silentFor) continue;
            s[i] = Math.Clamp((float)(amplitude * Math.Sin(2 * Math.PI * 220 * t)), -1f, 1f);
        }
        return s;
    }

    [Theory]
    // name, what is wrong, seconds, amplitude, a silent stretch (from, for), the word the problem must contain ("" for none)
    [InlineData("stage", "nothing", 131, 0.2f, -1, 0, "")]
    [InlineData("menu", "nothing, and a menu may be short", 40, 0.2f, -1, 0, "")]
    [InlineData("stage", "too short for the loop", 127, 0.2f, -1, 0, "long")]
    [InlineData("menu", "driven into full scale", 40, 1.5f, -1, 0, "full scale")]
    [InlineData("menu", "a peak with no headroom", 40, 0.99f, -1, 0, "peak")]
    [InlineData("menu", "too quiet", 40, 0.02f, -1, 0, "RMS")]
    [InlineData("stage", "a second of silence inside", 131, 0.2f, 60, 1, "quiet for")]
    [InlineData("stage", "silence only in the closing second", 131, 0.2f, 130, 1, "")]
    public void The_checker_finds_what_is_wrong(string name, string what, double seconds, float amplitude, double silentFrom, double silentFor, string problem)
    {
        var samples = Tone(seconds, amplitude, silentFrom, silentFor);
        var found = MusicCheck.Problems(name, MusicCheck.Measure(samples, Rate, 1, bytes: 1000));
        if (problem.Length == 0) Assert.True(found.Count == 0, what + ": " + string.Join("; ", found));
        else Assert.Contains(found, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_music_passes_the_checker()
    {
        var dir = Path.Combine(GameBoot.FindContent(), "music");
        var output = new StringWriter();
        var problems = MusicCheck.Folder(dir, output);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Each required piece was decoded and measured, not just found.
        foreach (var name in MusicCheck.Required) Assert.Contains(name + ".ogg: ", output.ToString());
    }
}
