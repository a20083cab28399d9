namespace Kestrune.Platform;

/// <summary>
/// Marks a configuration asset's class with the path it is loaded from, so the start-up check reads the file
/// as that class and a wrong value in it stops the game at once, like a broken scene.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ContentAssetAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}
