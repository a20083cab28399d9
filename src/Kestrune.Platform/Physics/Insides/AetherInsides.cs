using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>
/// The start check of this folder, where everything that reaches Aether.Physics2D's non-public members
/// lives: the library must be the version these files were written for and must still have every member
/// they list, or the first world is not made and the message names what differs. Without it an upgrade
/// would show only when a member is first used, deep in a run (the first impact, the first reused body).
/// </summary>
/// <remarks>
/// The files reach those members through <c>UnsafeAccessor</c> methods, delegates bound to the library's
/// own methods, and a field read or written through its <see cref="System.Reflection.FieldInfo"/> where no
/// accessor can name the field's type; none of them makes code at run time, so no runtime ever has to free
/// such code again (which a runtime under Wine cannot do safely with its write-xor-execute memory).
/// </remarks>
internal static class AetherInsides
{
    public static readonly Version WrittenFor = new(2, 2, 0, 0);

    private static readonly Lazy<string?> Fault = new(() => FindFault(typeof(World).Assembly.GetName().Version, Reached(), BodyFields.Unlisted()));

    /// <summary>Everything the files of this folder reach, as each lists it.</summary>
    public static IEnumerable<InsideMember> Reached() =>
        [.. ContinuousStep.Reaches, .. ImpactIsland.Reaches, .. WorldCarryOver.Reaches, .. TreeRoom.Reaches,
            .. SpareBodies.Reaches, .. BodyFields.Reaches, .. PendingMoves.Reaches];

    public static void EnsureChecked()
    {
        if (Fault.Value is { } fault)
            throw new InvalidOperationException(fault);
    }

    /// <summary>The message for a library that is not what this folder was written for, or null when it is.</summary>
    internal static string? FindFault(Version? found, IEnumerable<InsideMember> reached, IEnumerable<string> unlistedBodyFields)
    {
        var problems = new List<string>();
        if (found != WrittenFor)
            problems.Add($"this is version {found}");
        problems.AddRange(reached.Select(member => member.Problem()).OfType<string>());
        problems.AddRange(unlistedBodyFields.Select(field => $"Body has a field {field} that a reused body would not get back"));
        return problems.Count == 0 ? null
            : $"Physics/Insides was written for Aether.Physics2D {WrittenFor.ToString(3)}, and {string.Join("; ", problems)}. "
              + "Compare each file there with the library's own code again, then update its list and the version.";
    }
}
