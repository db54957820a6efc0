using System.Runtime.InteropServices;

namespace Kesto.Engine.Desktop;

/// <summary>Asks the X library whether a display can be reached, without raylib, and holds the screen saver off.</summary>
internal static class X11
{
    delegate IntPtr OpenDisplay(string name);
    delegate int ResetScreenSaverFn(IntPtr display);
    delegate int FlushFn(IntPtr display);

    static readonly object gate = new();
    static readonly Dictionary<string, bool> known = new();
    // The probe's connection stays open: an X server without clients resets itself (Xvfb does by default), and a
    // window opened during that reset fails.
    static readonly List<IntPtr> held = new();

    public static bool CanOpen(string display)
    {
        lock (gate)
        {
            if (known.TryGetValue(display, out bool ok)) return ok;
            return known[display] = Probe(display);
        }
    }

    static bool Probe(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return false;
        var handle = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(display);
        if (handle == IntPtr.Zero) return false;
        held.Add(handle);
        return true;
    }

    /// <summary>Restarts the X server's idle timer, as input would: the screen saver and power saving wait again.
    /// False when there is no X connection to do it on.</summary>
    public static bool ResetScreenSaver()
    {
        lock (gate)
        {
            if (held.Count == 0) return false;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)
                || !NativeLibrary.TryGetExport(lib, "XResetScreenSaver", out var reset)
                || !NativeLibrary.TryGetExport(lib, "XFlush", out var flush)) return false;
            Marshal.GetDelegateForFunctionPointer<ResetScreenSaverFn>(reset)(held[0]);
            Marshal.GetDelegateForFunctionPointer<FlushFn>(flush)(held[0]);
            return true;
        }
    }
}
