using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>The finishing time label: the hour at which the stage's day ends.</summary>
public sealed class FinishTime : Component
{
    public int finishHour = 24;
    public TextLabel? finishText;

    public override void Awake()
    {
        finishText = GetComponent<TextLabel>();
        if (finishText != null) finishText.text = NumberText.Clock(finishHour, 0);
    }
}
