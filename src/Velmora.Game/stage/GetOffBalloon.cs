/*
 * Activates the balloon object and restarts its BalloonActive count, if it has one.
 */
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Shows a get-off balloon beside a train.</summary>
public sealed class GetOffBalloon : Component
{
    public GameObject? transferBalloon;

    public void ActiveBalloon()
    {
        if (transferBalloon == null) return;
        transferBalloon.SetActive(true);
        // A balloon already showing gets its full time again.
        if (transferBalloon.GetComponent<BalloonActive>() is { } timer) timer.leftTime = 0;
    }
}
