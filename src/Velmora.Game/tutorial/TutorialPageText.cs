namespace Velmora.Game.Tutorial;

/// <summary>The first tutorial's page text: eight pages, addressed by fixed entry ids.</summary>
public sealed class TutorialPageText : TutorialPageTextBase
{
    public static readonly long[] PageIds =
    {
        412927397888, 49647832010752, 49652382830592, 49733454532608,
        49739393667072, 49755696926720, 49759761207296, 50470175641600,
    };

    protected override long[] Ids => PageIds;
}
