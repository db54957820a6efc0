using System.Reflection;
using System.Reflection.Emit;
using kesto.manager;
using Kesto.Engine;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>The host-method bindings (src/Shell/scripting/bindings) against .NET itself: every case of the fixture's
/// BindingCases runs interpreted, through the bindings, and natively, and must give the same text; and the cases must
/// call every bound member of the math structs and every kind of bound member (constructor, operator, property read and
/// write, static and instance method) of the other bound types, so a new binding is covered or the check names it.</summary>
public class HostBindingTests : ScriptHostTest
{
    const string Cases = "BindingCases";

    static Assembly Native => native.Value;
    static readonly Lazy<Assembly> native = new(() =>
        Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "FixtureScripts", "HostFixtures.dll")));

    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var m in Native.GetType(Cases, true)!.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            if (m.ReturnType == typeof(string) && m.GetParameters().Length == 0) data.Add(m.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_bound_call_gives_what_dotnet_gives(string name)
    {
        var h = ScriptModuleFixture.LoadFixtures(DataDir);
        var interpreted = h.Invoke(Cases, name, null) as string;
        Assert.True(interpreted != null, string.Join("\n", LogSink.Entries.Select(e => e.Message)));
        World.Reset();
        var expected = (string)Native.GetType(Cases, true)!.GetMethod(name)!.Invoke(null, null)!;
        Assert.True(expected == interpreted, "native:      " + expected + "\ninterpreted: " + interpreted);
    }

    /// <summary>Bound host types whose every member a case must call: the value types scripts do their maths with.</summary>
    static readonly Type[] EveryMember = [typeof(Vector2), typeof(Vector3), typeof(Quaternion)];

    [Fact]
    public void The_cases_call_every_math_member_and_every_kind_of_bound_member()
    {
        var domain = new ScriptDomain();
        HostBindings.Initialize(domain);
        Assert.NotEmpty(domain.BoundMembers);
        var called = CalledKeys().ToHashSet();
        var missing = new List<string>();
        foreach (var group in domain.BoundMembers.Where(m => !ReachedAsInstructions(m)).GroupBy(m => (Type: Definition(m.DeclaringType!), Kind: KindOf(m))))
        {
            if (EveryMember.Contains(group.Key.Type))
                missing.AddRange(group.Where(m => !called.Contains(Key(m))).Select(m => Describe(m)));
            else if (!group.Any(m => called.Contains(Key(m))))
                missing.Add(group.Key.Type.Name + ": any " + group.Key.Kind + " (" + string.Join(", ", group.Select(m => m.Name).Distinct().Take(4)) + ", ...)");
        }
        Assert.True(missing.Count == 0, "bound members no case of " + Cases + " calls:\n" + string.Join("\n", missing));
    }

    /// <summary>Bound members no ordinary call names: C# compiles the primitive numbers' operators to instructions
    /// (only generic maths calls them), and the real clock's setter would swap the clock of the whole test process.</summary>
    static bool ReachedAsInstructions(MethodBase m) =>
        m.DeclaringType!.IsPrimitive && m.Name.StartsWith("op_", StringComparison.Ordinal)
        || m.DeclaringType == typeof(Time) && m.Name == nameof(Time.SetRealClock);

    static Type Definition(Type t) => t.IsGenericType ? t.GetGenericTypeDefinition() : t;

    static string KindOf(MethodBase m) =>
        m is ConstructorInfo ? "constructor"
        : m.Name.StartsWith("op_", StringComparison.Ordinal) ? "operator"
        : m.IsSpecialName && m.Name.StartsWith("get_", StringComparison.Ordinal) ? "property read"
        : m.IsSpecialName && m.Name.StartsWith("set_", StringComparison.Ordinal) ? "property write"
        : m.IsStatic ? "static method" : "instance method";

    // Script types stand in for the host collections' script-object arguments, so generic members match by their
    // definition's name and shape; the math structs' members by their exact parameter types.
    static string Key(MethodBase m)
    {
        // C# calls an override through the member it overrides: a class's by virtual dispatch, a struct's by a
        // constrained call that names the struct.
        if (m is MethodInfo virt && virt.GetBaseDefinition() is { } root && root.DeclaringType != m.DeclaringType)
            return m.DeclaringType!.IsValueType ? Key(root) + " on " + m.DeclaringType.FullName : Key(root);
        var t = m.DeclaringType!;
        var shape = t.IsGenericType
            ? m.GetParameters().Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName));
        var ret = m is MethodInfo mi && !t.IsGenericType ? mi.ReturnType.FullName : "";
        return Definition(t).FullName + "::" + m.Name + "(" + shape + ")" + ret;
    }

    static string Describe(MethodBase m) =>
        m.DeclaringType!.Name + "." + m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    /// <summary>The keys of every method a case's IL calls or constructs with, its lambdas and closures included; a
    /// constrained call of an object member counts for the constraining type's override.</summary>
    static IEnumerable<string> CalledKeys()
    {
        var module = Native.ManifestModule;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var types = Native.GetTypes().Where(t => t.FullName == Cases || t.FullName!.StartsWith(Cases + "+", StringComparison.Ordinal));
        foreach (var type in types)
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
                var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
                foreach (var (token, constrained) in CallTokens(il))
                {
                    var target = module.ResolveMethod(token, typeArgs, methodArgs)!;
                    if (constrained != 0 && target.DeclaringType == typeof(object))
                        yield return Key(target) + " on " + module.ResolveType(constrained, typeArgs, methodArgs).FullName;
                    else yield return Key(target);
                }
            }
    }

    static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The method tokens of call, callvirt, newobj, ldftn and ldvirtftn in a method body, each with the type
    /// token of a constrained prefix before it (0 without one).</summary>
    static IEnumerable<(int Method, int Constrained)> CallTokens(byte[] il)
    {
        int constrained = 0;
        for (int pc = 0; pc < il.Length;)
        {
            short value = il[pc] == 0xFE ? (short)(0xFE00 | il[pc + 1]) : il[pc];
            var op = opcodes[value];
            pc += op.Size;
            if (op == OpCodes.Constrained) constrained = BitConverter.ToInt32(il, pc);
            else if (op.OperandType == OperandType.InlineMethod)
            {
                yield return (BitConverter.ToInt32(il, pc), constrained);
                constrained = 0;
            }
            pc += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pc),
                _ => 4,
            };
        }
    }
}
