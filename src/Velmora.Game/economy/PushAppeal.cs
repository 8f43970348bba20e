/*
 * Blinks an image through a coroutine begun in Start; its handle is kept in baf so that StopAppeal
 * can cancel it midway and leave the image hidden.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Economy;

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
            // The image is already off at this check, so the tenth pass ends with it hidden: ten
            // lit spells with nine dark gaps between them.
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
