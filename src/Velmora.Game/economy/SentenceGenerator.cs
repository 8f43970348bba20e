using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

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
