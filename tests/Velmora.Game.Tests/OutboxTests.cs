/*
 * Tests how score records wait in the outbox, in memory and in a SQLite file, until a cloud store
 * takes or refuses them. Each test picks a fake store and a data folder, submits records through
 * the static Outbox, then watches the store's counters and reads the file through OnDisk. Sends
 * and writes run in the background, so the tests poll with time limits. A restart is imitated by
 * ForgetInMemory followed by Resume with readLocal, which leaves the file as the only source.
 * Outbox, Cloud and GameBoot hold process-wide state, so the constructor and Dispose reset it
 * around each test.
 */
using Velmora.Engine;
using Velmora.Game.Platform;
using Velmora.Game.Results;

namespace Velmora.Game.Tests;

/// <summary>A store that is down until told otherwise, then keeps what it is sent.</summary>
internal sealed class FlakyStore : ICloudStore
{
    /// <summary>
    /// Volatile because the test thread flips it while saves may be running on other threads.
    /// </summary>
    public volatile bool down = true;
    public readonly System.Collections.Concurrent.ConcurrentBag<CloudObject> taken = new();
    public int attempts;

    public CloudObject Create(string className) => new(className);
    public CloudQuery Query(string className) => new(className);

    public void SaveAsync(CloudObject obj, Action<Exception?> done)
    {
        Interlocked.Increment(ref attempts);
        // Read once, so that what is kept and what is reported agree even if the test flips the
        // switch between the two lines.
        var isDown = down;
        // A record sent again under the same Id is kept only once, so a repeated send does not
        // look like a second record.
        if (!isDown && !taken.Any(t => t.Id == obj.Id)) taken.Add(obj);
        // The answer comes from a pool thread, possibly after SaveAsync has returned, as it would
        // from a network.
        Task.Run(() => done(isDown ? new HttpRequestException("connection refused") : null));
    }

    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done) =>
        Task.Run(() => done(null, new NotSupportedException()));
}

