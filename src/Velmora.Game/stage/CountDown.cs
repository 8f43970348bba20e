/*
 * Takes one car off the generator per Down call, which also sets the flag that makes FixedUpdate
 * repeat it until TouchFinish.
 */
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

    public void Down()
    {
        if (trainGenerator == null) return;
        // Starts from the generator's current count, so changes made elsewhere are kept; 3 cars
        // with mincars 3 stay 3.
        count = Math.Max(trainGenerator.cars - 1, mincars);
        trainGenerator.cars = count;
        trainGenerator.CostUpdate(count);
        DownClicked = true;
    }

    public override void FixedUpdate()
    {
        if (!DownClicked) return;
        t += Time.fixedDeltaTime;
        if (t >= 0.14f) { Down(); t = 0; }
    }

    public void TouchFinish() { DownClicked = false; t = 0; }
}
