using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The up arrow of a car-count chooser; holding it repeats every 0.14 s.</summary>
public sealed class CountUp : Component
{
    public int count;
    public int maxcars;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool UpClicked;
    public float t;
    public TrainGenerator? trainGenerator;

    /// <summary>The press of the arrow: one step, then the repeat while it is held.</summary>
    public void Up()
    {
        Step();
        UpClicked = true;
        t = 0;
    }

    /// <summary>One step and no more: what a flick takes.</summary>
    public void Step()
    {
        if (trainGenerator == null) return;
        count = Math.Min(trainGenerator.cars + 1, maxcars);
        trainGenerator.cars = count;
        trainGenerator.CostUpdate(count);
    }

    public override void FixedUpdate()
    {
        if (!UpClicked) return;
        // Repeats only while the pointer is down: a release that went astray ends it too.
        if (!Input.pointerHeld) { TouchFinish(); return; }
        t += Time.fixedDeltaTime;
        if (t >= 0.14f) { Step(); t = 0; }
    }

    public void TouchFinish() { UpClicked = false; t = 0; }
}
