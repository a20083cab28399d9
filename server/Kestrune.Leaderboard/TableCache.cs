using System.Globalization;
using System.Text;
using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>
/// The table's answer, kept as the bytes sent, so a read costs about what the probe costs. An add that changes
/// what the table shows marks it stale, and the next read builds it again: one build at a time, however many
/// reads wait for it. Another instance's adds reach it within <see cref="LeaderboardOptions.TableCacheSeconds"/>.
/// </summary>
public sealed class TableCache(IScoreStore store, LeaderboardOptions options, TimeProvider time)
{
    private readonly object _gate = new();
    private readonly TimeSpan _maxAge = TimeSpan.FromSeconds(options.TableCacheSeconds);
    private long _version;
    private volatile Table? _current;
    private Task<Table>? _building;
    private long _buildingVersion = -1;

    /// <summary>A stored score changed: stale, unless the new score cannot reach a full table's last line.</summary>
    public void Added(int score)
    {
        var table = _current;
        // Ties go to whoever got there first, so a score equal to the last line's stays below it.
        if (table is { Full: true } && score <= table.Cutoff)
            return;
        Interlocked.Increment(ref _version);
    }

    /// <summary>Rows were taken out: stale, whatever the table shows.</summary>
    public void Changed() => Interlocked.Increment(ref _version);

    /// <summary>The answer for a read: the table as it stood after every add that was answered before this read began.</summary>
    public async Task<ReadOnlyMemory<byte>> ReadAsync(CancellationToken token)
    {
        var wanted = Interlocked.Read(ref _version);
        if (_current is { } table && table.Version >= wanted && time.GetUtcNow() - table.BuiltAt < _maxAge)
            return table.Bytes;
        Task<Table> build;
        lock (_gate)
        {
            // A build started before the change this read must see would answer with the table before it.
            if (_building is null || _building.IsCompleted || _buildingVersion < wanted)
            {
                _buildingVersion = Interlocked.Read(ref _version);
                _building = BuildAsync(_buildingVersion);
            }
            build = _building;
        }
        return (await build.WaitAsync(token)).Bytes;
    }

    private async Task<Table> BuildAsync(long version)
    {
        // Not the reader's token: a build serves every read waiting on it, and one leaving must not end it for all.
        // With verification on, only runs played back and found true are shown, in the same lines.
        var records = options.Verification.Enabled
            ? await store.TopVerifiedAsync(options.MaxTableLines, CancellationToken.None)
            : await store.TopAsync(options.MaxTableLines, CancellationToken.None);
        var text = new StringBuilder(records.Count * 24);
        foreach (var record in records)
            text.Append(record.Name).Append('|').Append(record.Score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var table = new Table(version, time.GetUtcNow(), Encoding.UTF8.GetBytes(text.ToString()),
            records.Count >= options.MaxTableLines, records.Count > 0 ? records[^1].Score : 0);
        lock (_gate)
        {
            if (_current is null || _current.Version <= version)
                _current = table;
        }
        return table;
    }

    private sealed record Table(long Version, DateTimeOffset BuiltAt, byte[] Bytes, bool Full, int Cutoff);
}
