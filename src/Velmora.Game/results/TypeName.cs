using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>The playing line's train kinds: a colour swatch and a name each; a kind the line lacks has neither.</summary>
public sealed class TypeName : Component
{
    public const string None = "None";
    public DataBase? dataBase;
    public Image? blue;
    public Image? green;
    public Image? orange;
    public Image? red;
    public LocalizedText? local;
    public LocalizedText? junkyu;
    public LocalizedText? kyuko;
    public LocalizedText? tokkyu;
    public GameObject? flag;

    public override void Awake()
    {
        if (flag != null) Instantiate(flag, flag.transform.position, flag.transform.rotation);
        var db = dataBase ?? DataBase.Instance;
        var p = LineNumber.playingLineNumber;
        if (p < 0 || p >= db.data.Length) return;
        var rec = db.data[p];
        Kind(rec.Local, blue, local);
        Kind(rec.Junkyu, green, junkyu);
        Kind(rec.Kyuko, orange, kyuko);
        Kind(rec.Tokkyu, red, tokkyu);
    }

    static void Kind(string key, Image? swatch, LocalizedText? name)
    {
        name?.Set("Type", key);
        if (key != None) return;
        if (swatch != null) swatch.enabled = false;
        // The table's word for a missing kind is not shown either.
        if ((name?.target ?? name?.gameObject.GetComponent<TextLabel>()) is { } label) label.enabled = false;
    }
}
