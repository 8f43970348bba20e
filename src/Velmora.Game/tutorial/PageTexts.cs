using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>What the three page-text companions share: pointing a text at an entry by its id.</summary>
public static class PageTexts
{
    public static void Point(LocalizedText? text, string table, long[] ids, int page)
    {
        if (text == null || page < 0 || page >= ids.Length) return;
        text.reference = new LocalizedString { table = table, entryId = ids[page] };
        text.arguments = null;
        text.Refresh();
    }
}
