namespace Velmora.Game.Tutorial;

/// <summary>The third tutorial's page text: four pages, addressed by fixed entry ids.</summary>
public sealed class TutorialThirdPageText : TutorialPageTextBase
{
    public static readonly long[] PageIds = { 39254800296316928, 39254805719552000, 39254809448288256, 39254812631764992 };

    protected override long[] Ids => PageIds;
}
