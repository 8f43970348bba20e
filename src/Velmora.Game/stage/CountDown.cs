using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The down arrow of a car-count chooser.</summary>
public sealed class CountDown : Component
{
    public TextLabel? countText;
    public int count;
    public int mincars;
    public TextLabel? min;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool DownClicked;
    public float t;
    public TrainGenerator? trainGenerator;

    public override void Start()
    {
        countText ??= GetComponent<TextLabel>();
        mincars = TurnOver.Parse(min!.text);
    }

    public void Down()
    {
        count = Math.Max(TurnOver.Parse(countText!.text) - 1, mincars);
        countText.text = TurnOver.Format(count);
        trainGenerator?.CostUpdate(count);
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
