/*
 * Reflects over a fixed list of host types and prints C# source that registers a compiled lambda
 * per member. The top-level loop calls Emit for each type, writes the returned class to its own
 * file, then writes one more class that calls each Register in list order. Emit walks methods,
 * constructors and fields; Method turns one method into a handler expression or returns null to
 * leave it out. Obsolete and Carried decide what may be bound, while N, TypeArray and Lookup spell
 * types and lookups as source text, so a mistake there shows up only when the generated code is
 * compiled or run.
 */
#:project ../src/Engine/Engine.csproj
#:project ../src/Interpreter/Interpreter.csproj
// Writes the host-method bindings of src/Shell/scripting/bindings from the host types themselves:
//   dotnet run tools/host-bindings.cs
// Each bound type gets a class whose Register gives every public member it declares a typed handler, so a script's
// call of that member runs without reflection. Members the handlers cannot carry (by-ref, pointers, spans, generic
// methods, too many parameters, obsolete ones) keep the interpreter's ordinary path.
using System.Reflection;
using System.Text;
using Kesto.Engine;
using Kesto.Engine.UI;
using Kesto.Interpreter;

// The bound host types, in the order HostBindings registers them.
Type[] bound =
[
    typeof(int), typeof(float), typeof(long), typeof(object), typeof(string), typeof(Array),
    typeof(Vector2), typeof(Vector3), typeof(Quaternion),
    typeof(Component), typeof(SceneObject), typeof(EngineObject), typeof(Transform), typeof(RectTransform),
    typeof(Time), typeof(Log), typeof(MonoBehaviour),
    typeof(List<ScriptObject>), typeof(Dictionary<uint, ScriptObject>), typeof(Dictionary<ScriptObject, ScriptObject>),
];

// The first argument is the path of this script, from whose directory the output directory is
// found; the default works only when run from the directory that holds tools. A second argument
// replaces the computed directory altogether.
var outDir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(args.Length > 0 ? args[0] : "tools/host-bindings.cs"))!, "..", "src", "Shell", "scripting", "bindings");
outDir = Path.GetFullPath(args.Length > 1 ? args[1] : outDir);
Directory.CreateDirectory(outDir);
// Old bindings go first, so a type dropped from the list leaves no class behind. The pattern
// relies on the suffix that ClassName adds to each name.
foreach (var f in Directory.GetFiles(outDir, "*_Binding.cs")) File.Delete(f);
int total = 0;
foreach (var t in bound)
{
    var (name, text, count) = Emit(t, bound);
    File.WriteAllText(Path.Combine(outDir, name + ".cs"), text);
    total += count;
    Console.WriteLine(name + ": " + count + " members");
}
Console.WriteLine("bound members: " + total);
// The registration list beside the bindings, in the order above (a member bound twice keeps the first registration).
var init = new StringBuilder();
init.AppendLine("// Written by tools/host-bindings.cs with the bindings; run it again when the list of bound types changes.");
init.AppendLine("using Kesto.Interpreter;");
init.AppendLine();
init.AppendLine("/// <summary>Fast paths by which scripts call the members of much-used host types without reflection (written by");
init.AppendLine("/// tools/host-bindings.cs into bindings/). Registered after the method redirections, so a member that both cover");
init.AppendLine("/// keeps its redirection.</summary>");
init.AppendLine("public static class HostBindings");
init.AppendLine("{");
init.AppendLine("    public static void Initialize(ScriptDomain appdomain)");
init.AppendLine("    {");
init.AppendLine("        ArgumentNullException.ThrowIfNull(appdomain);");
// The names come from the same ClassName that Emit uses, so the calls match the generated classes
// as long as both loops run over the same array.
foreach (var t in bound) init.AppendLine("        " + ClassName(t) + ".Register(appdomain);");
init.AppendLine("    }");
init.AppendLine("}");
// This lands in the parent of the output directory and is overwritten on each run.
File.WriteAllText(Path.Combine(outDir, "..", "HostBindings.cs"), init.ToString());

