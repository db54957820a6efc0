using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>Sends raylib's own log lines to the engine's log, as "window: ..." debug lines (its errors as warnings),
/// instead of raylib printing them on standard output. Raylib hands a printf format and its arguments; the C library
/// formats them.</summary>
internal static unsafe class RaylibLog
{
    public const string Prefix = "window: ";

    static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Warning : LogLevel.Debug, Prefix + text, null);
        }
        catch
        {
            // A callback from native code must never throw back into it.
        }
    }

    static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return Marshal.PtrToStringUTF8((nint)format) ?? "";
        var buffer = stackalloc byte[1024];
        // vsnprintf consumes the argument list; raylib does not use it again after the callback.
        int n = vsnprintf(buffer, 1024, format, args);
        return n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
    }

    [DllImport("libc.so.6", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
