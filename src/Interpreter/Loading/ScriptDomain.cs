using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// The interpreter's context: the loaded script modules, the table of loaded types, the registrations
/// of the host bridge, and the operations a script host needs (invoke, instantiate, look up, reflect).
/// </summary>
public sealed partial class ScriptDomain
{
    readonly List<ScriptModule> modules = new();
    readonly Dictionary<string, DomainType> loadedTypes = new(StringComparer.Ordinal);
    readonly Dictionary<Type, HostType> hostTypes = new();
    readonly Dictionary<string, DomainType> instances = new(StringComparer.Ordinal);
    readonly Dictionary<MethodBase, RedirectionHandler> redirections = new();
    readonly ConditionalWeakTable<object, ScriptObject> hostParts = new();
    readonly ConditionalWeakTable<Exception, ScriptStackTrace> traces = new();
    readonly ThreadLocal<Interpreter> interpreters;
    /// <summary>Guards the domain's lazily built state (decoding, type layout, dispatch tables, instantiations); never held while script code runs.</summary>
    internal readonly object SyncRoot = new();
    internal readonly DelegateManager Delegates;

    /// <summary>The delegate manager: signatures and converters that turn script delegates into host delegates.</summary>
    public DelegateManager DelegateManager => Delegates;

    /// <summary>
    /// Script call depth at which a script gets a catchable InsufficientExecutionStackException; 0 (the default) sets
    /// none, and the script stack's slots bound the depth instead.
    /// </summary>
    public int MaxCallDepth { get; }
    /// <summary>Set by host code when the program is quitting; adaptors read it to stop forwarding calls.</summary>
    public bool IsQuitting { get; set; }

    volatile bool interrupt;
    internal bool InterruptRequested => interrupt;

    /// <summary>Makes running script code stop with a <see cref="ScriptInterruptedException"/> at its next loop turn.</summary>
    public void Interrupt() => interrupt = true;
    public void ClearInterrupt() => interrupt = false;

    public ScriptDomain(int maxCallDepth = 0, int stackSlots = 1 << 19)
    {
        MaxCallDepth = maxCallDepth;
        Delegates = new DelegateManager(this);
        interpreters = new ThreadLocal<Interpreter>(() => new Interpreter(this, stackSlots, maxCallDepth));
        Builtins.Register(this);
        EnumCalls.Register(this);
        AsyncCalls.Register(this);
        SpanCalls.Register(this);
        ScriptReflection.Register(this);
        BuiltinRedirections[typeof(Exception).GetProperty(nameof(Exception.StackTrace))!.GetMethod!] = ExceptionStackTrace;
        Adaptors.RegisterBuiltins(this);
    }

    // The thread that made the domain (the main thread) skips the thread-local lookup.
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    Interpreter? ownerInterpreter;
    internal Interpreter Current => Environment.CurrentManagedThreadId == ownerThread ? ownerInterpreter ??= interpreters.Value! : interpreters.Value!;

    // ---- loading ----

    /// <summary>Loads a module from its bytes; a module that is not a valid CLI image fails with <see cref="ScriptLoadException"/>.</summary>
    public void LoadModule(Stream module) => LoadModule(module, null);

    /// <summary>Loads a module with its portable PDB symbols, so script stacks carry file and line.</summary>
    public void LoadModule(Stream module, Stream? symbols)
    {
        var image = ReadAll(module);
        var pdb = symbols == null ? null : ReadAll(symbols);
        var m = new ScriptModule(this, image, pdb);
        var found = new List<ScriptType>();
        try
        {
            foreach (var name in m.TypeNames) found.Add(m.FindType(name)!);
        }
        catch (Exception e) when (e is not ScriptLoadException and not OutOfMemoryException)
        {
            throw new ScriptLoadException("the module's metadata is damaged or refers to what the host lacks: " + e.Message, e);
        }
        modules.Add(m);
        foreach (var t in found) loadedTypes[t.FullName] = t;
    }

