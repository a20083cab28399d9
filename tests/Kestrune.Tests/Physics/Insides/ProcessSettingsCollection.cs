namespace Kestrune.Tests.Physics;

/// <summary>
/// Tests that switch on the physics library's own continuous pass, a setting of the whole process: they run
/// alone, after the others, so no other test's world steps while it is on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSettingsCollection
{
    public const string Name = "Physics library settings of the whole process";
}
