using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>Where a loaded native library lies: its file, and the address its first byte is loaded at (Linux and macOS).</summary>
internal static unsafe class LoadedLibrary
{
    /// <summary>The library holding the address; false where the system cannot say.</summary>
    public static bool TryFind(nint address, out string file, out nint start)
    {
        file = "";
        start = 0;
        var dladdr = Lookup();
        if (dladdr == null)
            return false;
        DlInfo info;
        if (dladdr((void*)address, &info) == 0 || info.FileName == 0 || info.FileBase == 0)
            return false;
        file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        start = info.FileBase;
        return file.Length > 0;
    }

    private static delegate* unmanaged<void*, DlInfo*, int> Lookup()
    {
        // glibc has it in libc itself since 2.34, in libdl before; macOS in its system library.
        string[] libraries = OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.B.dylib"] : ["libc.so.6", "libdl.so.2"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "dladdr", out var function))
                return (delegate* unmanaged<void*, DlInfo*, int>)function;
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
