using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>A design-time field or property of a component or record, as content files name it.</summary>
/// <remarks>A property is reached through a <see cref="PropertyAccessor"/>, never reflection's invoke, which would make code at run time.</remarks>
internal readonly struct MemberAccess
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly FieldInfo? _field;
    private readonly PropertyAccessor? _property;

    public MemberAccess(FieldInfo field)
    {
        _field = field;
        Type = field.FieldType;
        Name = field.Name;
    }

    public MemberAccess(PropertyInfo property)
    {
        _property = PropertyAccessor.Of(property);
        Type = property.PropertyType;
        Name = property.Name;
    }

    public Type Type { get; }

    /// <summary>The member's name in its type, as declared.</summary>
    public string Name { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.Set(target, value);
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.Get(target);

    /// <summary>Finds the member by its exact name, or with the first letter's case switched ("fontSize" for FontSize).</summary>
    public static MemberAccess? Find(Type type, string name)
    {
        return Lookup(type, name) ?? (name.Length > 0 ? Lookup(type, SwitchFirst(name)) : null);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    private static MemberAccess? Lookup(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(DesignAttribute))))
                return new MemberAccess(field);
            var property = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (property?.SetMethod is { IsPublic: true })
                return new MemberAccess(property);
        }
        return null;
    }

    private static string SwitchFirst(string name) =>
        (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..];
}
