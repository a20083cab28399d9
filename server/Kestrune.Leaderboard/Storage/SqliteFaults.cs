using Microsoft.Data.Sqlite;

namespace Kestrune.Leaderboard.Storage;

/// <summary>Which SQLite errors mean "the file cannot be used just now" rather than a fault in this service.</summary>
public static class SqliteFaults
{
    // Primary result codes: the extended ones (SQLITE_IOERR_WRITE and so on) keep them in the low byte.
    private const int Busy = 5, Locked = 6, ReadOnly = 8, IoError = 10, Corrupt = 11, Full = 13, CantOpen = 14, NotADatabase = 26;

    public static bool IsUnavailable(SqliteException ex) => Kind(ex) is not null;

    public static StoreUnavailableException Unavailable(SqliteException ex)
    {
        var (kind, label) = Kind(ex) ?? throw new ArgumentException("not a storage fault", nameof(ex));
        // A full disk lasts until somebody frees space; a lock is over in moments.
        var retry = ex.SqliteErrorCode is Busy or Locked ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(30);
        return new StoreUnavailableException(kind, label, ex.Message, retry, ex);
    }

    private static (string Kind, string Label)? Kind(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) switch
    {
        Full => ("the disk holding the SQLite file is full", "sqlite_full"),
        IoError => ("the SQLite file cannot be read or written", "sqlite_io"),
        ReadOnly => ("the SQLite file is read-only", "sqlite_read_only"),
        CantOpen => ("the SQLite file cannot be opened", "sqlite_cannot_open"),
        Busy or Locked => ("the SQLite file is locked by another program", "sqlite_locked"),
        Corrupt or NotADatabase => ("the SQLite file is damaged", "sqlite_damaged"),
        _ => null,
    };
}
