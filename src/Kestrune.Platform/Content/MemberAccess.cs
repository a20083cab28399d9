/*
 * Reaches fields and properties by name through reflection. Find searches the type and then its
 * base classes, and the value it returns pairs the member with its type, which tells the caller
 * what kind of value to read before calling Set.
 */
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>A design-time field or property of a component or record, as content files name it.</summary>
internal readonly record struct MemberAccess(MemberInfo Member, Type Type)
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public void Set(object target, object? value)
    {
        if (Member is FieldInfo field)
            field.SetValue(target, value);
        else
            ((PropertyInfo)Member).SetValue(target, value);
    }

    public object? Get(object target) => Member is FieldInfo field ? field.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

    /// <summary>Finds the member by its exact name, or with the first letter's case switched ("fontSize" for FontSize).</summary>
    public static MemberAccess? Find(Type type, string name)
    {
        // The name as written wins, so a class with both spellings stays addressable by each.
        return Lookup(type, name) ?? (name.Length > 0 ? Lookup(type, SwitchFirst(name)) : null);
    }

    private static MemberAccess? Lookup(Type type, string name)
    {
        // Each level is searched by itself because reflection on a derived type does not return
        // the private fields of its bases. The most derived usable match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            // Readonly fields are passed over, and a non-public field counts only when it carries
            // DesignAttribute.
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(DesignAttribute))))
                return new MemberAccess(field, field.FieldType);
            var property = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (property?.SetMethod is { IsPublic: true })
                return new MemberAccess(property, property.PropertyType);
        }
        return null;
    }

    private static string SwitchFirst(string name) =>
        (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..];
}
