using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace kesto.manager;

/// <summary>The script module as a .NET assembly in a collectible load context of its own: its types derive from the
/// host's classes and implement its interfaces themselves, so nothing is adapted or redirected. Only where the runtime
/// compiles code (<see cref="ScriptRuntimes.CanRunNative"/>); the module has passed the manager's checks before.</summary>
public sealed class NativeScripts : IScriptRuntime
{
    internal const string OnlyWithJit = "Native mode exists only where the runtime loads code (ScriptRuntimes.CanRunNative): a build compiled ahead of time refuses it before any module is loaded, and the loaded module's types are whole.";

    const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    const BindingFlags Constructors = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions;

    ModuleContext? context;
    Assembly? assembly;

    public ScriptMode Mode => ScriptMode.Native;

    /// <summary>True once <see cref="Release"/> has let the module's load context go.</summary>
    public bool Released { get; private set; }

    /// <summary>The module's load context: its references are the host's own assemblies, found where the program's
    /// are; nothing is looked for beside the module.</summary>
    sealed class ModuleContext() : AssemblyLoadContext("script module", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OnlyWithJit)]
    public void Load(byte[] image, byte[]? symbols)
    {
        var loaded = new ModuleContext();
        try
        {
            using var module = new MemoryStream(image, writable: false);
            using var pdb = symbols == null ? null : new MemoryStream(symbols, writable: false);
            var a = loaded.LoadFromStream(module, pdb);
            // Every type resolved now: a module built against other host assemblies fails here, as a damaged one does.
            try { _ = a.GetTypes(); }
            catch (ReflectionTypeLoadException e)
            {
                var first = e.LoaderExceptions.FirstOrDefault(x => x != null);
                throw new BadImageFormatException("its types do not load against this build: " + (first?.Message ?? e.Message), e);
            }
            assembly = a;
        }
        catch
        {
            loaded.Unload();
            throw;
        }
        context = loaded;
    }

    public object? Invoke(string type, string method, object? instance, object?[]? args)
    {
        args ??= [];
        var m = FindMethod(TypeOf(type), method, args.Length) ?? throw new MissingMethodException(type, method);
        return m.Invoke(m.IsStatic ? null : instance, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OnlyWithJit)]
    public object Instantiate(string type, object?[]? args) =>
        Activator.CreateInstance(TypeOf(type), Constructors, null, args ?? [], null)
        ?? throw new MissingMethodException("no constructor of " + type + " made an object");

    public T Create<T>(string type) where T : class => Instantiate(type, null) as T
        ?? throw new InvalidCastException("the script type " + type + " cannot stand for the host type " + typeof(T).FullName + ": it does not implement it");

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OnlyWithJit)]
    public object? CreateInstance(Type type, object?[]? args) =>
        Activator.CreateInstance(type, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions, null, args, null);

    public Type ReflectionType(string type) => TypeOf(type);

    // A failure that passed through the module's code carries the script's stack in its own.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OnlyWithJit)]
    public string? ScriptStack(Exception e) =>
        assembly != null && new System.Diagnostics.StackTrace(e).GetFrames().Any(f => f.GetMethod()?.Module.Assembly == assembly) ? e.ToString() : null;

    /// <summary>Lets the load context go: it unloads once nothing holds the module's objects any more.</summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        context?.Unload();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OnlyWithJit)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = OnlyWithJit)]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    Type TypeOf(string name)
    {
        var a = assembly ?? throw new InvalidOperationException("the script module is not loaded");
        return a.GetType(name, throwOnError: false)
            ?? throw new KeyNotFoundException("The given key '" + name + "' was not present in the dictionary.");
    }

    /// <summary>The first method of that name and parameter count, from the type up its bases.</summary>
    static MethodInfo? FindMethod([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name, int parameters)
    {
        foreach (var m in type.GetMethods(Members))
            if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == parameters) return m;
        return type.BaseType == null ? null : FindMethod(type.BaseType, name, parameters);
    }
}
