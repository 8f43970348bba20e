namespace Velmora.Game.GameData;

/// <summary>
/// One kind of train and every name it goes by: its number (1 to 5), the tag its trains carry,
/// its dispatch control, the catalogue field naming it on a line, the tag of its stop markers,
/// its colour, and the day's counters of places offered and customers carried. Code that does
/// the same for each kind loops over <see cref="InService"/>.
/// </summary>
public sealed class TrainKind
{
    public readonly int number;
    public readonly string tag;
    /// <summary>The dispatch control's object name; empty for kind 5, which has no control.</summary>
    public readonly string controlName;
    /// <summary>The field of a line's catalogue record that names this kind on that line.</summary>
    public readonly string catalogueField;
    /// <summary>Tag of this kind's stop markers, where something looks them up; else empty.</summary>
    public readonly string markerTag;
    public readonly Color color;
    readonly Func<Data, string>? catalogueName;

    /// <summary>Places offered today (cars dispatched, friend trains' places).</summary>
    public int cars;
    /// <summary>Customers carried today (boardings).</summary>
    public int customers;

    TrainKind(int number, string controlName, string catalogueField, Func<Data, string>? catalogueName, string markerTag, Color color)
    {
        this.number = number;
        tag = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        this.controlName = controlName;
        this.catalogueField = catalogueField;
        this.catalogueName = catalogueName;
        this.markerTag = markerTag;
        this.color = color;
    }

    public static readonly TrainKind Local = new(1, "LocalImage", "Local", d => d.Local, "", Color.Hex("2f6fd6"));
    public static readonly TrainKind Junkyu = new(2, "JunkyuImage", "Junkyu", d => d.Junkyu, "JunkyuStation", Color.Hex("2e9b4f"));
    public static readonly TrainKind Kyuko = new(3, "KyukoImage", "Kyuko", d => d.Kyuko, "KyukoStation", Color.Hex("f08a1c"));
    public static readonly TrainKind Tokkyu = new(4, "TokkyuImage", "Tokkyu", d => d.Tokkyu, "TokkyuStation", Color.Hex("d8342c"));
    /// <summary>A train of none of the four kinds (transfer trains and the like).</summary>
    public static readonly TrainKind Other = new(5, "", "", null, "", Color.Hex("7a5bb5"));

    /// <summary>The four kinds that run in service, in kind order.</summary>
    public static readonly TrainKind[] InService = { Local, Junkyu, Kyuko, Tokkyu };

    /// <summary>Every kind, kind 5 last.</summary>
    public static readonly TrainKind[] All = { Local, Junkyu, Kyuko, Tokkyu, Other };

    static readonly TrainKind[] ByNumber = { Other, Local, Junkyu, Kyuko, Tokkyu, Other };

    /// <summary>The kind of this number; numbers outside 1 to 4 are <see cref="Other"/>.</summary>
    public static TrainKind Of(int number) => number is >= 1 and <= 4 ? ByNumber[number] : Other;

    /// <summary>The kind of a train tag ("1" to "4"); any other tag is <see cref="Other"/>.</summary>
    public static TrainKind OfTag(string tag) => tag switch { "1" => Local, "2" => Junkyu, "3" => Kyuko, "4" => Tokkyu, _ => Other };

    /// <summary>The kind whose control has this name, or null.</summary>
    public static TrainKind? OfControl(string name)
    {
        foreach (var k in InService)
            if (k.controlName == name) return k;
        return null;
    }

    /// <summary>True for the tags of trains in service ("1" to "4").</summary>
    public static bool IsServiceTag(string tag) => tag is "1" or "2" or "3" or "4";

    /// <summary>The kind whose counters a train adds to: any kind beyond the first three counts as a limited express.</summary>
    public TrainKind CountedAs => number is >= 1 and <= 3 ? this : Tokkyu;

    /// <summary>This kind's name key on a line ("None" without a line or for kind 5).</summary>
    public string TypeKey(Data? line) => line == null || catalogueName == null ? "None" : catalogueName(line);

    public override string ToString() => catalogueField.Length > 0 ? catalogueField : "Other";
}
