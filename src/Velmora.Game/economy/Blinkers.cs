using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

internal static class Waits
{
    // Shared waits: the sequences yield them every phase and they never change.
    public static readonly WaitForSeconds Finger = new(1.1f);
    public static readonly WaitForSeconds Warning = new(0.5f);
}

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

/// <summary>The appeal finger: blinks ten times from the scene's start to point at a control.</summary>
public sealed class PushAppeal : Component
{
    public Image? image;
    public IEnumerator? baf;

    public override void Start()
    {
        image = GetComponent<Image>();
        baf = BlinkingAppealFinger();
        StartCoroutine(baf);
    }

    public IEnumerator BlinkingAppealFinger()
    {
        var i = 0;
        if (image != null) image.enabled = true;
        yield return Waits.Finger;
        while (true)
        {
            if (image != null) image.enabled = false;
            yield return Waits.Finger;
            i++;
            if (i >= 10) yield break;
            if (image != null) image.enabled = true;
            yield return Waits.Finger;
        }
    }

    public void StopAppeal()
    {
        if (baf != null) StopCoroutine(baf);
        if (image != null) image.enabled = false;
    }
}

/// <summary>The warning frame: blinks for 8 s in half-second phases when the day is about to end, and stays lit.</summary>
public sealed class Warning : Component
{
    public Image? image;

    public override void Start() => image = GetComponent<Image>();

    public void YellowBlinking()
    {
        // The clock may call before this component has started.
        image ??= GetComponent<Image>();
        StartCoroutine(Blinking());
    }

    IEnumerator Blinking()
    {
        var i = 0;
        if (image != null) image.enabled = true;
        yield return Waits.Warning;
        while (true)
        {
            if (image != null) image.enabled = false;
            yield return Waits.Warning;
            i++;
            if (image != null) image.enabled = true;
            if (i > 7) yield break;
            yield return Waits.Warning;
        }
    }
}
