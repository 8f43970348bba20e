using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Flicking the car count: down adds a car, up takes one away.</summary>
public sealed class FlickScript : Component
{
    public Vector2 startTouchPos;
    public Vector2 endTouchPos;
    public float flickValue_y;
    public bool touching;
    public CountUp? countUp;
    public CountDown? countDown;

    public void CarsChange()
    {
        startTouchPos = new Vector2(0, Input.pointerScreenPixels.Y);
        touching = true;
    }

    public override void Update()
    {
        if (!touching || !Input.pointerUpThisFrame) return;
        endTouchPos = new Vector2(0, Input.pointerScreenPixels.Y);
        flickValue_y = endTouchPos.Y - startTouchPos.Y;
        touching = false;
        // Screen y grows upwards, so a downward flick travels below zero and adds a car.
        if (flickValue_y < -4) countUp?.Up();
        else if (flickValue_y > 4) countDown?.Down();
    }
}
