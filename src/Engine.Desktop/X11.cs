using System.Runtime.InteropServices;

namespace Kesto.Engine.Desktop;

/// <summary>Asks the X library whether a display can be reached, without raylib.</summary>
internal static class X11
{
    delegate IntPtr OpenDisplay(string name);
    delegate int CloseDisplay(IntPtr display);

    public static bool CanOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return false;
            var handle = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(display);
            if (handle == IntPtr.Zero) return false;
            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(handle);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
