using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvex.Engine.Input;

/// <summary>
/// Sees every mouse-button, cursor and key transition of the raylib window as it happens. raylib
/// keeps only the state at each poll, so a press and release inside one poll (a quick tap, a click
/// sent by a tool, a 12 ms key tap) leave no trace in it. GLFW is linked into raylib without being
/// exported; on Linux its setters are found in the library's symbol table and our call-backs are put
/// in front of raylib's, which they call first, so raylib's own state stays as it was. Where the
/// symbols cannot be found, <see cref="TryInstall"/> says so and nothing is changed. Main thread
/// only: GLFW calls these inside raylib's event poll at the end of each drawn frame.
/// </summary>
internal static unsafe class WindowCallbacks
{
    private const int Press = 1;
    private const int Release = 0;

    private static InputEventQueue? s_target;
    private static nint s_window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_rayMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_rayCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_rayKey;

    /// <summary>
    /// Routes the current window's transitions into <paramref name="target"/> as well as to raylib.
    /// Call after the window is open. False, with the reason, where the window library's call-backs
    /// cannot be reached (then only the state at each poll is known).
    /// </summary>
    public static bool TryInstall(InputEventQueue target, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "the window library's call-backs are reachable on Linux only";
            return false;
        }

        try
        {
            var glfw = GlfwEntryPoints.Find();
            if (glfw is null)
            {
                problem = "the window library's call-back setters were not found in raylib";
                return false;
            }

            var (current, setMouse, setCursor, setKey) = glfw.Value;
            nint window = ((delegate* unmanaged[Cdecl]<nint>)current)();
            if (window == 0)
            {
                problem = "no window is open";
                return false;
            }

            if (window != s_window)
            {
                // A new window: raylib set its own call-backs on it; keep them to call first.
                s_rayMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouse)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
                s_rayCursorPos = (delegate* unmanaged[Cdecl]<nint, double, double, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos);
                s_rayKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
                s_window = window;
            }

            s_target = target;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Stops routing into <paramref name="target"/> (the window is closing); raylib's call-backs go on alone.</summary>
    public static void Uninstall(InputEventQueue target)
    {
        if (ReferenceEquals(s_target, target))
        {
            s_target = null;
        }
    }

    /// <summary>The window is gone: the next one gets its call-backs put in front again.</summary>
    public static void WindowClosed()
    {
        s_window = 0;
        s_target = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_rayMouseButton != null)
        {
            s_rayMouseButton(window, button, action, mods);
        }

        if (s_target is { } q && button is >= 0 and <= 2 && action is Press or Release)
        {
            q.MouseButton(button, action == Press, Raylib.GetMousePosition());
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        if (s_rayCursorPos != null)
        {
            s_rayCursorPos(window, x, y);
        }

        // raylib's reading of the position (its offset and scale applied), as the frame's poll would give.
        s_target?.MouseMove(Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_rayKey != null)
        {
            s_rayKey(window, key, scancode, action, mods);
        }

        // Repeats are not transitions; key codes are the window library's, as KeyCode's are.
        if (s_target is { } q && key > 0 && action is Press or Release)
        {
            q.Key((KeyCode)key, action == Press);
        }
    }
}

/// <summary>Finds GLFW's functions inside the loaded raylib library through its ELF symbol table.</summary>
internal static class GlfwEntryPoints
{
    private static (nint Current, nint SetMouse, nint SetCursor, nint SetKey)? s_found;
    private static bool s_searched;

    public static (nint Current, nint SetMouse, nint SetCursor, nint SetKey)? Find()
    {
        if (s_searched)
        {
            return s_found;
        }

        s_searched = true;
        string? path = LoadedRaylibPath();
        if (path is null || !NativeLibrary.TryLoad(path, out nint handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out nint anchor))
        {
            return null;
        }

        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback"]);
        if (symbols.Count < 5)
        {
            return null;
        }

        nint bias = anchor - (nint)symbols["InitWindow"];
        s_found = (bias + (nint)symbols["glfwGetCurrentContext"], bias + (nint)symbols["glfwSetMouseButtonCallback"],
            bias + (nint)symbols["glfwSetCursorPosCallback"], bias + (nint)symbols["glfwSetKeyCallback"]);
        return s_found;
    }

    private static string? LoadedRaylibPath()
    {
        // Raylib-cs has loaded it by the time a window is open; the process map says from where.
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.AsSpan(slash).EndsWith("/libraylib.so", StringComparison.Ordinal) ||
                slash >= 0 && line.AsSpan(slash).Contains("/libraylib.so.", StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }

        return null;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file, from its full and its dynamic tables.</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;
    private const uint DynSym = 11;
    private const int FunctionType = 2;

    /// <summary>The values of those of <paramref name="names"/> that the file defines as functions.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice(checked((int)shoff + (s * shentsize)), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type is not (SymTab or DynSym))
            {
                continue;
            }

            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            int entsize = Math.Max(24, (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]));
            var strtabHeader = elf.Slice(checked((int)shoff + (link * shentsize)), 64);
            var strtab = elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strtabHeader[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strtabHeader[0x20..])));
            for (int at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = elf.Slice(at, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if ((sym[4] & 0xF) != FunctionType || value == 0)
                {
                    continue;
                }

                var name = strtab[(int)BinaryPrimitives.ReadUInt32LittleEndian(sym)..];
                name = name[..Math.Max(0, name.IndexOf((byte)0))];
                foreach (string wanted in names)
                {
                    if (name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                    {
                        found.TryAdd(wanted, value);
                    }
                }
            }
        }

        return found;
    }
}
