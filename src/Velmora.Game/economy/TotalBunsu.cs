namespace Velmora.Game.Economy;

/// <summary>One kind's fraction on the result panel: customers carried (bunshi) over places offered (bunbo).</summary>
public sealed class TotalBunsu : Component
{
    public TextLabel? bunboTotal;
    public TextLabel? bunshiTotal;
    public TrainKind kind = TrainKind.Local;

    public void SetBunsu()
    {
        if (bunboTotal != null) bunboTotal.text = TurnOver.Format(kind.cars);
        if (bunshiTotal != null) bunshiTotal.text = TurnOver.Format(kind.customers);
    }
}