// Returns the class name, the full source text of the class and the number of members bound. The
// name doubles as the file name.
static (string, string, int) Emit(Type t, Type[] bound)
{
    var cls = ClassName(t);
    // A base class that is not bound itself lends its members (the behaviour base class's routines and invokes).
    var chain = new List<Type> { t };
    // The walk stops at the first base that is object, ValueType or in the bound list, because a
    // bound base registers its own members. Only methods are taken from this chain; constructors
    // and fields below come from the type itself.
    for (var b = t.BaseType; b != null && b != typeof(object) && b != typeof(ValueType) && !bound.Contains(b); b = b.BaseType) chain.Add(b);
    var sb = new StringBuilder();
    sb.AppendLine("// Written by tools/host-bindings.cs from the host type; run it again when the type changes.");
    sb.AppendLine("#nullable disable");
    sb.AppendLine("using System.Reflection;");
    sb.AppendLine("using Kesto.Interpreter;");
    sb.AppendLine();
    sb.AppendLine("internal static class " + cls);
    sb.AppendLine("{");
    sb.AppendLine("    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;");
    sb.AppendLine();
    sb.AppendLine("    // A member a trimmed build left out has nothing to bind: scripts cannot call it either.");
    sb.AppendLine("    static void Bind(ScriptDomain d, MethodBase m, RedirectionHandler h) { if (m != null) d.RegisterBinding(m, h); }");
    sb.AppendLine();
    // Finding one overload by name lets the trimmer see its annotated siblings of that name, which are never bound.
    if (chain.Any(c => c.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Any(m => m.GetCustomAttributesData().Any(a => a.AttributeType.Name == "RequiresDynamicCodeAttribute"))))
        sb.AppendLine("    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(\"AOT\", \"IL3050\", Justification = \"Only overloads without dynamic code are bound.\")]");
    sb.AppendLine("    public static void Register(ScriptDomain d)");
    sb.AppendLine("    {");
    sb.AppendLine("        var type = typeof(" + N(t) + ");");
    // Besides being the total, this number makes the pattern variables of the field lines unique
    // (f12, f13), so it must grow with each line emitted.
    int count = 0;
    if (t.IsValueType && !t.IsPrimitive)
    {
        sb.AppendLine("        d.RegisterValueTypeBinding<" + N(t) + ">();");
    }
    const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    // The most derived type comes first. Sorting by metadata token keeps the output in a steady
    // order, since reflection promises none.
    foreach (var decl in chain)
        foreach (var m in decl.GetMethods(all).OrderBy(m => m.MetadataToken))
        {
            var line = Method(decl, m);
            if (line == null) continue;
            sb.AppendLine("        Bind(d, " + Lookup(m) + ", " + line + ");");
            count++;
        }
    // Abstract types, which at run time include static classes, cannot be created with new, so
    // they get no constructor handlers.
    if (!t.IsAbstract)
        foreach (var c in t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).OrderBy(c => c.MetadataToken))
        {
            var ps = c.GetParameters();
            if (ps.Length > 4 || !ps.All(p => Carried(p.ParameterType)) || Obsolete(c)) continue;
            var lambdaArgs = string.Join(", ", ps.Select((p, i) => N(p.ParameterType) + " a" + i));
            var call = "new " + N(t) + "(" + string.Join(", ", ps.Select((p, i) => "a" + i)) + ")";
            // The constructed type goes last, as a return type would: the List constructor taking
            // a capacity gives Int32 and then the list type as type arguments.
            var generics = string.Join(", ", ps.Select(p => N(p.ParameterType)).Append(N(t)));
            sb.AppendLine("        Bind(d, type.GetConstructor(" + TypeArray(ps) + "), HostBinding.Constructor<" + generics + ">((" + lambdaArgs + ") => " + call + "));");
            count++;
        }
    foreach (var f in t.GetFields(all).OrderBy(f => f.MetadataToken))
    {
        // Constants such as int.MaxValue are literals with no storage to read at run time, so they
        // are passed over.
        if (!Carried(f.FieldType) || Obsolete(f) || f.IsLiteral) continue;
        var owner = N(t);
        var ft = N(f.FieldType);
        string load = f.IsStatic ? "HostBinding.StaticField<" + ft + ">(() => " + owner + "." + f.Name + ")"
                                 : "HostBinding.Field<" + owner + ", " + ft + ">(o => o." + f.Name + ")";
        string store = "null";
        // A readonly field keeps the text null as its store argument. For a struct the setter
        // takes its owner by ref, because assigning through a by-value parameter would change only
        // a copy.
        if (!f.IsInitOnly)
            store = f.IsStatic ? "HostBinding.StaticField<" + ft + ">(v => " + owner + "." + f.Name + " = v)"
                : t.IsValueType ? "HostBinding.StructField<" + owner + ", " + ft + ">((ref " + owner + " o, " + ft + " v) => o." + f.Name + " = v)"
                : "HostBinding.ClassField<" + owner + ", " + ft + ">((o, v) => o." + f.Name + " = v)";
        sb.AppendLine("        if (type.GetField(\"" + f.Name + "\", All) is { } f" + count + ") d.RegisterFieldBinding(f" + count + ", " + load + ", " + store + ");");
        count++;
    }
    sb.AppendLine("    }");
    sb.AppendLine("}");
    return (cls, sb.ToString(), count);
}

