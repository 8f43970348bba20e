using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>A tutorial's page text: page n shows the entry with the n-th fixed id of its table.</summary>
public abstract class TutorialPageTextBase : Component
{
    public LocalizedText? localizedStringEvent;
    public string tableName = "";
    long[] keyId = Array.Empty<long>();

    /// <summary>The tutorial's page entries, in page order.</summary>
    protected abstract long[] Ids { get; }

    public override void Start()
    {
        keyId = (long[])Ids.Clone();
        ChangeString(0);
    }

    public void ChangeString(int textOrder) => PageTexts.Point(localizedStringEvent, tableName, keyId, textOrder);
}
