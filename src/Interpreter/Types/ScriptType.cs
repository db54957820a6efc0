/*
 * Turns one type definition in a script module's metadata, plus any type arguments, into the
 * runtime description that the interpreter and ScriptObject work from. The constructor records
 * names and flags, Init resolves the base type and decides between class, struct, enum and
 * delegate, and EnsureLayout then assigns field slots and collects methods, interfaces and
 * explicit implementations on first need. Init has to come before layout, because slot numbers
 * continue from the base type. Virtual calls go through FindOverride for script methods and
 * FindHostOverride for host methods; both walk the base chain and remember their answers in one
 * dispatch table under the domain's SyncRoot.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>A type defined by a script module (a class, struct, enum, interface or delegate), or an instantiation of one.</summary>
public sealed class ScriptType : DomainType
{
    internal readonly ScriptModule Module;
    internal readonly TypeDefinitionHandle Definition;
    /// <summary>
    /// Empty both for a type without type parameters and for an open generic definition;
    /// GenericArity tells the two apart.
    /// </summary>
    readonly DomainType[] typeArgs;
    readonly string fullName;
    readonly string name;
    readonly TypeAttributes attrs;
    internal readonly int GenericArity;
    DomainType? baseType;
    bool isValueType, isEnum, isDelegate;
    /// <summary>
    /// The host type that stands for this one: ScriptObject for classes, structs and interfaces,
    /// the underlying number type for an enum, MulticastDelegate for a delegate. Init replaces the
    /// default.
    /// </summary>
    Type runtime = typeof(ScriptObject);

    // Filled in by EnsureLayout.
    bool laidOut, layingOut;
    ScriptField[] fields = [];
    ScriptMethod[] methods = [];
    DomainType[] interfaces = [];
    Dictionary<MethodDefinitionHandle, ScriptMethod> methodByHandle = new();
    /// <summary>
    /// The key is the declaration being implemented: the host method object for a host declaration,
    /// the ScriptMethod for a script one. The value is the script body that runs for it.
    /// </summary>
    Dictionary<object, ScriptMethod> explicitImpls = new();
    /// <summary>
    /// Holds lookups of both script and host methods. A stored null means the search was made and
    /// found nothing, so a miss is not searched again. It is a plain Dictionary, so read and write
    /// it only with SyncRoot held.
    /// </summary>
    readonly Dictionary<object, ScriptMethod?> dispatch = new();
    /// <summary>
    /// Counts inherited slots too, so it is the length of the Fields array of an instance. It stays
    /// 0 until layout has run.
    /// </summary>
    internal int InstanceFieldCount;
    /// <summary>
    /// Slots, inherited ones included, whose value is a script or host struct. ScriptObject.Clone
    /// copies just these deeply; a struct slot missing here would be shared between the original
    /// and its copy.
    /// </summary>
    internal int[] ValueFieldSlots = [];
    Value[] statics = [];

    // Static constructor state: 0 not run, 1 running, 2 done.
    internal int InitState;
    internal readonly object InitLock = new();
    /// <summary>
    /// Null until layout has run, and afterwards for a type that declares no static constructor.
    /// </summary>
    internal ScriptMethod? StaticCtor;
    internal Exception? InitError;
    ScriptTypeView? view;
    Type? hostBase;
    bool hostBaseKnown;

    /// <summary>The reflection type a script sees for this type (typeof, GetType).</summary>
    internal ScriptTypeView View => view ??= new ScriptTypeView(this);

    /// <summary>The reflection view of this type: members that describe the script type and work on its objects.</summary>
    public Type ReflectionView => View;

    public TypeAttributes Attributes => attrs;

    internal ScriptType? DeclaringScriptType
    {
        get
        {
            // The metadata gives a nil handle for a type that is not nested, which becomes null
            // here.
            var outer = Module.Md.GetTypeDefinition(Definition).GetDeclaringType();
            return outer.IsNil ? null : Module.GetTypeDef(outer);
        }
    }

    /// <summary>The host classes the base chain reaches, nearest first.</summary>
    internal IEnumerable<Type> HostBaseChain()
    {
        // Script types are skipped until the first base that is not one; its reflection type
        // starts the host chain. A type without a base, such as an interface, yields nothing.
        DomainType? b = baseType;
        while (b is ScriptType sb) b = sb.baseType;
        for (var h = b?.ReflectionType; h != null; h = h.BaseType) yield return h;
    }

    /// <summary>
    /// One info object per field or method, keyed by the ScriptField or ScriptMethod, so that
    /// asking twice for the same member gives the same reference.
    /// </summary>
    readonly Dictionary<object, MemberInfo> infos = new();

    internal FieldInfo FieldInfoOf(ScriptField f)
    {
        if (!infos.TryGetValue(f, out var i)) infos[f] = i = new ScriptFieldInfo(f);
        return (FieldInfo)i;
    }

    internal MethodInfo MethodInfoOf(ScriptMethod m)
    {
        if (!infos.TryGetValue(m, out var i)) infos[m] = i = new ScriptMethodInfo(m);
        return (MethodInfo)i;
    }

    /// <summary>
    /// Shares its cache with MethodInfoOf under the same key, so a given method must be asked for
    /// through one of the two only; the cast fails if the other got there first.
    /// </summary>
    internal ConstructorInfo ConstructorInfoOf(ScriptMethod m)
    {
        if (!infos.TryGetValue(m, out var i)) infos[m] = i = new ScriptConstructorInfo(m);
        return (ConstructorInfo)i;
    }

    List<PropertyInfo>? properties;

    internal IReadOnlyList<PropertyInfo> PropertyInfos()
    {
        // The list is built once and the same instance is returned afterwards.
        if (properties != null) return properties;
        EnsureLayout();
        var md = Module.Md;
        var list = new List<PropertyInfo>();
        foreach (var ph in md.GetTypeDefinition(Definition).GetProperties())
        {
            var acc = md.GetPropertyDefinition(ph).GetAccessors();
            // Accessors come from the MethodInfoOf cache, so a property's getter is the same
            // object that a lookup of the method itself returns.
            var get = acc.Getter.IsNil ? null : (ScriptMethodInfo)MethodInfoOf(MethodFor(acc.Getter));
            var set = acc.Setter.IsNil ? null : (ScriptMethodInfo)MethodInfoOf(MethodFor(acc.Setter));
            // A property with neither a getter nor a setter is left out of the list.
            if (get != null || set != null) list.Add(new ScriptPropertyInfo(this, ph, get, set));
        }
        return properties = list;
    }

    /// <summary>The nearest host class in the base chain when it is more than object, a value type, an enum or a delegate.</summary>
    internal Type? HostBase
    {
        get
        {
            // A separate flag is needed because null is a valid answer: it means the nearest host
            // base is one of the four plain ones tested below, or there is none.
            if (hostBaseKnown) return hostBase;
            hostBaseKnown = true;
            DomainType? b = baseType;
            while (b is ScriptType sb) b = sb.baseType;
            if (b is HostType h && h.ReflectionType != typeof(object) && h.ReflectionType != typeof(ValueType)
                && h.ReflectionType != typeof(Enum) && h.ReflectionType != typeof(MulticastDelegate))
                hostBase = h.ReflectionType;
            return hostBase;
        }
    }

    // How instances meet host code, worked out on first use against the adaptors registered by then.
    internal AdaptorPlan? Plan;

    internal bool HasAttribute(string fullName)
    {
        var md = Module.Md;
        foreach (var ah in md.GetTypeDefinition(Definition).GetCustomAttributes())
        {
            var ctor = Module.ResolveMethod(md.GetCustomAttribute(ah).Constructor, default);
            // The attribute is identified by the full name of the type declaring its constructor,
            // which may be a host type or a script type. A constructor that is neither gives null
            // and matches nothing.
            var owner = ctor is HostMethodRef h ? h.Method.DeclaringType?.FullName : (ctor as ScriptMethod)?.DeclaringType.FullName;
            if (owner == fullName) return true;
        }
        return false;
    }

    /// <summary>The element count of an inline array struct (the compiler's buffer for params spans and collection expressions), else 0.</summary>
    internal int InlineArrayLength()
    {
        if (!IsValueType) return 0;
        var md = Module.Md;
        // Read from the metadata by name: layout runs before anything here may be resolved.
        foreach (var ah in md.GetTypeDefinition(Definition).GetCustomAttributes())
        {
            var ca = md.GetCustomAttribute(ah);
            // Only a constructor reached through a member reference on a type reference is
            // considered, since an attribute type defined in this module cannot be the host's
            // InlineArrayAttribute.
            if (ca.Constructor.Kind != HandleKind.MemberReference) continue;
            var parent = md.GetMemberReference((MemberReferenceHandle)ca.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference) continue;
            var tr = md.GetTypeReference((TypeReferenceHandle)parent);
            if (!md.StringComparer.Equals(tr.Name, "InlineArrayAttribute") || !md.StringComparer.Equals(tr.Namespace, "System.Runtime.CompilerServices")) continue;
            var r = md.GetBlobReader(ca.Value);
            // The value starts with a two-byte prolog, followed by the constructor's one int
            // argument. The bytes 01 00 08 00 00 00 therefore give a length of 8.
            r.ReadUInt16();
            return r.ReadInt32();
        }
        return 0;
    }

    /// <summary>The type's custom attributes, host attribute types constructed from the metadata.</summary>
    public IReadOnlyList<Attribute> GetCustomAttributes() => Kesto.Interpreter.Attributes.Construct(Module, Module.Md.GetTypeDefinition(Definition).GetCustomAttributes());
    internal bool BeforeFieldInit => (attrs & TypeAttributes.BeforeFieldInit) != 0;

    internal ScriptType(ScriptModule module, TypeDefinitionHandle def, DomainType[]? args)
    {
        Module = module;
        Definition = def;
        var td = module.Md.GetTypeDefinition(def);
        attrs = td.Attributes;
        GenericArity = td.GetGenericParameters().Count;
        typeArgs = args ?? [];
        name = module.Md.GetString(td.Name);
        var baseName = module.TypeDefName(def);
        // An instantiation lists its arguments, each in its own brackets: a definition N with
        // arguments A and B is named N[[A],[B]]. Without arguments the name stays bare.
        fullName = args == null ? baseName : baseName + "[" + string.Join(",", args.Select(a => "[" + a.FullName + "]")) + "]";
        // A provisional kind that remains for classes, interfaces and delegates. Init changes it
        // for structs and enums.
        SetKind(Mk.Obj);
    }

    /// <summary>
    /// Signatures of this type are decoded against this context, which is how a field of type T
    /// gets its actual type in an instantiation. Null stands for no type arguments.
    /// </summary>
    internal GenericContext Context => new(typeArgs.Length > 0 ? typeArgs : null, null);

    /// <summary>
    /// Must run before layout and before the kind properties are read: Layout needs baseType, and
    /// InlineArrayLength needs isValueType.
    /// </summary>
    internal void Init()
    {
        var td = Module.Md.GetTypeDefinition(Definition);
        if (!td.BaseType.IsNil)
        {
            baseType = Module.ResolveType(td.BaseType, Context);
            int guard = 0;
            // The other walks over baseType have no limit of their own, so a cycle has to be
            // refused here. The identity test catches a loop through this type and the counter one
            // further up: 256 script bases pass, the 257th throws.
            for (var b = baseType as ScriptType; b != null; b = b.baseType as ScriptType)
                if (b == this || ++guard > 256) throw new BadImageFormatException("the type " + fullName + " inherits from itself");
            var bt = baseType.ReflectionType;
            if (baseType.IsHostType)
            {
                // Only a direct host base decides the kind. An enum also sets isValueType, so code
                // that means structs alone has to exclude enums, as IsStruct does.
                isEnum = bt == typeof(Enum);
                isValueType = bt == typeof(ValueType) || isEnum;
                isDelegate = bt == typeof(MulticastDelegate);
            }
        }
        // This kind is what makes Layout of a containing type list the field in ValueFieldSlots.
        if (isValueType && !isEnum) SetKind(Mk.ScriptStruct);
        if (isEnum)
        {
            foreach (var fh in td.GetFields())
            {
                var fd = Module.Md.GetFieldDefinition(fh);
                // The static fields of an enum are its named members; the instance field holds the
                // number. Its type supplies both the host type and the kind, so an enum over byte
                // has typeof(byte) as its ReflectionType.
                if ((fd.Attributes & FieldAttributes.Static) != 0) continue;
                var ft = fd.DecodeSignature(Module.Provider, Context);
                runtime = ft.ReflectionType;
                SetKind(ft.Mk);
            }
        }
        if (isDelegate) runtime = typeof(MulticastDelegate);
    }

    public override string FullName => fullName;
    public override string Name => name;
    public override bool IsHostType => false;
    public override Type ReflectionType => runtime;
    public override DomainType? BaseType => baseType;
    /// <summary>
    /// True for enums as well as structs.
    /// </summary>
    public override bool IsValueType => isValueType && !isEnum || isEnum;
    public override bool IsInterface => (attrs & TypeAttributes.Interface) != 0;
    public override bool IsEnum => isEnum;
    public bool IsStruct => isValueType && !isEnum;
    internal bool IsDelegate => isDelegate;
    public bool IsAbstract => (attrs & TypeAttributes.Abstract) != 0;
    public override IReadOnlyList<DomainType> GenericArguments => typeArgs;
    /// <summary>
    /// True for the open definition only: a type with two parameters has arity 2 and no arguments
    /// here, while its instantiations carry two arguments.
    /// </summary>
    internal bool IsGenericDefinition => GenericArity > 0 && typeArgs.Length == 0;

    /// <summary>Fields in declaration order.</summary>
    public IReadOnlyList<ScriptField> Fields { get { EnsureLayout(); return fields; } }
    /// <summary>Methods declared by this type, in declaration order.</summary>
    public IReadOnlyList<ScriptMethod> Methods { get { EnsureLayout(); return methods; } }
    public IReadOnlyList<DomainType> Interfaces { get { EnsureLayout(); return interfaces; } }

    internal void EnsureLayout()
    {
        // A fast path without the lock. It pairs with the volatile write below, so a thread that
        // reads true also sees the tables filled in before it.
        if (Volatile.Read(ref laidOut)) return;
        lock (Module.Domain.SyncRoot)
        {
            // The thread laying the type out may come back here through its own members: it sees it as done.
            if (laidOut || layingOut) return;
            // The lock can be entered again by the thread that holds it, so this flag is what
            // stops Layout from recursing into itself. Layout is run at most once per type.
            layingOut = true;
            try { Layout(); }
            catch (Exception e) when (e is not ScriptLoadException and not OutOfMemoryException)
            {
                throw new ScriptLoadException("the metadata of " + fullName + " is damaged: " + e.Message, e);
            }
            finally { Volatile.Write(ref laidOut, true); }
        }
    }

    void Layout()
    {
        var md = Module.Md;
        var td = md.GetTypeDefinition(Definition);
        // Numbering continues after the base type's slots, so an inherited field has the same slot
        // in a derived object as in a base one. With 2 slots in the base, the first field here
        // gets slot 2. EnsureLayoutThen makes sure the base count is final before it is read.
        int slot = baseType is ScriptType sb ? (sb.EnsureLayoutThen()).InstanceFieldCount : 0;
        var baseValueSlots = baseType is ScriptType sb2 ? sb2.ValueFieldSlots : [];
        int staticCount = 0;
        var fl = new List<ScriptField>();
        var valueSlots = new List<int>(baseValueSlots);
        foreach (var fh in td.GetFields())
        {
            var fd = md.GetFieldDefinition(fh);
            bool isStatic = (fd.Attributes & FieldAttributes.Static) != 0;
            // A constant has no storage: it is listed with slot -1 and uses up neither an instance
            // nor a static slot.
            if ((fd.Attributes & FieldAttributes.Literal) != 0 && isStatic)
            {
                fl.Add(new ScriptField(this, fh, md.GetString(fd.Name), fd.DecodeSignature(Module.Provider, Context), true, (fd.Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Public, -1));
                continue;
            }
            var ft = fd.DecodeSignature(Module.Provider, Context);
            // Static and instance fields are numbered separately. Statics start at 0 in every type
            // and index this type's own statics array.
            int s = isStatic ? staticCount++ : slot++;
            if (!isStatic && ft.Mk is Mk.ScriptStruct or Mk.HostStruct) valueSlots.Add(s);
            fl.Add(new ScriptField(this, fh, md.GetString(fd.Name), ft, isStatic, (fd.Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Public, s));
        }
        // An inline array holds its elements in consecutive slots after its one field.
        int inline = InlineArrayLength();
        if (inline > 1 && fl.Count(f => !f.IsStatic) == 1)
        {
            // With its field at slot 0 and a length of 4, the array takes slots 0 to 3 and the
            // count grows by 3. If the element is a struct, each added slot also goes into the
            // value slots, so that a clone copies every element.
            int first = fl.First(f => !f.IsStatic).Slot;
            for (int k = 1; k < inline; k++) if (valueSlots.Contains(first)) valueSlots.Add(first + k);
            slot += inline - 1;
        }
        fields = [.. fl];
        InstanceFieldCount = slot;
        ValueFieldSlots = [.. valueSlots];
        statics = new Value[staticCount];
        var ml = new List<ScriptMethod>();
        foreach (var mh in td.GetMethods())
        {
            var m = new ScriptMethod(this, mh, null);
            ml.Add(m);
            methodByHandle[mh] = m;
            if (m.Name == ".cctor") StaticCtor = m;
        }
        methods = [.. ml];
        var il = new List<DomainType>();
        foreach (var ih in td.GetInterfaceImplementations())
            il.Add(Module.ResolveType(md.GetInterfaceImplementation(ih).Interface, Context));
        interfaces = [.. il];
        foreach (var ih in td.GetMethodImplementations())
        {
            var impl = md.GetMethodImplementation(ih);
            var body = Module.ResolveMethod(impl.MethodBody, Context) as ScriptMethod;
            // A body that does not resolve to a script method cannot be dispatched to and is
            // passed over.
            if (body == null) continue;
            var decl = Module.ResolveMethod(impl.MethodDeclaration, Context);
            // The key must be the same object the later lookup uses: FindHostOverride searches by
            // host method, FindOverride by ScriptMethod.
            explicitImpls[decl is HostMethodRef h ? h.Method : decl] = body;
        }
        // With no static constructor there is nothing to run, so the type counts as initialised at
        // once.
        if (StaticCtor == null) InitState = 2;
    }

    ScriptType EnsureLayoutThen() { EnsureLayout(); return this; }

    /// <summary>
    /// Hands out the live array, not a copy: writing to an element changes the static field.
    /// </summary>
    internal Value[] StaticSlots() { EnsureLayout(); return statics; }

    /// <summary>
    /// The handle must belong to this type's own definition; inherited methods are not searched.
    /// When called from within layout it sees just the methods registered so far.
    /// </summary>
    internal ScriptMethod MethodFor(MethodDefinitionHandle h)
    {
        EnsureLayout();
        return methodByHandle.TryGetValue(h, out var m) ? m : throw new BadImageFormatException("method does not belong to " + fullName);
    }

    internal ScriptField FieldFor(FieldDefinitionHandle h)
    {
        EnsureLayout();
        foreach (var f in fields) if (f.Handle == h) return f;
        throw new BadImageFormatException("field does not belong to " + fullName);
    }

    public ScriptField? FindField(string fieldName)
    {
        // Nearest type first, so a field that hides an inherited one of the same name is the one
        // found.
        for (var t = this; t != null; t = t.baseType as ScriptType)
            foreach (var f in t.Fields) if (f.Name == fieldName) return f;
        return null;
    }

    /// <summary>
    /// Prefers identical signature bytes. Bytes can differ for equal signatures because they embed
    /// tokens of their own module, so the first method with an equal shape is the fallback. Base
    /// types are asked only when neither matches here, so a shape match in this type wins over an
    /// exact match in a base.
    /// </summary>
    internal ScriptMethod? FindMethodBySignature(string methodName, byte[] blob, System.Reflection.Metadata.MethodSignature<string> shape)
    {
        EnsureLayout();
        ScriptMethod? byShape = null;
        foreach (var m in methods)
        {
            if (m.Name != methodName) continue;
            if (m.SignatureBlob.AsSpan().SequenceEqual(blob)) return m;
            if (byShape == null && m.ShapeEquals(shape)) byShape = m;
        }
        if (byShape != null) return byShape;
        return (baseType as ScriptType)?.FindMethodBySignature(methodName, blob, shape);
    }

    /// <summary>A method by name and parameter count, here or in the script base types.</summary>
    public ScriptMethod? GetMethod(string methodName, int paramCount)
    {
        for (var t = this; t != null; t = t.baseType as ScriptType)
            foreach (var m in t.Methods)
                if (m.Name == methodName && m.ParameterCount == paramCount) return m;
        return null;
    }

    /// <summary>
    /// Follows script base classes only; interfaces are the business of ImplementsScript.
    /// </summary>
    public bool IsSubclassOrSame(ScriptType other)
    {
        for (DomainType? t = this; t is ScriptType st; t = st.baseType)
            if (Same(st, other)) return true;
        return false;
    }

    /// <summary>Whether this script type derives from a host class or implements a host interface.</summary>
    Dictionary<Type, bool>? implementsHost;

    internal bool ImplementsHost(Type host)
    {
        // Answered up front because an interface has no base chain that would lead to object.
        if (host == typeof(object)) return true;
        implementsHost ??= new();
        if (implementsHost.TryGetValue(host, out var known)) return known;
        return implementsHost[host] = WalksToHost(host);
    }

    bool WalksToHost(Type host)
    {
        for (DomainType? t = this; t != null; t = t.BaseType)
        {
            // The first host base settles the question, since IsAssignableFrom already covers that
            // class's own bases and interfaces. Script types below it have had their declared
            // interfaces checked by then.
            if (t is HostType h) return host.IsAssignableFrom(h.ReflectionType);
            var st = (ScriptType)t;
            foreach (var i in st.Interfaces)
            {
                if (i is HostType hi && host.IsAssignableFrom(hi.ReflectionType)) return true;
                if (i is ScriptType si && si.ImplementsHost(host)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An interface matches if it is the same, is a variant instantiation that converts, or extends
    /// a match. For a class implementing IB, where IB extends IA, the question for IA succeeds on
    /// the recursive call on IB. A type does not count as implementing itself, so callers test Same
    /// first.
    /// </summary>
    internal bool ImplementsScript(ScriptType iface)
    {
        for (DomainType? t = this; t is ScriptType st; t = st.baseType)
            foreach (var i in st.Interfaces)
                if (i is ScriptType si && (Same(si, iface) || si.Definition == iface.Definition && si.Module == iface.Module && si.VariantFits(iface) || si.ImplementsScript(iface))) return true;
        return false;
    }

    internal override bool IsInstance(object o)
    {
        if (o is ScriptObject so)
            return IsInterface ? Same(so.Type, this) || so.Type.ImplementsScript(this) : so.Type.IsSubclassOrSame(this);
        if (o is ScriptEnum se) return Same(se.Type, this);
        // A boxed number is no instance of an enum (isinst says no), though it unboxes as one (see UnboxableFrom).
        if (isEnum) return false;
        if (isDelegate) return o is Delegate;
        return false;
    }

    /// <summary>Whether a box unboxes as this type: its own boxes, and for an enum a box of its underlying type or of an enum over it.</summary>
    internal bool UnboxableFrom(object o)
        => IsInstance(o) || isEnum && (o.GetType() == runtime || o.GetType().IsEnum && Enum.GetUnderlyingType(o.GetType()) == runtime
                                        || o is ScriptEnum e && e.Type.runtime == runtime);

    /// <summary>The method that runs for a virtual call of <paramref name="m"/> on an instance of this type.</summary>
    internal ScriptMethod FindOverride(ScriptMethod m)
    {
        // Never returns null: if no override is found, the method itself is the answer.
        lock (Module.Domain.SyncRoot) return FindOverrideLocked(m);
    }

    ScriptMethod FindOverrideLocked(ScriptMethod m)
    {
        // Callers must hold SyncRoot. A cached null stands for no override and turns back into m.
        if (dispatch.TryGetValue(m, out var found)) return found ?? m;
        found = null;
        for (var t = this; t != null && found == null; t = t.baseType as ScriptType)
        {
            t.EnsureLayout();
            // Within one type an explicit implementation outranks a method that merely matches by
            // name and signature, and a nearer type outranks its bases.
            if (t.explicitImpls.TryGetValue(m, out var e)) { found = e; break; }
            foreach (var c in t.methods)
            {
                if (!c.IsVirtual || c.Name != m.Name) continue;
                if (c == m || c.SameSignature(m)) { found = c; break; }
            }
        }
        if (found == null && m.DeclaringType.IsInterface) found = FromInterfaces(m);
        // An abstract method has no body to run, so finding one other than m counts as finding
        // nothing.
        if (found is { IsAbstract: true } && found != m) found = null;
        // The search can end at a generic method's definition, while the call has type arguments.
        // A call of M with int that finds the overriding M is given that M instantiated with int.
        if (found != null && m.MethodArgs != null && found.MethodArgs == null) found = found.MakeGeneric(m.MethodArgs);
        dispatch[m] = found;
        return found ?? m;
    }

    /// <summary>
    /// What an interface method runs when no class in the chain implements it: through a variant instantiation the
    /// type does not implement itself, the method of the instantiation it does implement (so a default body sees that
    /// one's type arguments); else the most specific interface's override of the default body.
    /// </summary>
    ScriptMethod? FromInterfaces(ScriptMethod m)
    {
        var decl = m.DeclaringType;
        var all = AllInterfaces().ToList();
        // The variant route is taken only if this exact instantiation is not among the type's
        // interfaces.
        if (decl.GenericArity > 0 && !all.Any(i => Same(i, decl)))
            foreach (var i in all)
                if (i is ScriptType si && si.Module == decl.Module && si.Definition == decl.Definition && si.VariantFits(decl))
                {
                    var other = si.MethodFor(m.Handle);
                    if (m.MethodArgs != null) other = other.MakeGeneric(m.MethodArgs);
                    // This second search does not come back to the variant branch, because the
                    // instantiation it now asks about is in the interface list.
                    return FindOverrideLocked(other);
                }
        // The list has each interface ahead of those it brings in by extension, and the first
        // explicit implementation of m found in that order is used.
        foreach (var i in all)
            if (i is ScriptType si)
            {
                si.EnsureLayout();
                if (si.explicitImpls.TryGetValue(m, out var e)) return e;
            }
        return null;
    }

    /// <summary>Whether this instantiation of a variant generic interface converts to <paramref name="target"/>, an instantiation of the same one.</summary>
    internal bool VariantFits(ScriptType target)
    {
        var ps = Module.Md.GetTypeDefinition(Definition).GetGenericParameters();
        // Both sides must be full instantiations. An open definition has no arguments and fails
        // here.
        if (ps.Count != typeArgs.Length || target.typeArgs.Length != typeArgs.Length) return false;
        for (int i = 0; i < typeArgs.Length; i++)
        {
            var a = typeArgs[i];
            var b = target.typeArgs[i];
            if (Same(a, b)) continue;
            // Example: with a covariant parameter, the instantiation over string converts to the
            // one over object; with a contravariant one, it is the other way round. One over int
            // converts to neither, because value types must be identical.
            var variance = Module.Md.GetGenericParameter(ps[i]).Attributes & GenericParameterAttributes.VarianceMask;
            bool ok = variance switch
            {
                GenericParameterAttributes.Covariant => !a.IsValueType && AssignableTo(a, b),
                GenericParameterAttributes.Contravariant => !b.IsValueType && AssignableTo(b, a),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // Reference conversions between type arguments, as variance allows them.
    static bool AssignableTo(DomainType from, DomainType to)
    {
        if (Same(from, to)) return true;
        // Converting a value type to object or an interface needs boxing, which variance does not
        // permit; only the identical type passed above.
        if (from.IsValueType) return false;
        // The arms are tried in order, and object comes first so that it accepts script types and
        // arrays as well. Arrays need equal rank and convertible reference elements; equal value
        // type arrays were accepted by the Same test.
        return (from, to) switch
        {
            (_, HostType h) when h.ReflectionType == typeof(object) => true,
            (ScriptType f, ScriptType t) => t.IsInterface ? f.ImplementsScript(t) : f.IsSubclassOrSame(t),
            (ScriptType f, HostType t) => f.ImplementsHost(t.ReflectionType),
            (HostType f, HostType t) => t.ReflectionType.IsAssignableFrom(f.ReflectionType),
            (ArrayDomainType f, ArrayDomainType t) => f.Rank == t.Rank && !f.Element.IsValueType && AssignableTo(f.Element, t.Element),
            (ArrayDomainType, HostType t) => t.ReflectionType.IsAssignableFrom(typeof(Array)),
            _ => false,
        };
    }


    /// <summary>The script method that overrides or implements a host virtual or interface method, if any.</summary>
    internal ScriptMethod? FindHostOverride(MethodInfo host)
    {
        // Null means that the script leaves the host's own method in place, as ObjectOverrides
        // relies on.
        lock (Module.Domain.SyncRoot) return FindHostOverrideLocked(host);
    }

    ScriptMethod? FindHostOverrideLocked(MethodInfo host)
    {
        if (dispatch.TryGetValue(host, out var found)) return found;
        found = null;
        var ps = host.GetParameters();
        for (var t = this; t != null && found == null; t = t.baseType as ScriptType)
        {
            t.EnsureLayout();
            if (t.explicitImpls.TryGetValue(host, out var e)) { found = e; break; }
            foreach (var c in t.methods)
            {
                // Abstract methods are skipped rather than ending the search, so a body in a base
                // type can still be found. The return type is not compared.
                if (!c.IsVirtual || c.IsAbstract || c.Name != host.Name || c.ParameterCount != ps.Length) continue;
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++) ok = StandsFor(c.ParamTypes[i], ps[i].ParameterType);
                if (ok) { found = c; break; }
            }
        }
        dispatch[host] = found;
        return found;
    }

    ScriptMethod? compareTyped, comparePlain, equatable;
    bool compareKnown, equatableKnown;
    // The script's overrides of ToString, Equals and GetHashCode, found once (see ScriptObject).
    internal ObjectOverrides? objectOverrides;

    /// <summary>The script's CompareTo for a host comparison with <paramref name="other"/>: IComparable of T when other is one, else IComparable.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    internal ScriptMethod? CompareToMethod(object? other)
    {
        if (!compareKnown)
        {
            compareKnown = true;
            foreach (var i in AllInterfaces())
            {
                // If the type implements several instantiations of IComparable of T, the first one
                // that leads to a script method is kept.
                if (i is HostType h && h.ReflectionType.IsGenericType && h.ReflectionType.GetGenericTypeDefinition() == typeof(IComparable<>))
                    compareTyped ??= FindHostOverride(h.ReflectionType.GetMethod("CompareTo")!);
            }
            comparePlain = FindHostOverride(typeof(IComparable).GetMethod("CompareTo")!);
        }
        // Null goes to the typed method when there is one. Another object goes there only if it
        // fits the parameter; otherwise the plain method is preferred and the typed one is the
        // last resort. With neither, the result is null and ScriptObject.CompareTo throws.
        if (compareTyped != null && (other == null || compareTyped.ParamTypes[0].IsInstance(other))) return compareTyped;
        return comparePlain ?? compareTyped;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    internal ScriptMethod? EquatableMethod()
    {
        if (!equatableKnown)
        {
            equatableKnown = true;
            foreach (var i in AllInterfaces())
                if (i is HostType h && h.ReflectionType.IsGenericType && h.ReflectionType.GetGenericTypeDefinition() == typeof(IEquatable<>))
                    equatable ??= FindHostOverride(h.ReflectionType.GetMethod("Equals")!);
        }
        // Null when no IEquatable of T is implemented by the script; ScriptObject then falls back
        // to its general Equals.
        return equatable;
    }

    /// <summary>The interfaces of this type and its script base types, with the interfaces they extend.</summary>
    internal IEnumerable<DomainType> AllInterfaces()
    {
        var seen = new List<DomainType>();
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
        void Add(DomainType i)
        {
            // Skipping what was already seen removes duplicates and also ends the recursion when
            // interfaces are reached by more than one path.
            if (seen.Any(s => Same(s, i))) return;
            seen.Add(i);
            if (i is ScriptType si) foreach (var j in si.Interfaces) Add(j);
            else foreach (var j in i.ReflectionType.GetInterfaces()) Add(Module.Domain.Host(j));
        }
        // The walk stops at the first host base, so interfaces that only the host class implements
        // are not listed.
        for (DomainType? t = this; t is ScriptType st; t = st.baseType)
            foreach (var i in st.Interfaces) Add(i);
        return seen;
    }

    // A script class that derives from a host class stands in host generics as its adaptor's instance class.
    static bool StandsFor(DomainType t, Type host)
    {
        // Script classes and structs have ScriptObject as their reflection type, so a host
        // parameter of that type accepts any of them. An enum over int likewise matches an int
        // parameter.
        if (t.ReflectionType == host) return true;
        return t is ScriptType st && !st.IsValueType && st.Module.Domain.HostArguments([typeof(object)], [st])[0] == host;
    }

    /// <summary>The script type's default value (all fields zero), shared and never handed out without a copy.</summary>
    internal ScriptObject NewInstance()
    {
        // The ScriptObject constructor sizes its array from InstanceFieldCount, which is still 0
        // before layout; skipping this would create an object without slots.
        if (!laidOut) EnsureLayout();
        return new ScriptObject(this);
    }
}
