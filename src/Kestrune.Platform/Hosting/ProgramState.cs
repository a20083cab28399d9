using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// Brings the game's class-wide fields back to their values at program start. A real program starts
/// once; tests start many "programs" in one process and need each to begin fresh.
/// </summary>
public static class ProgramState
{
    public static void ResetStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
                continue;
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly)
                .ToArray();
            if (fields.Length == 0)
                continue;
            // Fields without an initializer have no class constructor to run again: clear them first.
            foreach (var field in fields)
                field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
            type.TypeInitializer?.Invoke(null, null);
        }
    }
}
