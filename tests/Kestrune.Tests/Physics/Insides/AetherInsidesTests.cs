/*
 * Checks the physics library in use against what the engine reaches inside it, through
 * AetherInsides.FindFault, which gives null on a match and otherwise a message. One test passes
 * the real version, members and unlisted body fields and wants null. The other spoils one of those
 * three inputs per case and wants the message to name the difference.
 */
using Kestrune.Platform;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Tests.Physics;

/// <summary>The start check of what the engine reaches inside the physics library.</summary>
public sealed class AetherInsidesTests
{
    private static readonly Version InUse = typeof(World).Assembly.GetName().Version!;

    [Fact]
    public void The_library_in_use_is_the_one_the_insides_were_written_for_with_every_member_they_reach()
    {
        Assert.Null(AetherInsides.FindFault(InUse, AetherInsides.Reached(), BodyFields.Unlisted()));
    }

    /// <summary>
    /// The first string selects the branches in the test and must match them exactly: a mistyped
    /// one spoils nothing, so the fault stays null and the case fails.
    /// </summary>
    public static TheoryData<string, string> Upgrades => new()
    {
        { "another version", "this is version 2.3.0.0" },
        { "a field gone", "World has no field _stepComplete2" },
        { "a field of another type", "World._stepComplete holds Boolean, not Int32" },
        { "a method with other parameters", "Body has no method Advance(Double)" },
        { "a method returning something else", "Contact.get_TOIFlag returns Boolean, not Int32" },
        { "a body field not copied", "Body has a field _charge that a reused body would not get back" },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void A_library_that_is_not_what_the_insides_expect_is_refused_with_what_differs(string change, string named)
    {
        var version = change == "another version" ? new Version(2, 3, 0, 0) : InUse;
        InsideMember[] reached = change switch
        {
            "a field gone" => [InsideMember.Field<World>("_stepComplete2", typeof(bool))],
            "a field of another type" => [InsideMember.Field<World>("_stepComplete", typeof(int))],
            "a method with other parameters" => [InsideMember.Method<Body>("Advance", typeof(void), typeof(double))],
            "a method returning something else" => [InsideMember.Method<nkast.Aether.Physics2D.Dynamics.Contacts.Contact>("get_TOIFlag", typeof(int))],
            _ => [],
        };
        string[] unlisted = change == "a body field not copied" ? ["_charge"] : [];

        // The wrong member joins the real ones, so the one change is all there is to find:
        // _stepComplete asked for as int gives "holds Boolean, not Int32".
        var fault = AetherInsides.FindFault(version, [.. AetherInsides.Reached(), .. reached], unlisted);

        Assert.NotNull(fault);
        Assert.Contains(named, fault);
        Assert.StartsWith("Physics/Insides was written for Aether.Physics2D 2.2.0", fault);
    }
}
