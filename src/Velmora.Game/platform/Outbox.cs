using System.Collections.Concurrent;
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Game.Platform;

/// <summary>
/// Sends records to the cloud data store without ever losing one: each is written to the outbox
/// of the local database first and leaves it only once the store has accepted it. Records carry
/// their id from the start, so one sent again after a lost answer is stored once.
/// </summary>
/// <remarks>
/// Called from the main thread; the writes, sends and answers happen on pool threads and touch
/// nothing but this class's own concurrent state.
/// </remarks>
public static class Outbox
{
    // The store is the one in use when the record was made: the game may move to another data folder meanwhile.
    sealed class Entry(CloudObject record, SqliteCloudStore local, ICloudStore target)
    {
        public readonly CloudObject record = record;
        public readonly SqliteCloudStore local = local;
        public readonly ICloudStore target = target;
        public Task written = Task.CompletedTask;
        public int sending;
        public int resendAsked;
    }

    static readonly ConcurrentDictionary<string, Entry> waiting = new(StringComparer.Ordinal);
    static int unsettled;
    static int retryScheduled;

    /// <summary>The first wait before a failed send is tried again; it doubles up to a minute.</summary>
    public static TimeSpan FirstRetry { get; set; } = DefaultFirstRetry;
    static readonly TimeSpan DefaultFirstRetry = TimeSpan.FromSeconds(2);
    static TimeSpan nextRetry = FirstRetry;

    /// <summary>Records not yet accepted by the store.</summary>
    public static int Count => waiting.Count;

    /// <summary>Gives the record its id, writes it to the outbox, then sends it; returns at once.</summary>
    public static void Submit(CloudObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.Id ??= Guid.NewGuid().ToString("N");
        var entry = new Entry(record, Cloud.Local, Cloud.Store);
        waiting[record.Id] = entry;
        Interlocked.Increment(ref unsettled);
        entry.written = Task.Run(() =>
        {
            try
            {
                entry.local.AddToOutbox(record);
            }
            catch (Exception e)
            {
                // Still sent; only a quit before the store answers could lose it now.
                Log.Warn($"score record {record.Id} could not be written to the outbox: {e.Message}");
            }
        });
        entry.written.ContinueWith(_ =>
        {
            Send(entry);
            Interlocked.Decrement(ref unsettled);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// <see cref="Resume"/> with the earlier run's records, read off the main thread; counted as
    /// unsettled work, so a reset waits for the read before the folder can go.
    /// </summary>
    public static void ResumeInBackground()
    {
        Interlocked.Increment(ref unsettled);
        Task.Run(() =>
        {
            try { Resume(readLocal: true); }
            finally { Interlocked.Decrement(ref unsettled); }
        });
    }

    /// <summary>Reads what an earlier run left in the outbox and sends everything that waits.</summary>
    public static void Resume(bool readLocal = false)
    {
        if (readLocal)
        {
            try
            {
                var local = Cloud.Local;
                var target = Cloud.Store;
                foreach (var r in local.ReadOutbox())
                    waiting.TryAdd(r.Id!, new Entry(r, local, target));
            }
            catch (Exception e)
            {
                Log.Warn($"the outbox could not be read: {e.Message}");
            }
        }
        foreach (var entry in waiting.Values)
            if (entry.written.IsCompleted) Send(entry);
    }

    static void Send(Entry entry)
    {
        if (Interlocked.CompareExchange(ref entry.sending, 1, 0) != 0)
        {
            Volatile.Write(ref entry.resendAsked, 1);
            return;
        }
        try
        {
            entry.target.SaveAsync(entry.record, error => Answered(entry, error));
        }
        catch (Exception e)
        {
            Answered(entry, e);
        }
    }

    static void Answered(Entry entry, Exception? error)
    {
        var id = entry.record.Id!;
        if (error == null || error is CloudRefusedException)
        {
            waiting.TryRemove(new KeyValuePair<string, Entry>(id, entry));
            if (error == null) nextRetry = FirstRetry;
            else Log.Warn($"score record {id} was refused by the store and is kept in the outbox, not sent again: {error.Message}");
            entry.written.ContinueWith(_ =>
            {
                try
                {
                    if (error == null) entry.local.RemoveFromOutbox(id);
                    else entry.local.MarkRefused(id, error.Message);
                }
                catch (Exception e)
                {
                    Log.Warn($"the outbox could not be updated for record {id}: {e.Message}");
                }
            }, TaskScheduler.Default);
            Volatile.Write(ref entry.sending, 0);
            return;
        }

        Volatile.Write(ref entry.sending, 0);
        if (!waiting.TryGetValue(id, out var still) || still != entry) return;
        Log.Warn($"score record {id} not accepted yet, kept in the outbox: {error.Message}");
        if (Interlocked.Exchange(ref entry.resendAsked, 0) == 1) Send(entry);
        else ScheduleRetry();
    }

    static void ScheduleRetry()
    {
        if (Interlocked.CompareExchange(ref retryScheduled, 1, 0) != 0) return;
        var wait = nextRetry;
        nextRetry = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromMinutes(1).Ticks));
        Task.Delay(wait).ContinueWith(_ =>
        {
            Volatile.Write(ref retryScheduled, 0);
            Resume();
        }, TaskScheduler.Default);
    }

    /// <summary>Waits, at most <paramref name="limit"/>, until every record is safely in the outbox.</summary>
    /// <returns>False when some write was still going on.</returns>
    public static bool WaitForWrites(TimeSpan limit)
    {
        var writes = waiting.Values.Select(e => e.written).Where(t => !t.IsCompleted).ToArray();
        if (writes.Length == 0) return true;
        try
        {
            return Task.WaitAll(writes, limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>Waits until every submitted record has been handed to the store (tests).</summary>
    internal static bool Settle(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        return SpinWait.SpinUntil(() => Volatile.Read(ref unsettled) == 0, limit - clock.Elapsed);
    }

    /// <summary>Drops what is in memory only, as a process that ends does (tests).</summary>
    internal static void ForgetInMemory()
    {
        Settle(TimeSpan.FromSeconds(5));
        WaitForWrites(TimeSpan.FromSeconds(5));
        waiting.Clear();
        FirstRetry = DefaultFirstRetry;
        nextRetry = FirstRetry;
    }

    /// <summary>Drops every waiting record, in memory and on disk (tests start from a clean state).</summary>
    internal static void Forget()
    {
        Settle(TimeSpan.FromSeconds(5));
        WaitForWrites(TimeSpan.FromSeconds(5));
        waiting.Clear();
        try { Cloud.Local.ClearOutbox(); }
        catch (Exception e) { Log.Warn($"the outbox could not be cleared: {e.Message}"); }
        nextRetry = FirstRetry;
    }
}
