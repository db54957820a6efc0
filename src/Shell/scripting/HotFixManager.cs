using kesto;
using Kesto.Engine;
using Kesto.Interpreter;

namespace kesto.manager;

/// <summary>The one owner of the script module: loads it, deciphered and checked, from the data directory into its
/// runtime (<see cref="Mode"/>: interpreted, or native where the runtime loads code), and creates and calls script
/// objects by name. Past loading, its operations log their failures and give null.</summary>
public class HotFixManager
{
    public const string ModuleFile = "hoject.obj";
    public const string SymbolsFile = "HotFix_Project.pdb";
    const string NoDomain = "appdomain is null !!!";

    /// <summary>How the next module loads: interpreted unless the program asks for native mode.</summary>
    public static ScriptMode Mode { get; set; } = ScriptMode.Interpreted;

    /// <summary>What runs the loaded module; none before the first load.</summary>
    public IScriptRuntime? Runtime { get; private set; }

    /// <summary>The interpreter's script domain, when the module runs interpreted.</summary>
    public ScriptDomain? domain => (Runtime as InterpretedScripts)?.Domain;

    static HotFixManager? _instance;

    static HotFixManager() => World.ResetHandlers += () =>
    {
        _instance = null;
        Mode = ScriptMode.Interpreted;
    };

    public static HotFixManager GetInstance() => _instance ??= new HotFixManager();

    /// <summary>Reads, deciphers and checks the script module and loads it in a new runtime of <see cref="Mode"/>.
    /// Errors reach the caller; the new runtime then stays without a module.</summary>
    public void LoadHotFixAssembly()
    {
        // A native module of an earlier load goes with its load context.
        if (Runtime is NativeScripts earlier) earlier.Release();
        var runtime = ScriptRuntimes.Create(Mode);
        Runtime = runtime;
        BinaryConfig.BinaryReflection.Forget();
        var dir = Util.DataPath;
        var enciphered = File.ReadAllBytes(dir + ModuleFile);
        // Downloaded code runs only as the signed manifest lists it (when the build holds a content key); in either
        // mode nothing reaches a runtime before this and the decipher have passed.
        kesto.manager.ContentTrust.CheckModule(dir, enciphered);
        var image = Encryption.Decrypt(enciphered, AppConfig.Key);
        byte[]? symbols = File.Exists(dir + SymbolsFile) ? File.ReadAllBytes(dir + SymbolsFile) : null;
        runtime.Load(image, symbols);
        if (Mode == ScriptMode.Native) Log.Info("scripts: the module runs natively, as .NET code");
        ScriptTasks.Watch();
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

    /// <summary>Called by the boot sequence right after loading; nothing to do yet.</summary>
    public void OnHotFixInit() { }

    public object? Invoke(string type, string method, object? instance, params object?[]? args)
    {
        if (Runtime == null) { Log.Info(NoDomain); return null; }
        try
        {
            return Runtime.Invoke(type, method, instance, args);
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
        if (Runtime == null) { Log.Info(NoDomain); return null; }
        try
        {
            return Runtime.Instantiate(type, args);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("InstantiateObjectFailed1---->> type: {0}, msg: {1}", type, e.Message);
            return null;
        }
    }

    /// <summary>A new script object of <paramref name="name"/> as host code of type <typeparamref name="T"/> sees it
    /// (interpreted, through its cross-binding adaptor when the script type implements a host interface).</summary>
    public T? Instantiate<T>(string name) where T : class
    {
        if (Runtime == null) { Log.Info(NoDomain); return null; }
        try
        {
            return Runtime.Create<T>(name);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("InstantiateObjectFailed1---->> name: {0}, msg: {1}", name, e.Message);
            // Where a script constructor threw, its stack says where.
            if (Runtime.ScriptStack(e) is { } stack) Log.Error(stack);
            return null;
        }
    }

    /// <summary>As <see cref="Instantiate{T}"/>, reporting a failure only as a note.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (Runtime == null) return null;
        try
        {
            return Runtime.Create<T>(name);
        }
        catch (Exception)
        {
            Log.Info(name + "  no found !!! ");
            return null;
        }
    }

    /// <summary>Creates an object of a host type with its own constructor, or of a script type of the module.</summary>
    public object? CreateInstance(Type type, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Runtime == null) { Log.Info(NoDomain); return null; }
        try
        {
            return Runtime.CreateInstance(type, args);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("InstantiateObjectFailed1---->> type: {0}, msg: {1}", type.FullName ?? type.Name, e.Message);
            return null;
        }
    }

    /// <summary>A script or host type the interpreter's domain has loaded, by full name; a module that runs natively
    /// has no such types (its own are .NET types: <see cref="ReflectionTypeOf"/>).</summary>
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

    /// <summary>The reflection view of a script type of the loaded module, by full name: a host type or an unknown
    /// name is the caller's error.</summary>
    public Type ReflectionTypeOf(string name) =>
        (Runtime ?? throw new InvalidOperationException("the script module is not loaded")).ReflectionType(name);

    /// <summary>A script name is the full name of its script type: the shell's script types live in the root namespace.</summary>
    public static string MakeScriptName(string name) => name;

    /// <summary>The module goes: interpreted, the domain is marked as quitting (adaptors stop forwarding frames) and its
    /// streams close; native, its load context is let go.</summary>
    public void Release() => Runtime?.Release();
}
