/*
 * Tests that a day's score reaches the cloud store, and that a failing store neither harms the
 * result screen nor loses the record. Most tests run a ResultPanel against a RecordingStore that
 * can fail, then compare the shown texts, the settings and the records that arrived. SaveScore
 * keeps unsent records in static state, which a later panel built with reset: false sends again.
 * The last test starts the game twice on different data folders and reads the records back from
 * the embedded store's files.
 */
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(ResultCollection.Name)]
public sealed class ResultScoreTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmora-score-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Cloud.UseDefault();
        // Unsent records and the clock below are static; left alone, they would carry over into
        // the next test.
        SaveScore.ForgetUnsent();
        RevenuePoint.clock = () => DateTime.Now;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_record_the_store_refused_goes_out_again_with_the_next_one()
    {
        // Only the first save is answered with an error; null stands for success from the second
        // one on.
        var store = new RecordingStore { Outcome = n => n == 1 ? new IOException("disk full") : null };
        var first = new ResultPanel(line: 7, balance: 4100, store: store);
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, 7);
        first.Show();

        // The result screen is whole although the store failed.
        Assert.Equal("4100", first.Profit.text);
        Assert.Equal("A", first.GradeShown);
        Assert.Equal(8, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
        Assert.Equal(4100, PlayerPrefs.GetInt("E7PROFIT", 0));
        // The refusal has to arrive before the counts mean anything, hence the wait.
        store.WaitForAnswers(1);
        Assert.Empty(store.Saved);
        Assert.Equal(1, SaveScore.UnsentCount);

        // The next day, on the same store, sends both.
        var second = new ResultPanel(line: 8, balance: 2500, store: store, reset: false);
        second.Show();
        var records = second.Records();
        // The order matters here: the record that waited comes before the new one.
        Assert.Equal(new object?[] { 4100, 2500 }, records.Select(r => r["score"]));
        Assert.Equal(new object?[] { "E07", "E08" }, records.Select(r => r["track"]));
        // The resent record must be whole, with the same nine fields as a fresh one.
        Assert.All(records, r => Assert.Equal(9, r.Count));
        Assert.Equal(0, SaveScore.UnsentCount);
    }

    [Fact]
    public void A_store_that_throws_leaves_the_result_alone_and_the_next_stage_resends()
    {
        // Here the failure is raised by the save call itself instead of being handed to the
        // callback, so it could break straight into the result screen's code.
        var store = new RecordingStore { ThrowOnSave = true };
        var r = new ResultPanel(line: 2, balance: 5600, deliveries: new[] { 9 }, store: store);
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, 2);
        r.Show();

        // The balance of 5600 plus half of the delivery of 9, with the fraction dropped: 4.5
        // counts as 4.
        Assert.Equal("5604", r.Profit.text);
        Assert.Equal("S", r.GradeShown);
        Assert.True(r.NewRecord.ActiveSelf);
        Assert.Equal("0", r.FirstPoint.text);
        Assert.Equal(3, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
        Assert.Equal(5604, PlayerPrefs.GetInt("E2PROFIT", 0));
        Assert.Equal(1, SaveScore.UnsentCount);

        // The store is back; the next stage scene's sender flushes what waited.
        store.ThrowOnSave = false;
        // This panel is never shown, so it makes no score of its own; the single record is the one
        // that waited.
        var next = new ResultPanel(line: 2, store: store, reset: false);
        var record = Assert.Single(next.Records());
        Assert.Equal(5604, record["score"]);
        Assert.Equal(9, record.Count);
        Assert.Equal(0, SaveScore.UnsentCount);
    }

    [Fact]
    public void A_scene_without_its_sender_still_sends_the_score()
    {
        var r = new ResultPanel(line: 1, balance: 1800, withSave: false);
        // Even with no sender in the scene, showing the result has to deliver exactly one record.
        r.Show();
        Assert.Equal(1800, Assert.Single(r.Records())["score"]);
    }

    [Fact]
    public void The_embedded_store_keeps_records_in_the_data_folder_of_the_running_game()
    {
        var content = MinimalContent();
        var first = Path.Combine(root, "first");
        var second = Path.Combine(root, "second");

        GameBoot.Start(new GameOptions { DataDir = first, Seed = 1, ContentDir = content }, new SettingsStore());
        Cloud.UseDefault();
        // A nickname is data, whatever it holds.
        const string nickname = "Ro'); DROP TABLE objects;--";
        new SaveScore().save("2024", "7", "5", "E00", 1234, nickname, "id-1", "os", "English");
        // A second game in the same process, on another folder, must not write into the first.
        GameBoot.Start(new GameOptions { DataDir = second, Seed = 1, ContentDir = content }, new SettingsStore());
        new SaveScore().save("2024", "7", "6", "E00", -20, "Rin", "id-1", "os", "English");

        // Both folders are read only after both saves. A record written to the wrong place would
        // give the first folder two and the second none, and the exact counts catch either.
        var inFirst = WaitForRecords(first, 1);
        var inSecond = WaitForRecords(second, 1);
        var a = Assert.Single(inFirst);
        Assert.Equal(1234, a.GetInt("score"));
        // Compares the full set of field names, sorted because their order is irrelevant; a
        // missing or an extra field fails.
        Assert.Equal(new[] { "name", "score", "year", "month", "day", "track", "playerID", "OS", "language" }.Order(), a.Keys.Order());
        Assert.Equal("5", a.GetString("day"));
        Assert.Equal(nickname, a.GetString("name"));
        Assert.Equal(-20, Assert.Single(inSecond).GetInt("score"));
    }

    /// <summary>
    /// Saving runs in the background, so this asks again about every 20 ms until enough records are
    /// there or 20 seconds have passed.
    /// </summary>
    static IReadOnlyList<CloudObject> WaitForRecords(string folder, int count)
    {
        using var reader = new SqliteCloudStore(folder);
        IReadOnlyList<CloudObject> found = Array.Empty<CloudObject>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var done = new TaskCompletionSource<IReadOnlyList<CloudObject>>();
            // An error arrives as a null list and counts as nothing found yet, so the loop simply
            // asks again.
            reader.FindAsync(reader.Query(SaveScore.ClassName).WhereEqualTo("track", "E00"), (list, error) => done.SetResult(list ?? Array.Empty<CloudObject>()));
            // If a query gives no answer within 10 seconds, the previous result is kept.
            found = done.Task.Wait(TimeSpan.FromSeconds(10)) ? done.Task.Result : found;
            if (found.Count >= count) break;
            Thread.Sleep(20);
        }
        // The loop stops at count or more, but this demands the exact number, so a surplus record
        // fails too.
        Assert.Equal(count, found.Count);
        return found;
    }

    // Just enough content for the game to start: one line, one stage with one kind, the line's texts.
    string MinimalContent()
    {
        var dir = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(dir, "strings"));
        foreach (var (table, key) in new[] { ("LineName", "Line0"), ("From", "From0"), ("To", "To0"), ("Arriving", "Arriving0"), ("Guide", "0Stops") })
            File.WriteAllText(Path.Combine(dir, "strings", table + ".csv"), $"Key,Id,en,ja\n{key},0,{table} text,{table}の文\n");
        Directory.CreateDirectory(Path.Combine(dir, "stages"));
        File.WriteAllText(Path.Combine(dir, "lines.json"), """
            {"data":[{"Scene":"TestLine","red":10,"green":20,"blue":30,"sline":5000,"aline":3000,"bline":2000,
              "Local":"Local","Junkyu":"None","Kyuko":"None","Tokkyu":"None"}]}
            """);
        // The file name and the scene field both match the Scene in lines.json, which ties the
        // line to its stage.
        File.WriteAllText(Path.Combine(dir, "stages", "TestLine.json"), """
            {"scene":"TestLine","tracks":[{"id":"main"}],"kinds":[{"kind":1}]}
            """);
        return dir;
    }
}
