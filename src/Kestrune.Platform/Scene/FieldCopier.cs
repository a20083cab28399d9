/*
 * Copies design-time state from one component to another by reflection. DesignMembers walks a
 * type's inheritance chain once and caches the members it picks, CopyPublicFields reads each from
 * the source and writes it to the target, and CopyValue decides on the way whether a value is
 * remapped, duplicated or passed through. The CloneMap handed in carries the links between
 * template objects and their copies.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>Marks a non-public field that holds design-time state and is copied with its object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignAttribute : Attribute;

/// <summary>
/// Copies the design-time state of a component: its public fields, the fields marked [Design]
/// and its public read-write properties.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, MemberAccess[]> Cache = [];

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    public static MemberAccess[] DesignMembers(Type type)
    {
        // The lock is held through the reflection walk, so a type's list is built once. Callers
        // all receive the same cached array and must not change it.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known))
                return known;
            var members = new List<MemberAccess>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Private fields of a base class are not reported for a derived type, so each level is
            // asked for its own members. The walk stops at Behaviour or Component, whose own
            // members are left out.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var field in t.GetFields(flags))
                {
                    // Skips the backing fields of auto-properties; those with public accessors are
                    // copied through the property below.
                    if (field.IsInitOnly || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                        continue;
                    if (field.IsPublic || field.IsDefined(typeof(DesignAttribute)))
                        members.Add(new MemberAccess(field));
                }
                foreach (var property in t.GetProperties(flags))
                {
                    if (property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true && property.GetIndexParameters().Length == 0)
                        members.Add(new MemberAccess(property));
                }
            }
            var result = members.ToArray();
            Cache[type] = result;
            return result;
        }
    }

    public static void CopyPublicFields(Component source, Component target, CloneMap map)
    {
        // The list comes from the source's type, so the target must be of that type or derive from
        // it.
        foreach (var member in DesignMembers(source.GetType()))
            member.Set(target, CopyValue(member.Get(source), map));
    }

    /// <summary>References into the copied tree are remapped; arrays and lists are copied so the copies share nothing mutable.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimReasons.GameTypes)]
    public static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                return map.RemapAny(value);
            case Array array:
                // Clone is shallow: it keeps the element type and length, and the loop then
                // replaces each element, recursing into nested arrays and lists.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                    copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            // Matches List<T> itself; a class derived from it falls through to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var twin = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    twin.Add(CopyValue(item, map));
                return twin;
            default:
                return value;
        }
    }
}
