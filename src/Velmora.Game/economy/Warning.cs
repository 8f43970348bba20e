using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Economy;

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
