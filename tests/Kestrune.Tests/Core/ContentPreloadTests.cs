/*
 * Starts a headless game host with and without a content preload and checks that both ways end
 * alike. StartError makes the preload before the host, hands it over through HostBackend.Content,
 * and gives back the error the start ended in, or null. The theory runs it twice over one fixture
 * folder and compares the two results; the last test covers a content folder that is not there.
 */
using System.Reflection;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>The window reads the content on another thread while it opens; the host must end up exactly where reading it itself would.</summary>
public sealed class ContentPreloadTests
{
    /// <summary>
    /// Null means the host started and stands in the asked scene. Content and usage errors are
    /// returned for comparison; another exception, a failed assertion included, passes the filter
    /// and fails the test.
    /// </summary>
    private static Exception? StartError(string contentDir, string scene, bool preload)
    {
        using var data = new TempFolder();
        var options = new HostOptions { Headless = true, Scene = scene, Seed = 1, DataDir = data.Path, ContentDir = contentDir };
        Assembly[] assemblies = [GameAssembly.Assembly, typeof(TestGame).Assembly];
        var backend = new HostBackend { Content = preload ? ContentPreload.Start(contentDir, assemblies) : null };
        try
        {
            using var host = GameHost.Create(options, GameAssembly.Assembly, backend, clock: new ManualClock(), web: new FakeWebClient(),
                freshProgram: true, moreComponents: typeof(TestGame).Assembly);
            host.Start();
            Assert.Equal(scene, host.Engine.Scene.Name);
            return null;
        }
        catch (Exception error) when (error is ContentException or UsageException)
        {
            return error;
        }
    }

    [Theory]
    // A good scene; a broken file the scene does not use; a wrong scene name, which is an option's fault and named first.
    [InlineData(null, "Test")]
    [InlineData("Prefabs/Broken", "Test")]
    [InlineData("Prefabs/Broken", "Nope")]
    [InlineData(null, "Nope")]
    public void The_host_starts_or_fails_with_a_preload_as_without_one(string? broken, string scene)
    {
        using var fixture = new SceneFixture("{ \"objects\": [ { \"name\": \"A\" } ] }");
        if (broken is not null)
        {
            // The fixture wrote just Scenes/Test.json, so the Prefabs folder must be made first.
            // The JSON stops after "name": and cannot be parsed.
            Directory.CreateDirectory(Path.GetDirectoryName(fixture.Content.File(broken))!);
            File.WriteAllText(fixture.Content.File(broken + ".json"), "{ \"name\": ");
        }
        var alone = StartError(fixture.Content.Path, scene, preload: false);
        var preloaded = StartError(fixture.Content.Path, scene, preload: true);
        Assert.Equal(alone?.GetType(), preloaded?.GetType());
        Assert.Equal(alone?.Message, preloaded?.Message);
        // Keeps two equal nulls from passing for a failure: the first row must start, the other
        // three must give an error.
        Assert.Equal(broken is not null || scene == "Nope", alone is not null);
    }

    [Fact]
    public void A_missing_content_folder_fails_where_the_host_is_made()
    {
        using var folder = new TempFolder();
        var missing = Path.Combine(folder.Path, "content");
        // Starting a preload on a missing folder must not throw here, outside Assert.Throws; the
        // error has to come out of GameHost.Create.
        var preload = ContentPreload.Start(missing, GameAssembly.Assembly, typeof(TestGame).Assembly);
        var options = new HostOptions { Headless = true, DataDir = folder.Path, ContentDir = missing };
        var error = Assert.Throws<ContentException>(() => GameHost.Create(options, GameAssembly.Assembly, new HostBackend { Content = preload },
            web: new FakeWebClient(), freshProgram: true, moreComponents: typeof(TestGame).Assembly).Dispose());
        Assert.Contains("the content folder does not exist", error.Message);
    }
}
