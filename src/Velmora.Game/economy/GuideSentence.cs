/*
 * Scrolls one sentence to the left at a steady speed. Once its x falls below minus its own width,
 * it destroys itself and asks the SentenceGenerator on its parent for the next one, which sends
 * none while soonStop is set.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>One scrolling sentence: crosses a screen width in 19.2 s, then hands over to its announcer.</summary>
public sealed class GuideSentence : Component
{
    public TextLabel? thisText;
    float width;

    public override void Start()
    {
        thisText = GetComponent<TextLabel>();
        // Without a label the width is 0, so the sentence ends as soon as its x drops below 0.
        width = thisText?.preferredWidth ?? 0;
        if (gameObject.rectTransform is { } rt) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }

    public override void Update()
    {
        transform.localPosition -= new Vector3(Canvas.ReferenceWidth / 19.2f * Time.deltaTime, 0, 0);
        if (transform.position.X >= -width) return;
        Destroy(gameObject);
        transform.parent?.gameObject.GetComponent<SentenceGenerator>()?.TutorialSentence();
    }
}
