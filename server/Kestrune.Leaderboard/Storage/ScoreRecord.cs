/*
 * Carries one leaderboard row, name and score, compared by value.
 */
namespace Kestrune.Leaderboard.Storage;

public readonly record struct ScoreRecord(string Name, int Score);
