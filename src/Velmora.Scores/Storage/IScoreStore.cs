namespace Velmora.Scores.Storage;

public enum CreateOutcome
{
    /// <summary>The record is new and now stored.</summary>
    Created,
    /// <summary>A record with this id and the same fields was already stored: a resend.</summary>
    AlreadyStored,
    /// <summary>A different record already has this id; nothing was changed.</summary>
    Conflict,
}

public interface IScoreStore
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Makes or brings the schema up to date. Safe to run from several instances at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task<(CreateOutcome Outcome, StoredRecord Stored)> CreateAsync(string id, ScoreRecord record, CancellationToken ct);

    /// <summary>Highest score first; equal scores in the order they were stored.</summary>
    Task<IReadOnlyList<StoredRecord>> QueryAsync(string? month, string? track, int limit, CancellationToken ct);

    /// <summary>Throws when the database cannot be reached.</summary>
    Task CheckAsync(CancellationToken ct);
}
