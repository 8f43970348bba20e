using System.Globalization;

namespace Velmora.Game.Platform;

/// <summary>
/// One record of the cloud data store: a class name and named fields whose values are
/// text (<see cref="string"/>), numbers (<see cref="int"/>, <see cref="long"/>, <see cref="double"/>)
/// or <see cref="bool"/>. The type a value was set with is the type it is read back with.
/// </summary>
/// <remarks>Not thread-safe: build it on one thread, then hand it to the store.</remarks>
public sealed class CloudObject
{
    private readonly Dictionary<string, object> fields = new(StringComparer.Ordinal);

    public CloudObject(string className)
    {
        CloudNames.Validate(className, nameof(className));
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Assigned by the store once the object has been saved (or was found); null before.</summary>
    public string? Id { get; internal set; }

    /// <summary>When the store first saved the object (UTC); null before.</summary>
    public DateTimeOffset? CreatedAt { get; internal set; }

    /// <summary>
    /// Reads a field (null when absent) or sets one. Setting null removes the field; any value
    /// that is not text, int, long, double or bool is rejected, and so is NaN, which no query could find.
    /// </summary>
    public object? this[string key]
    {
        get
        {
            CloudNames.Validate(key, nameof(key));
            return fields.TryGetValue(key, out var value) ? value : null;
        }
        set
        {
            CloudNames.Validate(key, nameof(key));
            if (value is null)
            {
                fields.Remove(key);
                return;
            }
            CloudValues.Check(value, nameof(value));
            fields[key] = value;
        }
    }

    public IEnumerable<string> Keys => fields.Keys;

    public bool ContainsKey(string key) => fields.ContainsKey(key);

    /// <summary>The field's text, or null when it is absent or holds no text.</summary>
    public string? GetString(string key) => this[key] as string;

    /// <summary>The field as a 32-bit integer, or null when it is absent, not an integer, or out of range.</summary>
    public int? GetInt(string key) => this[key] switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => null,
    };

    internal IReadOnlyDictionary<string, object> Fields => fields;

    internal void SetLoaded(string key, object value) => fields[key] = value;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{ClassName}({Id ?? "unsaved"}, {fields.Count} fields)");
}

internal static class CloudNames
{
    public const int MaxLength = 64;

    // Names reach the database only as parameters, but a strict alphabet keeps stored data
    // portable and catches typos and garbage early, on the caller's side.
    public static void Validate(string name, string paramName)
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        if (name.Length is 0 or > MaxLength)
            throw new ArgumentException($"Name must be 1 to {MaxLength} characters long, got {name.Length}.", paramName);
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                throw new ArgumentException($"Name '{name}' may hold only ASCII letters, digits and '_'.", paramName);
        }
    }
}

internal static class CloudValues
{
    public static void Check(object value, string paramName)
    {
        switch (value)
        {
            case string or int or long or bool:
                return;
            case double d when double.IsNaN(d):
                throw new ArgumentException("NaN cannot be stored: it equals nothing, not even itself.", paramName);
            case double:
                return;
            default:
                throw new ArgumentException(
                    $"Unsupported field value type {value.GetType().Name}; use string, int, long, double or bool.", paramName);
        }
    }
}
