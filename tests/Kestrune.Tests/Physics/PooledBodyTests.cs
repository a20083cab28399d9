/*
 * Lets a crate fall through an arch of triggers onto the ground, and compares a run whose second
 * copies are reused with a run whose second copies are new. PlayTwice gives the first copies a
 * chosen last life, destroys them, then plays a second pair and returns its notices and final
 * state. The notices go to the static NoticeLog.Entries, so that list is cleared before a test and
 * again between the two lives.
 */
using System.Globalization;
using Kestrune.Platform;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Physics;

/// <summary>
/// Copies of templates with bodies and colliders are kept and handed out again, and the reused copy falls,
/// touches and hears exactly what a new copy of the same template would in its place.
/// </summary>
public sealed class PooledBodyTests : IDisposable
{
    /// <summary>
    /// Falling straight at x = 0.2, the sensor (radius 0.3) passes coin 1 at x = 0 (radius 0.2), as
    /// they are 0.2 apart sideways and touch below 0.5. It misses coin 2 at x = 1, which is 0.8
    /// away.
    /// </summary>
    private const string Crate = """
        { "name": "Crate", "position": [0.2, 4], "components": [
            { "type": "RigidBody", "bodyType": "Dynamic", "mass": 2, "angularDamping": 0.1 },
            { "type": "BoxCollider", "size": [0.5, 0.5] },
            { "type": "NoticeLog", "label": "crate" } ],
          "children": [ { "name": "Sensor", "position": [0, 0.3], "components": [
            { "type": "CircleCollider", "isTrigger": true, "radius": 0.3 },
            { "type": "NoticeLog", "label": "sensor" } ] } ] }
        """;

    // A course layer in small: a static trigger with coins on it, each of which can be taken on its own.
    private const string Arch = """
        { "name": "Arch", "position": [0, 2], "components": [
            { "type": "BoxCollider", "isTrigger": true, "size": [3, 0.5] },
            { "type": "NoticeLog", "label": "arch" } ],
          "children": [
            { "name": "Coin 1", "position": [0, 0.6], "components": [
              { "type": "CircleCollider", "isTrigger": true, "radius": 0.2 }, { "type": "NoticeLog", "label": "coin 1" } ] },
            { "name": "Coin 2", "position": [1, 0], "components": [
              { "type": "CircleCollider", "isTrigger": true, "radius": 0.2 }, { "type": "NoticeLog", "label": "coin 2" } ] } ] }
        """;

    /// <summary>
    /// Each template text is stored under two names. A twin has the same content and object names
    /// but is a template of its own, so a copy of it is not a kept copy of the first.
    /// </summary>
    private readonly SceneFixture _fixture = new("""
        { "objects": [ { "name": "Ground", "components": [
            { "type": "BoxCollider", "size": [10, 1] }, { "type": "NoticeLog", "label": "ground" } ] } ] }
        """,
        ("Prefabs/Crate", Crate), ("Prefabs/Crate Twin", Crate), ("Prefabs/Arch", Arch), ("Prefabs/Arch Twin", Arch));

    public PooledBodyTests() => NoticeLog.Entries.Clear();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Apart from "untouched", which has no case, each name must match a case in PlayTwice; a name
    /// that matches none plays as untouched.
    /// </summary>
    public static TheoryData<string> LastLives => new()
    {
        "untouched",
        "thrown and spun",
        "collider switched off and on",
        "body frozen",
        "coin taken",
    };

