namespace Velmora.Game.Economy;

/// <summary>One kind's fraction on the result panel: customers carried (bunshi) over places offered (bunbo).</summary>
public sealed class TotalBunsu : Component
{
    public TextLabel? bunboTotal;
    public TextLabel? bunshiTotal;
    public TrainKind kind = TrainKind.Local;
    /// <summary>Optional: the bar drawn under the fraction, as wide as the fraction of <see cref="barWidth"/>.</summary>
    public RectTransform? bar;
    public float barWidth;

    public void SetBunsu()
    {
        if (bunboTotal != null) bunboTotal.text = TurnOver.Format(kind.cars);
        if (bunshiTotal != null) bunshiTotal.text = TurnOver.Format(kind.customers);
        if (bar != null) bar.sizeDelta = bar.sizeDelta with { X = barWidth * Share(kind.customers, kind.cars) };
    }

    /// <summary>Customers over places, within 0 and 1 (a push lets a train carry more than it offered).</summary>
    public static float Share(int carried, int offered) => offered <= 0 ? 0 : Math.Clamp(carried / (float)offered, 0, 1);
}
