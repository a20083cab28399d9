/*
 * Holds each reference as a path plus a callback, because the object it points at may not be built
 * yet when the reference is read. ValueReader calls Defer during building, and ResolveReferences
 * must run after that, with the finished roots. The first path or type that does not fit throws
 * and leaves the rest unassigned.
 */
namespace Kestrune.Platform;

/// <summary>
/// State of reading one document (a scene or a template): references to objects inside it are
/// collected while the objects are built, then resolved once the whole tree exists.
/// </summary>
internal sealed class ReadContext(ContentStore store, string file, bool isScene)
{
    private readonly List<(JsonNode Node, string Path, Type Type, Action<object?> Assign)> _references = [];

    public ContentStore Store { get; } = store;
    public string File { get; } = file;
    public bool IsScene { get; } = isScene;

    public void Defer(JsonNode node, string path, Type type, Action<object?> assign) => _references.Add((node, path, type, assign));

    public void ResolveReferences(IReadOnlyList<GameObject> roots)
    {
        foreach (var (node, path, type, assign) in _references)
        {
            var target = FindObject(roots, path) ?? throw node.Error($"no object at '{path}'");
            if (type == typeof(GameObject))
                assign(target);
            else if (typeof(Transform).IsAssignableFrom(type))
                assign(type.IsInstanceOfType(target.Transform) ? target.Transform : throw node.Error($"'{path}' has no {type.Name}"));
            else
                assign(target.GetComponent(type) ?? throw node.Error($"'{path}' has no {type.Name}"));
        }
        _references.Clear();
    }

    private GameObject? FindObject(IReadOnlyList<GameObject> roots, string path)
    {
        // Template paths start below the first root, so "Body/Arm" is looked up inside it; an
        // empty path or "." is that root itself.
        if (!IsScene)
            return path is "" or "." ? roots[0] : roots[0].Find(path);
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != rootName)
                continue;
            // Roots may share a name: for "A/B" the search moves on to the next "A" when this one
            // has no "B".
            var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }
}
