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
            if (type.ContainsGenericParameters || type.TypeInitializer is null)
                continue;
            var hasMutableStatics = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => !f.IsLiteral && !f.IsInitOnly);
            if (hasMutableStatics)
                type.TypeInitializer.Invoke(null, null);
        }
    }
}
