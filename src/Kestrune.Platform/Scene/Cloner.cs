/*
 * Copies object trees in two passes that share one CloneMap. CopyShell first builds the objects,
 * components and children, pairing each original with its copy; only then does CopyTo fill in the
 * values. A field may refer to something later in the tree or under another root, and in a single
 * pass it would keep pointing at the original.
 */
using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Platform;

/// <summary>Deep copies of object trees; the originals are never changed.</summary>
internal static class Cloner
{
    public static List<GameObject> Clone(IReadOnlyList<GameObject> originals) => Clone(originals, new CloneMap());

    /// <summary>One copy, with the pairing of the original's objects and components to the copy's.</summary>
    public static GameObject Clone(GameObject original, out CloneMap map)
    {
        map = new CloneMap();
        return Clone([original], map)[0];
    }

    private static List<GameObject> Clone(IReadOnlyList<GameObject> originals, CloneMap map)
    {
        var pairs = new List<(Component Original, Component Copy)>();
        var copies = new List<GameObject>(originals.Count);
        foreach (var original in originals)
            copies.Add(CopyShell(original, map, pairs));
        foreach (var (original, copy) in pairs)
            original.CopyTo(copy, map);
        return copies;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimReasons.GameTypes)]
    private static GameObject CopyShell(GameObject original, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(original.Name, original.Transform is RectTransform) { Tag = original.Tag };
        copy.SetActiveWhileBuilding(original.ActiveSelf);
        map.Add(original, copy);
        // The new object already has its transform, so it is paired here and the loop below skips
        // it.
        map.Add(original.Transform, copy.Transform);
        pairs.Add((original.Transform, copy.Transform));
        foreach (var component in original.Components)
        {
            if (component is Transform)
                continue;
            // Needs a parameterless constructor, public or not; without one this throws.
            var twin = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            // Sets the flag directly, where the Enabled setter would notify a scene.
            twin.SetEnabledWhileBuilding(component.Enabled);
            copy.AddComponentWhileBuilding(twin);
            map.Add(component, twin);
            pairs.Add((component, twin));
        }
        // Children share the map and pairs, so references across levels resolve too.
        foreach (var child in original.Children)
            copy.AdoptWhileBuilding(CopyShell(child, map, pairs));
        return copy;
    }
}
