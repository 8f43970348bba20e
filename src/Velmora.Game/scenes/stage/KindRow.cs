using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// Lays the information panel's kinds out side by side, centred, each swatch followed by its
/// name: a kind the line lacks has a name fitted to no width and no swatch, so it leaves no gap.
/// </summary>
public sealed class KindRow : Component
{
    public const float Gap = 36, SwatchGap = 10;
    public Image?[] swatches = Array.Empty<Image?>();
    public TextWidth?[] names = Array.Empty<TextWidth?>();
    /// <summary>The width the row may take; a longer row is scaled down to it.</summary>
    public float room = 740;

    public void Layout()
    {
        var total = 0f;
        var shown = 0;
        for (var i = 0; i < names.Length; i++)
            if (Width(i) is { } w)
            {
                total += Swatch(i).X + SwatchGap + w;
                shown++;
            }
        if (shown > 1) total += Gap * (shown - 1);
        var scale = total > room ? room / total : 1;
        transform.localScale = new Vector3(scale, scale, 1);
        var x = -total / 2;
        for (var i = 0; i < names.Length; i++)
        {
            if (Width(i) is not { } w) continue;
            var swatch = Swatch(i);
            swatches[i]!.gameObject.rectTransform!.anchoredPosition = new Vector2(x + swatch.X / 2, 0);
            x += swatch.X + SwatchGap;
            names[i]!.gameObject.rectTransform!.anchoredPosition = new Vector2(x, 0);
            x += w + Gap;
        }
    }

    /// <summary>The fitted width of kind <paramref name="i"/>'s name, or null when the kind takes no room.</summary>
    float? Width(int i)
    {
        if (i >= swatches.Length || swatches[i] is not { enabled: true } || names[i]?.gameObject.rectTransform is not { } rt) return null;
        return rt.sizeDelta.X > 0 ? rt.sizeDelta.X : null;
    }

    Vector2 Swatch(int i) => swatches[i]!.gameObject.rectTransform!.sizeDelta;
}
