/*
 * Adds up frame time and switches the balloon off; GetOffBalloon zeroes leftTime to start the
 * count again.
 */
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Hides its balloon 1.5 s after it was shown.</summary>
public sealed class BalloonActive : Component
{
    public float leftTime;
    public LocalizedText? getOff;

    public override void Start()
    {
        getOff ??= gameObject.GetComponentInChildren<LocalizedText>(includeInactive: true);
        getOff?.Set("Guide", "GetOff");
    }

    public override void Update()
    {
        leftTime += Time.deltaTime;
        if (leftTime > 1.5f)
        {
            gameObject.SetActive(false);
            // Without this, the next showing would end on its first update.
            leftTime = 0;
        }
    }
}
