using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The announcer of a ticker strip: repeats one guide sentence until told to stop, and makes the
/// one arrival announcement near the end of the day.
/// </summary>
public sealed class SentenceGenerator : Component
{
    public GameObject? guideSentence;
    public string choiceGuide = "";
    public bool soonStop;
    public bool level;

    public override void Start()
    {
        if (choiceGuide.Length > 0 && level) TutorialSentence();
    }

    public void TutorialSentence()
    {
        if (soonStop) return;
        var copy = Spawn();
        copy?.GetComponent<LocalizedText>()?.Set("Guide", choiceGuide);
        if (copy != null) copy.transform.localPosition = new Vector3(600, level ? -60 : -45, 0);
    }

    public void ArrivingAnnounce()
    {
        var copy = Spawn();
        copy?.GetComponent<LocalizedText>()?.Set("Arriving", "Arriving" + LineNumber.playingLineNumber.ToString(CultureInfo.InvariantCulture));
        if (copy != null) copy.transform.localPosition = new Vector3(600, -60, 0);
    }

    GameObject? Spawn() => guideSentence == null ? null : Instantiate(guideSentence, transform.position, Quaternion.Identity, transform);
}

/// <summary>One scrolling sentence: crosses a screen width in 19.2 s, then hands over to its announcer.</summary>
public sealed class GuideSentence : Component
{
    public TextLabel? thisText;
    float width;

    public override void Start()
    {
        thisText = GetComponent<TextLabel>();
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