    static byte[] ReadAll(Stream s)
    {
        if (s is MemoryStream ms && ms.TryGetBuffer(out var seg) && seg.Offset == 0 && ms.Position == 0) return seg.ToArray();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    // ---- the table of loaded types ----

    /// <summary>A script type or a host type the domain knows, by full name; null when unknown.</summary>
    public DomainType? LoadedType(string fullName) => loadedTypes.TryGetValue(fullName, out var t) ? t : null;

    /// <summary>A script type by full name; null when no loaded module defines it.</summary>
    public ScriptType? GetScriptType(string fullName) => LoadedType(fullName) as ScriptType ?? FindScriptType(fullName);

    public IEnumerable<ScriptType> ScriptTypes => loadedTypes.Values.OfType<ScriptType>();

    internal ScriptType? FindScriptType(string fullName)
    {
        foreach (var m in modules)
            if (m.FindType(fullName) is { } t) return t;
        return null;
    }

    /// <summary>The domain's view of a host type (registered in the table of loaded types).</summary>
    public HostType Host(Type t)
    {
        lock (SyncRoot) return HostLocked(t);
    }

    HostType HostLocked(Type t)
    {
        if (!hostTypes.TryGetValue(t, out var h))
        {
            h = new HostType(t);
            hostTypes[t] = h;
            if (t.FullName != null) loadedTypes.TryAdd(t.FullName, h);
        }
        return h;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    internal DomainType ArrayOf(DomainType element, int rank)
    {
        lock (SyncRoot) return ArrayOfLocked(element, rank);
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    DomainType ArrayOfLocked(DomainType element, int rank)
    {
        if (element is HostType { IsNullableOfScript: true }) return Host(rank == 1 ? typeof(object[]) : typeof(object).MakeArrayType(rank));
        if (element is HostType h) return Host(rank == 1 ? h.ReflectionType.MakeArrayType() : h.ReflectionType.MakeArrayType(rank));
        var key = element.FullName + "[" + rank + "]";
        if (!instances.TryGetValue(key, out var t)) instances[key] = t = new ArrayDomainType(element, rank);
        return t;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    internal DomainType MakeGenericInstance(DomainType generic, DomainType[] args)
    {
        lock (SyncRoot) return MakeGenericInstanceLocked(generic, args);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    DomainType MakeGenericInstanceLocked(DomainType generic, DomainType[] args)
    {
        var key = generic.FullName + "<" + string.Join(",", args.Select(a => a is GenericParamType ? a.FullName : a.FullName + "@" + a.GetHashCode())) + ">";
        if (instances.TryGetValue(key, out var t)) return t;
        // A type that instantiates itself ever deeper (class A<T> : B<A<A<T>>>) would never end.
        if (key.Length > 8192) throw new BadImageFormatException("generic instantiation nested too deeply: " + generic.FullName);
        if (generic is ScriptType st)
        {
            if (args.Any(a => a is GenericParamType)) { instances[key] = st; return st; }
            var inst = new ScriptType(st.Module, st.Definition, args);
            instances[key] = inst;
            inst.Init();
            return inst;
        }
        var open = generic.ReflectionType;
        if (args.Any(a => a is GenericParamType)) t = new HostType(open, args);
        // A nullable script struct: the slot holds the struct's box or null, like any nullable value.
        else if (open == typeof(Nullable<>) && args[0] is ScriptType { IsStruct: true }) t = new HostType(typeof(Nullable<ScriptStructStandIn>), args);
        else
        {
            var closed = open.MakeGenericType(HostArguments(open.GetGenericArguments(), args));
            t = args.All(a => a is HostType) ? Host(closed) : new HostType(closed, args);
        }
        instances[key] = t;
        return t;
    }

    // ---- registrations of the host bridge ----


    internal readonly Dictionary<MethodBase, RedirectionHandler> BuiltinRedirections = new();

    internal RedirectionHandler? FindRedirection(MethodBase m)
    {
        foreach (var table in new[] { redirections, BuiltinRedirections })
        {
            if (table.Count == 0) continue;
            if (table.TryGetValue(m, out var h)) return h;
            if (m is MethodInfo { IsGenericMethod: true } gm && table.TryGetValue(gm.GetGenericMethodDefinition(), out h)) return h;
            var dt = m.DeclaringType;
            if (dt is { IsGenericType: true, IsGenericTypeDefinition: false } && m is not DelegateConstructor)
            {
                var openMember = dt.GetGenericTypeDefinition().GetMemberWithSameMetadataDefinitionAs(m) as MethodBase;
                if (openMember != null && table.TryGetValue(openMember, out h)) return h;
            }
        }
        return SpanHandler(m);
    }

    // Worked out once per host method; a method reflection can say little about (trimmed ahead of time) has none.
    readonly ConcurrentDictionary<MethodBase, RedirectionHandler?> spanHandlers = new();

    RedirectionHandler? SpanHandler(MethodBase m)
    {
        return spanHandlers.GetOrAdd(m, static mb =>
        {
            try { return SpanCalls.ForSpanParameters(mb); }
            catch (Exception e) when (e is MissingMemberException or NotSupportedException or TypeLoadException) { return null; }
        });
    }


    // ---- invocation ----

    /// <summary>Calls a script method by type and method name (the first method of that name and argument count).</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        args ??= [];
        var t = GetScriptType(typeName) ?? throw new TypeLoadException("the script type " + typeName + " is not loaded");
        var m = t.GetMethod(methodName, args.Length) ?? throw new MissingMethodException(typeName, methodName);
        return Invoke(m, instance, args);
    }

    /// <summary>Calls a resolved script method; virtual methods dispatch on the script object.</summary>
    public object? Invoke(ScriptMethod method, object? instance, params object?[]? args)
    {
        if (method.IsVirtual && instance is ScriptObject so) method = so.Type.FindOverride(method);
        var v = InvokeRaw(method, instance, args ?? []);
        return method.ReturnsValue ? Refs.Box(v, method.ReturnType) : null;
    }

    internal object? InvokeScript(ScriptMethod method, object? instance, object?[] args)
    {
        var v = InvokeRaw(method, instance, args);
        return method.ReturnsValue ? Refs.Box(v, method.ReturnType) : null;
    }

    internal Value InvokeRaw(ScriptMethod method, object? instance, object?[] args) => InvokeRaw(method, instance, args, false);

    /// <summary>
    /// Calls a script method for reflection's Invoke: by-ref arguments come back in <paramref name="args"/>, and an
    /// exception the method throws comes out inside a TargetInvocationException, as reflection's calls do.
    /// </summary>
    internal object? InvokeReflected(ScriptMethod method, object? instance, object?[] args, bool wrap)
    {
        var v = InvokeRaw(method, instance, args, wrap);
        return method.ReturnsValue ? Refs.Box(v, method.ReturnType) : null;
    }

    Value InvokeRaw(ScriptMethod method, object? instance, object?[] args, bool wrap)
    {
        if (args.Length != method.ParameterCount)
            throw new TargetParameterCountException(method + " takes " + method.ParameterCount + " arguments, not " + args.Length);
        instance = ToScript(instance);
        if (!method.IsStatic && instance == null) throw new ArgumentNullException(nameof(instance), "an instance method needs a target");
        var it = Current;
        int bp = it.Top;
        var s = it.Stack;
        if (bp + method.ArgCount >= s.Length) throw it.DepthExceeded();
        int k = bp;
        if (!method.IsStatic) s[k++] = Value.FromObject(instance);
        Value[]?[]? cells = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (method.ParamTypes[i] is ByRefDomainType br)
            {
                // A ref or out argument points at a cell of its own, read back into the array after the call.
                cells ??= new Value[]?[args.Length];
                cells[i] = [ToSlot(args[i], br.Element)];
                s[k++] = new Value { O = cells[i], L = 0 };
            }
            else s[k++] = ToSlot(args[i], method.ParamTypes[i]);
        }
        Value result;
        try { result = RunAt(it, method, bp); }
        catch (Exception e) when (wrap && e is not ScriptInterruptedException and not UnsupportedConstructException and not InterpreterFaultException)
        {
            var wrapped = new TargetInvocationException(e);
            Interpreter.ReflectionResults.AddOrUpdate(wrapped, wrapped);
            throw wrapped;
        }
        if (cells != null)
            for (int i = 0; i < args.Length; i++)
                if (cells[i] is { } c) args[i] = Refs.Box(c[0], ((ByRefDomainType)method.ParamTypes[i]).Element);
        return result;
    }

    /// <summary>Runs a script method whose arguments stand in the slots from <paramref name="bp"/> on.</summary>
    internal Value RunAt(Interpreter it, ScriptMethod method, int bp)
    {
        bool outermost = it.Fc == 0;
        try
        {
            if (method.DeclaringType.InitState != 2 && !method.DeclaringType.BeforeFieldInit && method.Name != ".cctor")
            {
                // The static constructor runs above the arguments already placed for the call.
                int floor = it.Floor;
                it.Floor = Math.Max(floor, bp + method.ArgCount);
                try { RunStaticConstructor(method.DeclaringType); }
                finally { it.Floor = floor; }
            }
            return it.Invoke(method, bp);
        }
        catch (Exception e) when (outermost && e is not ScriptException && e is not UnsupportedConstructException && e is not ScriptLoadException)
        {
            throw Wrap(e);
        }
    }

    internal static Value ToSlot(object? a, DomainType t)
    {
        switch (t.Mk)
        {
            case Mk.Obj: return Value.FromObject(ToScript(a));
            case Mk.Nullable: return Value.FromObject(a);
            case Mk.ScriptStruct: case Mk.HostStruct: return Value.FromObject(ScriptObject.CloneValue(a));
            case Mk.Ptr: return Value.FromObject(a);
            default:
                if (a == null) return default;
                if (a is ScriptEnum se) return Value.FromInt(se.Value);
                var host = t.ReflectionType;
                if (host.IsEnum) host = Enum.GetUnderlyingType(host);
                if (a.GetType() != host && a is IConvertible && host.IsPrimitive) a = Convert.ChangeType(a, host);
                return Marshal.FromBoxed(a);
        }
    }

    /// <summary>Creates a script object, running the constructor whose parameters fit the arguments.</summary>
    public ScriptObject Instantiate(string typeName, params object?[]? args)
    {
        args ??= [];
        var t = GetScriptType(typeName) ?? throw new TypeLoadException("the script type " + typeName + " is not loaded");
        return Instantiate(t, args);
    }

    public ScriptObject Instantiate(ScriptType t, params object?[]? args)
    {
        args ??= [];
        var ctor = t.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && Fits(m, args));
        if (ctor == null && !(args.Length == 0 && t.IsStruct))
            throw new MissingMethodException("no constructor of " + t.FullName + " takes " + args.Length + " arguments of these types");
        if (t.InitState != 2) RunStaticConstructor(t);
        var o = t.IsStruct ? t.NewInstance() : Current.NewScriptObject(t);
        if (ctor != null) InvokeRaw(ctor, o, args);
        return o;
    }

    static bool Fits(ScriptMethod m, object?[] args)
    {
        if (m.ParameterCount != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = m.ParamTypes[i];
            var a = args[i];
            if (a == null) { if (p.IsValueType && p.Mk != Mk.Nullable) return false; continue; }
            if (p.IsInstance(a)) continue;
            if (p.ReflectionType.IsPrimitive && a is IConvertible) continue;
            return false;
        }
        return true;
    }

    /// <summary>Creates a script object without running a constructor: its fields hold their types' defaults.</summary>
    public ScriptObject CreateUninitialized(string typeName)
    {
        var t = GetScriptType(typeName) ?? throw new TypeLoadException("the script type " + typeName + " is not loaded");
        return CreateUninitialized(t);
    }

    public ScriptObject CreateUninitialized(ScriptType t)
    {
        if (t.InitState != 2) RunStaticConstructor(t);
        return Current.NewScriptObject(t);
    }

    /// <summary>The method that a virtual call of <paramref name="method"/> runs on an instance of <paramref name="type"/>.</summary>
    public ScriptMethod FindOverride(ScriptType type, ScriptMethod method) => type.FindOverride(method);

    // ---- static constructors ----

    /// <summary>
    /// Runs a type's static constructor once. Other threads wait until it has finished; the thread running it
    /// sees the type as ready (as the runtime lets a static constructor use its own type).
    /// </summary>
    internal void RunStaticConstructor(ScriptType t)
    {
        t.EnsureLayout();
        if (Volatile.Read(ref t.InitState) == 2) return;
        lock (t.InitLock)
        {
            if (t.InitState != 0) return;
            if (t.InitError != null) throw new TypeInitializationException(t.FullName, t.InitError);
            t.InitState = 1;
            var it = Current;
            int searchFloor = it.SearchFloor;
            try
            {
                it.SearchFloor = it.Fc + 1;
                InvokeRaw(t.StaticCtor!, null, []);
                Volatile.Write(ref t.InitState, 2);
            }
            catch (Exception e)
            {
                var inner = e is ScriptException se ? se.InnerException ?? e : e;
                t.InitError = inner;
                t.InitState = 0;
                throw new TypeInitializationException(t.FullName, inner);
            }
            finally { it.SearchFloor = searchFloor; }
        }
    }

    // ---- exceptions ----

    internal void BindHostPart(ScriptObject o, object part)
    {
        o.hostPart = part;
        if (part is Exception) hostParts.AddOrUpdate(part, o);
    }

    /// <summary>The script's view of an exception: the script object when the script threw one of its own types.</summary>
    internal object ScriptView(Exception e) => e is IScriptAdaptor { Instance: { } a } ? a : hostParts.TryGetValue(e, out var so) ? so : e;

    internal Exception ToHostException(object o)
    {
        if (o is Exception e) return e;
        if (o is ScriptObject so && so.HostPart is Exception he) return he;
        return new InvalidProgramException("a script threw an object that is not an exception: " + TypeNameOf(o));
    }

    internal string TypeNameOf(object o) => o is ScriptObject so ? so.Type.FullName : o.GetType().FullName ?? o.GetType().Name;

    const int MaxTraceFrames = 1000;

    internal void RecordStack(Exception e, Interpreter it, int fc, int throwPc)
    {
        if (traces.TryGetValue(e, out _)) return;
        var lines = new List<string>();
        for (int i = fc - 1; i >= 0; i--)
        {
            // A trace out of a very deep recursion keeps its innermost frames.
            if (lines.Count == MaxTraceFrames) { lines.Add("... " + (i + 1) + " more frames"); break; }
            var f = it.Frames[i];
            int pc = i == fc - 1 ? throwPc : f.Pc - 1;
            lines.Add(FrameText(f.M, pc));
        }
        traces.AddOrUpdate(e, new ScriptStackTrace(lines, fc));
    }

    /// <summary>A script handler in frame <paramref name="fc"/> caught the exception: its StackTrace ends there.</summary>
    internal void NoteCaught(Exception e, int fc)
    {
        if (traces.TryGetValue(e, out var t)) t.Shown = Math.Clamp(t.ThrowFc - fc + 1, 1, t.Lines.Count);
    }

    /// <summary>A stored exception thrown again with <c>throw e</c> starts a new trace.</summary>
    internal void ForgetStack(Exception e) => traces.Remove(e);

    /// <summary>The exception's StackTrace as script code reads it: the frames from the throw to the handler.</summary>
    internal string? ScriptVisibleStack(Exception e)
        => traces.TryGetValue(e, out var t) ? string.Join(Environment.NewLine, t.Lines.Take(t.Shown).Select(l => "   " + l)) : e.StackTrace;

    /// <summary>Records the script stack of an exception about to be thrown for the first time, and makes it its StackTrace.</summary>
    internal void AttachScriptStack(Exception e, Interpreter it, int fc, int throwPc)
    {
        RecordStack(e, it, fc, throwPc);
        if (!traces.TryGetValue(e, out var t)) return;
        var text = string.Join(Environment.NewLine, t.Text.Split(Environment.NewLine).Select(l => "   " + l));
        try { System.Runtime.ExceptionServices.ExceptionDispatchInfo.SetRemoteStackTrace(e, text + Environment.NewLine); }
        catch (InvalidOperationException) { }
    }

    static int ExceptionStackTrace(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var o = s[top - 1].O ?? throw new NullReferenceException();
        s[top - 1] = Value.FromObject(it.Domain.ScriptVisibleStack(it.Domain.ToHostException(o)));
        return top;
    }

    static string FrameText(ScriptMethod m, int pc)
    {
        int il = pc >= 0 && pc < m.IlOffsets.Length ? m.IlOffsets[pc] : 0;
        var line = m.DeclaringType.Module.SourceLine(m.Handle, il);
        var text = "at " + m.DeclaringType.FullName + "." + m.Name + " [IL_" + il.ToString("X4") + "]";
        return line == null ? text : text + " in " + line;
    }

    /// <summary>The script stack recorded when the exception passed through script code, or null.</summary>
    public string? ScriptStackOf(Exception e) => traces.TryGetValue(e, out var t) ? t.Text : null;

    ScriptException Wrap(Exception e)
    {
        var view = ScriptView(e);
        var typeName = TypeNameOf(view);
        return new ScriptException(e.Message, typeName, ScriptStackOf(e) ?? "", e);
    }
}

internal sealed class ScriptStackTrace
{
    public readonly string Text;
    public readonly List<string> Lines;
    // The frame count at the throw, and how many frames a script reading StackTrace sees (all until a script catches it).
    public readonly int ThrowFc;
    public int Shown;
    public ScriptStackTrace(List<string> lines, int throwFc)
    {
        Lines = lines;
        Text = string.Join(Environment.NewLine, lines);
        ThrowFc = throwFc;
        Shown = lines.Count;
    }
}
