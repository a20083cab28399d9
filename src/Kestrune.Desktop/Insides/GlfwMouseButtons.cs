using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The left button's presses one by one, heard in the window library's mouse button callback (Linux, macOS).
/// </summary>
/// <remarks>
/// Written for raylib 5.5 with its GLFW 3.4, as Raylib-cs 7.0.2 ships them (libraylib.so, libraylib.dylib;
/// both keep their symbol tables). It reaches, through the library file's symbol table, three functions the
/// library does not export: GLFW's glfwGetCurrentContext and glfwSetMouseButtonCallback, and raylib's own
/// MouseButtonCallback, which stays installed behind this one and gets every call. Checked at start: the
/// exported InitWindow and IsMouseButtonDown must lie where the table says, and the callback this one
/// replaces must be raylib's; otherwise nothing is changed and the buttons are read as states only.
/// </remarks>
internal static unsafe class GlfwMouseButtons
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly string[] Exported = ["InitWindow", "IsMouseButtonDown"];
    private static readonly string[] Reached = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback"];

    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;

    /// <summary>The library's functions this needs, found in its file; null with the reason when they cannot be.</summary>
    public static (Dictionary<string, nint>? Functions, string? Problem) Find()
    {
        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib))
                return (null, "the window library cannot be loaded by name");
            var exports = Exported.ToDictionary(name => name, name => NativeLibrary.GetExport(raylib, name));
            if (!LoadedLibrary.TryFind(exports[Exported[0]], out var file, out var start))
                return (null, "the system does not say where the window library lies");
            var symbols = SymbolTable.Read(File.ReadAllBytes(file), [.. Exported, .. Reached]);
            foreach (var (name, address) in exports)
            {
                if (!symbols.TryGetValue(name, out var offset) || start + (nint)offset != address)
                    return (null, $"{file}'s symbol table does not match the library loaded from it");
            }
            if (Reached.FirstOrDefault(name => !symbols.ContainsKey(name)) is { } missing)
                return (null, $"{file} has no {missing} in its symbol table");
            return (Reached.ToDictionary(name => name, name => start + (nint)symbols[name]), null);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidDataException or EntryPointNotFoundException)
        {
            return (null, error.Message);
        }
    }

    /// <summary>Puts the counting callback in front of raylib's; call on the window's thread once it is open.</summary>
    /// <returns>Null when installed, else why not.</returns>
    public static string? Install(Dictionary<string, nint> functions)
    {
        var window = ((delegate* unmanaged<nint>)functions["glfwGetCurrentContext"])();
        if (window == 0)
            return "the window has no current context";
        var set = (delegate* unmanaged<nint, nint, nint>)functions["glfwSetMouseButtonCallback"];
        var previous = set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        if (previous != functions["MouseButtonCallback"])
        {
            set(window, previous);
            return "the window's mouse button callback is not the window library's own";
        }
        _raylibCallback = (delegate* unmanaged<nint, int, int, int, void>)previous;
        return null;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press)
            MouseButtonEvents.Heard();
        _raylibCallback(window, button, action, mods);
    }
}
