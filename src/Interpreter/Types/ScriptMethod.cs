using System.Reflection;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>A method of a script type, decoded into an instruction array on its first call.</summary>
public sealed class ScriptMethod
{
    public ScriptType DeclaringType { get; }
    public string Name { get; }
    internal readonly MethodDefinitionHandle Handle;
    internal readonly DomainType[]? MethodArgs;
    internal readonly MethodAttributes Attrs;
    internal readonly byte[] SignatureBlob;
    internal readonly DomainType[] ParamTypes;
    public DomainType ReturnType { get; }
    internal readonly int GenericArity;
    Dictionary<string, ScriptMethod>? instances;

    // Filled in by the decoder on first call; Code is written last, so a thread that sees it sees the rest.
    internal Instr[]? Code;
    internal int LocalCount;
    internal int MaxStack;
    internal int ArgCount;
    internal ExceptionClause[] Clauses = [];
    internal int[] IlOffsets = [];
    internal DomainType[] LocalTypes = [];
    internal Exception? DecodeError;
    // The undecorated body of a small call-free struct method, copied into its callers in place of a call.
    internal Instr[]? InlineBody;
    // A body that is one value and a few operations that cannot throw, computed at the call site without a frame.
    internal TinyBody? Tiny;
    // Set by the decoder when the body calls a host virtual non-virtually (a base call into a host class).
    internal bool CallsHostBase;
    // Set while the decoder works on this method, so constructors that create each other are not decoded in a circle.
    internal bool Decoding;
    // Calls and loop back-edges left before the plain first decode is replaced by the fused one (0: fused already).
    internal int HotCountdown;
    internal bool Fused;

    internal ScriptMethod(ScriptType owner, MethodDefinitionHandle handle, DomainType[]? methodArgs)
    {
        DeclaringType = owner;
        Handle = handle;
        MethodArgs = methodArgs;
        var md = owner.Module.Md;
        var def = md.GetMethodDefinition(handle);
        Name = md.GetString(def.Name);
        Attrs = def.Attributes;
        SignatureBlob = md.GetBlobBytes(def.Signature);
        GenericArity = def.GetGenericParameters().Count;
        var sig = def.DecodeSignature(owner.Module.Provider, Context);
        ParamTypes = [.. sig.ParameterTypes];
        ReturnType = sig.ReturnType;
        ArgCount = ParamTypes.Length + (IsStatic ? 0 : 1);
    }

    internal GenericContext Context => new(DeclaringType.Context.TypeArgs, MethodArgs);

    public bool IsStatic => (Attrs & MethodAttributes.Static) != 0;
    public bool IsVirtual => (Attrs & MethodAttributes.Virtual) != 0;
    public bool IsAbstract => (Attrs & MethodAttributes.Abstract) != 0;
    public bool IsPublic => (Attrs & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;
    public bool IsConstructor => Name == ".ctor";
    public int ParameterCount => ParamTypes.Length;
    public IReadOnlyList<DomainType> ParameterTypes => ParamTypes;
    internal bool ReturnsValue => ReturnType.Mk != Mk.Void;
    internal bool IsGenericDefinition => GenericArity > 0 && MethodArgs == null;

    internal ScriptMethod MakeGeneric(DomainType[] args)
    {
        lock (DeclaringType.Module.Domain.SyncRoot) return MakeGenericLocked(args);
    }

    ScriptMethod MakeGenericLocked(DomainType[] args)
    {
        instances ??= new();
        var key = string.Join(",", args.Select(a => a.FullName));
        if (!instances.TryGetValue(key, out var m))
        {
            m = new ScriptMethod(DeclaringType, Handle, args);
            instances[key] = m;
        }
        return m;
    }

    internal bool SameSignature(ScriptMethod o)
    {
        if (o.ParamTypes.Length != ParamTypes.Length || o.IsStatic != IsStatic || o.GenericArity != GenericArity) return false;
        for (int i = 0; i < ParamTypes.Length; i++)
            if (!DomainType.Same(ParamTypes[i], o.ParamTypes[i])) return false;
        return DomainType.Same(ReturnType, o.ReturnType);
    }

    internal bool ShapeEquals(MethodSignature<string> shape)
    {
        var mine = DeclaringType.Module.Md.GetMethodDefinition(Handle).DecodeSignature(DeclaringType.Module.Shapes, null);
        return mine.ParameterTypes.SequenceEqual(shape.ParameterTypes) && mine.ReturnType == shape.ReturnType
            && mine.GenericParameterCount == shape.GenericParameterCount;
    }

    /// <summary>The method's custom attributes (host attribute types, and script ones as their host view).</summary>
    public IReadOnlyList<Attribute> GetCustomAttributes()
        => Attributes.Construct(DeclaringType.Module, DeclaringType.Module.Md.GetMethodDefinition(Handle).GetCustomAttributes());

    public override string ToString() => DeclaringType.FullName + "." + Name;
}

internal enum ClauseKind : byte { Catch, Filter, Finally, Fault }

/// <summary>An exception clause with its offsets turned into instruction indices.</summary>
internal sealed class ExceptionClause
{
    public ClauseKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public DomainType? CatchType;
    public int Slot;
}
