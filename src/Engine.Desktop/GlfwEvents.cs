using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>Hears every mouse button and wheel event of the window as GLFW delivers it, ahead of raylib, which only
/// keeps the state at the end of each poll (a press and release inside one frame would leave no trace there).
/// Raylib-cs links GLFW into its native library without exporting it, so the GLFW functions are found through the
/// library's symbol table and the mapped address of the library; raylib's own callbacks are kept and called after
/// ours, so its state stays as before. Where any of that is not available (another platform, a stripped library)
/// <see cref="Install"/> says no and the window polls instead.</summary>
internal static unsafe class GlfwEvents
{
    /// <summary>One button or wheel event: window pixels (y down) at the moment it happened.</summary>
    public readonly record struct Raw(bool Wheel, int Button, bool Down, float X, float Y, float WheelX, float WheelY);

    static readonly object gate = new();
    static readonly List<Raw> pending = new();
    static delegate* unmanaged<nint, int, int, int, void> raylibButton;
    static delegate* unmanaged<nint, double, double, void> raylibScroll;

    public static bool Installed { get; private set; }

    /// <summary>Why the callbacks are not installed, or null.</summary>
    public static string? NotInstalledBecause { get; private set; } = "the window is not open";

    /// <summary>Puts our callbacks in front of raylib's on the current window; call on the main thread once the
    /// window is open. False when the GLFW functions cannot be found here.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        NotInstalledBecause = TryInstall();
        Installed = NotInstalledBecause == null;
        if (!Installed) Log.Warning("window input: polling the mouse once a frame: " + NotInstalledBecause);
        return Installed;
    }

    static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "GLFW's events are reached on Linux only";
        try
        {
            var (path, baseAddress) = MappedRaylib();
            if (path == null) return "raylib's native library is not mapped in this process";
            var symbols = LocalSymbols(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "InitWindow");
            if (symbols.Count < 4) return $"{path} has no symbol table with GLFW's functions";
            // The symbol table must describe the library that is loaded: an exported function lands where it says.
            var handle = NativeLibrary.Load(path);
            if (NativeLibrary.GetExport(handle, "InitWindow") != (nint)(baseAddress + symbols["InitWindow"])) return $"the symbol table of {path} does not match the loaded library";

            var current = (delegate* unmanaged<nint>)(baseAddress + symbols["glfwGetCurrentContext"]);
            var window = current();
            if (window == 0) return "no GLFW window is current on this thread";
            var setButton = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(baseAddress + symbols["glfwSetMouseButtonCallback"]);
            var setScroll = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)(baseAddress + symbols["glfwSetScrollCallback"]);
            raylibButton = setButton(window, &OnButton);
            raylibScroll = setScroll(window, &OnScroll);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or InvalidDataException or FormatException)
        {
            return e.Message;
        }
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static List<Raw> Drain()
    {
        lock (gate)
        {
            var list = new List<Raw>(pending);
            pending.Clear();
            return list;
        }
    }

    /// <summary>Forgets the callbacks when the window closes (a new window gets raylib's own again).</summary>
    public static void Closed()
    {
        Installed = false;
        NotInstalledBecause = "the window is not open";
        raylibButton = null;
        raylibScroll = null;
        lock (gate) pending.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's cursor callback has already run for every motion before this event, so its position is this event's.
        var p = Raylib.GetMousePosition();
        lock (gate) pending.Add(new Raw(false, button, action != 0, p.X, p.Y, 0f, 0f));
        if (raylibButton != null) raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnScroll(nint window, double x, double y)
    {
        var p = Raylib.GetMousePosition();
        lock (gate) pending.Add(new Raw(true, 0, false, p.X, p.Y, (float)x, (float)y));
        if (raylibScroll != null) raylibScroll(window, x, y);
    }

    /// <summary>The file and load address of raylib's native library in this process, from /proc/self/maps.</summary>
    static (string? path, nint baseAddress) MappedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"; the mapping at offset 0 starts at the load address.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("/libraylib.so.", StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            return (parts[5].Trim(), (nint)Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return (null, 0);
    }

    /// <summary>The values of the named symbols in an ELF64 file's full symbol table (local ones included).</summary>
    internal static Dictionary<string, long> LocalSymbols(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || !span[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || file[4] != 2 || file[5] != 1)
            throw new InvalidDataException($"{path} is not a little-endian 64-bit ELF file");
        long shoff = BinaryPrimitives.ReadInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long offset = BinaryPrimitives.ReadInt64LittleEndian(sh[0x18..]);
            long size = BinaryPrimitives.ReadInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = BinaryPrimitives.ReadInt64LittleEndian(sh[0x38..]);
            var strtab = span.Slice((int)(shoff + link * shentsize), shentsize);
            long stroff = BinaryPrimitives.ReadInt64LittleEndian(strtab[0x18..]);
            for (long at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span.Slice((int)at, (int)entsize);
                long value = BinaryPrimitives.ReadInt64LittleEndian(sym[8..]);
                if (value == 0 || (sym[4] & 0xF) != 2) continue; // defined functions only (STT_FUNC)
                int nameAt = (int)(stroff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
