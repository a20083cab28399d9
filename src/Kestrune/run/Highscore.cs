namespace Kestrune;

/// <summary>One line of the online table.</summary>
public readonly record struct Highscore(string username, int score);
