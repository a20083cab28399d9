using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kestrune.Platform;

/// <summary>
/// The game's packaged content under one folder: scenes, templates, pictures, sounds, clips and
/// configuration assets, each a JSON file addressed by its path without the extension
/// ("Prefabs/Guns/Game/Pistol"). Every file is read once and kept.
/// </summary>
public sealed partial class ContentStore
{
    public const string Extension = ".json";

    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<GameObject>> _folders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    // The templates being built, outermost first: a path met again closes a loop.
    private readonly List<string> _loading = [];
    // While every file is loaded: the files parsed ahead on other threads.
    private ReadAhead<PreparedFile>? _readAhead;

    public ContentStore(string root, params Assembly[] componentAssemblies)
    {
        Root = System.IO.Path.GetFullPath(root);
        if (!Directory.Exists(Root))
            throw new ContentException(Root, "", "the content folder does not exist");
        ComponentTypes = new ComponentTypes(componentAssemblies);
        _soundFolder = System.IO.Path.Combine(Root, "Sounds") + System.IO.Path.DirectorySeparatorChar;
    }

    public string Root { get; }

    internal ComponentTypes ComponentTypes { get; }

    /// <summary>The template at the path; copies are made with <see cref="Scene.Instantiate(GameObject)"/>.</summary>
    public GameObject Template(string path) => Template(path, null);

