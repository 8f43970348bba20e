namespace Velmora.Game.Platform;

/// <summary>
/// The cloud data store the game sends score records to and reads leaderboards from.
/// </summary>
/// <remarks>
/// <para>
/// <see cref="SaveAsync"/> and <see cref="FindAsync"/> return at once and never throw for a store
/// failure (no connection, unwritable or corrupt storage): the failure is passed to the handler.
/// Only caller mistakes (null arguments) throw, synchronously.
/// </para>
/// <para>
/// Handlers are called exactly once, on a worker thread, never on the game's main thread. A handler
/// must therefore build its result completely and publish it to the main thread with a single
/// reference store (the main thread only reads that reference); it must not touch scene objects.
/// </para>
/// </remarks>
public interface ICloudStore
{
    /// <summary>A new, unsaved object of the named class (letters, digits, '_'; 1 to 64 characters).</summary>
    /// <exception cref="ArgumentException">The class name is not valid.</exception>
    CloudObject Create(string className);

    /// <summary>A new query on the named class, to be refined fluently and run with <see cref="FindAsync"/>.</summary>
    /// <exception cref="ArgumentException">The class name is not valid.</exception>
    CloudQuery Query(string className);

    /// <summary>
    /// Stores the object's fields as they are at the time of the call. An object without an id is
    /// added and gets its <see cref="CloudObject.Id"/> and <see cref="CloudObject.CreatedAt"/>; one
    /// that already has an id has its fields replaced, or is added under that id when the store does
    /// not hold it yet, so sending the same object twice stores it once. <paramref name="done"/>
    /// receives null on success or the failure; a <see cref="CloudRefusedException"/> means the store
    /// will never take this object as it is, and sending it again is pointless.
    /// </summary>
    void SaveAsync(CloudObject obj, Action<Exception?> done);

    /// <summary>
    /// Runs the query. <paramref name="done"/> receives the found objects and null, or null and the failure.
    /// </summary>
    void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done);
}

/// <summary>
/// A query on one class: equality filters (all must hold), an optional descending order on one
/// field and a result limit. Built fluently; each call changes and returns this query.
/// </summary>
/// <remarks>
/// Values compare by kind: text equals only equal text, a boolean only the same boolean, and numbers
/// (int, long, double) compare numerically with each other, so 2026 matches 2026L and 2026.0 but never
/// "2026". The descending order puts numbers first (numerically), then texts (by code point), then booleans (true first),
/// then objects lacking the field; equal values keep the order they were saved in.
/// </remarks>
public sealed class CloudQuery
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;

    private readonly List<KeyValuePair<string, object>> filters = new();

    public CloudQuery(string className)
    {
        CloudNames.Validate(className, nameof(className));
        ClassName = className;
    }

    public string ClassName { get; }

    public IReadOnlyList<KeyValuePair<string, object>> Filters => filters;

    /// <summary>The field ordered by, descending; null for save order.</summary>
    public string? DescendingField { get; private set; }

    public int MaxResults { get; private set; } = DefaultLimit;

    public CloudQuery WhereEqualTo(string field, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return AddFilter(field, value);
    }

    public CloudQuery WhereEqualTo(string field, int value) => AddFilter(field, value);

    public CloudQuery WhereEqualTo(string field, long value) => AddFilter(field, value);

    public CloudQuery WhereEqualTo(string field, double value) => AddFilter(field, value);

    public CloudQuery WhereEqualTo(string field, bool value) => AddFilter(field, value);

    /// <summary>Orders by the field, highest first; a second call replaces the first.</summary>
    public CloudQuery OrderByDescending(string field)
    {
        CloudNames.Validate(field, nameof(field));
        DescendingField = field;
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is not 1 to 1000.</exception>
    public CloudQuery Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxLimit);
        MaxResults = count;
        return this;
    }

    private CloudQuery AddFilter(string field, object value)
    {
        CloudNames.Validate(field, nameof(field));
        CloudValues.Check(value, nameof(value));
        filters.Add(new(field, value));
        return this;
    }
}

/// <summary>The store answered and will not take the object as it is (it is malformed or its id is taken).</summary>
public sealed class CloudRefusedException(string message) : Exception(message);
