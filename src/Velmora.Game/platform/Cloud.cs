using Velmora.Engine;

namespace Velmora.Game.Platform;

/// <summary>The cloud data store the game sends its score records to and reads leaderboards from.</summary>
public static class Cloud
{
    static ICloudStore? chosen;
    static SqliteCloudStore? embedded;
    static string embeddedFolder = "";

    /// <summary>
    /// The store set here, else the embedded store in the game's data folder, made on first use.
    /// The embedded store follows the data folder: a game started again on another folder writes there.
    /// </summary>
    public static ICloudStore Store
    {
        get
        {
            if (chosen != null) return chosen;
            // Before the game has started there is no data folder yet; use the one it would pick.
            var folder = DataFolder.Resolve(GameBoot.DataDir);
            if (embedded == null || embeddedFolder != folder)
            {
                // The old store is not disposed: saves still queued on it must be able to finish.
                embedded = new SqliteCloudStore(folder);
                embeddedFolder = folder;
            }
            return embedded;
        }
        set => chosen = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the embedded store.</summary>
    public static void UseDefault() => chosen = null;
}
