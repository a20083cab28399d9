/*
 * Turns a content folder into a sorted map from file path to text. Of opens a ContentStore and
 * loads the templates first, so that references to them can be recognised by identity, then lets
 * the first folder of a path choose how a file is written. A new Writer serves each file: Object
 * walks an object tree, Members reads a component's design values, and Value turns one value into
 * text, calling itself for nested ones. The Writers share the template map and a locked cache of
 * default values by component type. WriteTo puts a finished map on disk.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>
/// What the content reader makes of every file of a content folder, as text: each scene's and template's objects
/// (path, tag, active, transform, every component with its design values), every clip, picture, sound and asset.
/// Two ways of writing the same content give the same text, so a rewrite of the files can be checked against it.
/// </summary>
/// <remarks>A value that equals a new component's is left out, so a field added to a component later does not change the text.</remarks>
public static class ContentSnapshot
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>One text for each file, by its path without the extension ("Prefabs/Guns/Game/0 Pistol").</summary>
    public static SortedDictionary<string, string> Of(string contentRoot)
    {
        var store = new ContentStore(contentRoot, GameAssembly.Assembly, typeof(ContentSnapshot).Assembly);
        var files = Directory.GetFiles(store.Root, "*" + ContentStore.Extension, SearchOption.AllDirectories);
        // The platform promises no order for GetFiles, so sorting makes the files load in the same
        // order on each run.
        Array.Sort(files, StringComparer.Ordinal);
        // Keyed by identity, so this relies on the store handing out the same object for a path
        // each time. It must be full before the first file is written, because a file that sorts
        // ahead of Prefabs may refer to a template.
        var templates = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        // Backslashes become slashes so that the keys, and the folder tests on them, are the same
        // on Windows.
        var paths = files.Select(f => Path.ChangeExtension(Path.GetRelativePath(store.Root, f), null).Replace('\\', '/')).ToArray();
        foreach (var path in paths.Where(p => p.StartsWith("Prefabs/", StringComparison.Ordinal)))
            templates[store.Template(path)] = path;

        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var text = new Writer(templates);
            // A file directly in the content folder has no slash, so its own name is tested here
            // and it falls to the default case.
            switch (path.Split('/')[0])
            {
                case "Scenes":
                    // Scene takes the name without its folder, while the other readers take the
                    // whole path.
                    var scene = store.Scene(path["Scenes/".Length..]);
                    text.Line($"gravity {text.Value(scene.Gravity)}");
                    foreach (var root in scene.Roots)
                        text.Object(root, "", root);
                    break;
                case "Prefabs":
                    var template = store.Template(path);
                    text.Object(template, "", template);
                    break;
                case "Clips":
                    text.Line(text.Value(store.Clip(path)));
                    break;
                case "Sprites":
                    text.Line(text.Value(store.Sprite(path)));
                    break;
                case "Sounds":
                    var samples = store.Sound(path).Samples;
                    // The count and digest stand in for the samples, so one changed sample still
                    // changes the text.
                    text.Line($"{samples.Length} samples, {Digest(BytesOf(samples))}");
                    break;
                default:
                    // A path with an asset type is read as that type and its members are listed;
                    // one without is written from its parsed JSON.
                    text.Line(store.ComponentTypes.AssetType(path) is { } type ? text.Value(Asset(store, type, path)) : Json(store.ReadJson(path)));
                    break;
            }
            result[path] = text.ToString();
        }
        return result;
    }

    /// <summary>Writes each file's text into the folder, as PATH.txt, for a diff between two versions of the content.</summary>
    public static void WriteTo(SortedDictionary<string, string> snapshot, string folder)
    {
        // An existing text file is overwritten, but one left from an earlier snapshot whose path
        // is gone stays in the folder.
        foreach (var (path, text) in snapshot)
        {
            var file = Path.Combine(folder, path + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
    }

    public static string Digest(string text) => Digest(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Sixteen hex digits are the first 8 of the hash's 32 bytes, enough to notice a change while
    /// keeping the line short.
    /// </summary>
    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    /// <summary>
    /// Copies the bits of the numbers, so values that print alike but differ in bits, such as two
    /// kinds of NaN, give different digests.
    /// </summary>
    private static byte[] BytesOf(float[] samples)
    {
        var bytes = new byte[samples.Length * sizeof(float)];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// The type is known only at run time, so a non-public method is found by name and parameter
    /// types. Renaming it, making it public or changing its parameters still compiles, but
    /// GetMethod then returns null and this call throws.
    /// </summary>
    private static object Asset(ContentStore store, Type type, string path)
    {
        var read = typeof(ContentStore).GetMethod("Asset", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Type), typeof(string)])!;
        return read.Invoke(store, [type, path])!;
    }

    /// <summary>
    /// Numbers are written from their parsed value, so 1.0 and 1 both give 1. Members keep the
    /// order the node lists them in.
    /// </summary>
    private static string Json(JsonNode node) => node.Kind switch
    {
        JsonKind.Object => "{" + string.Join(", ", node.Members.Select(m => Quote(m.Key) + ": " + Json(m.Value))) + "}",
        JsonKind.Array => "[" + string.Join(", ", node.Items.Select(Json)) + "]",
        JsonKind.String => Quote(node.StringValue),
        JsonKind.Number => node.NumberValue.ToString("R", CultureInfo.InvariantCulture),
        _ => node.Describe(),
    };

    /// <summary>
    /// JSON escaping turns a line break inside a string into \n, so a value cannot split its line.
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    private sealed class Writer(Dictionary<GameObject, string> templates)
    {
        /// <summary>
        /// Shared by all Writers, hence the locks around each use.
        /// </summary>
        private static readonly Dictionary<Type, Dictionary<string, string>> Defaults = [];
        private readonly StringBuilder _text = new();
        /// <summary>
        /// The root of the tree being written, set by Object. It stays null for clips, sprites and
        /// assets, where no reference counts as inside.
        /// </summary>
        private GameObject? _root;

        public void Line(string line) => _text.Append(line).Append('\n');

        public override string ToString() => _text.ToString();

        /// <summary>
        /// Writes an object before its children, passing the same root down. A child Third under
        /// Row gets the path Row/Third.
        /// </summary>
        public void Object(GameObject item, string parentPath, GameObject root)
        {
            _root = root;
            var path = parentPath.Length == 0 ? item.Name : parentPath + "/" + item.Name;
            Line($"{path} tag={Quote(item.Tag)} active={item.ActiveSelf}");
            foreach (var component in item.Components)
            {
                var values = Members(component);
                var defaults = DefaultsOf(component.GetType());
                // Values are compared as text, so a member is left out when it prints the same as
                // on a new component. A component with nothing to show still gets its line.
                var shown = values.Where(v => !defaults.TryGetValue(v.Key, out var d) || d != v.Value).Select(v => $"{v.Key}={v.Value}");
                Line($"  {component.GetType().Name}{(component.Enabled ? "" : " disabled")} {string.Join(" ", shown)}");
            }
            foreach (var child in item.Children)
                Object(child, path, root);
        }

        private Dictionary<string, string> DefaultsOf(Type type)
        {
            // The lock is not held while a component is built below, so two threads may both build
            // the defaults of one type; the later result stays in the cache.
            lock (Defaults)
            {
                if (Defaults.TryGetValue(type, out var known))
                    return known;
            }
            // This component belongs to no object. A getter that needs one throws, and Members
            // records the exception's name as the default.
            var fresh = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            // A new transform needs an object to ask for its parent.
            var owner = new GameObject("Fresh", rect: type == typeof(RectTransform));
            var values = type == typeof(Transform) || type == typeof(RectTransform) ? Members(owner.Transform) : Members(fresh);
            lock (Defaults)
                Defaults[type] = values;
            return values;
        }

        private Dictionary<string, string> Members(Component component)
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in FieldCopier.DesignMembers(component.GetType()))
            {
                try
                {
                    // Starting at depth 1 makes a sprite or clip held by a component print as its
                    // path; at depth 0 its contents would be listed.
                    values[member.Name] = Value(member.Get(component), depth: 1);
                }
                catch (Exception error) when (error is not OutOfMemoryException)
                {
                    // A getter that throws leaves its exception's name as the value, so one
                    // unreadable member does not stop the snapshot.
                    values[member.Name] = "<" + error.GetType().Name + ">";
                }
            }
            return values;
        }

        public string Value(object? value, int depth = 0)
        {
            // Objects that lead back to themselves through their properties would recurse for ever
            // without this limit.
            if (depth > 8)
                return "<deep>";
            // The order of the cases matters: strings, long float arrays and dictionaries can also
            // be enumerated, so they must be caught before the IEnumerable case.
            switch (value)
            {
                case null:
                    return "null";
                case string text:
                    return Quote(text);
                case bool flag:
                    return flag ? "true" : "false";
                case float number:
                    // "R" gives text that parses back to the same number, and the invariant
                    // culture keeps the decimal point whatever the machine's language.
                    return number.ToString("R", CultureInfo.InvariantCulture);
                case double number:
                    return number.ToString("R", CultureInfo.InvariantCulture);
                case Enum:
                    return value.ToString()!;
                case IFormattable when value.GetType().IsPrimitive:
                    return ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture);
                case Vector2 v:
                    return $"({Value(v.X)}, {Value(v.Y)})";
                case Vector3 v:
                    return $"({Value(v.X)}, {Value(v.Y)}, {Value(v.Z)})";
                case Vector4 v:
                    return $"({Value(v.X)}, {Value(v.Y)}, {Value(v.Z)}, {Value(v.W)})";
                case Color c:
                    return $"rgba({Value(c.R)}, {Value(c.G)}, {Value(c.B)}, {Value(c.A)})";
                case Type type:
                    return type.FullName!;
                // At depth 0 the sprite is the file being written, so it passes this case by and
                // its members are listed.
                case Sprite sprite when depth > 0:
                    return "sprite " + Quote(sprite.Path);
                case Sound sound:
                    return "sound " + Quote(sound.Path);
                case AnimationClip clip when depth > 0:
                    return "clip " + Quote(clip.Path);
                case GameObject item:
                    // Objects and components are written as references, since listing their
                    // members would walk the whole tree again from each one.
                    return Reference(item);
                case Component component:
                    return Reference(component.GameObject) + ":" + component.GetType().Name;
                case float[] numbers when numbers.Length > 16:
                    return $"{numbers.Length} numbers {Digest(BytesOf(numbers))}";
                case IDictionary dictionary:
                    return "{" + string.Join(", ", dictionary.Keys.Cast<object>().Select(k => Value(k, depth + 1) + ": " + Value(dictionary[k], depth + 1))) + "}";
                case IEnumerable items:
                    return "[" + string.Join(", ", items.Cast<object?>().Select(i => Value(i, depth + 1))) + "]";
                default:
                    return Plain(value, depth);
            }
        }

        /// <summary>
        /// Lists public instance fields, then properties, in the order reflection gives them.
        /// </summary>
        private string Plain(object value, int depth)
        {
            var type = value.GetType();
            var parts = new List<string>();
            foreach (var field in type.GetFields(Instance))
                parts.Add(field.Name + "=" + Value(field.GetValue(value), depth + 1));
            foreach (var property in type.GetProperties(Instance))
            {
                // An indexer cannot be read without arguments, and a property without a getter
                // cannot be read at all.
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is null)
                    continue;
                string shown;
                try
                {
                    shown = Value(property.GetValue(value), depth + 1);
                }
                catch (TargetInvocationException error)
                {
                    // Reflection wraps what a getter throws, so the inner exception is the one
                    // worth naming.
                    shown = "<" + error.InnerException?.GetType().Name + ">";
                }
                parts.Add(property.Name + "=" + shown);
            }
            return type.Name + "{" + string.Join(" ", parts) + "}";
        }

        private string Reference(GameObject item)
        {
            // A template's reference to its own root is written as a path within it, not as a
            // template. Only roots are in the map, so a reference to a child of another template
            // goes on to the path below.
            if (templates.TryGetValue(item, out var template) && item != _root)
                return "template " + Quote(template);
            var names = new List<string>();
            // Climbs from the object to its root, so the names come out leaf first and need
            // reversing: Dot, Third, Row becomes Row/Third/Dot.
            for (var at = item; at is not null; at = at.Parent)
                names.Add(at.Name);
            names.Reverse();
            var inside = _root is not null && RootOf(item) == _root;
            return (inside ? "ref " : "outside ") + Quote(string.Join("/", names));
        }

        /// <summary>
        /// An object without a parent is its own root.
        /// </summary>
        private static GameObject RootOf(GameObject item)
        {
            while (item.Parent is not null)
                item = item.Parent;
            return item;
        }
    }
}
