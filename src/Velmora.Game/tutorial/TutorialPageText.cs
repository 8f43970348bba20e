using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>The first tutorial's page text: page n shows the entry with the n-th fixed id of the table.</summary>
public sealed class TutorialPageText : Component
{
    public static readonly long[] PageIds =
    {
        412927397888, 49647832010752, 49652382830592, 49733454532608,
        49739393667072, 49755696926720, 49759761207296, 50470175641600,
    };

    public LocalizedText? localizedStringEvent;
    public string tableName = "";
    long[] keyId = Array.Empty<long>();

    public override void Start()
    {
        keyId = (long[])PageIds.Clone();
        ChangeString(0);
    }

    public void ChangeString(int textOrder) => PageTexts.Point(localizedStringEvent, tableName, keyId, textOrder);
}
