/*
 * Exercises SqliteCloudStore against real database files in a temporary folder: saving, querying,
 * reopening, bad input, broken locations and concurrent use. The store answers through handlers,
 * so Save and Find turn each callback into a task, and SaveOk and FindOk add the check that no
 * error came back. Tests get their stores from NewStore, which records them for Dispose to close
 * before the folder is deleted. Errors in storage are expected as handler arguments, while bad
 * names, values and limits must throw at the call itself.
 */
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

public sealed class CloudStoreTests : IDisposable
{
    /// <summary>
    /// Bounds every wait: a handler that is never called ends in a TimeoutException instead of a
    /// test run that hangs.
    /// </summary>
    private static readonly TimeSpan HandlerTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xunit makes a new instance for each test case, so each case gets a folder of its own and
    /// records never mix.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly List<SqliteCloudStore> stores = new();

    public void Dispose()
    {
        // Stores close first, because an open database file cannot be deleted on Windows. Some
        // tests have already disposed theirs, so the store's Dispose must bear a second call.
        foreach (var s in stores)
            s.Dispose();
        // Nothing in this class creates the folder up front, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    // A folder that does not exist yet, as on a fresh machine.
    private SqliteCloudStore NewStore(string? folder = null)
    {
        var store = new SqliteCloudStore(folder ?? Path.Combine(root, "data"));
        stores.Add(store);
        return store;
    }

    /// <summary>
    /// Returns the handler's error as the task's result, not as a thrown exception, so a test can
    /// assert on either outcome. Without RunContinuationsAsynchronously the rest of the test could
    /// run inside SetResult, on the thread the store uses for its handler, and hold the store up.
    /// </summary>
    private static Task<Exception?> Save(ICloudStore store, CloudObject obj)
    {
        var tcs = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        store.SaveAsync(obj, e => tcs.SetResult(e));
        return tcs.Task.WaitAsync(HandlerTimeout);
    }

    private static async Task SaveOk(ICloudStore store, CloudObject obj) => Assert.Null(await Save(store, obj));

    /// <summary>
    /// Hands back both handler arguments: callers expect a list with a null error, or a null list
    /// with an error.
    /// </summary>
    private static Task<(IReadOnlyList<CloudObject>? Found, Exception? Error)> Find(ICloudStore store, CloudQuery q)
    {
        var tcs = new TaskCompletionSource<(IReadOnlyList<CloudObject>?, Exception?)>(
            TaskCreationOptions.RunContinuationsAsynchronously);
        store.FindAsync(q, (found, e) => tcs.SetResult((found, e)));
        return tcs.Task.WaitAsync(HandlerTimeout);
    }

    private static async Task<IReadOnlyList<CloudObject>> FindOk(ICloudStore store, CloudQuery q)
    {
        var (found, error) = await Find(store, q);
        Assert.Null(error);
        Assert.NotNull(found);
        return found;
    }

    /// <summary>
    /// Builds the object only; nothing is stored until the caller saves it.
    /// </summary>
    private static CloudObject Record(SqliteCloudStore store, string name, string track, int year, int score)
    {
        var obj = store.Create("Velmora2");
        obj["name"] = name;
        obj["track"] = track;
        obj["year"] = year;
        obj["score"] = score;
        return obj;
    }

    // Saved in this order; ties must come back in save order. Scores straddle digit counts and zero
    // so that a text ordering ("9" > "100") or a sign slip would show.
    private static readonly (string Name, string Track, int Year, int Score)[] Board =
    {
        ("ann", "E05", 2026, 900),
        ("bob", "E05", 2026, 100),
        ("cat", "E05", 2025, 5000), // other year
        ("dan", "E06", 2026, 7000), // other track
        ("eve", "E05", 2026, 9),
        ("fay", "E05", 2026, 100),  // ties bob, saved later
        ("gus", "E05", 2026, -40),
        ("hal", "E05", 2026, 0),
        ("ivy", "E05", 2026, 1200),
        ("jon", "E5", 2026, 8000),  // track without the leading zero is another track
    };

    /// <summary>
    /// Seven entries match E05 in 2026, so a limit of 6 drops only gus at -40, and a limit of 3
    /// cuts between the tied bob and fay. A track with no entries gives an empty list, not an
    /// error.
    /// </summary>
    public static TheoryData<string, int, int, string> BoardQueries => new()
    {
        { "E05", 2026, 6, "ivy ann bob fay eve hal" },
        { "E05", 2026, 3, "ivy ann bob" },
        { "E05", 2026, 1000, "ivy ann bob fay eve hal gus" },
        { "E05", 2025, 6, "cat" },
        { "E06", 2026, 6, "dan" },
        { "E07", 2026, 6, "" },
    };

    [Theory]
    [MemberData(nameof(BoardQueries))]
    public async Task Query_filters_orders_descending_and_limits(string track, int year, int limit, string expected)
    {
        var store = NewStore();
        // Each save is awaited before the next begins; otherwise save order, which decides the tie
        // between bob and fay, would be left to chance.
        foreach (var (name, t, y, score) in Board)
            await SaveOk(store, Record(store, name, t, y, score));

        var found = await FindOk(store, store.Query("Velmora2")
            .WhereEqualTo("track", track).WhereEqualTo("year", year).OrderByDescending("score").Limit(limit));

        Assert.Equal(expected, string.Join(" ", found.Select(o => o.GetString("name"))));
    }

    [Fact]
    public async Task Found_objects_carry_each_value_with_its_type_and_other_classes_stay_apart()
    {
        var store = NewStore();
        var obj = store.Create("Velmora2");
        obj["text"] = "E05";
        obj["int"] = -7;
        obj["long"] = 1L << 40;
        obj["double"] = 2.5;
        obj["flag"] = true;
        obj["gone"] = "x";
        // Assigning null takes the key away, so "gone" must be missing from the keys found below.
        obj["gone"] = null;

        int callerThread = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the inequality below fails if the handler runs on the
        // calling thread.
        int handlerThread = callerThread;
        var tcs = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        store.SaveAsync(obj, e => { handlerThread = Environment.CurrentManagedThreadId; tcs.SetResult(e); });
        Assert.Null(await tcs.Task.WaitAsync(HandlerTimeout));
        Assert.NotEqual(callerThread, handlerThread);
        Assert.NotNull(obj.Id);
        Assert.NotNull(obj.CreatedAt);

        // Holds the same text under another class; the single result below shows that a query
        // stays within its class.
        var other = store.Create("Other");
        other["text"] = "E05";
        await SaveOk(store, other);

        var found = Assert.Single(await FindOk(store, store.Query("Velmora2").WhereEqualTo("text", "E05")));
        Assert.Equal(obj.Id, found.Id);
        Assert.Equal(obj.CreatedAt, found.CreatedAt);
        Assert.Equal("Velmora2", found.ClassName);
        Assert.Equal(new[] { "double", "flag", "int", "long", "text" }, found.Keys.Order());
        Assert.Equal("E05", found["text"]);
        // Values must come back in the type they were saved with: a small int is not widened to
        // long, nor a long narrowed.
        Assert.Equal(-7, Assert.IsType<int>(found["int"]));
        Assert.Equal(1L << 40, Assert.IsType<long>(found["long"]));
        Assert.Equal(2.5, Assert.IsType<double>(found["double"]));
        Assert.True(Assert.IsType<bool>(found["flag"]));
        Assert.Equal(-7, found.GetInt("int"));
        Assert.Null(found.GetInt("long")); // out of int range
        Assert.Null(found.GetString("int"));
    }

    [Fact]
    public async Task Saving_a_saved_object_again_replaces_its_fields()
    {
        var store = NewStore();
        var obj = Record(store, "ann", "E05", 2026, 100);
        await SaveOk(store, obj);
        string? id = obj.Id;

        obj["score"] = 300;
        // The second save has to delete the stored name as well as overwrite the score; merging
        // the fields would leave "ann" behind.
        obj["name"] = null;
        await SaveOk(store, obj);

        var found = Assert.Single(await FindOk(store, store.Query("Velmora2")));
        Assert.Equal(id, found.Id);
        Assert.Equal(300, found.GetInt("score"));
        Assert.False(found.ContainsKey("name"));
    }

    [Fact]
    public async Task Records_survive_reopening_the_store()
    {
        string folder = Path.Combine(root, "data");
        var first = NewStore(folder);
        await SaveOk(first, Record(first, "ann", "E05", 2026, 900));
        // The first store is closed before the second opens the same folder, so the records must
        // come from disk.
        first.Dispose();

        var second = NewStore(folder);
        await SaveOk(second, Record(second, "bob", "E05", 2026, 950));
        var found = await FindOk(second, second.Query("Velmora2").OrderByDescending("score"));
        Assert.Equal(new[] { "bob", "ann" }, found.Select(o => o.GetString("name")));
    }

    // The same logical value under different types: equality must respect the kind.
    public static TheoryData<string, object, string> TypedFilters => new()
    {
        { "year", 2026, "int long double" },
        { "year", 2026L, "int long double" },
        { "year", 2026.0, "int long double" },
        { "year", "2026", "text" },
        { "year", "2026.0", "" },
        { "flag", true, "bool" },
        { "flag", 1, "one" },
        { "flag", "true", "" },
        { "flag", false, "" },
    };

    /// <summary>
    /// Int, long and double count as one kind, so 2026.0 finds all three, in save order. Text and
    /// bool stand apart: "2026.0" does not match the text "2026", and true does not match 1.
    /// Objects lacking the field are not matched.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedFilters))]
    public async Task Equality_filters_do_not_match_values_of_other_types(string field, object value, string expected)
    {
        var store = NewStore();
        foreach (var (name, year) in new (string, object)[] { ("int", 2026), ("long", 2026L), ("double", 2026.0), ("text", "2026") })
        {
            var o = store.Create("T");
            o["name"] = name;
            o["year"] = year;
            await SaveOk(store, o);
        }
        foreach (var (name, flag) in new (string, object)[] { ("bool", true), ("one", 1) })
        {
            var o = store.Create("T");
            o["name"] = name;
            o["flag"] = flag;
            await SaveOk(store, o);
        }

        var q = store.Query("T");
        // WhereEqualTo picks its overload at compile time, so the boxed value must be unpacked to
        // its own type first. The result is dropped because the call adds the filter to q itself.
        _ = value switch
        {
            string s => q.WhereEqualTo(field, s),
            int i => q.WhereEqualTo(field, i),
            long l => q.WhereEqualTo(field, l),
            double d => q.WhereEqualTo(field, d),
            bool b => q.WhereEqualTo(field, b),
            _ => throw new ArgumentException("no such case"),
        };
        var found = await FindOk(store, q);
        Assert.Equal(expected, string.Join(" ", found.Select(o => o.GetString("name"))));
    }

    [Fact]
    public async Task Ordering_is_numeric_across_number_types_and_puts_other_kinds_after()
    {
        var store = NewStore();
        foreach (var (name, score) in new (string, object)[]
                 {
                     ("t9", "9"), ("n10", 10), ("none", ""), ("d25", 2.5), ("l3", 3L), ("b", true), ("t10", "10"), ("neg", -1),
                 })
        {
            var o = store.Create("T");
            o["name"] = name;
            // "none" gets no score field at all; the empty string in its row is never saved.
            if (name != "none")
                o["score"] = score;
            await SaveOk(store, o);
        }

        var found = await FindOk(store, store.Query("T").OrderByDescending("score"));
        // Numbers come first by value: 10, 3, 2.5, -1. Text follows in text order, where "9" is
        // above "10", then the bool, and last the object with no score.
        Assert.Equal("n10 l3 d25 neg t9 t10 b none", string.Join(" ", found.Select(o => o.GetString("name"))));
    }

    [Fact]
    public async Task Injection_shaped_values_are_stored_and_matched_literally()
    {
        string[] hostile =
        {
            "E05' OR '1'='1",
            "x'); DROP TABLE objects; --",
            "\"; DELETE FROM fields; --",
            "%",
            "E0_",
        };
        var store = NewStore();
        await SaveOk(store, Record(store, "plain", "E05", 2026, 10));
        foreach (var h in hostile)
            await SaveOk(store, Record(store, h, h, 2026, 1));

        // "%" and "_" are wildcards in an SQL LIKE, so under pattern matching "E0_" would also
        // find the plain "E05" record and Assert.Single would fail.
        foreach (var h in hostile)
        {
            var found = Assert.Single(await FindOk(store, store.Query("Velmora2").WhereEqualTo("track", h)));
            Assert.Equal(h, found.GetString("name"));
            Assert.Equal(h, found.GetString("track"));
        }

        var plain = Assert.Single(await FindOk(store, store.Query("Velmora2").WhereEqualTo("track", "E05")));
        Assert.Equal("plain", plain.GetString("name"));
        // All six records are still there, so no stored text was run as a statement.
        Assert.Equal(hostile.Length + 1, (await FindOk(store, store.Query("Velmora2").Limit(1000))).Count);
    }

    /// <summary>
    /// Accented and full-width letters are refused along with punctuation, so being a letter in
    /// Unicode is not enough for a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("track'")]
    [InlineData("name;--")]
    [InlineData("score\"")]
    [InlineData("e.f")]
    [InlineData("état")]
    [InlineData("ｔrack")] // full-width letter
    [InlineData("x\0")]
    [InlineData("a123456789b123456789c123456789d123456789e123456789f123456789g1234")] // 65
    public void Bad_class_and_field_names_are_rejected(string bad)
    {
        var store = NewStore();
        var obj = store.Create("Velmora2");
        var q = store.Query("Velmora2");

        Assert.Throws<ArgumentException>(() => store.Create(bad));
        Assert.Throws<ArgumentException>(() => store.Query(bad));
        Assert.Throws<ArgumentException>(() => obj[bad] = 1);
        // Reading under a bad name throws too, instead of returning null as if the field were
        // merely absent.
        Assert.Throws<ArgumentException>(() => obj[bad]);
        Assert.Throws<ArgumentException>(() => q.WhereEqualTo(bad, "E05"));
        Assert.Throws<ArgumentException>(() => q.WhereEqualTo(bad, 1));
        Assert.Throws<ArgumentException>(() => q.OrderByDescending(bad));
        // A refused call must leave the query as it was, with no half-added filter or ordering.
        Assert.Empty(q.Filters);
        Assert.Null(q.DescendingField);
    }

    [Fact]
    public async Task Names_at_the_edges_of_the_alphabet_and_length_are_accepted()
    {
        var store = NewStore();
        // 64 characters is the longest name allowed; the rejected list above holds one of 65.
        string longest = new('z', 64);
        var obj = store.Create("_");
        obj[longest] = "edge";
        obj["A1_b"] = 1;
        await SaveOk(store, obj);

        var found = Assert.Single(await FindOk(store, store.Query("_").WhereEqualTo(longest, "edge").OrderByDescending("A1_b")));
        Assert.Equal(1, found.GetInt("A1_b"));
    }

    [Fact]
    public void Unsupported_values_and_limits_are_rejected()
    {
        var store = NewStore();
        var obj = store.Create("T");
        // Near relatives of the supported types, such as float, decimal and short, are refused and
        // not converted. NaN is refused although double is supported.
        foreach (object bad in new object[] { 1.5m, 1.5f, DateTime.Now, (short)1, 'c', new[] { 1 }, double.NaN })
            Assert.Throws<ArgumentException>(() => obj["f"] = bad);
        // The check comes before the write, so a refused value leaves no key behind.
        Assert.False(obj.ContainsKey("f"));

        var q = store.Query("T");
        Assert.Throws<ArgumentException>(() => q.WhereEqualTo("f", double.NaN));
        // The accepted range is 1 to 1000, tried here on both sides of each end.
        foreach (int limit in new[] { 0, -1, 1001, int.MaxValue })
            Assert.Throws<ArgumentOutOfRangeException>(() => q.Limit(limit));
        Assert.Equal(1, q.Limit(1).MaxResults);
        Assert.Equal(1000, q.Limit(1000).MaxResults);
    }

    public static TheoryData<string> BrokenLocations => new() { "folder is a file", "db path is a folder" };

    /// <summary>
    /// Sets up one kind of unusable location and returns the folder to give the store. The names
    /// must match those in BrokenLocations; any other throws.
    /// </summary>
    private string Break(string how)
    {
        Directory.CreateDirectory(root);
        switch (how)
        {
            case "folder is a file":
                // Unwritable even for root: nothing can be created beneath a regular file.
                string file = Path.Combine(root, "not-a-folder");
                File.WriteAllText(file, "x");
                return Path.Combine(file, "data");
            case "db path is a folder":
                string holder = Path.Combine(root, "holder");
                // A directory takes the database's own file name, so the folder exists but no
                // database file can be opened in it.
                Directory.CreateDirectory(Path.Combine(holder, SqliteCloudStore.FileName));
                return holder;
            default:
                throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(BrokenLocations))]
    public async Task A_broken_location_reports_through_the_handler_without_throwing(string how)
    {
        // Building the store on a broken location must succeed, since the failure is only due when
        // the first operation reports to its handler.
        var store = NewStore(Break(how));
        var obj = Record(store, "ann", "E05", 2026, 900);

        Assert.NotNull(await Save(store, obj));
        // A failed save must not leave an id, or the object would look stored.
        Assert.Null(obj.Id);

        var (found, error) = await Find(store, store.Query("Velmora2").WhereEqualTo("track", "E05"));
        Assert.Null(found);
        Assert.NotNull(error);

        // Still reports, rather than sticking in a broken state or throwing on a later call.
        Assert.NotNull(await Save(store, obj));
    }

    [Fact]
    public async Task A_corrupt_database_is_moved_aside_under_a_unique_name_and_a_fresh_one_takes_the_records()
    {
        var folder = Path.Combine(root, "corrupt");
        Directory.CreateDirectory(folder);
        // A formula gives the same bytes on each run, so the moved file can be compared exactly.
        // The first byte is 0, so the file lacks the header text that opens an SQLite database.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray();
        var path = Path.Combine(folder, SqliteCloudStore.FileName);
        File.WriteAllBytes(path, garbage);

        var store = NewStore(folder);
        await SaveOk(store, Record(store, "ann", "E05", 2026, 900));
        Assert.Equal(900, Assert.Single(await FindOk(store, store.Query("Velmora2"))).GetInt("score"));
        // Read after a save and a query have succeeded, by which time the bad file must have been
        // moved.
        var aside = store.MovedAsidePath;
        Assert.NotNull(aside);
        Assert.Equal(garbage, File.ReadAllBytes(aside));

        // A second corrupt file goes beside the first, not over it.
        store.Dispose();
        // Overwrites the fresh database that the first store left, so the next store meets a
        // corrupt file at the same path.
        File.WriteAllBytes(path, garbage);
        var again = NewStore(folder);
        await SaveOk(again, Record(again, "bob", "E05", 2026, 5));
        Assert.NotEqual(aside, again.MovedAsidePath);
        Assert.Equal(2, Directory.GetFiles(folder, SqliteCloudStore.FileName + ".corrupt-*").Length);
    }

    [Fact]
    public async Task An_object_saved_again_under_its_id_is_stored_once()
    {
        var store = NewStore();
        var obj = Record(store, "ann", "E05", 2026, 900);
        // An id set before the first save must be kept, not replaced by a generated one. Saving
        // twice under it then leaves one record, so a sender may repeat a save whose outcome it
        // doesn't know.
        obj.Id = "chosen-by-the-sender";
        await SaveOk(store, obj);
        await SaveOk(store, obj);
        var found = Assert.Single(await FindOk(store, store.Query("Velmora2")));
        Assert.Equal("chosen-by-the-sender", found.Id);
    }

    [Fact]
    public async Task Operations_after_dispose_report_through_the_handler()
    {
        var store = NewStore();
        store.Dispose();
        // Create and Query still work on a disposed store; only the save and the find fail, and
        // they do so through the handler without throwing at the caller.
        Assert.IsType<ObjectDisposedException>(await Save(store, Record(store, "ann", "E05", 2026, 1)));
        var (found, error) = await Find(store, store.Query("Velmora2"));
        Assert.Null(found);
        Assert.IsType<ObjectDisposedException>(error);
    }

    [Fact]
    public async Task Concurrent_saves_all_land_while_queries_run()
    {
        const int count = 300;
        var store = NewStore();

        // Each iteration writes only its own slot, so the arrays need no lock. Every tenth save
        // also starts a query: i = 0, 10, ... 290 fill slots 0 to 29.
        var saves = new Task<Exception?>[count];
        var finds = new Task<(IReadOnlyList<CloudObject>?, Exception?)>[count / 10];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Saves are started here and awaited only after the loop, which lets many be pending
            // at once.
            saves[i] = Save(store, Record(store, "p" + i, i % 2 == 0 ? "E01" : "E02", 2026, i));
            if (i % 10 == 0)
                finds[i / 10] = Find(store, store.Query("Velmora2").WhereEqualTo("track", "E01").OrderByDescending("score"));
        });

        Assert.All(await Task.WhenAll(saves), e => Assert.Null(e));
        // Only the absence of errors is checked, since how many records a query meets midway
        // depends on timing.
        Assert.All(await Task.WhenAll(finds), r => Assert.Null(r.Item2));

        var all = await FindOk(store, store.Query("Velmora2").OrderByDescending("score").Limit(1000));
        // Scores must run from 299 down to 0, which shows that no save was lost or stored twice.
        Assert.Equal(Enumerable.Range(0, count).Reverse(), all.Select(o => o.GetInt("score")!.Value));
        Assert.Equal(count, all.Select(o => o.Id).Distinct().Count());
        // Name and score were made from the same i, so a mismatch would mean that fields of
        // different records had been mixed.
        Assert.All(all, o => Assert.Equal("p" + o.GetInt("score"), o.GetString("name")));
    }
}
