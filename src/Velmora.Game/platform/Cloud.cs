using Velmora.Engine;

namespace Velmora.Game.Platform;

/// <summary>The cloud data store the game sends its score records to and reads leaderboards from.</summary>
public static class Cloud
{
    static ICloudStore? chosen;
    static ICloudStore? network;
    static SqliteCloudStore? embedded;
    static string embeddedFolder = "";
    // Sends and retries reach the store from pool threads.
    static readonly object gate = new();

    /// <summary>
    /// The store set here, else the score service when one is configured, else the embedded store
    /// in the game's data folder. The embedded store follows the data folder: a game started again
    /// on another folder writes there.
    /// </summary>
    public static ICloudStore Store
    {
        get => chosen ?? network ?? Local;
        set => chosen = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The score service the game was configured with; null for none.</summary>
    public static ICloudStore? Network
    {
        get => network;
        set => network = value;
    }

    /// <summary>The SQLite database in the game's data folder, made on first use: the embedded store and the outbox.</summary>
    public static SqliteCloudStore Local
    {
        get
        {
            // Before the game has started there is no data folder yet; use the one it would pick.
            var folder = DataFolder.Resolve(GameBoot.DataDir);
            lock (gate)
            {
                if (embedded == null || embeddedFolder != folder)
                {
                    // The old store is not disposed: saves still queued on it must be able to finish.
                    embedded = new SqliteCloudStore(folder);
                    embeddedFolder = folder;
                }
                return embedded;
            }
        }
    }

    /// <summary>
    /// Picks the score service from the address and key given, else from VELMORA_SCORES_URL and
    /// VELMORA_SCORES_KEY, else from scores.json in the data folder; without both an address and a
    /// key the embedded store stays. Returns what was chosen, for the log.
    /// </summary>
    public static string Configure(string dataDir, string? url, string? key)
    {
        var source = "command line";
        if (string.IsNullOrWhiteSpace(url) && string.IsNullOrWhiteSpace(key))
        {
            url = Environment.GetEnvironmentVariable("VELMORA_SCORES_URL");
            key = Environment.GetEnvironmentVariable("VELMORA_SCORES_KEY");
            source = "environment";
        }
        var file = Path.Combine(dataDir, ServiceFile);
        if (string.IsNullOrWhiteSpace(url) && string.IsNullOrWhiteSpace(key) && File.Exists(file))
        {
            source = file;
            try
            {
                var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file));
                url = doc?["url"]?.GetValue<string>();
                key = doc?["key"]?.GetValue<string>();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException)
            {
                Log.Warn($"{file} is not readable as {{\"url\": ..., \"key\": ...}} ({e.Message}); scores stay on this machine");
                url = key = null;
            }
        }
        // The old one is not disposed: records on their way or waiting for a retry still use it.
        network = null;
        if (string.IsNullOrWhiteSpace(url) && string.IsNullOrWhiteSpace(key)) return "scores kept on this machine";
        if (string.IsNullOrWhiteSpace(url) || string.IsNullOrWhiteSpace(key))
        {
            Log.Warn($"the score service needs both an address and a key ({source} gave only one); scores stay on this machine");
            return "scores kept on this machine";
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"the score service address \"{url}\" from {source} is not an http or https address; scores stay on this machine");
            return "scores kept on this machine";
        }
        network = new HttpCloudStore(address, key.Trim());
        return $"scores sent to {address} ({source})";
    }

    /// <summary>The file in the data folder that may name the score service.</summary>
    public const string ServiceFile = "scores.json";

    /// <summary>Back to the configured store: the score service, or the embedded store.</summary>
    public static void UseDefault() => chosen = null;
}
