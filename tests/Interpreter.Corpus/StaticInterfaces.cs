/*
 * Exercises static abstract and virtual interface members, arithmetic through generic number
 * constraints, and default interface methods with generic bases and variance. The private generic
 * helpers reach members through their constraints or an interface parameter, so the type argument
 * or the object decides which body runs. The parameterless public methods of the static classes
 * join the outcomes into strings, which CorpusTests compares between native and interpreted runs.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Corpus;

public interface IMake<T> where T : IMake<T>
{
    static abstract T Make(int k);
    /// <summary>
    /// This body serves a type that declares no Tag of its own: Pear yields "plain", while Apple
    /// supplies "apple".
    /// </summary>
    static virtual string Tag() => "plain";
    int Value { get; }
}

public sealed class Apple : IMake<Apple>
{
    public int Value { get; init; }
    public static Apple Make(int k) => new Apple { Value = k * 2 };
    public static string Tag() => "apple";
}

public struct Pear : IMake<Pear>
{
    public int Value { get; init; }
    public static Pear Make(int k) => new Pear { Value = k + 100 };
}

public interface IMonoid<T> where T : IMonoid<T>
{
    static abstract T Zero { get; }
    static abstract T operator +(T a, T b);
}

public readonly struct Cents : IMonoid<Cents>
{
    public readonly int Amount;
    public Cents(int c) { Amount = c; }
    public static Cents Zero => new Cents(0);
    public static Cents operator +(Cents a, Cents b) => new Cents(a.Amount + b.Amount);
    public override string ToString() => Amount + "c";
}

public static class StaticInterfaceMembers
{
    /// <summary>
    /// T alone selects both static members: Apple with 3 gives "6:apple", Pear with 4 gives
    /// "104:plain".
    /// </summary>
    static string Build<T>(int k) where T : IMake<T> => T.Make(k).Value + ":" + T.Tag();
    /// <summary>
    /// Starting from T.Zero gives an empty array a result, "0c" for Cents.
    /// </summary>
    static T Fold<T>(T[] xs) where T : IMonoid<T> { T s = T.Zero; foreach (var x in xs) s += x; return s; }
    /// <summary>
    /// The sum stays in T, so bytes 7 and 8 give 15 but a total above 255 would wrap.
    /// </summary>
    static T Sum<T>(T[] xs) where T : INumber<T> { T s = T.Zero; foreach (var x in xs) s += x; return s; }
    /// <summary>
    /// Division follows T: 3 and 8 give 5 as int and 5.5 as double.
    /// </summary>
    static T Mid<T>(T a, T b) where T : INumber<T> => (a + b) / T.CreateChecked(2);
    static bool Between<T>(T x, T lo, T hi) where T : IComparisonOperators<T, T, bool> => x >= lo && x <= hi;
    /// <summary>
    /// The first element seeds the maximum, so the list must not be empty.
    /// </summary>
    static T Max<T>(List<T> xs) where T : INumber<T> { T m = xs[0]; foreach (var x in xs) m = T.Max(m, x); return m; }

    public static string AbstractAndVirtual() => Build<Apple>(3) + " " + Build<Pear>(4);
    public static string OperatorsOnScriptStruct() => Fold(new[] { new Cents(5), new Cents(7) }).ToString() + " " + Fold(new Cents[0]);
    public static string GenericMathsOnHostNumbers()
        => Sum(new[] { 1, 2, 3 }) + " " + Sum(new[] { 0.5, 0.25 }) + " " + Sum(new long[] { 1L << 40, 1 }) + " " + Mid(3, 8) + " " + Mid(3.0, 8.0)
            + " " + Between(5, 1, 9) + " " + Between(2.5f, 3f, 4f) + " " + Max(new List<decimal> { 1.5m, 9.25m, 3m }) + " " + Sum(new byte[] { 7, 8 });
}

public interface IShow<T> { string Show() => "show " + typeof(T).Name; }
/// <summary>
/// The base is built over T[], not T, so ShowsArrays, with string here, shows "String[]".
/// </summary>
public interface IShowMore<T> : IShow<T[]> { }
public class ShowsArrays : IShowMore<string> { }
public class ShowsGeneric<T> : IShow<T> { }
/// <summary>
/// The public method matches the interface member and so replaces the default body, even for calls
/// through IShow&lt;int&gt;.
/// </summary>
public class ShowsOverride : IShow<int> { public string Show() => "own"; }
/// <summary>
/// This override is more specific than the body in IShow&lt;long&gt;, so ShowsRenamed gets
/// "renamed" without declaring anything.
/// </summary>
public interface IRenamed : IShow<long> { string IShow<long>.Show() => "renamed"; }
public class ShowsRenamed : IRenamed { }

public interface IOut<out T> { string Who() => typeof(T).Name; }
public interface IIn<in T> { string Who() => typeof(T).Name; }
public class InOfObject : IIn<object> { }
public class OutOfArrays : IOut<string[]> { }

public static class DefaultMethods
{
    static string Call<T>(IShow<T> s) => s.Show();

    public static string ThroughGenericBases()
        => ((IShow<string[]>)new ShowsArrays()).Show() + ", " + Call(new ShowsGeneric<int>()) + ", " + Call(new ShowsGeneric<string>())
            + ", " + Call(new ShowsOverride()) + ", " + Call(new ShowsRenamed()) + ", " + Call<string[]>(new ShowsArrays());

    /// <summary>
    /// Variance changes only the type of the reference. Who runs for the interface the class
    /// implements, so the result is "Object String[] String[]", not the names of the type arguments
    /// on the left.
    /// </summary>
    public static string ThroughVariance()
    {
        IIn<string> a = new InOfObject();
        IOut<object> b = new OutOfArrays();
        IOut<object[]> c = new OutOfArrays();
        return a.Who() + " " + b.Who() + " " + c.Who();
    }
}