    [Theory]
    [MemberData(nameof(LastLives))]
    public void A_reused_copy_with_bodies_moves_and_hears_exactly_what_a_new_copy_would(string lastLife)
    {
        // Both runs get the same last life, so reuse is the only difference between them.
        var fresh = PlayTwice(lastLife, reuse: false);
        var reused = PlayTwice(lastLife, reuse: true);

        Assert.Equal(fresh.Notices, reused.Notices);
        Assert.Equal(fresh.State, reused.State);
        // Enough happened to tell them apart: handlers ran again, the crate passed the arch and landed.
        Assert.Contains(reused.Notices, entry => entry.StartsWith("crate create", StringComparison.Ordinal));
        // After the "coin taken" life this needs the reused arch to have its coin back.
        Assert.Contains(reused.Notices, entry => entry.StartsWith("coin 1 first", StringComparison.Ordinal));
        Assert.Contains(reused.Notices, entry => entry.StartsWith("arch +Crate", StringComparison.Ordinal));
        Assert.Contains(reused.Notices, entry => entry.StartsWith("coin 1 +Sensor", StringComparison.Ordinal));
        Assert.Contains(reused.Notices, entry => entry.StartsWith("ground +Crate", StringComparison.Ordinal));
    }

    /// <summary>Two copies one after the other; the second either reuses the first or is a new copy of an identical template.</summary>
    private (List<string> Notices, string State) PlayTwice(string lastLife, bool reuse)
    {
        using var game = _fixture.Start();
        var arch = game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Arch"));
        var crate = game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Crate"));
        game.Step(90);
        var body = crate.GetRequiredComponent<RigidBody>();
        switch (lastLife)
        {
            case "thrown and spun":
                crate.Transform.Position = new System.Numerics.Vector3(-2f, 3f, 0f);
                body.Velocity = new System.Numerics.Vector2(3f, 4f);
                body.AngularVelocity = 400f;
                break;
            case "collider switched off and on":
                crate.GetRequiredComponent<BoxCollider>().Enabled = false;
                // The world steps once without the shape, so switching it on has to bring it back
                // into a running world.
                game.Step();
                crate.GetRequiredComponent<BoxCollider>().Enabled = true;
                break;
            case "body frozen":
                // The crate is destroyed while still frozen; its next life must start unfrozen to
                // match a new copy.
                body.Simulated = false;
                break;
            case "coin taken":
                game.Scene.Destroy(arch.Find("Coin 1")!);
                break;
        }
        game.Step(20);
        // Read while the crate lives, because a destroyed body has no Simulation left to ask.
        var aetherBody = body.Simulation!.Body;
        var archFixture = arch.GetRequiredComponent<BoxCollider>().Fixture;
        game.Scene.Destroy(arch);
        game.Scene.Destroy(crate);
        game.Step();

        // Drops the notices of the first life, including those from its destruction, so only the
        // second life is compared.
        NoticeLog.Entries.Clear();
        var suffix = reuse ? "" : " Twin";
        var archAgain = game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Arch" + suffix));
        var crateAgain = game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Crate" + suffix));
        // Checked both ways: a fresh run that was handed a kept copy would compare reuse with
        // reuse and prove nothing.
        Assert.Equal(reuse, ReferenceEquals(arch, archAgain));
        Assert.Equal(reuse, ReferenceEquals(crate, crateAgain));
        // Not only the objects: the physics library's body and fixtures are the kept ones too.
        Assert.Equal(reuse, ReferenceEquals(aetherBody, crateAgain.GetRequiredComponent<RigidBody>().Simulation?.Body));
        Assert.Equal(reuse, ReferenceEquals(archFixture, archAgain.GetRequiredComponent<BoxCollider>().Fixture));
        game.Step(150);
        return ([.. NoticeLog.Entries], State(archAgain) + State(crateAgain));
    }

    /// <summary>
    /// Writes one line for the item and, by recursion, one for each descendant. The R format
    /// round-trips a float, so equal texts mean equal values and not merely close ones.
    /// </summary>
    private static string State(GameObject item)
    {
        var text = new System.Text.StringBuilder();
        var position = item.Transform.Position;
        text.Append(CultureInfo.InvariantCulture, $"{item.Path} {position.X:R} {position.Y:R} {item.Transform.Rotation:R}");
        if (item.GetComponent<RigidBody>() is { } body)
            text.Append(CultureInfo.InvariantCulture, $" v {body.Velocity.X:R} {body.Velocity.Y:R} w {body.AngularVelocity:R}");
        text.Append('\n');
        foreach (var child in item.Children)
            text.Append(State(child));
        return text.ToString();
    }
}
