using System;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corpus;

public enum TagKind { A, B, C }

[AttributeUsage(AttributeTargets.All)]
public sealed class TagAttribute : Attribute
{
    public TagKind[] Kinds { get; }
    public string[] Names { get; set; }
    public object Any { get; set; }
    public TagAttribute(TagKind[] kinds) { Kinds = kinds; }
}

public static class TextExtensions
{
    public static string Shout(this string s) => s.ToUpperInvariant() + "!";
    public static int Twice(this int n) => n * 2;
    public static string Plain(string s) => s;
}

[Tag(new[] { TagKind.A, TagKind.C }, Names = new[] { "x", "y" }, Any = new[] { TagKind.B })]
public class Reflected
{
    public string Name = "r";
    public int Count { get; set; } = 3;
    public static int Double(int x) => x * 2;
    public static T Same<T>(T x) => x;
    public int Add(int k) => Count + k;
    public static int Fails(int x) => x > 0 ? throw new InvalidOperationException("no " + x) : x;
    public static bool TryHalf(int x, out int half) { half = x / 2; return x % 2 == 0; }
    public static void Swap(ref int a, ref int b) { (a, b) = (b, a); }
    [Tag(new[] { TagKind.B })] public static void Marked() { }
}

public static class ReflectionOverScripts
{
    public static string InvokeThatThrows()
    {
        try { typeof(Reflected).GetMethod("Fails").Invoke(null, new object[] { 4 }); return "none"; }
        catch (TargetInvocationException e) { return e.InnerException.GetType().Name + ": " + e.InnerException.Message; }
        catch (Exception e) { return "other " + e.GetType().Name; }
    }

    public static string InvokeWithOutAndRef()
    {
        var args = new object[] { 9, null };
        var ok = typeof(Reflected).GetMethod("TryHalf").Invoke(null, args);
        var refs = new object[] { 1, 2 };
        typeof(Reflected).GetMethod("Swap").Invoke(null, refs);
        return ok + " " + args[1] + " " + refs[0] + " " + refs[1];
    }

    public static string GetMemberByName()
    {
        var t = typeof(Reflected);
        return string.Join(",", new[] { "Name", "Count", "Double", "Missing", ".ctor" }.Select(n => n + ":" + string.Join("/", t.GetMember(n).Select(m => m.MemberType))));
    }

    public static string ExtensionAttributes()
    {
        var asm = typeof(TextExtensions).Assembly;
        var ext = typeof(TextExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false)).Select(m => m.Name).OrderBy(n => n);
        return asm.IsDefined(typeof(ExtensionAttribute)) + " " + typeof(TextExtensions).IsDefined(typeof(ExtensionAttribute), false) + " "
            + typeof(Reflected).IsDefined(typeof(ExtensionAttribute), false) + " " + string.Join(",", ext);
    }

    public static string CallExtensionFoundByReflection()
    {
        var m = typeof(TextExtensions).GetMethods().First(x => x.Name == "Shout" && x.IsDefined(typeof(ExtensionAttribute), false));
        return (string)m.Invoke(null, new object[] { "hey" });
    }

    public static string DelegatesFromMethods()
    {
        var d1 = (Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), typeof(Reflected).GetMethod("Double"));
        var d2 = typeof(Reflected).GetMethod("Double").CreateDelegate<Func<int, int>>();
        var none = Delegate.CreateDelegate(typeof(Func<string, int>), typeof(Reflected).GetMethod("Double"), false);
        var g = typeof(Reflected).GetMethod("Same").MakeGenericMethod(typeof(string)).CreateDelegate<Func<string, string>>();
        var r = new Reflected { Count = 10 };
        var bound = (Func<int, int>)typeof(Reflected).GetMethod("Add").CreateDelegate(typeof(Func<int, int>), r);
        var ext = typeof(TextExtensions).GetMethod("Twice").CreateDelegate<Func<int, int>>();
        return d1(4) + " " + d2(5) + " " + (none == null) + " " + g("s") + " " + bound(1) + " " + ext(21);
    }

    public static string EnumArrayInCode() { var k = new[] { TagKind.B, TagKind.C }; object o = k; return k.Length + " " + k[1] + " " + (o is TagKind[]) + " " + ((TagKind[])o)[0]; }

    public static string EnumArrayAttributeArguments()
    {
        var a = typeof(Reflected).GetCustomAttribute<TagAttribute>();
        var m = typeof(Reflected).GetMethod("Marked").GetCustomAttribute<TagAttribute>();
        TagKind[] kinds = a.Kinds;
        var any = a.Any as TagKind[];
        return kinds.Length + " " + kinds[0] + "," + kinds[1] + " " + (kinds[1] == TagKind.C) + " " + string.Join(",", a.Names)
            + " " + a.Names.GetType().Name + " " + m.Kinds[0] + " " + (any != null) + " " + (any != null ? any[0] : TagKind.A) + " " + (a.Any is object[]);
    }
}
