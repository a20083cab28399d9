using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// Compiles the game's own code on threads of their own while the window opens, so the window's thread finds
/// the first scene's creation, its first update and its first draw compiled instead of compiling them itself
/// (a quarter of a second before the first picture without it, when the build is not compiled ahead of time).
/// Only compiles: no method of the game is called (the runtime may set up a class's static values a little
/// earlier, and the game's are plain values), so nothing changes but when the compiling happens. Code compiled ahead of time (the release builds) is left alone.
/// </summary>
internal static class JitWarmup
{
    /// <summary>Set in the runtime's configuration by a build compiled ahead of time (ReadyToRun), as the release is.</summary>
    public const string PrecompiledSwitch = "Kestrune.Precompiled";

    /// <param name="groups">One thread for each group of assemblies, each compiled in turn.</param>
    public static void Start(params Assembly[][] groups)
    {
        // Measured: looking up compiled code for every method only competes with the threads that need it.
        if (AppContext.TryGetSwitch(PrecompiledSwitch, out var precompiled) && precompiled)
            return;
        foreach (var group in groups)
            new Thread(() => Prepare(group)) { IsBackground = true, Name = "JIT warm-up" }.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    private static void Prepare(Assembly[] assemblies)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partly)
            {
                types = [.. partly.Types.OfType<Type>()];
            }
            foreach (var type in types)
            {
                // Generic code is compiled for each type it is used with, which only the running game knows.
                if (type.ContainsGenericParameters || type.IsInterface)
                    continue;
                foreach (var method in type.GetMethods(Declared))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && Compilable(method))
                        Prepare(method);
                }
                foreach (var constructor in type.GetConstructors(Declared))
                {
                    if (Compilable(constructor))
                        Prepare(constructor);
                }
            }
        }
    }

    // Calls into native code and methods only native code calls are left to their first call.
    private static bool Compilable(MethodBase method) =>
        (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
        && !method.IsDefined(typeof(UnmanagedCallersOnlyAttribute), inherit: false);

    private static void Prepare(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // Whatever cannot be compiled ahead is compiled at its first call, as without this; a warm-up must not end the game.
        }
    }
}
