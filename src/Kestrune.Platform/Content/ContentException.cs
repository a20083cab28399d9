namespace Kestrune.Platform;

/// <summary>A content file that is missing or wrong, named with its path, position and problem.</summary>
public sealed class ContentException(string file, string position, string problem)
    : Exception(position.Length == 0 ? $"{file}: {problem}" : $"{file}:{position}: {problem}")
{
    public string File { get; } = file;
    public string Position { get; } = position;
    public string Problem { get; } = problem;
}
