namespace Kestrune.Tests.Core;

public sealed class ContentSnapshotTests
{
    private static readonly string Recorded = Path.Combine(TestGame.RepositoryContent, "..", "tests", "Kestrune.Tests", "Core", "content-snapshot.txt");

    /// <summary>
    /// What every content file reads to, scenes, templates, clips, pictures and sounds, is recorded as one digest a file,
    /// so a rewrite of the files that should change nothing (a repeat, a shared template, the formatter) is checked to.
    /// </summary>
    [Fact]
    public void The_content_reads_to_the_recorded_objects()
    {
        var snapshot = ContentSnapshot.Of(TestGame.RepositoryContent);
        if (Environment.GetEnvironmentVariable("KESTRUNE_CONTENT_SNAPSHOT") is { Length: > 0 } folder)
            ContentSnapshot.WriteTo(snapshot, folder);
        var digests = snapshot.ToDictionary(f => f.Key, f => ContentSnapshot.Digest(f.Value), StringComparer.Ordinal);
        if (Environment.GetEnvironmentVariable("KESTRUNE_CONTENT_SNAPSHOT_RECORD") == "1")
        {
            File.WriteAllLines(Recorded, digests.Select(d => $"{d.Value} {d.Key}"));
            return;
        }

        var recorded = File.ReadAllLines(Recorded).Select(l => l.Split(' ', 2)).ToDictionary(p => p[1], p => p[0], StringComparer.Ordinal);
        var differences = digests.Keys.Union(recorded.Keys).Order(StringComparer.Ordinal)
            .Select(path => (path, now: digests.GetValueOrDefault(path), then: recorded.GetValueOrDefault(path)))
            .Where(d => d.now != d.then)
            .Select(d => d.then is null ? $"{d.path}: new" : d.now is null ? $"{d.path}: gone" : $"{d.path}: reads to other objects")
            .ToList();
        Assert.True(differences.Count == 0,
            "The content reads differently from the recorded snapshot (tests/Kestrune.Tests/Core/content-snapshot.txt):\n"
            + string.Join("\n", differences)
            + "\nKESTRUNE_CONTENT_SNAPSHOT=FOLDER writes what each file reads to, for a diff with the same written before the change;"
            + " when the change is meant, KESTRUNE_CONTENT_SNAPSHOT_RECORD=1 records it.");
    }
}