    /// <param name="reference">Where a file names the template, so a loop of templates is reported at the reference that closes it.</param>
    internal GameObject Template(string path, JsonNode? reference)
    {
        if (_templates.TryGetValue(path, out var known))
            return known;
        if (_loading.Contains(path))
        {
            var loop = string.Join(" -> ", _loading.SkipWhile(p => p != path).Append(path).Select(p => "content/" + p + Extension));
            var problem = $"the template contains itself: {loop}";
            throw reference?.Error(problem) ?? new ContentException(RelativeName(FileFor(path)), "", problem);
        }
        _loading.Add(path);
        try
        {
            var node = ReadJson(path);
            var context = new ReadContext(this, node.File, isScene: false);
            var root = ObjectReader.ReadObject(node, context, System.IO.Path.GetFileName(path));
            context.ResolveReferences([root]);
            _templates[path] = root;
            return root;
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    /// <summary>Every template directly in the folder, in the ordinal order of their file names.</summary>
    public IReadOnlyList<GameObject> Templates(string folder)
    {
        if (_folders.TryGetValue(folder, out var known))
            return known;
        var directory = System.IO.Path.Combine(Root, folder);
        if (!Directory.Exists(directory))
            throw new ContentException(directory, "", "the template folder does not exist");
        var names = ListFiles(directory, SearchOption.TopDirectoryOnly)
            .Select(f => System.IO.Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var templates = names.Select(n => Template(folder + "/" + n)).ToArray();
        _folders[folder] = templates;
        return templates;
    }

    /// <summary>The scene in "Scenes/NAME".</summary>
    public SceneDefinition Scene(string name)
    {
        if (_scenes.TryGetValue(name, out var known))
            return known;
        var node = ReadJson("Scenes/" + name);
        var context = new ReadContext(this, node.File, isScene: true);
        var (objects, gravityNode) = SceneObjects(node, [name]);
        var roots = objects.Select(o => ObjectReader.ReadObject(o, context, "Object")).ToList();
        context.ResolveReferences(roots);
        var gravity = gravityNode is { } g ? ValueReader.Numbers(g, 2, 2) : [0f, -9.81f];
        var scene = new SceneDefinition { Name = name, Roots = roots, Gravity = new(gravity[0], gravity[1]) };
        _scenes[name] = scene;
        return scene;
    }

    /// <summary>
    /// The scene's objects: with "extends", the named scene's first and then its own, so a showcase can be the
    /// game's scene plus one object whose references reach into it; the gravity is the last one given.
    /// </summary>
    private (List<JsonNode> Objects, JsonNode? Gravity) SceneObjects(JsonNode node, List<string> chain)
    {
        var objects = node.Kind == JsonKind.Object ? node["objects"] : null;
        if (objects is not { Kind: JsonKind.Array })
            throw node.Error("a scene is an object with an \"objects\" array");
        if (node["extends"] is not { } extends)
            return ([.. objects.Items], node["gravity"]);
        if (extends.Kind != JsonKind.String || extends.StringValue.Length == 0)
            throw extends.Error($"expected the name of a scene, found {extends.Describe()}");
        var baseName = extends.StringValue;
        if (chain.Contains(baseName))
            throw extends.Error($"the scene extends itself: {string.Join(" -> ", chain)} -> {baseName}");
        if (!Exists("Scenes/" + baseName))
            throw extends.Error($"no scene '{baseName}'");
        var (inherited, gravity) = SceneObjects(ReadJson("Scenes/" + baseName), [.. chain, baseName]);
        inherited.AddRange(objects.Items);
        return (inherited, node["gravity"] ?? gravity);
    }

    public Sprite Sprite(string path)
    {
        if (_sprites.TryGetValue(path, out var known))
            return known;
        var sprite = SpriteReader.Read(ReadJson(path), path, System.IO.Path.GetDirectoryName(FileFor(path))!);
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>A configuration asset: a plain class whose fields the file sets.</summary>
    public T Asset<T>(string path) where T : class, new()
    {
        var asset = Asset(typeof(T), path);
        return asset as T ?? throw new ContentException(RelativeName(FileFor(path)), "", $"already loaded as a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimReasons.GameTypes)]
    private object Asset(Type type, string path)
    {
        if (_assets.TryGetValue(path, out var known))
            return known;
        var node = ReadJson(path);
        var context = new ReadContext(this, node.File, isScene: false);
        object? asset = null;
        ValueReader.Read(node, type, context, v => asset = v);
        var result = asset ?? Activator.CreateInstance(type)!;
        _assets[path] = result;
        return result;
    }

    public bool Exists(string path)
    {
        var file = FileFor(path);
        return _readAhead?.Lists(file) == true || File.Exists(file);
    }

    public JsonNode ReadJson(string path)
    {
        var file = FileFor(path);
        return _readAhead?.Take(file)?.Node ?? ParseFile(file);
    }

    private JsonNode ParseFile(string file)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAll(file);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(RelativeName(file), "", "the file does not exist");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(RelativeName(file), "", "cannot read the file: " + error.Message);
        }
        return Repeats.Expand(JsonNode.Parse(bytes, RelativeName(file)));
    }

    /// <summary>Loads every scene, template, picture, sound, clip and configuration asset, and reads every other file, so a broken one is found at start-up rather than mid-run.</summary>
    public void LoadEverything()
    {
        var files = ListFiles(Root, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        // Reading and parsing a file needs nothing from the others, so it is done ahead on a few threads;
        // building and checking the objects stays on this one, in this order, as do the errors it finds.
        using var readAhead = new ReadAhead<PreparedFile>(files, Prepare, ReadAheadThreads);
        _readAhead = readAhead;
        try
        {
            LoadInOrder(files);
        }
        finally
        {
            _readAhead = null;
        }
    }

    /// <summary>A file parsed on a read-ahead thread, with its sound's samples made there too.</summary>
    private sealed record PreparedFile(JsonNode Node, float[]? Samples, ExceptionDispatchInfo? SamplesError);

    private PreparedFile Prepare(string file)
    {
        var node = ParseFile(file);
        if (!file.StartsWith(_soundFolder, StringComparison.Ordinal))
            return new PreparedFile(node, null, null);
        try
        {
            return new PreparedFile(node, SoundSamples(node, file), null);
        }
        catch (Exception error)
        {
            return new PreparedFile(node, null, ExceptionDispatchInfo.Capture(error));
        }
    }

    private static int ReadAheadThreads => Math.Clamp(Environment.ProcessorCount - 1, 0, 3);

    private void LoadInOrder(string[] files)
    {
        foreach (var file in files)
        {
            var path = System.IO.Path.ChangeExtension(System.IO.Path.GetRelativePath(Root, file), null).Replace('\\', '/');
            var top = path.Split('/')[0];
            switch (top)
            {
                case "Scenes":
                    Scene(path["Scenes/".Length..]);
                    break;
                case "Prefabs":
                    Template(path);
                    break;
                case "Sprites":
                    Sprite(path);
                    break;
                case "Sounds":
                    Sound(path);
                    break;
                case "Clips":
                    Clip(path);
                    break;
                default:
                    if (ComponentTypes.AssetType(path) is { } type)
                        Asset(type, path);
                    else
                        ReadJson(path);
                    break;
            }
        }
    }

    private string[] ListFiles(string directory, SearchOption depth)
    {
        try
        {
            return Directory.GetFiles(directory, "*" + Extension, depth);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(RelativeName(directory), "", "cannot list the folder: " + error.Message);
        }
    }

    private string FileFor(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(path))
            throw new ContentException(path, "", "content paths stay inside the content folder");
        return System.IO.Path.Combine(Root, path + Extension);
    }

    private string RelativeName(string file) => "content/" + System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/');
}
