using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>The hint finger: blinks once the player has left it alone for 8 s, until a control stops it.</summary>
public sealed class BlinkFinger : Component
{
    public float t;
    public Image? image;
    public bool blinking;
    /// <summary>The one blink sequence; stopping keeps its place, so a restart continues the alternation.</summary>
    public IEnumerator? bl;

    public override void Start() => bl = Blink();

    public override void Update()
    {
        if (t < 8) t += Time.deltaTime;
        if (t >= 8 && !blinking && bl != null)
        {
            StartCoroutine(bl);
            blinking = true;
        }
    }

    public IEnumerator Blink()
    {
        while (true)
        {
            if (image != null) image.enabled = true;
            yield return Waits.Finger;
            if (image != null) image.enabled = false;
            yield return Waits.Finger;
        }
    }

    public void StopBlinking()
    {
        if (blinking)
        {
            if (bl != null) StopCoroutine(bl);
            if (image != null) image.enabled = false;
            blinking = false;
        }
        t = 0;
    }
}
