/*
 * Bundles an engine with two temporary folders, one for content and one for saved data, so a test
 * can load its own files and advance time by hand. Files must be handed to the constructor, which
 * writes them before the content store is made; Step then drives whole frames of fixed length.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Animation;

/// <summary>An engine on a small content folder that the test writes (clips, templates), stepped at 60 frames a second.</summary>
public sealed class ClipWorld : IDisposable
{
    public const float FrameLength = 1 / 60f;

    private readonly TempFolder _content = new();
    private readonly TempFolder _data = new();
    private readonly PreferencesStore _store;

    public ClipWorld(params (string Path, string Json)[] files)
    {
        foreach (var (path, json) in files)
            _content.Write(path + ContentStore.Extension, json);
        var services = TestServices.In(_data.Path, Log);
        _store = services.Store;
        Engine = new Engine(new ContentStore(_content.Path, typeof(ClipWorld).Assembly), services) { ThrowOnHandlerError = true };
    }

    public MemoryLog Log { get; } = new();

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene;

    public AnimationClip Clip(string path) => Engine.Content.Clip(path);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Frame(FrameLength);
    }

    public void Dispose()
    {
        // The engine and the store go before the folders they were given, so neither is still open
        // when its folder is removed.
        Engine.Dispose();
        _store.Dispose();
        _content.Dispose();
        _data.Dispose();
    }
}
