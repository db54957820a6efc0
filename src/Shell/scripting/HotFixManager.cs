using System.Diagnostics.CodeAnalysis;
using kesto;
using Kesto.Engine;
using Kesto.Interpreter;

namespace kesto.manager;

/// <summary>The one owner of the script domain: loads the deciphered script module from the data directory,
/// registers the host bindings, and creates and calls script objects by name. Past loading, its operations log
/// their failures and give null.</summary>
public class HotFixManager
{
    public const string ModuleFile = "hoject.obj";
    public const string SymbolsFile = "HotFix_Project.pdb";
    const string NoDomain = "appdomain is null !!!";

    public ScriptDomain? domain;
    MemoryStream? m_File;
    MemoryStream? m_Pdb;

    static HotFixManager? _instance;

    static HotFixManager() => World.ResetHandlers += () => _instance = null;

    public static HotFixManager GetInstance() => _instance ??= new HotFixManager();

    /// <summary>Reads, deciphers and loads the script module and registers the bindings. Errors reach the caller;
    /// the new domain then stays without a module.</summary>
    public void LoadHotFixAssembly()
    {
        domain = new ScriptDomain();
        BinaryConfig.BinaryReflection.Forget();
        m_File = null;
        m_Pdb = null;
        var dir = Util.DataPath;
        var enciphered = File.ReadAllBytes(dir + ModuleFile);
        // Downloaded code runs only as the signed manifest lists it (when the build holds a content key).
        kesto.manager.ContentTrust.CheckModule(dir, enciphered);
        var image = Encryption.Decrypt(enciphered, AppConfig.Key);
        byte[]? symbols = File.Exists(dir + SymbolsFile) ? File.ReadAllBytes(dir + SymbolsFile) : null;
        m_File = new MemoryStream(image, writable: false);
        if (symbols != null)
        {
            m_Pdb = new MemoryStream(symbols, writable: false);
            domain.LoadModule(m_File, m_Pdb);
        }
        else
        {
            domain.LoadModule(m_File);
        }
        InitializeScriptDomain();
    }

    /// <summary>What makes the domain fit for the scripts, in the order it is registered. The domain keeps the first
    /// handler of a host method, so a redirection wins over a binding of the same method.</summary>
    internal static readonly (string Name, Action<ScriptDomain> Register)[] Registrations =
    [
        ("adaptors", AdapterBindings.Initialize),
        ("redirections", RedirectionBindings.Initialize),
        ("host bindings", HostBindings.Initialize),
        ("delegates", DelegateBindings.Initialize),
        ("JSON mapper", JsonMapperBindings.Initialize),
    ];

    void InitializeScriptDomain()
    {
        foreach (var (_, register) in Registrations) register(domain!);
    }

    /// <summary>Called by the boot sequence right after loading; nothing to do yet.</summary>
    public void OnHotFixInit() { }

    public object? Invoke(string type, string method, object? instance, params object?[]? args)
    {
        if (domain == null) { Log.Info(NoDomain); return null; }
        try
        {
            return domain.Invoke(type, method, ToScript(instance), ToScript(args));
        }
        catch (Exception e)
        {
            Log.Error("invoke---->> " + type + method);
            Log.Error(e.Message);
            return null;
        }
    }

    public object? Instantiate(string type, params object?[]? args)
    {
        if (domain == null) { Log.Info(NoDomain); return null; }
        try
        {
            return domain.Instantiate(type, ToScript(args));
        }
        catch (Exception e)
        {
            Log.ErrorFormat("InstantiateObjectFailed1---->> type: {0}, msg: {1}", type, e.Message);
            return null;
        }
    }

    /// <summary>A new script object of <paramref name="name"/> as host code of type <typeparamref name="T"/> sees it
    /// (through its cross-binding adaptor when the script type implements a host interface).</summary>
    public T? Instantiate<T>(string name) where T : class
    {
        if (domain == null) { Log.Info(NoDomain); return null; }
        try
        {
            return Create<T>(name);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("InstantiateObjectFailed1---->> name: {0}, msg: {1}", name, e.Message);
            // Where a script constructor threw, its stack says where.
            if (e is ScriptException { ScriptStackTrace.Length: > 0 } se) Log.Error(se.ToString());
            return null;
        }
    }

    /// <summary>As <see cref="Instantiate{T}"/>, reporting a failure only as a note.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (domain == null) return null;
        try
        {
            return Create<T>(name);
        }
        catch (Exception)
        {
            Log.Info(name + "  no found !!! ");
            return null;
        }
    }

    T Create<T>(string name) where T : class
    {
        var so = domain!.Instantiate(name);
        return (T)domain.HostView(so, typeof(T));
    }

    /// <summary>Creates an object of a host type with its own constructor, or of a script type in the domain.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Host types scripts instantiate live in assemblies the shell keeps whole when trimming.")]
    public object? CreateInstance(Type type, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = type.FullName ?? type.Name;
        if (LoadedTypes(name) is HostType host)
        {
            try
            {
                return Activator.CreateInstance(host.ReflectionType, args);
            }
            catch (Exception e)
            {
                Log.ErrorFormat("InstantiateObjectFailed1---->> type: {0}, msg: {1}", name, (e.InnerException ?? e).Message);
                return null;
            }
        }
        return Instantiate(name, args);
    }

    /// <summary>A script or host type the domain has loaded, by full name.</summary>
    public DomainType? LoadedTypes(string name)
    {
        if (domain == null) { Log.Info(NoDomain); return null; }
        try
        {
            return domain.LoadedType(name) ?? throw new KeyNotFoundException("The given key '" + name + "' was not present in the dictionary.");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("LoadedTypesFailed---->> name: {0}, msg: {1}", name, e.Message);
            return null;
        }
    }

    // Inside the domain a script object is itself, not the host object standing for it.
    static object? ToScript(object? o) => o is IScriptAdaptor { Instance: { } so } ? so : o;

    static object?[]? ToScript(object?[]? args)
    {
        if (args == null || !args.Any(a => a is IScriptAdaptor)) return args;
        return args.Select(ToScript).ToArray();
    }

    /// <summary>A script name is the full name of its script type: the shell's script types live in the root namespace.</summary>
    public static string MakeScriptName(string name) => name;

    /// <summary>Marks the domain as quitting (adaptors stop forwarding frames) and closes the module streams.</summary>
    public void Release()
    {
        if (domain != null) domain.IsQuitting = true;
        Close(ref m_Pdb);
        Close(ref m_File);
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
            Log.Warning(e.Message);
        }
        stream = null;
    }
}
