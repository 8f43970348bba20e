using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The down arrow of a car-count chooser.</summary>
public sealed class CountDown : Component
{
    public int count;
    public int mincars;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool DownClicked;
    public float t;
    public TrainGenerator? trainGenerator;

    /// <summary>The press of the arrow: one step, then the repeat while it is held.</summary>
    public void Down()
    {
        Step();
        DownClicked = true;
        t = 0;
    }

    /// <summary>One step and no more: what a flick takes.</summary>
    public void Step()
    {
        if (trainGenerator == null) return;
        count = Math.Max(trainGenerator.cars - 1, mincars);
        trainGenerator.cars = count;
        trainGenerator.CostUpdate(count);
    }

    public override void FixedUpdate()
    {
        if (!DownClicked) return;
        // Repeats only while the pointer is down: a release that went astray ends it too.
        if (!Input.pointerHeld) { TouchFinish(); return; }
        t += Time.fixedDeltaTime;
        if (t >= 0.14f) { Step(); t = 0; }
    }

    public void TouchFinish() { DownClicked = false; t = 0; }
}
