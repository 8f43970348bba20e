namespace Velmora.Game.Tutorial;

/// <summary>The second tutorial's page text: two pages, addressed by fixed entry ids.</summary>
public sealed class TutorialSecondPageText : TutorialPageTextBase
{
    public static readonly long[] PageIds = { 19879918064373760, 28030282710126592 };

    protected override long[] Ids => PageIds;
}
