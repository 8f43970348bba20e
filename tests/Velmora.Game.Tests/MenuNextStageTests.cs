using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>What the player sets in the information centre is what the next stage plays with.</summary>
public class MenuNextStageTests
{
    [Theory]
    // presses in the information centre, target shown, car-count block x, stage music on, sound on, trains' mode
    [InlineData("", "4000", -180f, true, true, "express")]
    [InlineData("DifficultyValue,LayoutNext,BGM,SE,ModeButton", "4300", 192f, false, false, "normal")]
    [InlineData("DifficultyValue,DifficultyValue,LayoutPrev,LayoutNext,BGM,BGM", "3100", -180f, true, true, "express")]
    public void The_choices_hold_in_the_next_stage(string presses, string target, float numberSideX, bool music, bool sound, string mode)
    {
        using var f = new MenuFixture(s =>
        {
            // A far player in the express mode every launch starts in, so the mode button shows.
            s.SetInt("LEVEL", 60);
            s.SetString("FIRST", "already");
            s.SetString("MODE", "express");
        });
        foreach (var p in presses.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(f.Press(p), p);

        var d = StageFixture.Line(new KindDesc { kind = 1, cars = 3, waitingTime = 3, minCars = 1, maxCars = 10 });
        DataBase.Instance = new DataBase
        {
            // The second line, since the first opens without the band that shows the target.
            data = new[] { new Data { Scene = "FirstLine", Local = "Local" }, new Data { Scene = d.scene, Local = "Local", Junkyu = "None", Kyuko = "None", Tokkyu = "None", sline = 6000, aline = 4000, bline = 2500 } },
        };
        SceneManager.Register(d.scene, w => StageScene.Build(w, d));
        // The stage list removes the menu music on the way into a stage.
        GameObject.Destroy(GameObject.Find(BGMSinglton.ObjectName));
        LineNumber.playingLineNumber = 1;
        SceneManager.LoadScene(d.scene);
        f.Host.Step(2);
        Assert.Equal(target, f.Text("TargetScore"));
        Assert.Equal(numberSideX, World.Current!.Find("LocalControl/NumberSide")!.rectTransform!.anchoredPosition.X);
        Assert.Equal(music, GameObject.FindWithTag(BGMController.StageTag)!.GetComponent<AudioSource>()!.enabled);

        // Past the band, the controls take taps.
        f.Host.StepSeconds(3);
        var before = World.Current.AllObjects.Sum(o => o.GetComponent<AudioSource>()?.playCount ?? 0);
        Assert.True(f.Press("LocalImage"));
        var after = World.Current.AllObjects.Sum(o => o.GetComponent<AudioSource>()?.playCount ?? 0);
        Assert.Equal(sound, after > before);
        Assert.Equal(mode, World.Current.FindAllWithTag("1").Single().GetComponent<Running>()!.mode);
    }
}
