/*
 * Writes the scene as Scenes/Test.json into a temporary folder, where Start finds it under the
 * name Test. The folder goes with the fixture, so games must be disposed first.
 */
namespace Kestrune.Tests.Core;

/// <summary>A content folder holding one small scene, written by the test.</summary>
public sealed class SceneFixture : IDisposable
{
    public SceneFixture(string sceneJson, params (string Path, string Json)[] files)
    {
        Content = new TempFolder();
        Content.Write("Scenes/Test.json", sceneJson);
        foreach (var (path, json) in files)
            Content.Write(path + ".json", json);
    }

    public TempFolder Content { get; }

    public TestGame Start(string? dataDir = null) => new("Test", contentDir: Content.Path, dataDir: dataDir);

    public void Dispose() => Content.Dispose();
}
