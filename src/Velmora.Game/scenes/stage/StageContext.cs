namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// What every panel of one stage screen is built from: the description, the line, the screen
/// canvas, and the components that several panels are wired to.
/// </summary>
internal sealed class StageContext
{
    public required StageDescription d;
    public required DayDescription day;
    /// <summary>The line's number in the catalogue, or -1.</summary>
    public required int line;
    public Data? data;
    public required GameObject canvas;
    public required TimerScript timer;
    public required TimeStopStart timeStop;
    public required ReStart restart;
    public required GotoGame gotoGame;

    /// <summary>The line number the captions' keys are made from.</summary>
    public string LineKey => Ui.Num(Math.Max(line, 0));

    /// <summary>Back to the stage choice when the game has one; without it, the stage starts again.</summary>
    public void Back()
    {
        if (SceneManager.Has(GotoGame.StageChoice)) gotoGame.ToChoice();
        else restart.ReStartGame();
    }
}
