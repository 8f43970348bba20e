using System.Globalization;

namespace Velmora.Game;

/// <summary>
/// Cached texts for the numbers that labels rewrite many times a day (countdowns, the clock), so
/// that frame updates do not allocate a new string for every change.
/// </summary>
public static class NumberText
{
    const int Low = -1;
    // Stations' fare pools run into the thousands and are rewritten every second.
    const int High = 9999;
    static readonly string?[] ints = new string?[High - Low + 1];
    // Hours up to 47 cover a day and a long extra time; later hours are formatted on demand.
    static readonly string?[] clock = new string?[48 * 60];

    /// <summary>The plain decimal text of n.</summary>
    public static string Of(int n)
    {
        if (n < Low || n > High) return n.ToString(CultureInfo.InvariantCulture);
        return ints[n - Low] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"hh:mm" with two-digit fields, as the clock shows it.</summary>
    public static string Clock(int hour, int minute)
    {
        if (hour < 0 || hour >= 48 || minute < 0 || minute >= 60) return Format(hour, minute);
        return clock[hour * 60 + minute] ??= Format(hour, minute);
    }

    /// <summary>Makes the clock texts of these hours ahead of time, so a running day allocates none.</summary>
    public static void WarmClock(int fromHour, int toHour)
    {
        for (var h = Math.Max(fromHour, 0); h <= toHour && h < 48; h++)
            for (var m = 0; m < 60; m++)
                _ = Clock(h, m);
    }

    static string Format(int hour, int minute)
        => hour.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture);
}
