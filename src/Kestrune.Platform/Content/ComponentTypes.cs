/*
 * Scans the engine's and the game's assemblies once, in the constructor, into two case-sensitive
 * maps: simple class name to component, and content path to asset class. Lookups afterwards only
 * read these maps and give null for an unknown key.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// The component classes content files may name, found in the engine and the game assemblies, and the
/// classes of the configuration assets the game loads by path.
/// </summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _assets = new(StringComparer.Ordinal);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimReasons.GameTypes)]
    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly).Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                // Comes before the component filter, which would skip a plain asset class.
                foreach (var asset in type.GetCustomAttributes<ContentAssetAttribute>())
                    _assets[asset.Path] = type;
                // Find therefore gives null for abstract components and both transform classes.
                if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract || type == typeof(Transform) || type == typeof(RectTransform))
                    continue;
                // Keys omit the namespace, so A.Door and B.Door would both be "Door"; construction
                // fails instead of picking one.
                if (_byName.TryGetValue(type.Name, out var other) && other != type)
                    throw new InvalidOperationException($"Two component classes are called {type.Name}: {other.FullName} and {type.FullName}");
                _byName[type.Name] = type;
            }
        }
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    public Type? AssetType(string path) => _assets.GetValueOrDefault(path);

    public IEnumerable<string> Names => _byName.Keys;
}
