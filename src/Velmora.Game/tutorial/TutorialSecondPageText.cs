using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>The second tutorial's page text: two pages, addressed by fixed entry ids.</summary>
public sealed class TutorialSecondPageText : Component
{
    public static readonly long[] PageIds = { 19879918064373760, 28030282710126592 };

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
