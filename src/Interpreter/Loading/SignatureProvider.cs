/*
 * Decodes the type parts of metadata signatures in two forms for one module. SignatureProvider
 * builds domain types, filling generic parameters from the GenericContext it is given;
 * ScriptMethod decodes its parameters and return type through it. ShapeProvider writes the same
 * signatures as text and leaves generic parameters open, and Shape writes that text from
 * reflection or domain types. Two shapes match only as equal strings, so a change to the spelling
 * in ShapeProvider must be made in Shape as well. Both providers resolve definitions and
 * references through the module.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>Turns metadata signatures into types of the domain.</summary>
internal sealed class SignatureProvider : ISignatureTypeProvider<DomainType, GenericContext>
{
    readonly ScriptModule module;
    public SignatureProvider(ScriptModule module) { this.module = module; }

    public DomainType GetPrimitiveType(PrimitiveTypeCode code) => module.Domain.Host(code switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.Void => typeof(void),
        _ => throw new BadImageFormatException("unknown primitive type " + code),
    });

    public DomainType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => module.GetTypeDef(handle);
    public DomainType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => module.ResolveTypeRef(handle);
    /// <summary>
    /// A type specification is itself a signature blob, so it is decoded by this same provider, and
    /// the type parameters inside it are filled from the same context.
    /// </summary>
    public DomainType GetTypeFromSpecification(MetadataReader reader, GenericContext ctx, TypeSpecificationHandle handle, byte rawTypeKind)
        => reader.GetTypeSpecification(handle).DecodeSignature(this, ctx);
    public DomainType GetSZArrayType(DomainType element) => module.Domain.ArrayOf(element, 1);
    /// <summary>
    /// Only the rank is kept; sizes and lower bounds in the shape are dropped.
    /// </summary>
    public DomainType GetArrayType(DomainType element, ArrayShape shape) => module.Domain.ArrayOf(element, shape.Rank);
    public DomainType GetByReferenceType(DomainType element) => new ByRefDomainType(element);
    /// <summary>
    /// Pointers share the by-ref type, so int* and ref int compare as the same domain type here,
    /// while the shape text keeps them apart as "*" and "&amp;".
    /// </summary>
    public DomainType GetPointerType(DomainType element) => new ByRefDomainType(element);
    public DomainType GetPinnedType(DomainType element) => element;
    /// <summary>
    /// Custom modifiers are dropped, here and in the shapes, so signatures that differ only in
    /// modifiers come out equal.
    /// </summary>
    public DomainType GetModifiedType(DomainType modifier, DomainType unmodifiedType, bool isRequired) => unmodifiedType;
    public DomainType GetFunctionPointerType(MethodSignature<DomainType> signature) => module.Domain.Host(typeof(IntPtr));

    public DomainType GetGenericInstantiation(DomainType genericType, ImmutableArray<DomainType> typeArguments)
        => module.Domain.MakeGenericInstance(genericType, [.. typeArguments]);

    /// <summary>
    /// Without a matching argument the parameter stays open: index 0 gives int when MethodArgs is
    /// [int], but a "!!0" placeholder when MethodArgs is null, as it is for a generic method
    /// definition. DomainType.Same compares such placeholders by index and kind.
    /// </summary>
    public DomainType GetGenericMethodParameter(GenericContext ctx, int index)
        => ctx.MethodArgs != null && index < ctx.MethodArgs.Length ? ctx.MethodArgs[index] : new GenericParamType(index, true);

    public DomainType GetGenericTypeParameter(GenericContext ctx, int index)
        => ctx.TypeArgs != null && index < ctx.TypeArgs.Length ? ctx.TypeArgs[index] : new GenericParamType(index, false);
}

/// <summary>
/// Renders a signature as comparable text ("!0" for a type parameter, "!!0" for a method parameter), so a
/// member reference can be matched against the host's generic definitions.
/// </summary>
internal sealed class ShapeProvider : ISignatureTypeProvider<string, object?>
{
    readonly ScriptModule module;
    public ShapeProvider(ScriptModule module) { this.module = module; }

    public string GetPrimitiveType(PrimitiveTypeCode code) => module.Provider.GetPrimitiveType(code).ReflectionType.FullName!;
    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => module.GetTypeDef(handle).FullName;
    /// <summary>
    /// A host type is named by its reflection type, which is the name Shape.Of prints for it.
    /// </summary>
    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var t = module.ResolveTypeRef(handle);
        return t is HostType h ? h.ReflectionType.FullName ?? h.Name : t.FullName;
    }
    public string GetTypeFromSpecification(MetadataReader reader, object? ctx, TypeSpecificationHandle handle, byte rawTypeKind)
        => reader.GetTypeSpecification(handle).DecodeSignature(this, ctx);
    public string GetSZArrayType(string element) => element + "[]";
    /// <summary>
    /// Rank 2 needs one comma and gives "[,]".
    /// </summary>
    public string GetArrayType(string element, ArrayShape shape) => element + "[" + new string(',', shape.Rank - 1) + "]";
    public string GetByReferenceType(string element) => element + "&";
    public string GetPointerType(string element) => element + "*";
    public string GetPinnedType(string element) => element;
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(",", typeArguments) + ">";
    /// <summary>
    /// The context is ignored, so callers may pass null, as ScriptMethod.ShapeEquals does.
    /// </summary>
    public string GetGenericMethodParameter(object? ctx, int index) => "!!" + index;
    public string GetGenericTypeParameter(object? ctx, int index) => "!" + index;
}

internal static class Shape
{
    public static string Of(DomainType t) => t is HostType h ? Of(h.ReflectionType) : t.FullName;

    public static string Of(Type t)
    {
        // Each wrapper is peeled from the outside in and its suffix added after the element's
        // text, so a ref to an array of T reads "!0[]&".
        if (t.IsByRef) return Of(t.GetElementType()!) + "&";
        if (t.IsPointer) return Of(t.GetElementType()!) + "*";
        if (t.IsArray) return Of(t.GetElementType()!) + (t.IsSZArray ? "[]" : "[" + new string(',', t.GetArrayRank() - 1) + "]");
        // Must come before the final return: FullName is null for a generic parameter, and its
        // source name, such as T, would not match the positional form.
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "!!" : "!") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            // The definition's name is used because a constructed type's FullName already carries
            // its arguments or is null. List of int becomes
            // "System.Collections.Generic.List`1<System.Int32>".
            var def = t.IsGenericTypeDefinition ? t : t.GetGenericTypeDefinition();
            return (def.FullName ?? def.Name) + "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
        }
        return t.FullName ?? t.Name;
    }
}
