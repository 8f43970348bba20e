using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The up arrow of a car-count chooser; holding it repeats every 0.14 s.</summary>
public sealed class CountUp : Component
{
    public TextLabel? countText;
    public int count;
    public int maxcars;
    public TextLabel? max;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool UpClicked;
    public float t;
    public TrainGenerator? trainGenerator;

    public override void Start()
    {
        countText ??= GetComponent<TextLabel>();
        maxcars = TurnOver.Parse(max!.text);
    }

    public void Up()
    {
        count = Math.Min(TurnOver.Parse(countText!.text) + 1, maxcars);
        countText.text = TurnOver.Format(count);
        trainGenerator?.CostUpdate(count);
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
