namespace Kestrune.Leaderboard.Storage;

/// <summary>Where the table lives. Names compare exactly (case-sensitive, byte for byte); blocks compare by <see cref="BlockedNames.Key"/>.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the tables if they are not there yet; safe to run on every start.</summary>
    Task InitialiseAsync(CancellationToken token);

    /// <summary>
    /// Adds the player, or keeps the higher of the stored and the new score; true when the stored score changed.
    /// A blocked name is never stored, whichever instance blocked it.
    /// </summary>
    Task<bool> AddAsync(string name, int score, CancellationToken token);

    /// <summary>The best <paramref name="count"/> players, best first; ties go to whoever reached the score first.</summary>
    Task<IReadOnlyList<ScoreRecord>> TopAsync(int count, CancellationToken token);

    /// <summary>
    /// The player's run of this score was played back and ended with it: keeps the higher of the verified scores,
    /// true when it changed. A blocked name is never stored.
    /// </summary>
    Task<bool> VerifiedAsync(string name, int score, CancellationToken token);

    /// <summary>The player's best verified score, or null when no run of theirs was verified.</summary>
    Task<int?> VerifiedScoreAsync(string name, CancellationToken token);

    /// <summary>The best <paramref name="count"/> verified scores, ordered as <see cref="TopAsync"/> orders the table.</summary>
    Task<IReadOnlyList<ScoreRecord>> TopVerifiedAsync(int count, CancellationToken token);

    /// <summary>How many players the table holds.</summary>
    Task<long> CountAsync(CancellationToken token);

    /// <summary>Takes the player's row out: the score it held, or null when there was none.</summary>
    Task<int?> RemoveAsync(string name, CancellationToken token);

    /// <summary>Blocks the name and takes its row out: whether it was not blocked before, and the score the row held.</summary>
    Task<(bool Newly, int? Removed)> BlockAsync(string name, CancellationToken token);

    /// <summary>Lets the name (and every name sharing its key) be added again; false when it was not blocked.</summary>
    Task<bool> UnblockAsync(string name, CancellationToken token);

    /// <summary>Moves on at every removal, block and unblock, so that other instances know to read the blocks again.</summary>
    Task<long> ModerationGenerationAsync(CancellationToken token);

    /// <summary>The blocked names as they were blocked, read together with the generation they belong to.</summary>
    Task<(long Generation, IReadOnlyList<BlockedName> Names)> BlockedAsync(CancellationToken token);

    /// <summary>Throws <see cref="StoreUnavailableException"/> when an add could not be stored just now.</summary>
    Task CheckAsync(CancellationToken token);
}

/// <summary>A blocked name: its key, and the name the operator gave.</summary>
public readonly record struct BlockedName(string Key, string Name);
