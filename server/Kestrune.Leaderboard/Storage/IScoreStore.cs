namespace Kestrune.Leaderboard.Storage;

/// <summary>Where the table lives. Names compare exactly (case-sensitive, byte for byte).</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the table if it is not there yet; safe to run on every start.</summary>
    Task InitialiseAsync(CancellationToken token);

    /// <summary>Adds the player, or keeps the higher of the stored and the new score; true when the stored score changed.</summary>
    Task<bool> AddAsync(string name, int score, CancellationToken token);

    /// <summary>The best <paramref name="count"/> players, best first; ties go to whoever reached the score first.</summary>
    Task<IReadOnlyList<ScoreRecord>> TopAsync(int count, CancellationToken token);
}
