/*
 * Loads a real stage and reads its information panel label by label, then checks a track lock
 * built by hand in an open scene. The stage test replaces the line's A threshold and stores its
 * records before the scene loads, because the labels are filled from DataBase and PlayerPrefs. The
 * lock test compares the track named on a label with the stored number of open tracks.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>The playing line's information inside its stage, and the tutorial track locks.</summary>
public sealed class MenuStagePanelTests
{
    static string Label(MenuGame g, string name) => g.World.Find(name)!.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData("easy", "2500")]       // (4000 - 1000) / 2 + 1000: its own rule, not the 0.7 factor
    [InlineData("difficult", "4000")]
    [InlineData(null, "4000")]
    public void The_stage_shows_its_line_target_records_and_kinds(string? difficulty, string target)
    {
        using var g = new MenuGame();
        var line = DataBase.Instance.IndexOfScene("KeioInokashira");
        var lines = DataBase.Instance.data.ToArray();
        // A fixed threshold keeps the expected targets independent of the catalogue: easy halves
        // the part above 1000, and the other rows show 4000 unchanged.
        lines[line].aline = 4000;
        DataBase.Instance = new DataBase { data = lines };
        if (difficulty != null) PlayerPrefs.SetString("DIFFICULTY", difficulty);
        // The two records use different keys: one has an E and the index counted from zero, the
        // other no E and the index plus one. For index 4 they would be E4PROFIT and 5PROFIT.
        PlayerPrefs.SetInt("E" + MenuGame.Num(line) + "PROFIT", 4321);
        PlayerPrefs.SetInt(MenuGame.Num(line + 1) + "PROFIT", 99);
        SceneManager.LoadScene("KeioInokashira");
        g.Host.Step(2);
        // What the information button opens.
        g.World.AllObjects.Single(o => o.name == "InfoPanel").SetActive(true);
        g.Host.Step(1);

        Assert.Equal(target, Label(g, "Aline"));
        Assert.Equal("4321", Label(g, "PrevFirst"));
        Assert.Equal("99", Label(g, "FirstScore"));
        Assert.Equal(Localization.Get("LineName", "Line" + MenuGame.Num(line)), Label(g, "LineName"));
        Assert.Equal(Localization.Get("From", "From" + MenuGame.Num(line)), Label(g, "From"));

        // The line runs locals and expresses only: the semi-express and limited-express kinds show nothing.
        var rec = DataBase.Instance.data[line];
        Assert.Equal(("None", "None"), (rec.Junkyu, rec.Tokkyu));
        var kinds = g.World.FindAll<TypeName>().Single();
        // The colours follow the record: green and red belong to the two kinds set to None and are
        // switched off, while blue and orange stay on.
        Assert.Equal((true, false, true, false), (kinds.blue!.enabled, kinds.green!.enabled, kinds.orange!.enabled, kinds.red!.enabled));
        Assert.Equal(Localization.Get("Type", rec.Kyuko), kinds.kyuko!.target!.text);
        Assert.False(kinds.junkyu!.target!.enabled);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void A_track_lock_goes_once_its_track_is_open(int openTracks, bool locked)
    {
        using var g = new MenuGame();
        g.OpenList();
        // The label below names track 3, so the lock stays while the stored number is 1 or 2 and
        // goes from 3 on.
        PlayerPrefs.SetInt("track", openTracks);
        var label = new GameObject("TrackNumber", screenElement: true);
        var number = label.AddComponent<TextLabel>();
        // The lock takes its track number from this label's text, so the text is set before the
        // lock is added to the world.
        number.text = "3";
        var lockObj = new GameObject("TrackLock", screenElement: true);
        lockObj.AddComponent<TrackLock>().track = number;
        g.World.Add(label);
        g.World.Add(lockObj);
        g.Host.Step(1);
        Assert.Equal(locked, lockObj.activeInHierarchy);
    }
}
