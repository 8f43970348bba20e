namespace Velmora.Game.Economy;

/// <summary>
/// Places offered and customers carried per kind; every scene load starts them from zero. The
/// counters live on the kinds (<see cref="TrainKind.cars"/>, <see cref="TrainKind.customers"/>);
/// the named totals read and write them.
/// </summary>
public static class TotalCounter
{
    public static int totalLocalCars { get => TrainKind.Local.cars; set => TrainKind.Local.cars = value; }
    public static int totalLocalCustomers { get => TrainKind.Local.customers; set => TrainKind.Local.customers = value; }
    public static int totalJunkyuCars { get => TrainKind.Junkyu.cars; set => TrainKind.Junkyu.cars = value; }
    public static int totalJunkyuCustomers { get => TrainKind.Junkyu.customers; set => TrainKind.Junkyu.customers = value; }
    public static int totalKyukoCars { get => TrainKind.Kyuko.cars; set => TrainKind.Kyuko.cars = value; }
    public static int totalKyukoCustomers { get => TrainKind.Kyuko.customers; set => TrainKind.Kyuko.customers = value; }
    public static int totalTokkyuCars { get => TrainKind.Tokkyu.cars; set => TrainKind.Tokkyu.cars = value; }
    public static int totalTokkyuCustomers { get => TrainKind.Tokkyu.customers; set => TrainKind.Tokkyu.customers = value; }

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
        foreach (var k in TrainKind.InService) k.cars = k.customers = 0;
    }
}
