using System.Collections.Concurrent;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Results;

/// <summary>
/// Sends one score record per finished day to the cloud data store. A record the store could not
/// take is kept and sent again with the next submission or when the next stage starts, so a passing
/// failure loses nothing; nothing of this ever reaches the result screen.
/// </summary>
public sealed class SaveScore : Component
{
    public const string ClassName = "Velmora2";

    // Filled from the store's worker threads, drained on the main thread.
    static readonly ConcurrentQueue<CloudObject> unsent = new();

    /// <summary>Records waiting for a store that failed them.</summary>
    public static int UnsentCount => unsent.Count;

    public override void Start() => SendUnsent();

    public void save(string year, string month, string day, string track, int score, string name, string playerID, string OS, string language)
    {
        SendUnsent();

        ICloudStore? store = null;
        CloudObject record;
        try
        {
            store = Cloud.Store;
            record = store.Create(ClassName);
        }
        catch (Exception e)
        {
            Log.Warn($"score store unavailable, the record is kept for later: {e.Message}");
            store = null;
            record = new CloudObject(ClassName);
        }
        // A null would drop the field; every record carries all nine.
        record["name"] = name ?? "";
        record["score"] = score;
        record["year"] = year ?? "";
        record["month"] = month ?? "";
        record["day"] = day ?? "";
        record["track"] = track ?? "";
        record["playerID"] = playerID ?? "";
        record["OS"] = OS ?? "";
        record["language"] = language ?? "";

        if (store == null) unsent.Enqueue(record);
        else Send(store, record);
    }

    static void SendUnsent()
    {
        if (unsent.IsEmpty) return;
        ICloudStore store;
        try { store = Cloud.Store; }
        catch (Exception) { return; }
        // Only those waiting now: a store that fails at once puts them back while we walk.
        for (var n = unsent.Count; n > 0 && unsent.TryDequeue(out var record); n--)
            Send(store, record);
    }

    static void Send(ICloudStore store, CloudObject record)
    {
        try
        {
            // Runs on a store thread: it may only queue the record again.
            store.SaveAsync(record, error =>
            {
                if (error == null) return;
                unsent.Enqueue(record);
                Log.Warn($"score record not saved, kept for later: {error.Message}");
            });
        }
        catch (Exception e)
        {
            unsent.Enqueue(record);
            Log.Warn($"score record not saved, kept for later: {e.Message}");
        }
    }

    /// <summary>Drops the records waiting for a resend (tests start from a clean process state).</summary>
    internal static void ForgetUnsent() => unsent.Clear();
}
