namespace Kestrune.Platform;

/// <summary>Pairs each object and component of a copied tree with its copy, so inner references can point at the copies.</summary>
internal sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy when the value belongs to the copied tree; otherwise the value itself.</summary>
    public T Remap<T>(T value) where T : class? =>
        value is not null && _map.TryGetValue(value, out var copy) ? (T)copy : value;

    public object? RemapAny(object? value) =>
        value is not null && _map.TryGetValue(value, out var copy) ? copy : value;
}
