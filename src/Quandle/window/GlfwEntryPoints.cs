using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// The few functions of the window system layer inside the window library (GLFW, linked into it and not
/// exported) that the input needs. They are found in the library file's full symbol table and placed by the
/// distance of an exported function from its symbol: Linux only, and only while the library is not stripped.
/// Each pointer is zero, and <see cref="Unavailable"/> says why, where that fails.
/// </summary>
internal static unsafe class GlfwEntryPoints
{
    /// <summary>Why the functions were not found; empty when they were.</summary>
    public static readonly string Unavailable;

    public static readonly delegate* unmanaged[Cdecl]<nint> GetCurrentContext;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> SetMouseButtonCallback;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> SetScrollCallback;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, void> SetWindowUserPointer;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint> GetWindowUserPointer;

    // Two exported functions: one places the library, the other checks the placing.
    private const string Anchor = "InitWindow";
    private const string Check = "IsMouseButtonDown";

    static GlfwEntryPoints()
    {
        string[] names = { Anchor, Check, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback",
            "glfwSetWindowUserPointer", "glfwGetWindowUserPointer" };
        if (!TryResolve(names, out var found, out Unavailable)) return;
        GetCurrentContext = (delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"];
        SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetMouseButtonCallback"];
        SetScrollCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetScrollCallback"];
        SetWindowUserPointer = (delegate* unmanaged[Cdecl]<nint, nint, void>)found["glfwSetWindowUserPointer"];
        GetWindowUserPointer = (delegate* unmanaged[Cdecl]<nint, nint>)found["glfwGetWindowUserPointer"];
    }

    private static bool TryResolve(string[] names, out Dictionary<string, nint> found, out string reason)
    {
        found = new Dictionary<string, nint>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window library's own functions are found only on Linux";
            return false;
        }
        nint anchor, check;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
                || !NativeLibrary.TryGetExport(library, Anchor, out anchor) || !NativeLibrary.TryGetExport(library, Check, out check))
            {
                reason = "the window library could not be loaded";
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            reason = "the window library could not be loaded: " + ex.Message;
            return false;
        }
        string? path = MappedFileOf(anchor);
        if (path is null)
        {
            reason = "the window library's file was not found among the process's mappings";
            return false;
        }
        if (!ElfSymbolTable.TryRead(path, names, out var table, out reason)) return false;
        if (!table!.TryGetFunction(Anchor, out ulong anchorOffset) || !table.TryGetFunction(Check, out ulong checkOffset))
        {
            reason = $"{path}: its symbol table does not name {Anchor} and {Check}";
            return false;
        }
        nint loadAddress = anchor - (nint)anchorOffset;
        if (loadAddress + (nint)checkOffset != check)
        {
            reason = $"{path}: its symbol table does not match the loaded library";
            return false;
        }
        foreach (string name in names)
        {
            if (!table.TryGetFunction(name, out ulong offset))
            {
                reason = $"{path}: no function {name} in its symbol table";
                return false;
            }
            found[name] = loadAddress + (nint)offset;
        }
        reason = "";
        return true;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(nint address)
    {
        ulong at = (ulong)address;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                int slash = line.IndexOf('/');
                if (dash <= 0 || space <= dash || slash < 0) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                    continue;
                if (at >= start && at < end) return line[slash..].TrimEnd();
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
