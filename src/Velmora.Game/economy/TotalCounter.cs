using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Capacity offered and customers carried per kind; every scene load starts them from zero.</summary>
public static class TotalCounter
{
    public static int totalLocalCars;
    public static int totalLocalCustomers;
    public static int totalJunkyuCars;
    public static int totalJunkyuCustomers;
    public static int totalKyukoCars;
    public static int totalKyukoCustomers;
    public static int totalTokkyuCars;
    public static int totalTokkyuCustomers;

    static bool registered;

    /// <summary>Hooks the reset to scene loads; the game calls it once at start.</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        SceneManager.sceneLoaded += _ => Reset();
    }

    /// <summary>Scene handlers are dropped when a host starts afresh; hook again then.</summary>
    public static void Unregister() => registered = false;

    public static void Reset()
    {
        totalLocalCars = totalLocalCustomers = 0;
        totalJunkyuCars = totalJunkyuCustomers = 0;
        totalKyukoCars = totalKyukoCustomers = 0;
        totalTokkyuCars = totalTokkyuCustomers = 0;
    }

    public static void AddTotalLocalCars(int AddLocalCars) => totalLocalCars += AddLocalCars;
    public static void AddTotalJunkyuCars(int AddJunkyuCars) => totalJunkyuCars += AddJunkyuCars;
    public static void AddTotalKyukoCars(int AddKyukoCars) => totalKyukoCars += AddKyukoCars;
    public static void AddTotalTokkyuCars(int AddTokkyuCars) => totalTokkyuCars += AddTokkyuCars;
    public static void AddTotalLocalCustomers(int ride) => totalLocalCustomers += ride;
    public static void AddTotalJunkyuCustomers(int ride) => totalJunkyuCustomers += ride;
    public static void AddTotalKyukoCustomers(int ride) => totalKyukoCustomers += ride;
    public static void AddTotalTokkyuCustomers(int ride) => totalTokkyuCustomers += ride;
}

/// <summary>One kind's fraction on the result panel: customers carried over capacity offered.</summary>
public sealed class TotalBunsu : Component
{
    public TextLabel? bunboTotal;
    public TextLabel? bunshiTotal;

    void Fill(int cars, int customers)
    {
        if (bunboTotal != null) bunboTotal.text = TurnOver.Format(cars);
        if (bunshiTotal != null) bunshiTotal.text = TurnOver.Format(customers);
    }

    public void SetBunsu() => Fill(TotalCounter.totalLocalCars, TotalCounter.totalLocalCustomers);
    public void SetJunkyuBunsu() => Fill(TotalCounter.totalJunkyuCars, TotalCounter.totalJunkyuCustomers);
    public void SetKyukoBunsu() => Fill(TotalCounter.totalKyukoCars, TotalCounter.totalKyukoCustomers);
    public void SetTokkyuBunsu() => Fill(TotalCounter.totalTokkyuCars, TotalCounter.totalTokkyuCustomers);
}
