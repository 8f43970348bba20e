/*
 * Drops saves and answers queries with an empty list, reporting success both times.
 */
using Velmora.Game.Platform;

namespace Velmora.Balance;

/// <summary>Balance runs send no score records anywhere.</summary>
sealed class NullStore : ICloudStore
{
    public CloudObject Create(string className) => new(className);
    public CloudQuery Query(string className) => new(className);
    /// <summary>
    /// Runs done before returning, so the caller's callback finishes inside this call.
    /// </summary>
    public void SaveAsync(CloudObject obj, Action<Exception?> done) => done(null);
    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done) => done(Array.Empty<CloudObject>(), null);
}
