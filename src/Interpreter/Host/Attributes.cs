/*
 * Turns the custom-attribute records of a script module into live Attribute objects. Construct
 * resolves each record's constructor, decodes its arguments with Provider, which tells the
 * metadata decoder which Type stands for each name or handle, and then builds the object through
 * reflection or, for a script attribute, through the interpreter. In both cases the constructor
 * runs first and the named arguments are assigned after it. Convert fits each decoded value to the
 * type of the parameter, field or property that receives it.
 */
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>
/// Constructs attribute objects from a module's custom-attribute metadata: host attribute types as themselves,
/// script attribute types as script objects (handed out as their host view, an Attribute).
/// </summary>
internal static class Attributes
{
    sealed class Provider : ICustomAttributeTypeProvider<Type>
    {
        readonly ScriptModule module;
        public Provider(ScriptModule m) { module = m; }
        public Type GetPrimitiveType(PrimitiveTypeCode code) => module.Provider.GetPrimitiveType(code).ReflectionType;
        public Type GetSystemType() => typeof(Type);
        /// <summary>
        /// An array over a script type's view is represented as object[]; other element types get
        /// their real array type, so int gives int[].
        /// </summary>
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
        public Type GetSZArrayType(Type elementType) => elementType is ScriptTypeView ? typeof(object[]) : elementType.MakeArrayType();
        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => module.GetTypeDef(handle).ReflectionType;
        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => module.ResolveTypeRef(handle).ReflectionType;
        /// <summary>
        /// Tries the host first, then the script types by the part before the first comma, so
        /// "Game.Foo, Scripts" is looked up as "Game.Foo". An unknown name yields object instead of
        /// an exception.
        /// </summary>
        [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = Trim.HostMembers)]
        public Type GetTypeFromSerializedName(string name) => Type.GetType(name, false) ?? (module.Domain.GetScriptType(name.Split(',')[0]) is { } st ? (st.IsEnum ? st.ReflectionType : st.View) : typeof(object));
        /// <summary>
        /// The decoder uses this answer to choose how many bytes an enum value takes, so a wrong
        /// one would misread that value and the arguments after it. An enum over byte gives Byte;
        /// type codes not listed count as Int32.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(Type type) => Type.GetTypeCode(type is ScriptTypeView v ? v.ScriptType.ReflectionType : type.IsEnum ? Enum.GetUnderlyingType(type) : type) switch
        {
            TypeCode.Byte => PrimitiveTypeCode.Byte,
            TypeCode.SByte => PrimitiveTypeCode.SByte,
            TypeCode.Int16 => PrimitiveTypeCode.Int16,
            TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
            TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
            TypeCode.Int64 => PrimitiveTypeCode.Int64,
            TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
            _ => PrimitiveTypeCode.Int32,
        };
        /// <summary>
        /// Tells the decoder that an argument is a typeof, stored as a type name to be resolved.
        /// </summary>
        public bool IsSystemType(Type type) => type == typeof(Type);
    }

    /// <summary>
    /// Keeps the order of the handles. A record whose constructor is neither a script method nor a
    /// host constructor is left out, so the list can be shorter than the collection.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public static IReadOnlyList<Attribute> Construct(ScriptModule module, CustomAttributeHandleCollection handles)
    {
        var list = new List<Attribute>();
        var md = module.Md;
        var provider = new Provider(module);
        foreach (var h in handles)
        {
            var ca = md.GetCustomAttribute(h);
            var ctorRef = module.ResolveMethod(ca.Constructor, default);
            var value = ca.DecodeValue(provider);
            if (ctorRef is ScriptMethod sctor)
            {
                // The cast holds when the host view derives from Attribute, as
                // AttributeAdaptor.Instance does.
                list.Add((Attribute)module.Domain.HostView(ConstructScript(module.Domain, sctor, value), typeof(Attribute)));
                continue;
            }
            if (ctorRef is not HostMethodRef { Method: ConstructorInfo ctor }) continue;
            var ps = ctor.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = Convert(value.FixedArguments[i], ps[i].ParameterType);
            var attr = (Attribute)ctor.Invoke(args);
            // Set after the constructor, so a named argument replaces a value the constructor gave
            // the same member.
            foreach (var na in value.NamedArguments)
            {
                var t = ctor.DeclaringType!;
                if (na.Kind == CustomAttributeNamedArgumentKind.Property)
                {
                    var p = t.GetProperty(na.Name!)!;
                    p.SetValue(attr, Convert(new CustomAttributeTypedArgument<Type>(na.Type, na.Value), p.PropertyType));
                }
                else
                {
                    var f = t.GetField(na.Name!)!;
                    f.SetValue(attr, Convert(new CustomAttributeTypedArgument<Type>(na.Type, na.Value), f.FieldType));
                }
            }
            list.Add(attr);
        }
        return list;
    }

    // A script attribute: its constructor runs with the fixed arguments, then the named ones are set.
    static ScriptObject ConstructScript(ScriptDomain d, ScriptMethod ctor, CustomAttributeValue<Type> value)
    {
        var t = ctor.DeclaringType;
        var args = new object?[ctor.ParameterCount];
        for (int i = 0; i < args.Length; i++) args[i] = Convert(value.FixedArguments[i], ctor.ParamTypes[i].ReflectionType);
        // Allocation and construction are separate steps here, so the constructor must run before
        // any named argument is set.
        var o = d.CreateUninitialized(t);
        d.InvokeRaw(ctor, o, args);
        foreach (var na in value.NamedArguments)
        {
            if (na.Kind == CustomAttributeNamedArgumentKind.Field)
            {
                var f = t.FindField(na.Name!) ?? throw new MissingFieldException(t.FullName, na.Name);
                f.SetValue(o, Convert(new CustomAttributeTypedArgument<Type>(na.Type, na.Value), f.FieldType.ReflectionType));
            }
            else
            {
                // A property is set through its accessor: Order = 3 calls set_Order with 3. A
                // missing setter throws.
                var set = t.GetMethod("set_" + na.Name, 1) ?? throw new MissingMethodException(t.FullName, "set_" + na.Name);
                d.InvokeRaw(set, o, [Convert(new CustomAttributeTypedArgument<Type>(na.Type, na.Value), set.ParamTypes[0].ReflectionType)]);
            }
        }
        return o;
    }

    /// <summary>
    /// Calls itself for array elements, with the element type as the new target. An array {1, 2}
    /// for an object parameter becomes an int[] when it was written as one.
    /// </summary>
    static object? Convert(CustomAttributeTypedArgument<Type> a, Type target)
    {
        if (a.Value is ImmutableArray<CustomAttributeTypedArgument<Type>> items)
        {
            // An array passed as object keeps the element type it was written with, as the runtime's reading does.
            var at = target.IsArray ? target : a.Type.IsArray ? a.Type : typeof(object[]);
            var et = at.GetElementType()!;
            var arr = Array.CreateInstanceFromArrayType(at, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(Convert(items[i], et), i);
            return arr;
        }
        // A null array also ends here, while an empty one became a zero-length array above.
        if (a.Value == null) return null;
        // Enum values are decoded as plain numbers: 2 for a DayOfWeek target becomes Tuesday.
        if (target.IsEnum) return Enum.ToObject(target, a.Value);
        return a.Value;
    }
}