// Builds the handler expression for one method, or returns null to skip it. For string.Insert(int,
// string) the type arguments are String, Int32, String, String and the lambda body is
// self.Insert(a0, a1).
static string? Method(Type t, MethodInfo m)
{
    if (m.IsGenericMethodDefinition || Obsolete(m)) return null;
    // A lookup by name reaches every overload of that name: one that needs code made at run time keeps all of them out.
    if (t.GetMember(m.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Any(Obsolete)) return null;
    // The interpreter serves these itself (type objects of script types, cloning of script objects).
    if (t == typeof(object) && m.Name is "GetType") return null;
    var ps = m.GetParameters();
    if (!ps.All(p => Carried(p.ParameterType)) || m.ReturnType != typeof(void) && !Carried(m.ReturnType)) return null;
    if (ps.Any(p => p.ParameterType.IsByRef)) return null;
    bool isStatic = m.IsStatic;
    int entries = ps.Length + (isStatic ? 0 : 1);
    // The receiver counts as an entry, so a static method may have four parameters, an instance
    // method of a class three, and one of a struct two.
    if (entries > 4 || !isStatic && t.IsValueType && ps.Length > 2) return null;
    var owner = N(t);
    var names = ps.Select((p, i) => "a" + i).ToArray();
    string body;
    // C# does not allow accessors and operators to be called by their metadata names, so they are
    // written in their own syntax. Special names that are neither, such as event accessors, end in
    // null.
    if (m.IsSpecialName)
    {
        var prop = t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .FirstOrDefault(p => p.GetMethod == m || p.SetMethod == m);
        string? op = Operator(m.Name);
        string target = isStatic ? owner : "self";
        if (prop != null)
        {
            bool indexer = prop.GetIndexParameters().Length > 0;
            if (m == prop.GetMethod)
                body = indexer ? target + "[" + string.Join(", ", names) + "]" : target + "." + prop.Name;
            else
            {
                // An indexer's setter receives the index values first and the new value last:
                // set_Item with two parameters becomes self[a0] = a1.
                var idx = names.Take(names.Length - 1);
                body = (indexer ? target + "[" + string.Join(", ", idx) + "]" : target + "." + prop.Name) + " = " + names[^1];
            }
        }
        else if (op == "implicit" || op == "explicit") body = "(" + N(m.ReturnType) + ")" + names[0];
        else if (op != null && ps.Length == 2) body = names[0] + " " + op + " " + names[1];
        else if (op != null && ps.Length == 1) body = op + names[0];
        else return null;
    }
    else
    {
        // A hidden overload (a newer one with the same name and parameters further down the chain) cannot be named.
        var call = (isStatic ? owner : "self") + "." + m.Name + "(" + string.Join(", ", ps.Select((p, i) => (p.IsDefined(typeof(ParamArrayAttribute)) ? "" : "") + names[i])) + ")";
        body = call;
    }
    bool isVoid = m.ReturnType == typeof(void);
    var lambdaParams = new List<string>();
    var typeArgs = new List<string>();
    // Type arguments and lambda parameters are filled in step: receiver, then parameters, with the
    // return type added last to the type arguments only.
    if (!isStatic)
    {
        if (t.IsValueType) lambdaParams.Add("ref " + owner + " self");
        else lambdaParams.Add(owner + " self");
        typeArgs.Add(owner);
    }
    for (int i = 0; i < ps.Length; i++)
    {
        lambdaParams.Add(N(ps[i].ParameterType) + " " + names[i]);
        typeArgs.Add(N(ps[i].ParameterType));
    }
    if (!isVoid) typeArgs.Add(N(m.ReturnType));
    // Instance methods of structs go through the Ref factories, so that a method which changes its
    // receiver changes the caller's value and not a copy.
    string factory = !isStatic && t.IsValueType ? (isVoid ? "RefAction" : "RefFunc") : (isVoid ? "Action" : "Func");
    // A static void method without parameters has no type arguments, and an empty pair of angle
    // brackets would not compile.
    var generic = typeArgs.Count == 0 ? "" : "<" + string.Join(", ", typeArgs) + ">";
    var lambda = "(" + string.Join(", ", lambdaParams) + ") => " + (isVoid ? "{ " + body + "; }" : body);
    return "HostBinding." + factory + generic + "(" + lambda + ")";
}

// Minus and plus each stand for a unary and a binary operator; the caller tells them apart by
// parameter count. An unlisted operator gives null and is not bound.
static string? Operator(string name) => name switch
{
    "op_Addition" => "+", "op_Subtraction" => "-", "op_Multiply" => "*", "op_Division" => "/", "op_Modulus" => "%",
    "op_Equality" => "==", "op_Inequality" => "!=", "op_LessThan" => "<", "op_GreaterThan" => ">",
    "op_LessThanOrEqual" => "<=", "op_GreaterThanOrEqual" => ">=", "op_UnaryNegation" => "-", "op_UnaryPlus" => "+",
    "op_Implicit" => "implicit", "op_Explicit" => "explicit", "op_LogicalNot" => "!",
    _ => null,
};

// True for more than obsolete members: the attributes matched by name here also keep a member out.
static bool Obsolete(MemberInfo m) => m.IsDefined(typeof(ObsoleteAttribute), false)
    || m.GetCustomAttributesData().Any(a => a.AttributeType.Name is "EditorBrowsableAttribute" or "ExperimentalAttribute" or "RequiresUnreferencedCodeAttribute" or "RequiresDynamicCodeAttribute");

// Tells whether the generated source can name the type and pass it as a type argument. Arrays and
// generic types are checked down to their parts, so a list of a non-public type is refused too.
static bool Carried(Type t)
{
    if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.IsGenericParameter || t.ContainsGenericParameters || t.IsFunctionPointer) return false;
    if (t.IsArray) return Carried(t.GetElementType()!);
    if (!t.IsPublic && !t.IsNestedPublic) return false;
    if (t.IsGenericType) return t.GetGenericArguments().All(Carried);
    return true;
}

