using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrune.Platform;

/// <summary>
/// Brings class-wide fields back to their values at program start. A real program starts once;
/// tests start many "programs" in one process and need each to begin fresh. The runtime runs a class
/// constructor only once, so the first call records every field's starting value and later calls
/// put those values back.
/// </summary>
public static class ProgramState
{
    private static readonly Dictionary<Assembly, List<(FieldInfo Field, object? Value)>> Snapshots = [];

    public static void ResetStatics(Assembly assembly)
    {
        lock (Snapshots)
        {
            if (!Snapshots.TryGetValue(assembly, out var snapshot))
            {
                Snapshots[assembly] = Record(assembly);
                return;
            }
            foreach (var (field, value) in snapshot)
                field.SetValue(null, Copy(value));
        }
    }

    /// <summary>Whether the starting values of these assemblies are on record, so a second program can start fresh.</summary>
    public static bool Recorded(IEnumerable<Assembly> assemblies)
    {
        lock (Snapshots)
            return assemblies.All(Snapshots.ContainsKey);
    }

    /// <summary>The class-wide fields' values now, for <see cref="Restore"/> after another program ran in between.</summary>
    /// <remarks>The values themselves, not copies: the fields are given back the very objects the program's own objects share.</remarks>
    public static Saved Capture(IEnumerable<Assembly> assemblies)
    {
        var values = new List<(FieldInfo, object?)>();
        lock (Snapshots)
        {
            foreach (var assembly in assemblies)
            {
                if (!Snapshots.TryGetValue(assembly, out var snapshot))
                    throw new InvalidOperationException($"{assembly.GetName().Name}: the program's starting values were never recorded, so a second program could not start fresh");
                foreach (var (field, _) in snapshot)
                    values.Add((field, field.GetValue(null)));
            }
        }
        return new Saved(values);
    }

    public static void Restore(Saved saved)
    {
        foreach (var (field, value) in saved.Values)
            field.SetValue(null, value);
    }

    /// <summary>Class-wide values taken by <see cref="Capture"/>.</summary>
    public sealed class Saved(List<(FieldInfo Field, object? Value)> values)
    {
        internal List<(FieldInfo Field, object? Value)> Values { get; } = values;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2059", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    private static List<(FieldInfo, object?)> Record(Assembly assembly)
    {
        var snapshot = new List<(FieldInfo, object?)>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
                continue;
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute)))
                .ToArray();
            if (fields.Length == 0)
                continue;
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var field in fields)
                snapshot.Add((field, Copy(field.GetValue(null))));
        }
        return snapshot;
    }

    /// <summary>Arrays and lists are copied, so a program that fills them leaves the record untouched.</summary>
    private static object? Copy(object? value) => value switch
    {
        Array array => array.Clone(),
        IList list when value.GetType().IsGenericType => CopyList(list),
        _ => value,
    };

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimReasons.GameTypes)]
    private static IList CopyList(IList list)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
            copy.Add(item);
        return copy;
    }
}
