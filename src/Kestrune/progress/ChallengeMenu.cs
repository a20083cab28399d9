using Kestrune.Platform;

namespace Kestrune;

/// <summary>The challenge menu and the class-wide flags of a challenge run.</summary>
public sealed class ChallengeMenu : Behaviour
{
    /// <summary>Which of the six challenges the current run plays.</summary>
    public static bool[] challengeActive = new bool[6];

    /// <summary>The current run was started from the challenge menu.</summary>
    public static bool challengeMode;
}
