/*
 * Answers bridge calls from in-process classes and objects, so the Java wrappers can work with no
 * Java runtime behind them. Classes are registered first; FindClass then gives out a numbered
 * handle, and each field read or method call resolves its handle, finds the member by name and
 * type, records the access, runs the member's delegate and checks the answer. An object answer
 * becomes a further handle, to be released like the first. One lock covers the class table, handle
 * table, call log and counter, but it is not held by the runtime while a delegate runs.
 */
namespace Kesto.Engine;

/// <summary>A Java side made of in-process objects: classes registered under their Java names, objects they hand out.
/// Calls are matched by name and JNI signature as a real bridge matches them, a missing class, method or field raises
/// the Java error a real bridge raises, and every answered access is recorded. Safe from any thread.</summary>
public sealed class SimulatedJavaRuntime : IJavaRuntime
{
    /// <summary>
    /// Add and both Resolve overloads use the guarded state without locking, so their callers must
    /// already hold this.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, SimJavaClass> classes = new(StringComparer.Ordinal);
    /// <summary>
    /// One target can sit under several handles, and each entry stays until that handle is
    /// released.
    /// </summary>
    readonly Dictionary<long, SimMembers> handles = new();
    readonly List<JavaCall> calls = new();
    /// <summary>
    /// Incremented before use, so the first handle is 1 and 0 is not given out; JavaHandle takes 0
    /// to mean released.
    /// </summary>
    long nextHandle;

    public string Name => "simulated";

    /// <summary>Registers (or replaces) a class under its Java name.</summary>
    public SimJavaClass Register(SimJavaClass cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        // Handles opened before a replacement keep pointing at the old definition; only later
        // FindClass calls get the new one.
        lock (gate) classes[cls.ClassName] = cls;
        return cls;
    }

    /// <summary>Registers a new, empty class of that name.</summary>
    public SimJavaClass DefineClass(string className) => Register(new SimJavaClass(className));

    public SimJavaClass? FindDefinedClass(string className)
    {
        // Returns the definition itself and opens no handle; null when the name is not registered.
        lock (gate) return classes.GetValueOrDefault(className);
    }

    /// <summary>Every answered access so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The method calls of that name, in order.</summary>
    public IReadOnlyList<JavaCall> CallsTo(string member) =>
        Calls.Where(c => c.IsMethod && c.Member == member).ToArray();

    public void ClearCalls() { lock (gate) calls.Clear(); }

    /// <summary>What the handles not yet released refer to ("class com.x", "object android.os.Bundle").</summary>
    public IReadOnlyList<string> OpenHandles
    {
        // Lists one entry per handle, so an object handed out twice and not released appears
        // twice.
        get { lock (gate) return handles.Values.Select(m => (m is SimJavaClass ? "class " : "object ") + m.ClassName).ToArray(); }
    }

