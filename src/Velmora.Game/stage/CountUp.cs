/*
 * Adds one car to the generator per Up call, which also sets the flag that makes FixedUpdate
 * repeat it until TouchFinish.
 */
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

    public void Up()
    {
        if (trainGenerator == null) return;
        // Capped at maxcars: 7 cars with maxcars 8 become 8, and further repeats leave 8.
        count = Math.Min(trainGenerator.cars + 1, maxcars);
        trainGenerator.cars = count;
        trainGenerator.CostUpdate(count);
        UpClicked = true;
    }

    public override void FixedUpdate()
    {
        if (!UpClicked) return;
        t += Time.fixedDeltaTime;
        if (t >= 0.14f) { Up(); t = 0; }
    }

    public void TouchFinish() { UpClicked = false; t = 0; }
}
