namespace Velmora.Game.Tutorial;

/// <summary>
/// Fits its text widths again whenever the language changes: the localised texts have just
/// put their words back, a "None" among them too, and the old widths belong to the old words.
/// </summary>
public sealed class RefitOnLocale : Component
{
    public List<TextWidth> widths = new();
    /// <summary>Runs after each fitting, for a layout that follows the widths.</summary>
    public Action? refitted;
    bool listening;

    public override void Start()
    {
        Refit();
        // After the labels' own localised texts, which listen from their waking.
        Localization.LocaleChanged += Refit;
        listening = true;
    }

    public void Refit()
    {
        if (gameObject.isDestroyed) return;
        foreach (var w in widths) w.AdjustWidth();
        refitted?.Invoke();
    }

    public override void OnDestroy()
    {
        if (listening) Localization.LocaleChanged -= Refit;
    }

    /// <summary>Adds <paramref name="width"/> to the refitter on <paramref name="holder"/>, made when it has none.</summary>
    public static RefitOnLocale Add(GameObject holder, TextWidth width)
    {
        var refit = holder.GetComponent<RefitOnLocale>() ?? holder.AddComponent<RefitOnLocale>();
        refit.widths.Add(width);
        return refit;
    }
}
