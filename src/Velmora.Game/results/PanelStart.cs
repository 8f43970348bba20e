using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>The playing line's captions inside its stage: name, from and to, the target and a stored profit.</summary>
public sealed class PanelStart : Component
{
    public TextLabel? firstScore;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public TextLabel? Aline;
    public LocalizedText? lineName;
    public LocalizedText? target;
    public LocalizedText? from;
    public LocalizedText? to;
    public DataBase? dataBase;

    public override void Start()
    {
        var p = LineNumber.playingLineNumber;
        var n = p.ToString(CultureInfo.InvariantCulture);
        // The key without the "E" is one no save writes: it shows 0 unless an older store holds it.
        var key = (p + 1).ToString(CultureInfo.InvariantCulture) + "PROFIT";
        if (firstScore != null) firstScore.text = PlayerPrefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture);
        lineName?.Set("LineName", "Line" + n);
        target?.Set("Panel", "Target");
        from?.Set("From", "From" + n);
        to?.Set("To", "To" + n);

        var db = dataBase ?? DataBase.Instance;
        if (Aline != null && p >= 0 && p < db.data.Length)
        {
            var a = db.data[p].aline;
            // Its own rule for "easy": half the part above the starting money.
            var shown = PlayerPrefs.GetString(SettingsKeys.DIFFICULTY, "normal") == "easy" ? (a - 1000) / 2 + 1000 : a;
            Aline.text = shown.ToString(CultureInfo.InvariantCulture);
        }

        if (!LineNumber.SEplayer && GetComponent<AudioSource>() is { } source) source.enabled = false;
    }
}