static string Lookup(MethodInfo m)
{
    // The lookup asks the declaring type, not the bound one: the flags include DeclaredOnly, so a
    // method lent by an unbound base would otherwise not be found.
    return "typeof(" + N(m.DeclaringType!) + ").GetMethod(\"" + m.Name + "\", All, " + TypeArray(m.GetParameters()) + ")";
}

// The exact parameter types pick one overload among those sharing a name.
static string TypeArray(ParameterInfo[] ps) => ps.Length == 0 ? "Type.EmptyTypes" : "[" + string.Join(", ", ps.Select(p => "typeof(" + N(p.ParameterType) + ")")) + "]";

// Turns the C# name into an identifier: int becomes System_Int32_Binding. Type arguments stay in
// the name, which keeps the two Dictionary types apart.
static string ClassName(Type t)
{
    var s = N(t).Replace("global::", "");
    var b = new StringBuilder();
    foreach (var c in s) b.Append(char.IsLetterOrDigit(c) ? c : '_');
    return b.ToString().Replace("__", "_").Trim('_') + "_Binding";
}

// A type as C# source names it, from the global namespace.
static string N(Type t)
{
    if (t == typeof(void)) return "void";
    if (t.IsArray) return N(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
    if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return N(t.GetGenericArguments()[0]) + "?";
    // For a nested type this array also holds the arguments of the enclosing types, outermost
    // first. Simple takes as many as the number after the backtick says and moves the counter on.
    // For Dictionary<uint, ScriptObject>.KeyCollection, Dictionary takes both and KeyCollection,
    // having no backtick, is written plain.
    var args = t.GetGenericArguments();
    string Simple(Type x, ref int used)
    {
        var name = x.Name;
        int tick = name.IndexOf('`');
        if (tick < 0) return name;
        int n = int.Parse(name[(tick + 1)..]);
        var part = name[..tick] + "<" + string.Join(", ", args.Skip(used).Take(n).Select(N)) + ">";
        used += n;
        return part;
    }
    var chain = new List<Type>();
    // Inserting at the front puts the outermost type first, the order in which the arguments must
    // be used up and the names joined.
    for (var x = t; x != null; x = x.IsNested ? x.DeclaringType : null) chain.Insert(0, x);
    int usedArgs = 0;
    var parts = new List<string>();
    foreach (var x in chain) parts.Add(Simple(x, ref usedArgs));
    var ns = chain[0].Namespace;
    return "global::" + (string.IsNullOrEmpty(ns) ? "" : ns + ".") + string.Join(".", parts);
}
