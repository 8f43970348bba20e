using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>The third tutorial's page text: four pages, addressed by fixed entry ids.</summary>
public sealed class TutorialThirdPageText : Component
{
    public static readonly long[] PageIds = { 39254800296316928, 39254805719552000, 39254809448288256, 39254812631764992 };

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
