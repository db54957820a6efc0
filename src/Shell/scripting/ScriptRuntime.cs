using System.Runtime.CompilerServices;

namespace kesto.manager;

/// <summary>How the script module runs: in the shell's interpreter (every build, the default), or as a .NET assembly
/// the runtime compiles (only where it can load code).</summary>
public enum ScriptMode { Interpreted, Native }

/// <summary>What runs a deciphered, checked script module. <see cref="HotFixManager"/> is its one user: the shell
/// reaches scripts through the manager only, whichever runtime stands behind it.</summary>
public interface IScriptRuntime
{
    ScriptMode Mode { get; }

    /// <summary>Loads the module image (and its symbols); a module that cannot run throws.</summary>
    void Load(byte[] image, byte[]? symbols);

    /// <summary>Calls the first method of that name and argument count of a script type.</summary>
    object? Invoke(string type, string method, object? instance, object?[]? args);

    /// <summary>A new object of a script type, made by the constructor that fits the arguments.</summary>
    object Instantiate(string type, object?[]? args);

    /// <summary>A new object of a script type as host code of type <typeparamref name="T"/> sees it.</summary>
    T Create<T>(string type) where T : class;

    /// <summary>An object of a host or script type made by its constructor.</summary>
    object? CreateInstance(Type type, object?[]? args);

    /// <summary>The reflection view of a script type (its fields, attributes and methods).</summary>
    Type ReflectionType(string type);

    /// <summary>The script stack of a failure, where the runtime keeps one apart from the exception.</summary>
    string? ScriptStack(Exception e);

    /// <summary>The module goes: its objects stop getting frames where the runtime can tell them.</summary>
    void Release();
}

public static class ScriptRuntimes
{
    /// <summary>The line a build that cannot load code gives for native mode.</summary>
    public const string NativeUnsupported = "--scripts native needs a runtime that can load code; this build is compiled ahead of time and runs scripts interpreted only";

    /// <summary>True where the runtime compiles code at run time, the only place a module can run natively.</summary>
    public static bool CanRunNative => RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Reads a mode's name, as the command line gives it.</summary>
    public static ScriptMode Parse(string name) => name.ToLowerInvariant() switch
    {
        "interpreted" => ScriptMode.Interpreted,
        "native" => CanRunNative ? ScriptMode.Native : throw new FormatException(NativeUnsupported),
        _ => throw new FormatException($"--scripts takes interpreted or native, not \"{name}\"."),
    };

    /// <summary>A new runtime of that mode.</summary>
    public static IScriptRuntime Create(ScriptMode mode)
    {
        if (mode == ScriptMode.Interpreted) return new InterpretedScripts();
        if (!CanRunNative) throw new PlatformNotSupportedException(NativeUnsupported);
        return NativeRuntime();
    }

    // Kept apart so a build without code loading never reaches the native loader at all.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeScripts.OnlyWithJit)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = NativeScripts.OnlyWithJit)]
    static IScriptRuntime NativeRuntime() => new NativeScripts();
}
