namespace Velmora.Engine;

/// <summary>
/// Measures text with the game font's real metrics once a measurer is installed; until then a
/// rough estimate keeps layout working in bare tests.
/// </summary>
public static class TextMeasure
{
    public static Func<string, float, float>? Measurer { get; set; }

    public static float Width(string text, float size)
    {
        if (Measurer != null) return Measurer(text, size);
        var widest = 0;
        foreach (var line in text.Split('\n')) widest = Math.Max(widest, line.Length);
        return widest * size * 0.55f;
    }
}
