using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Results;

/// <summary>
/// Sends one score record per finished day to the cloud data store, through the outbox: the record
/// is kept on the device until the store has taken it, so a failure, a quit or a lost connection
/// loses nothing; nothing of this ever reaches the result screen.
/// </summary>
public sealed class SaveScore : Component
{
    public const string ClassName = "Velmora2";

    /// <summary>Records the store has not taken yet.</summary>
    public static int UnsentCount => Outbox.Count;

    public override void Start() => Outbox.Resume();

    public void save(string year, string month, string day, string track, int score, string name, string playerID, string OS, string language)
    {
        var record = new CloudObject(ClassName);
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
        // Whatever waited goes first, so records reach the store in the order they were made.
        Outbox.Resume();
        Outbox.Submit(record);
    }

    /// <summary>
    /// Forgets what waits in memory, as a new process would; the outbox on disk stays and is read
    /// again at the next start.
    /// </summary>
    internal static void ForgetUnsent() => Outbox.ForgetInMemory();
}
