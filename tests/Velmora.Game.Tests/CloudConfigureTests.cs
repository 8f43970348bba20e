/*
 * Runs Cloud.Configure once per case against a temporary folder, then reads the outcome from
 * Cloud.Network, Cloud.Store and the captured log. The log sink, the environment variables and
 * Cloud's stores belong to the whole process, so the constructor and Dispose put them in a known
 * state around each case.
 */
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

/// <summary>Which store the game sends scores to, from the command line, the environment or scores.json.</summary>
public sealed class CloudConfigureTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-configure-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the earlier sink, which
    /// Dispose puts back.
    /// </summary>
    readonly Action<string> sink = Log.Sink;
    readonly List<string> log = [];

    public CloudConfigureTests()
    {
        Directory.CreateDirectory(folder);
        Log.Sink = log.Add;
        // Other tests choose stores of their own (the balancing player a null one): start from the default.
        Cloud.Network = null;
        Cloud.UseDefault();
    }

    public void Dispose()
    {
        Log.Sink = sink;
        // Setting a variable to null deletes it, so one case's address cannot reach the next test.
        Environment.SetEnvironmentVariable("VELMORA_SCORES_URL", null);
        Environment.SetEnvironmentVariable("VELMORA_SCORES_KEY", null);
        Cloud.Network = null;
        Cloud.UseDefault();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The three addresses differ in port alone, which is enough to show which source was chosen.
    /// </summary>
    const string Cli = "http://127.0.0.1:5171/";
    const string Env = "http://127.0.0.1:5172/";
    const string FileUrl = "http://127.0.0.1:5173/";

    // Command line url|key, environment url|key, scores.json's text ("" for none); the address
    // chosen (null: scores stay on this machine) and a word the log must hold ("" for nothing).
    public static TheoryData<string, string, string, string?, string> Cases => new()
    {
        { "|", "|", "", null, "" },
        { Cli + "|k", Env + "|k", $$"""{"url":"{{FileUrl}}","key":"k"}""", Cli, "" },
        { "|", Env + "|k", $$"""{"url":"{{FileUrl}}","key":"k"}""", Env, "" },
        { "|", "|", $$"""{"url":"{{FileUrl}}","key":"k"}""", FileUrl, "" },
        { Cli + "|", "|", "", null, "only one" },
        { "|", Env + "|", $$"""{"url":"{{FileUrl}}","key":"k"}""", null, "only one" },
        { "|", "|", """{"url": 5, "key": "k"}""", null, "not readable" },
        { "|", "|", "{not json", null, "not readable" },
        { "ftp://127.0.0.1/|k", "|", "", null, "not an http or https address" },
    };

    /// <summary>
    /// A half-filled source ends the search instead of passing it on: an environment with an
    /// address but no key gives null and "only one", even beside a complete scores.json.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_source_that_names_the_service_wins_and_a_half_or_bad_one_keeps_scores_here(
        string cli, string env, string file, string? chosen, string warning)
    {
        var (envUrl, envKey) = Split(env);
        Environment.SetEnvironmentVariable("VELMORA_SCORES_URL", envUrl);
        Environment.SetEnvironmentVariable("VELMORA_SCORES_KEY", envKey);
        if (file != "") File.WriteAllText(Path.Combine(folder, Cloud.ServiceFile), file);
        // A store is already in place before the call, so a null afterwards proves that Configure
        // cleared it. Its port matches none of the sources, so it can't pass for a chosen one
        // either.
        Cloud.Network = new HttpCloudStore(new Uri("http://127.0.0.1:5179/"), "left over");
        var (url, key) = Split(cli);

        Cloud.Configure(folder, url, key);

        if (chosen == null)
        {
            Assert.Null(Cloud.Network);
            Assert.Same(Cloud.Local, Cloud.Store);
        }
        else
        {
            var store = Assert.IsType<HttpCloudStore>(Cloud.Network);
            Assert.Equal(new Uri(chosen), store.Address);
            Assert.Same(store, Cloud.Store);
        }
        // Other log lines are allowed in a quiet case; only those starting with "warning:" count.
        if (warning == "") Assert.DoesNotContain(log, l => l.StartsWith("warning:", StringComparison.Ordinal));
        else Assert.Contains(log, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects one bar in the text. "|" gives two nulls, a source that is not set, and "url|" gives
    /// an address with a null key, a source half set.
    /// </summary>
    static (string? Url, string? Key) Split(string s)
    {
        var parts = s.Split('|');
        return (parts[0] == "" ? null : parts[0], parts[1] == "" ? null : parts[1]);
    }
}
