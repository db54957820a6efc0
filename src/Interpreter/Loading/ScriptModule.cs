using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kesto.Interpreter;

/// <summary>A loaded script module: its metadata, its script types and the resolution of its tokens.</summary>
internal sealed class ScriptModule
{
    public readonly ScriptDomain Domain;
    public readonly PEReader Pe;
    public readonly MetadataReader Md;
    public readonly MetadataReader? Pdb;
    public readonly SignatureProvider Provider;
    public readonly ShapeProvider Shapes;
    public readonly string Name;
    readonly ScriptType?[] typeDefs;
    readonly Dictionary<string, TypeDefinitionHandle> byName = new(StringComparer.Ordinal);
    readonly Dictionary<TypeReferenceHandle, DomainType> typeRefs = new();

    public ScriptModule(ScriptDomain domain, byte[] image, byte[]? pdb)
    {
        Domain = domain;
        Provider = new SignatureProvider(this);
        Shapes = new ShapeProvider(this);
        // Damaged metadata can surface as many kinds of exception. They all leave as
        // ScriptLoadException, except running out of memory, which says nothing about the module.
        try
        {
            Pe = new PEReader(ImmutableArray.Create(image));
            if (!Pe.HasMetadata) throw new ScriptLoadException("the module is not a valid CLI image: it has no metadata");
            Md = Pe.GetMetadataReader();
            Name = Md.IsAssembly ? Md.GetString(Md.GetAssemblyDefinition().Name) : Md.GetString(Md.GetModuleDefinition().Name);
            // Metadata rows count from 1, so a module with 3 type definitions uses slots 1 to 3
            // and needs an array of 4.
            typeDefs = new ScriptType?[Md.TypeDefinitions.Count + 1];
            foreach (var h in Md.TypeDefinitions)
            {
                var name = TypeDefName(h);
                // With a duplicate name the first definition keeps it; a later one can still be
                // reached by its handle.
                byName.TryAdd(name, h);
            }
            // Touch every method body once so a damaged header or IL stream fails the load, not a later call.
            foreach (var h in Md.MethodDefinitions)
            {
                var md = Md.GetMethodDefinition(h);
                // An address of 0 marks a method without an IL body, such as an abstract one, so
                // there is nothing to read.
                if (md.RelativeVirtualAddress != 0) Pe.GetMethodBody(md.RelativeVirtualAddress).GetILBytes();
                // The decoded signature is dropped; only a failure to decode it matters here.
                md.DecodeSignature(Shapes, null);
            }
            foreach (var h in Md.TypeDefinitions) Md.GetTypeDefinition(h).GetFields();
        }
        catch (ScriptLoadException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ScriptLoadException("the module is not a valid CLI image or its metadata is damaged: " + e.Message, e);
        }
        // Symbols are optional: without them Pdb stays null and SourceLine returns null. Symbols
        // that are given but unreadable fail the load.
        if (pdb != null)
        {
            try
            {
                Pdb = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(pdb)).GetMetadataReader();
            }
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
            {
                throw new ScriptLoadException("the symbols are not a valid portable PDB: " + e.Message, e);
            }
        }
    }

    /// <summary>
    /// Builds the name in reflection's form, outer types first. A type Inner nested in Outer of
    /// namespace Game becomes Game.Outer+Inner; the namespace comes from the outermost type, where
    /// the recursion ends.
    /// </summary>
    public string TypeDefName(TypeDefinitionHandle h)
    {
        var td = Md.GetTypeDefinition(h);
        var name = Md.GetString(td.Name);
        if (td.GetDeclaringType() is { IsNil: false } outer) return TypeDefName(outer) + "+" + name;
        var ns = Md.GetString(td.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    public IEnumerable<string> TypeNames => byName.Keys;

    ScriptAssembly? assemblyView;
    /// <summary>The module as reflection's Assembly of its types.</summary>
    internal System.Reflection.Assembly AssemblyView => assemblyView ??= new ScriptAssembly(this);

    /// <summary>
    /// Searches this module only; ScriptDomain.FindScriptType asks the modules in turn.
    /// </summary>
    public ScriptType? FindType(string fullName) => byName.TryGetValue(fullName, out var h) ? GetTypeDef(h) : null;

    public ScriptType GetTypeDef(TypeDefinitionHandle h)
    {
        int row = MetadataTokens.GetRowNumber(h);
        // The unsigned comparison rejects a row past the end and a negative one in a single test.
        if ((uint)row >= (uint)typeDefs.Length) throw new BadImageFormatException("type definition out of range");
        var t = typeDefs[row];
        if (t == null)
        {
            t = new ScriptType(this, h, null);
            // The type must be in its slot before Init runs. If Init comes back to the same type,
            // through a member that mentions it for instance, it gets this object instead of
            // starting another one without end.
            typeDefs[row] = t;
            t.Init();
        }
        return t;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public DomainType ResolveTypeRef(TypeReferenceHandle h)
    {
        // Only successful lookups are cached. A missing type throws before the store at the end,
        // so a later attempt searches again and can find a type from a module loaded since.
        if (typeRefs.TryGetValue(h, out var t)) return t;
        var tr = Md.GetTypeReference(h);
        var name = Md.GetString(tr.Name);
        var ns = Md.GetString(tr.Namespace);
        var full = ns.Length == 0 ? name : ns + "." + name;
        var scope = tr.ResolutionScope;
        // A nested type's reference has its outer type's reference as scope and carries only its
        // own short name, so the outer type is resolved first. For Dictionary's Enumerator,
        // Dictionary is found by full name and Enumerator is then looked up inside it.
        if (scope.Kind == HandleKind.TypeReference)
        {
            var outer = ResolveTypeRef((TypeReferenceHandle)scope);
            if (outer is ScriptType st) t = FindType(st.FullName + "+" + name) ?? throw Missing(st.FullName + "+" + name);
            else
            {
                var nested = outer.ReflectionType.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw Missing(outer.FullName + "+" + name);
                t = Domain.Host(nested);
            }
        }
        else if (scope.Kind == HandleKind.AssemblyReference)
        {
            var ar = Md.GetAssemblyReference((AssemblyReferenceHandle)scope);
            var asmName = Md.GetString(ar.Name);
            // The host is asked first, so a host type wins over a script type with the same full
            // name. The script modules are searched only when the host has none.
            var host = HostTypes.Find(asmName, full);
            if (host != null) t = Domain.Host(host);
            else t = Domain.FindScriptType(full) ?? throw Missing(full + ", " + asmName);
        }
        else
        {
            // Any other scope, such as the module itself, is looked up among this module's own
            // definitions.
            t = FindType(full) ?? throw Missing(full);
        }
        typeRefs[h] = t;
        return t;
    }

    static TypeLoadException Missing(string name) => new("the type " + name + " is not found among the host's assemblies");

    /// <summary>
    /// Only a type specification uses the context, since it is the form that can mention type
    /// parameters. A definition token of a generic type gives the open type.
    /// </summary>
    public DomainType ResolveType(EntityHandle h, GenericContext ctx) => h.Kind switch
    {
        HandleKind.TypeDefinition => GetTypeDef((TypeDefinitionHandle)h),
        HandleKind.TypeReference => ResolveTypeRef((TypeReferenceHandle)h),
        HandleKind.TypeSpecification => Md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(Provider, ctx),
        _ => throw new BadImageFormatException("not a type token: " + h.Kind),
    };

    /// <summary>A method token: a <see cref="ScriptMethod"/> or a <see cref="HostMethodRef"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public object ResolveMethod(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
                {
                    var md = Md.GetMethodDefinition((MethodDefinitionHandle)h);
                    var owner = GetTypeDef(md.GetDeclaringType());
                    // A definition token names the method on the open type. In a body running with
                    // type arguments [int], a method of a type with one parameter must come from
                    // the instance made for int; if the counts differ, the open type stays.
                    if (owner.GenericArity > 0 && ctx.TypeArgs != null && ctx.TypeArgs.Length == owner.GenericArity)
                        owner = (ScriptType)Domain.MakeGenericInstance(owner, ctx.TypeArgs);
                    return owner.MethodFor((MethodDefinitionHandle)h);
                }
            case HandleKind.MemberReference:
                return ResolveMemberRefMethod((MemberReferenceHandle)h, ctx);
            case HandleKind.MethodSpecification:
                {
                    var ms = Md.GetMethodSpecification((MethodSpecificationHandle)h);
                    var def = ResolveMethod(ms.Method, ctx);
                    // The arguments are decoded in the caller's context, so a call that passes on
                    // its own T, running with T as int, yields int here.
                    var args = ms.DecodeSignature(Provider, ctx).ToArray();
                    if (def is ScriptMethod sm) return sm.MakeGeneric(args);
                    var hm = (HostMethodRef)def;
                    var open = (MethodInfo)hm.Method;
                    // The domain types are kept beside the closed method, because reflection can
                    // only be closed over host types. ScriptDomain.FindRedirection accepts both
                    // results: it looks up a closed method through its generic definition too, and
                    // an open one directly.
                    try { return new HostMethodRef(open.MakeGenericMethod(Domain.HostArguments(open.GetGenericArguments(), args)), args); }
                    // Script types break constraints the host method states (struct, an interface): only a built-in handler can serve it.
                    catch (ArgumentException) when (args.Any(a => a is ScriptType)) { return new HostMethodRef(open, args); }
                }
            default: throw new BadImageFormatException("not a method token: " + h.Kind);
        }
    }

    object ResolveMemberRefMethod(MemberReferenceHandle h, GenericContext ctx)
    {
        var mr = Md.GetMemberReference(h);
        // The parent is itself a method when the reference describes a call site with variable
        // arguments; its declaring type then serves as the parent.
        var parent = mr.Parent.Kind == HandleKind.MethodDefinition
            ? ((ScriptMethod)ResolveMethod(mr.Parent, ctx)).DeclaringType
            : ResolveType(mr.Parent, ctx);
        var name = Md.GetString(mr.Name);
        if (parent is ScriptType st)
        {
            // The raw bytes contain type tokens that are valid only within this module, whereas
            // the shapes name types as strings. The lookup gets both.
            var blob = Md.GetBlobBytes(mr.Signature);
            return st.FindMethodBySignature(name, blob, mr.DecodeMethodSignature(Shapes, null))
                ?? throw new MissingMethodException(st.FullName, name);
        }
        // No context is given, so type parameters stay parameters, which is what FindMethod needs
        // to compare against open definitions.
        var sig = mr.DecodeMethodSignature(Shapes, null);
        // The members of a nullable script struct carry the struct type, which their built-in handlers need.
        // So do the methods of an array of a script type (its element type).
        var typeArgs = parent is HostType { IsNullableOfScript: true } ? parent.GenericArguments.ToArray()
            : parent is ArrayDomainType ad ? [ad.Element] : null;
        return new HostMethodRef(HostTypes.FindMethod(parent.ReflectionType, name, sig), typeArgs);
    }

    /// <summary>A field token: a <see cref="ScriptField"/> or a host <see cref="FieldInfo"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public object ResolveField(EntityHandle h, GenericContext ctx)
    {
        if (h.Kind == HandleKind.FieldDefinition)
        {
            var fd = Md.GetFieldDefinition((FieldDefinitionHandle)h);
            var owner = GetTypeDef(fd.GetDeclaringType());
            // As with methods, the field must come from the instance for the current type
            // arguments, not from the open type.
            if (owner.GenericArity > 0 && ctx.TypeArgs != null && ctx.TypeArgs.Length == owner.GenericArity)
                owner = (ScriptType)Domain.MakeGenericInstance(owner, ctx.TypeArgs);
            return owner.FieldFor((FieldDefinitionHandle)h);
        }
        if (h.Kind != HandleKind.MemberReference) throw new BadImageFormatException("not a field token: " + h.Kind);
        var mr = Md.GetMemberReference((MemberReferenceHandle)h);
        var parent = ResolveType(mr.Parent, ctx);
        var name = Md.GetString(mr.Name);
        // Fields are found by name alone; the signature in the reference is not compared.
        if (parent is ScriptType st) return st.FindField(name) ?? throw new MissingFieldException(st.FullName, name);
        return parent.ReflectionType.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new MissingFieldException(parent.FullName, name);
    }

    /// <summary>
    /// Gives the position as document:line, or null when there are no symbols or no visible point
    /// at or before the offset. FrameText then prints the frame without a source position.
    /// </summary>
    public string? SourceLine(MethodDefinitionHandle m, int ilOffset)
    {
        if (Pdb == null) return null;
        // Damaged debug data costs only the source position, so building a stack trace does not
        // fail because of it.
        try
        {
            var info = Pdb.GetMethodDebugInformation(m.ToDebugInformationHandle());
            SequencePoint? best = null;
            foreach (var sp in info.GetSequencePoints())
            {
                if (sp.Offset > ilOffset) break;
                if (!sp.IsHidden) best = sp;
            }
            if (best is not { } b) return null;
            var doc = Pdb.GetDocument(b.Document);
            return Pdb.GetString(doc.Name) + ":line " + b.StartLine;
        }
        catch (BadImageFormatException) { return null; }
    }
}

/// <summary>A host method as a script names it, with its generic arguments as types of the domain.</summary>
internal sealed record HostMethodRef(MethodBase Method, DomainType[]? GenericArgs);