[Collection(ResultCollection.Name)]
public sealed class OutboxTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmora-outbox-" + Guid.NewGuid().ToString("N"));
    readonly string dataDirBefore = GameBoot.DataDir;

    public OutboxTests()
    {
        GameBoot.ResetProcess(new SettingsStore());
        Outbox.Forget();
    }

    public void Dispose()
    {
        Outbox.Forget();
        Outbox.FirstRetry = TimeSpan.FromSeconds(2);
        Cloud.UseDefault();
        GameBoot.SetDataDirForTests(dataDirBefore);
        // Pooled SQLite connections keep the database file open, which can make deleting the
        // folder fail; the pools are therefore emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    static CloudObject Score(int score)
    {
        var r = new CloudObject(SaveScore.ClassName);
        r["name"] = "Ann";
        r["score"] = score;
        r["track"] = "E07";
        return r;
    }

    static IReadOnlyList<CloudObject> OnDisk(string folder)
    {
        // Opens a store of its own on the folder, so the result shows what is in the file and not
        // what the Outbox remembers.
        using var local = new SqliteCloudStore(folder);
        return local.ReadOutbox();
    }

    [Fact]
    public void A_record_waits_on_disk_while_the_store_is_down_survives_a_restart_and_leaves_once_taken()
    {
        var folder = Path.Combine(root, "data");
        var store = new FlakyStore();
        // An hour puts the automatic retry out of reach, so the attempt count stays at 1 until the
        // test resumes the outbox itself.
        Outbox.FirstRetry = TimeSpan.FromHours(1);
        Cloud.Store = store;
        UseDataFolder(folder);

        Outbox.Submit(Score(900));
        Assert.True(Outbox.Settle(TimeSpan.FromSeconds(10)));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref store.attempts) == 1, TimeSpan.FromSeconds(10)));
        var waiting = Assert.Single(OnDisk(folder));
        Assert.Equal(900, waiting.GetInt("score"));
        Assert.Equal("E07", waiting.GetString("track"));

        // A new run of the game on the same folder, with the store back.
        ForgetInMemory();
        store.down = false;
        // Memory is empty by now, so the record can only come from the file. The store is up
        // before this call, or the send would fail and wait an hour.
        Outbox.Resume(readLocal: true);
        Assert.True(SpinWait.SpinUntil(() => OnDisk(folder).Count == 0, TimeSpan.FromSeconds(10)), "the record stayed in the outbox");
        var taken = Assert.Single(store.taken);
        // The same Id before and after shows that the waiting record was sent, not a new one made
        // from its fields.
        Assert.Equal(waiting.Id, taken.Id);
        Assert.Equal(0, Outbox.Count);
    }

    [Fact]
    public void A_failed_send_is_tried_again_by_itself_and_lands_once()
    {
        var store = new FlakyStore();
        Outbox.FirstRetry = TimeSpan.FromMilliseconds(50);
        Cloud.Store = store;
        UseDataFolder(Path.Combine(root, "retry"));

        Outbox.Submit(Score(1));
        Outbox.Submit(Score(2));
        // Two records account for two first attempts, so four mean that at least two were retries
        // made without any call from the test.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref store.attempts) >= 4, TimeSpan.FromSeconds(10)));
        store.down = false;
        Assert.True(SpinWait.SpinUntil(() => Outbox.Count == 0, TimeSpan.FromSeconds(10)), "records still waiting");
        // Sorted because a ConcurrentBag promises no order. Comparing the whole list also catches
        // a lost or an extra record.
        Assert.Equal([1, 2], store.taken.Select(t => t.GetInt("score")!.Value).Order());
    }

    [Fact]
    public void A_record_the_store_refuses_for_good_is_kept_aside_and_not_sent_again()
    {
        var folder = Path.Combine(root, "refused");
        var store = new RefusingStore();
        Cloud.Store = store;
        UseDataFolder(folder);

        Outbox.Submit(Score(3));
        // ReadOutbox no longer lists a refused record, though its row stays in the table, as the
        // query at the end shows.
        Assert.True(SpinWait.SpinUntil(() => Outbox.Count == 0 && OnDisk(folder).Count == 0, TimeSpan.FromSeconds(10)));
        // Resumed twice, once with the memory intact and once from the file alone, because a
        // refused record could come back either way.
        Outbox.Resume();
        ForgetInMemory();
        Outbox.Resume(readLocal: true);
        Assert.True(Outbox.Settle(TimeSpan.FromSeconds(5)));
        // Gives an unwanted send time to reach the store before the attempts are counted.
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref store.attempts));
        Assert.Empty(OnDisk(folder));
        // Still in the file, with the reason, for whoever looks.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, SqliteCloudStore.FileName));
        c.Open();
        using var cmd = new Microsoft.Data.Sqlite.SqliteCommand("SELECT refused FROM outbox", c);
        Assert.Contains("name too long", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void Quitting_waits_for_a_slow_outbox_write_but_only_so_long()
    {
        var folder = Path.Combine(root, "slow");
        var store = new FlakyStore();
        Outbox.FirstRetry = TimeSpan.FromHours(1);
        Cloud.Store = store;
        UseDataFolder(folder);
        Assert.Empty(OnDisk(folder));

        // Another process holds the database: the write has to wait for it.
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection(
            "Data Source=" + Path.Combine(folder, SqliteCloudStore.FileName) + ";Pooling=False");
        holder.Open();
        // An exclusive transaction keeps other connections from writing until it ends, so the
        // outbox write is stuck for a known stretch.
        using (var take = new Microsoft.Data.Sqlite.SqliteCommand("BEGIN EXCLUSIVE;", holder)) take.ExecuteNonQuery();
        Outbox.Submit(Score(42));
        // False means the wait ran out after 300 ms with the write still pending. The write is not
        // given up: it lands once the lock is released.
        Assert.False(Outbox.WaitForWrites(TimeSpan.FromMilliseconds(300)));

        using (var let = new Microsoft.Data.Sqlite.SqliteCommand("ROLLBACK;", holder)) let.ExecuteNonQuery();
        Assert.True(Outbox.WaitForWrites(TimeSpan.FromSeconds(2)));
        Assert.Equal(42, Assert.Single(OnDisk(folder)).GetInt("score"));
    }

    sealed class RefusingStore : ICloudStore
    {
        public int attempts;
        public CloudObject Create(string className) => new(className);
        public CloudQuery Query(string className) => new(className);
        public void SaveAsync(CloudObject obj, Action<Exception?> done)
        {
            Interlocked.Increment(ref attempts);
            // The exception type decides the outcome: this one is final, while the
            // HttpRequestException of FlakyStore leads to another try.
            Task.Run(() => done(new CloudRefusedException("name too long")));
        }
        public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done) =>
            Task.Run(() => done(null, new NotSupportedException()));
    }

    // The outbox lives in the game's data folder; start the boot just far enough to set it.
    static void UseDataFolder(string folder) => GameBoot.SetDataDirForTests(folder);

    // As if the process ended: what was in memory is gone, the file stays.
    static void ForgetInMemory() => Outbox.ForgetInMemory();
}
