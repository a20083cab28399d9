/*
 * Tests how clips move a tree of objects: sampling of tracks, firing of events, looping,
 * switching, rewinding, disabling and copying. The clips are short JSON texts loaded into a small
 * world whose frames are stepped by hand, so exact values can be worked out from the frame number.
 * The first frame after a start samples time zero, which puts frame k at (k - 1) / 60 seconds. A
 * listener component records the events it hears with the frame and usually the x position, which
 * shows that sampling comes before the events.
 */
using System.Numerics;
using Kestrune.Platform;
using AnimationComponent = Kestrune.Platform.Animation;

namespace Kestrune.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// One clip with all the kinds of track the tests need, on the object itself and on three
    /// children. A single number for scale sets both axes, and the true or false tracks switch at
    /// their keys without blending.
    /// </summary>
    private const string CoinTake = """
        { "length": 0.5,
          "tracks": [
            { "path": "", "property": "position", "keys": [[0, [0, 0]], [0.5, [0, 0.6]]] },
            { "path": "", "property": "scale", "keys": [[0, [1, 1]], [0.25, [1.4, 1.4]], [0.5, 0]] },
            { "path": "", "property": "rotation", "keys": [[0, 0], [0.5, 360]] },
            { "path": "Glow", "property": "alpha", "keys": [[0, 1], [0.5, 0]], "ease": "out" },
            { "path": "Label", "property": "color", "keys": [[0, "#ffffff"], [0.5, "#ffd700"]] },
            { "path": "Label", "property": "position.y", "keys": [[0, 0], [0.5, 40]] },
            { "path": "Spark", "property": "active", "keys": [[0, true], [0.4, false]] },
            { "path": "", "property": "enabled", "component": "ClipListener", "keys": [[0, false], [0.25, true]] }
          ] }
        """;

    // x goes from 0 to 3 over half a second, so after frame k (sampled at (k - 1) / 60) it reads (k - 1) / 10.
    private const string Slide = """
        { "length": 0.5,
          "tracks": [ { "path": "", "property": "position.x", "keys": [[0, 0], [0.5, 3]] } ],
          "events": [ { "time": 0.5, "handler": "Ping" }, { "time": 0, "handler": "Ping" }, { "time": 0.25, "handler": "Ping" } ] }
        """;

    /// <summary>
    /// A single key holds its value for the whole clip, so x reads -1 from the first frame; no
    /// other clip here gives that value at its start.
    /// </summary>
    private const string Hold = """
        { "length": 0.2, "tracks": [ { "path": "", "property": "position.x", "keys": [[0, -1]] } ] }
        """;

    /// <summary>
    /// A quarter of a second is 15 frames, so a loop begins at frames 1, 16, 31 and so on. No
    /// component has a handler called Nobody, which is there to test the log message.
    /// </summary>
    private const string Spin = """
        { "length": 0.25, "loop": true,
          "tracks": [ { "path": "", "property": "rotation", "keys": [[0, 0], [0.25, 90]] } ],
          "events": [ { "time": 0, "handler": "Ping" }, { "time": 0.1, "handler": "Nobody" } ] }
        """;

    /// <summary>
    /// Two events share the time 0.2. The first removes the object, so neither the Ping beside it
    /// nor the later one may be heard.
    /// </summary>
    private const string Vanish = """
        { "length": 0.5,
          "tracks": [ { "path": "", "property": "position.x", "keys": [[0, 0], [0.5, 3]] } ],
          "events": [ { "time": 0.2, "handler": "DestroyObject" }, { "time": 0.2, "handler": "Ping" }, { "time": 0.3, "handler": "Ping" } ] }
        """;

    /// <summary>
    /// The same as the clip above, except that the object is hidden and not destroyed.
    /// </summary>
    private const string Fade = """
        { "length": 0.5,
          "tracks": [ { "path": "", "property": "position.x", "keys": [[0, 0], [0.5, 3]] } ],
          "events": [ { "time": 0.2, "handler": "Hide" }, { "time": 0.2, "handler": "Ping" }, { "time": 0.3, "handler": "Ping" } ] }
        """;

    // Short stretches, one of no length at all, so a frame can stay in one, skip some or wrap past the end.
    private const string Bounce = """
        { "length": 0.3, "loop": true,
          "tracks": [ { "path": "", "property": "position.x", "keys": [[0, 0], [0.06, 2], [0.12, 2], [0.12, -1], [0.3, 0]], "ease": "inout" } ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so frame numbers and log lines
    /// start afresh in each.
    /// </summary>
    private readonly ClipWorld _world = new(
        ("Clips/Coin/CoinTake", CoinTake), ("Clips/Slide", Slide), ("Clips/Hold", Hold), ("Clips/Spin", Spin), ("Clips/Vanish", Vanish), ("Clips/Fade", Fade),
        ("Clips/Bounce", Bounce));

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_clip_samples_every_property_of_the_tree_frame_by_frame_and_holds_its_last_frame()
    {
        var template = new GameObject("Coin");
        // The clip sets x and y but gives no z, so x must go from 3 to 0 while the depth of 5
        // stays as it is.
        template.Transform.LocalPosition = new Vector3(3, 0, 5);
        template.AddComponent<ClipListener>();
        // The component goes on before the children exist. That works because the copy made below
        // is what plays, and by then the tree is complete.
        Animated(template, playAutomatically: true, "Clips/Coin/CoinTake");
        var glow = Child(template, "Glow").AddComponent<SpriteRenderer>();
        glow.Color = new Color(1, 0, 0);
        var label = new GameObject("Label", rect: true);
        label.SetParent(template);
        label.AddComponent<Text>();
        Child(template, "Spark");

        var coin = _world.Scene.Instantiate(template);
        var listener = coin.GetRequiredComponent<ClipListener>();
        var labelCopy = coin.Find("Label")!;
        var spark = coin.Find("Spark")!;
        Color Glow() => coin.Find("Glow")!.GetRequiredComponent<SpriteRenderer>().Color;

        _world.Step();
        Assert.Equal(new Vector3(0, 0, 5), coin.Transform.LocalPosition);
        Assert.Equal(Vector2.One, coin.Transform.LocalScale);
        Assert.False(listener.Enabled);
        Assert.True(spark.ActiveSelf);

        // Frame 16 samples 0.25 seconds, half of the clip. Most values are therefore halfway,
        // while scale is at its middle key and the listener has just been enabled.
        _world.Step(15);
        Assert.Equal(0.3f, coin.Transform.LocalPosition.Y, 1e-3f);
        Assert.Equal(1.4f, coin.Transform.LocalScale.X, 1e-3f);
        Assert.Equal(180f, coin.Transform.LocalRotation, 1e-2f);
        // Easing out covers three quarters of the way in half the time, so alpha has gone from 1
        // to 0.25 and not to 0.5.
        Assert.Equal(0.25f, Glow().A, 1e-3f);
        // An alpha track leaves the other colour channels as they were.
        Assert.Equal((1f, 0f), (Glow().R, Glow().G));
        var halfway = labelCopy.GetRequiredComponent<Text>().Color;
        Assert.Equal((1f, (1f + 215 / 255f) / 2, 0.5f), (halfway.R, halfway.G, halfway.B));
        Assert.Equal(20f, ((RectTransform)labelCopy.Transform).AnchoredPosition.Y, 1e-3f);
        Assert.True(listener.Enabled);

        // Frame 24 samples 23/60, about 0.383, which is just before the key at 0.4. The next frame
        // samples 0.4 exactly and switches the spark off.
        _world.Step(8);
        Assert.True(spark.ActiveSelf);
        _world.Step();
        Assert.False(spark.ActiveSelf);

        // Frame 31 samples 0.5, the end of the clip. It still writes the last values, and only
        // then does the clip stop.
        _world.Step(6);
        var animation = coin.GetRequiredComponent<AnimationComponent>();
        Assert.False(animation.IsPlaying());
        Assert.Equal(new Vector3(0, 0.6f, 5), coin.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, coin.Transform.LocalScale);
        Assert.Equal(0f, Glow().A);
        Assert.Equal(Color.FromBytes(255, 215, 0), labelCopy.GetRequiredComponent<Text>().Color);

        // A finished clip no longer writes to the object, so a value set by other code stays.
        coin.Transform.LocalScale = new Vector2(2, 2);
        _world.Step(10);
        Assert.Equal(new Vector2(2, 2), coin.Transform.LocalScale);
    }

    [Fact]
    public void Events_fire_once_at_their_time_after_the_sampling_on_every_behaviour_that_has_the_handler()
    {
        // Two listeners on one object show that an event goes to both. The clip lists its events
        // as 0.5, 0 and 0.25, yet they must be heard in order of time.
        var template = new GameObject("Slider");
        template.AddComponent<ClipListener>();
        template.AddComponent<ClipListener>();
        var animation = Animated(_world.Scene.Instantiate(template), playAutomatically: false, "Clips/Slide");
        var listeners = animation.GameObject.GetComponents<ClipListener>().ToArray();

        animation.Play("Slide");
        // Twice the length of the clip, so an event that fired again after the end would be heard.
        _world.Step(60);

        foreach (var listener in listeners)
            Assert.Equal(["Ping@1 x=0", "Ping@16 x=1.5", "Ping@31 x=3"], listener.Heard);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_loop_and_logs_a_missing_handler_once()
    {
        var template = new GameObject("Wheel");
        template.AddComponent<ClipListener>();
        Animated(template, playAutomatically: true, "Clips/Spin");
        var wheel = _world.Scene.Instantiate(template);

        // 60 frames make four full loops of 15, and frame 61 begins the fifth. The rotation is
        // then back at zero and the event at time zero has fired five times.
        _world.Step(61);

        Assert.Equal(["Ping@1 x=0", "Ping@16 x=0", "Ping@31 x=0", "Ping@46 x=0", "Ping@61 x=0"], wheel.GetRequiredComponent<ClipListener>().Heard);
        Assert.True(wheel.GetRequiredComponent<AnimationComponent>().IsPlaying("Spin"));
        Assert.Equal(0f, wheel.Transform.LocalRotation, 1e-3f);
        // The event without a handler came up in all four loops but is logged only the first time,
        // so a looping clip does not flood the log.
        Assert.Single(_world.Log.Lines, l => l == "Clip 'Spin' event 'Nobody': no handler on 'Wheel'");
    }

    [Fact]
    public void Playing_the_playing_clip_goes_on_while_a_finished_or_different_one_starts_from_zero()
    {
        var animation = Animated(_world.Scene.Instantiate(Listening("Slider")), playAutomatically: false, "Clips/Slide", "Clips/Hold");
        var slider = animation.GameObject;
        var heard = slider.GetRequiredComponent<ClipListener>().Heard;

        // Asking for the clip that is already playing must not restart it. After 11 frames x is
        // (11 - 1) / 10 = 1, and the event at zero has been heard once.
        for (var i = 0; i < 11; i++)
        {
            animation.Play("Slide");
            _world.Step();
        }
        Assert.Equal(1f, slider.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(["Ping@1 x=0"], heard);

        // Frame 41 is well past the end at frame 31, so the same call now starts the clip again,
        // and its first sample falls on frame 42.
        _world.Step(30);
        Assert.False(animation.IsPlaying());
        animation.Play("Slide");
        Assert.True(animation.IsPlaying("Slide"));
        _world.Step();
        Assert.Equal(0f, slider.Transform.LocalPosition.X);
        Assert.Equal("Ping@42 x=0", heard[^1]);

        _world.Step(5);
        animation.Play("Hold");
        Assert.False(animation.IsPlaying("Slide"));
        _world.Step();
        Assert.Equal(-1f, slider.Transform.LocalPosition.X);
        // The four are from frames 1, 16, 31 and 42. Changing clips does not fire the remaining
        // events of the one that was left.
        Assert.Equal(4, heard.Count);

        // An unknown name leaves the current clip playing and is logged once, however often it is
        // asked for.
        animation.Play("Missing");
        animation.Play("Missing");
        Assert.True(animation.IsPlaying("Hold"));
        Assert.Single(_world.Log.Lines, l => l.Contains("no clip 'Missing'"));
    }

    [Fact]
    public void Rewind_samples_zero_on_the_next_frame_and_keeps_playing()
    {
        var animation = Animated(_world.Scene.Instantiate(Listening("Slider")), playAutomatically: true, "Clips/Slide");
        _world.Step(11);

        // Rewinding changes nothing until the next frame, which samples zero and fires the event
        // at zero again. The frame after it goes on as usual.
        animation.Rewind();
        _world.Step();
        Assert.Equal(0f, animation.GameObject.Transform.LocalPosition.X);
        Assert.True(animation.IsPlaying("Slide"));
        _world.Step();
        Assert.Equal(0.1f, animation.GameObject.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(["Ping@1 x=0", "Ping@12 x=0"], animation.GameObject.GetRequiredComponent<ClipListener>().Heard);
    }

    /// <summary>
    /// The clip has stretches of 0.06, 0.06, 0 and 0.18 seconds. Frames of 1/60 stay in a stretch
    /// for a while, and frames of 0.1 jump over some and wrap after three.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void A_looping_clip_of_many_keys_shows_at_every_frame_what_its_keys_give_at_that_time(float frameLength)
    {
        var animation = Animated(_world.Scene.Instantiate(new GameObject("Ball")), playAutomatically: true, "Clips/Bounce");
        var track = _world.Clip("Clips/Bounce").Tracks[0];
        for (var frame = 0; frame < 40; frame++)
        {
            // A jump back in the middle of a loop, so playback cannot rely on time only moving
            // forward or wrapping at the end.
            if (frame == 23)
                animation.Rewind();
            _world.Engine.Frame(frameLength);
            // Sampling the track directly at the clip's time is the reference, and the comparison
            // is exact because playback must give the very same number however it finds its keys.
            Assert.Equal(track.Sample(animation.ClipTime).X, animation.GameObject.Transform.LocalPosition.X);
        }
    }

    [Fact]
    public void A_disabled_animation_neither_moves_nor_samples_and_remembers_what_it_was_asked_to_play()
    {
        var animation = Animated(_world.Scene.Instantiate(Listening("Slider")), playAutomatically: true, "Clips/Slide", "Clips/Hold");
        var transform = animation.GameObject.Transform;
        // Frame 6 samples 5/60, so x is 0.5. The clip that plays automatically is Slide, the first
        // in the list.
        _world.Step(6);
        Assert.Equal(0.5f, transform.LocalPosition.X, 1e-3f);

        animation.Enabled = false;
        _world.Step(10);
        Assert.Equal(0.5f, transform.LocalPosition.X, 1e-3f);
        // The request is kept while the component is disabled but changes nothing on the object.
        // Once enabled, the first frame plays Hold and not the rest of Slide.
        animation.Play("Hold");
        _world.Step(3);
        Assert.Equal(0.5f, transform.LocalPosition.X, 1e-3f);

        animation.Enabled = true;
        _world.Step();
        Assert.Equal(-1f, transform.LocalPosition.X);
    }

    [Theory]
    [InlineData("Clips/Vanish", "DestroyObject")]
    [InlineData("Clips/Fade", "Hide")]
    public void An_event_that_removes_its_own_object_ends_the_clip_for_that_frame(string clip, string handler)
    {
        var bullet = _world.Scene.Instantiate(Listening("Bullet"));
        Animated(bullet, playAutomatically: true, clip);

        // Far enough to pass the event at 0.3, which falls on frame 19.
        _world.Step(20);

        // Frame 13 samples 0.2 seconds. The handler that removes the object is the last thing
        // heard, even though a Ping is due at the same time.
        Assert.Equal([$"{handler}@13"], bullet.GetRequiredComponent<ClipListener>().Heard);
        // The sample taken before the event stands: 3 * 0.2 / 0.5 = 1.2. The object does not move
        // in later frames.
        Assert.Equal(1.2f, bullet.Transform.LocalPosition.X, 1e-3f);
        if (handler == "DestroyObject")
        {
            Assert.True(bullet.IsDestroyed);
            Assert.DoesNotContain(bullet, _world.Scene.Roots);
        }
        else
            Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void A_template_file_plays_its_clips_and_copies_start_idle()
    {
        using var world = new ClipWorld(("Clips/Slide", Slide), ("Prefabs/Slider", """
            { "name": "Slider", "components": [
                { "type": "Animation", "clips": ["Clips/Slide"], "defaultClip": "Clips/Slide" },
                { "type": "ClipListener" } ] }
            """));
        var template = world.Engine.Content.Template("Prefabs/Slider");
        var first = world.Scene.Instantiate(template);
        // Play without a name starts the default clip.
        first.GetRequiredComponent<AnimationComponent>().Play();
        world.Step(11);

        // The source is in the middle of its clip here. The copy takes over its position of 1.0
        // but not its playing state, so it stays there while the source moves on to 1.1.
        var second = world.Scene.Instantiate(first);
        world.Step();

        // Copies share the loaded clip and do not get one of their own.
        Assert.Same(world.Clip("Clips/Slide"), second.GetRequiredComponent<AnimationComponent>().DefaultClip);
        Assert.False(second.GetRequiredComponent<AnimationComponent>().IsPlaying());
        Assert.Equal(1.1f, first.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(1.0f, second.Transform.LocalPosition.X, 1e-3f);
    }

    /// <summary>
    /// Playing a clip or a burst of particles for the first time must not allocate memory, so the
    /// preparation has to happen while the copy is made or in its first frame. The children match
    /// the tracks of the clip, so no message about a missing object is logged either.
    /// </summary>
    [Fact]
    public void A_copy_made_mid_run_starts_its_clips_and_its_first_burst_without_making_anything_new()
    {
        var template = new GameObject("Coin");
        template.AddComponent<ClipListener>();
        Animated(template, playAutomatically: false, "Clips/Coin/CoinTake", "Clips/Bounce");
        Child(template, "Glow").AddComponent<SpriteRenderer>();
        var label = new GameObject("Label", rect: true);
        label.SetParent(template);
        label.AddComponent<Text>();
        Child(template, "Spark").AddComponent<ParticleSystem>().Count = 8;

        // Returns the bytes this thread allocates while a new copy first plays both clips and its
        // particles.
        long FirstPlays()
        {
            var coin = _world.Scene.Instantiate(template);
            var animation = coin.GetRequiredComponent<AnimationComponent>();
            var sparks = coin.Find("Spark")!.GetRequiredComponent<ParticleSystem>();
            // One frame lets the copy finish starting up before the counting begins.
            _world.Step(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            animation.Play("CoinTake");
            sparks.Play();
            _world.Step(20);
            animation.Play("Bounce");
            _world.Step(20);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first copy also runs the code for the first time.
        FirstPlays();
        Assert.Equal(0, FirstPlays());
    }

    [Fact]
    public void A_clip_bound_ahead_says_what_its_tree_lacks_only_once_it_plays()
    {
        // This object has none of the children that the clip animates.
        var template = Listening("Bare");
        Animated(template, playAutomatically: false, "Clips/Coin/CoinTake");
        var bare = _world.Scene.Instantiate(template);
        _world.Step(2);
        // A template may carry clips that it never plays, so a missing child is not reported when
        // the clip is merely prepared.
        Assert.DoesNotContain(_world.Log.Lines, l => l.Contains("CoinTake", StringComparison.Ordinal));

        bare.GetRequiredComponent<AnimationComponent>().Play("CoinTake");
        _world.Step(2);
        Assert.Single(_world.Log.Lines, l => l == "Clip 'CoinTake' track 'Glow': no object at that path under 'Bare'");
    }

    private static GameObject Listening(string name)
    {
        var template = new GameObject(name);
        template.AddComponent<ClipListener>();
        return template;
    }

    /// <summary>
    /// Fills in the component before adding it, so it has its clips and settings from the moment it
    /// joins the object. No default clip is set here; with automatic play the first clip named is
    /// the one that starts. A clip name must be one of those given to the world.
    /// </summary>
    private AnimationComponent Animated(GameObject item, bool playAutomatically, params string[] clips)
    {
        var animation = new AnimationComponent { PlayAutomatically = playAutomatically };
        animation.Clips.AddRange(clips.Select(_world.Clip));
        item.AddComponent(animation);
        return animation;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.SetParent(parent);
        return child;
    }
}
