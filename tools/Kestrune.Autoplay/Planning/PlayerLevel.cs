using System.Globalization;

namespace Kestrune.Autoplay;

/// <summary>
/// How well the planning bot plays: how late it can act on what it sees, and how far off the angle it
/// chose its finger lands. The search is the same at every level; only the hand differs.
/// </summary>
/// <param name="ReactionFrames">Frames between seeing the game and a shot that answers it (60 a second).</param>
/// <param name="AimErrorDegrees">Standard deviation of the gun's angle at a shot, around the angle the bot chose.</param>
internal sealed record PlayerLevel(string Name, int ReactionFrames, float AimErrorDegrees)
{
    public static readonly PlayerLevel Perfect = new("perfect", 0, 0f);
    public static readonly PlayerLevel Good = new("good", 9, 4f);
    public static readonly PlayerLevel Beginner = new("beginner", 18, 12f);

    public static IReadOnlyList<PlayerLevel> All { get; } = [Perfect, Good, Beginner];

    public static PlayerLevel Parse(string text) =>
        All.FirstOrDefault(level => level.Name == text)
        ?? throw new ArgumentException($"unknown player level '{text}': perfect, good or beginner");

    public int ReactionMs => (int)Math.Round(ReactionFrames * 1000.0 / 60.0);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name} ({ReactionMs} ms, {AimErrorDegrees:0.#} degrees)");
}