    public long FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (gate)
        {
            if (!classes.TryGetValue(className, out var cls)) throw new JavaException("java.lang.ClassNotFoundException", className);
            return Add(cls);
        }
    }

    public object? GetStaticField(long classHandle, string field, JavaType type) => ReadField(classHandle, field, type, true);
    public object? GetField(long objectHandle, string field, JavaType type) => ReadField(objectHandle, field, type, false);
    public object? CallStatic(long classHandle, string method, JavaValue[] args, JavaType result) => Invoke(classHandle, method, args, result, true);
    public object? Call(long objectHandle, string method, JavaValue[] args, JavaType result) => Invoke(objectHandle, method, args, result, false);

    public string ClassNameOf(long handle)
    {
        lock (gate) return Resolve(handle).ClassName;
    }

    public void Release(long handle)
    {
        // An unknown or already released handle is ignored.
        lock (gate) handles.Remove(handle);
    }

    object? ReadField(long handle, string name, JavaType type, bool isStatic)
    {
        SimMembers target;
        SimField? field;
        lock (gate)
        {
            target = Resolve(handle, isStatic);
            target.fields.TryGetValue(name, out field);
            // The type must match exactly, with no widening: a field declared "J" but asked for as
            // int fails here with signature='I', and nothing is recorded.
            if (field == null || !field.Type.Answers(type))
                throw new JavaException("java.lang.NoSuchFieldError",
                    $"no{(isStatic ? " static" : "")} field with name='{name}' signature='{JavaTypes.Descriptor(type)}' in class {JavaTypes.ClassDescriptor(target.ClassName)}");
            // Recorded before the delegate runs, so an access whose delegate throws still shows in
            // the log.
            calls.Add(new JavaCall(isStatic ? JavaCallKind.StaticField : JavaCallKind.Field, target.ClassName, name, Array.Empty<JavaValue>(), type));
        }
        // Runs outside the lock, so a slow delegate does not hold up other threads using the
        // runtime.
        return Answer(RunJava(() => field.Read()), field.Type.Type, target, name);
    }

    object? Invoke(long handle, string name, JavaValue[] args, JavaType result, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(args);
        SimMembers target;
        SimMethod? method;
        object?[] values;
        lock (gate)
        {
            target = Resolve(handle, isStatic);
            // Matching needs only the Java types and nulls of the arguments, so it can run before
            // object handles are resolved.
            method = target.FindMethod(name, args, result)
                ?? throw new JavaException("java.lang.NoSuchMethodError",
                    $"no{(isStatic ? " static" : " non-static")} method with name='{name}' signature='{JavaTypes.Signature(args, result)}' in class {JavaTypes.ClassDescriptor(target.ClassName)}");
            values = new object?[args.Length];
            var recorded = new JavaValue[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                // The body and the log get the simulated object instead of the caller's wrapper. A
                // released wrapper throws here, before the call is recorded.
                values[i] = args[i].Value is JavaObject o ? Resolve(o.Handle) : args[i].Value;
                // Writes to a new array, leaving the caller's arguments unchanged; the Java type
                // is kept, so the recorded signature is the one that was matched.
                recorded[i] = args[i] with { Value = values[i] };
            }
            calls.Add(new JavaCall(isStatic ? JavaCallKind.StaticMethod : JavaCallKind.Method, target.ClassName, name, recorded, result));
        }
        return Answer(RunJava(() => method.Body(values)), method.Return.Type, target, name);
    }

    static object? RunJava(Func<object?> body)
    {
        // Only the message of a foreign exception survives the translation; its type and stack are
        // dropped.
        try { return body(); }
        catch (JavaException) { throw; }
        catch (Exception ex) { throw new JavaException("java.lang.RuntimeException", ex.Message); }
    }

    /// <summary>Checks a simulated answer against its declared type; objects become new handles.</summary>
    object? Answer(object? value, JavaType type, SimMembers owner, string member)
    {
        // A wrongly typed answer is an error in the simulated definition, so it surfaces as
        // InvalidOperationException and not as a Java failure. The return type only lets the
        // switch arms use it as a value.
        object? Bad() => throw new InvalidOperationException($"{owner.ClassName}.{member} answered {value?.GetType().Name ?? "null"} for a {JavaTypes.Name(type)}.");
        switch (type)
        {
            case JavaType.Void: return null;
            case JavaType.Boolean: return value is bool ? value : Bad();
            case JavaType.Int: return value is int ? value : Bad();
            // An int answer such as 5 is boxed again as 5L, because JavaHandle.Result unboxes to
            // the exact type and a boxed int would fail the cast to long.
            case JavaType.Long: return value switch { long => value, int i => (long)i, _ => Bad() };
            case JavaType.Float: return value is float ? value : Bad();
            case JavaType.Double: return value is double ? value : Bad();
            case JavaType.String: return value is null or string ? value : Bad();
            default:
                if (value == null) return null;
                if (value is not SimMembers obj) return Bad();
                // The lock is taken anew because the delegate ran without it. The handle goes back
                // as a boxed long, which JavaHandle.Result wraps in a JavaObject.
                lock (gate) return Add(obj);
        }
    }

    long Add(SimMembers target)
    {
        long h = ++nextHandle;
        handles[h] = target;
        return h;
    }

    SimMembers Resolve(long handle) =>
        handles.TryGetValue(handle, out var t) ? t : throw new InvalidOperationException($"Java handle {handle} was released or never existed.");

    SimMembers Resolve(long handle, bool isStatic)
    {
        var t = Resolve(handle);
        // The type test binds tighter than the inequality, so this throws when a static access
        // meets an object or an instance access meets a class.
        if (isStatic != t is SimJavaClass) throw new InvalidOperationException(isStatic ? "A static access needs a class handle." : "An instance access needs an object handle.");
        return t;
    }
}
