using System.Diagnostics.CodeAnalysis;
using Kesto.Interpreter;

namespace kesto.manager;

/// <summary>The script module in the shell's interpreter: a script domain with the shell's adaptors, redirections,
/// bindings, delegates and JSON mapper registered.</summary>
public sealed class InterpretedScripts : IScriptRuntime
{
    public ScriptDomain Domain { get; } = new();

    public ScriptMode Mode => ScriptMode.Interpreted;

    // The domain reads the module as it decodes methods: the streams stay open until the module goes.
    MemoryStream? module;
    MemoryStream? pdb;

    public void Load(byte[] image, byte[]? symbols)
    {
        module = new MemoryStream(image, writable: false);
        if (symbols == null) Domain.LoadModule(module);
        else
        {
            pdb = new MemoryStream(symbols, writable: false);
            Domain.LoadModule(module, pdb);
        }
        foreach (var (_, register) in HotFixManager.Registrations) register(Domain);
    }

    public object? Invoke(string type, string method, object? instance, object?[]? args) =>
        Domain.Invoke(type, method, ToScript(instance), ToScript(args));

    public object Instantiate(string type, object?[]? args) => Domain.Instantiate(type, ToScript(args));

    public T Create<T>(string type) where T : class => (T)Domain.HostView(Domain.Instantiate(type), typeof(T));

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Host types scripts instantiate live in assemblies the shell keeps whole when trimming.")]
    public object? CreateInstance(Type type, object?[]? args)
    {
        var name = type.FullName ?? type.Name;
        if (HotFixManager.GetInstance().LoadedTypes(name) is HostType host)
        {
            try
            {
                return Activator.CreateInstance(host.ReflectionType, args);
            }
            catch (Exception e)
            {
                Kesto.Engine.Log.ErrorFormat("InstantiateObjectFailed1---->> type: {0}, msg: {1}", name, (e.InnerException ?? e).Message);
                return null;
            }
        }
        return HotFixManager.GetInstance().Instantiate(name, args);
    }

    public Type ReflectionType(string type)
    {
        var t = Domain.LoadedType(type) ?? Domain.GetScriptType(type)
            ?? throw new KeyNotFoundException("The given key '" + type + "' was not present in the dictionary.");
        if (t is not ScriptType st) throw new InvalidCastException(type + " is a host type, not a script type");
        return st.ReflectionView;
    }

    public string? ScriptStack(Exception e) => e is ScriptException { ScriptStackTrace.Length: > 0 } se ? se.ToString() : null;

    /// <summary>Marks the domain as quitting (adaptors stop forwarding frames) and closes the module streams.</summary>
    public void Release()
    {
        Domain.IsQuitting = true;
        Close(ref pdb);
        Close(ref module);
    }

    static void Close(ref MemoryStream? stream)
    {
        if (stream == null) return;
        try
        {
            stream.Dispose();
        }
        catch (Exception e)
        {
            Kesto.Engine.Log.Warning(e.Message);
        }
        stream = null;
    }

    // Inside the domain a script object is itself, not the host object standing for it.
    static object? ToScript(object? o) => o is IScriptAdaptor { Instance: { } so } ? so : o;

    static object?[]? ToScript(object?[]? args)
    {
        if (args == null || !args.Any(a => a is IScriptAdaptor)) return args;
        return args.Select(ToScript).ToArray();
    }
}
