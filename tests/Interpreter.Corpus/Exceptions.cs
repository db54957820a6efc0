/*
 * Exercises exception handling: catch order, filters, finally, rethrow, using, lock and exceptions
 * raised by library calls. Thrower turns a small number into a particular failure, and the methods
 * around it record which handlers ran, in a string or a shared log list, so the returned text
 * shows the order of control flow. The three Uncaught methods let the exception escape to their
 * caller.
 */
using System;
using System.Collections.Generic;

namespace Corpus;

public class GameException : Exception
{
    public int Code;
    public GameException(string msg, int code) : base(msg) { Code = code; }
}

public class DerivedGameException : GameException
{
    public DerivedGameException() : base("derived", 7) { }
}

public class Resource : IDisposable
{
    readonly List<string> log;
    readonly string name;
    public Resource(List<string> log, string name) { this.log = log; this.name = name; log.Add("open " + name); }
    public void Dispose() => log.Add("close " + name);
}

public static class Exceptions
{
    static void Thrower(int kind)
    {
        switch (kind)
        {
            case 0: throw new InvalidOperationException("bad op");
            case 1: throw new GameException("game", 3);
            case 2: throw new DerivedGameException();
            // kind is 3 here and the array has one slot, so the store throws
            // IndexOutOfRangeException.
            case 3: { int[] a = new int[1]; a[kind] = 1; break; }
            // Unboxing a string as int throws InvalidCastException, which TypedCatch reports
            // through its general handler.
            case 4: { object o = "x"; var i = (int)o; break; }
        }
    }

    public static string TypedCatch()
    {
        var r = "";
        // Kind 5 matches no case in Thrower, so the last turn adds "ok;".
        for (int k = 0; k < 6; k++)
        {
            try { Thrower(k); r += "ok;"; }
            catch (DerivedGameException e) { r += "derived " + e.Code + ";"; }
            catch (GameException e) { r += "game " + e.Message + e.Code + ";"; }
            catch (InvalidOperationException e) { r += "ioe " + e.Message + ";"; }
            catch (IndexOutOfRangeException) { r += "index;"; }
            catch (Exception e) { r += e.GetType().Name + ";"; }
        }
        return r;
    }

    public static string Finally()
    {
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            try
            {
                try
                {
                    log.Add("try" + i);
                    if (i == 1) throw new GameException("x", i);
                    // continue leaves through both finally blocks, so turn 2 logs try2, fin2,
                    // outer2.
                    if (i == 2) continue;
                    log.Add("after");
                }
                finally { log.Add("fin" + i); }
            }
            catch (GameException) { log.Add("caught"); }
            finally { log.Add("outer" + i); }
        }
        return string.Join(",", log);
    }

    /// <summary>
    /// The finally runs before the caller gets 1, so f is logged ahead of 1.
    /// </summary>
    static int ReturnInFinally(List<string> log)
    {
        try { return 1; }
        finally { log.Add("f"); }
    }

    /// <summary>
    /// Gives filter0,other,one,filter2,two,f,1: code 1 is taken by the first filter, so Note does
    /// not see it.
    /// </summary>
    public static string Filters()
    {
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            try { throw new GameException("g" + i, i); }
            catch (GameException e) when (e.Code == 1) { log.Add("one"); }
            catch (GameException e) when (Note(log, e.Code)) { log.Add("two"); }
            catch (Exception) { log.Add("other"); }
        }
        log.Add(ReturnInFinally(log).ToString());
        return string.Join(",", log);
    }

    static bool Note(List<string> log, int code) { log.Add("filter" + code); return code == 2; }

    public static string Rethrow()
    {
        var r = "";
        try
        {
            try { Thrower(1); }
            catch (GameException e) { r += "inner " + e.Code + ";"; throw; }
        }
        catch (GameException e) { r += "outer " + e.Message; }
        try
        {
            try { Thrower(0); }
            catch (Exception e) { throw new GameException("wrapped " + e.Message, 9); }
        }
        catch (GameException e) { r += ";" + e.Message; }
        return r;
    }

    public static string Using()
    {
        var log = new List<string>();
        using (var a = new Resource(log, "a"))
        {
            // b is disposed at the end of the enclosing block, before a, giving close b then close
            // a.
            using var b = new Resource(log, "b");
            log.Add("body");
        }
        try
        {
            // c is closed while the exception unwinds, so close c is logged before caught.
            using (new Resource(log, "c")) throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException) { log.Add("caught"); }
        return string.Join(",", log);
    }

    static readonly object gate = new();
    static int locked;

    public static int Lock()
    {
        for (int i = 0; i < 5; i++) lock (gate) { locked += i; }
        // locked is static and grows by 10 per call, so the result is reduced to a value that
        // repeated calls share.
        return locked > 0 ? 10 : 0;
    }

    public static string HostExceptions()
    {
        var r = "";
        // The lookup throws before r is assigned, so only the handler's text is added.
        try { var d = new Dictionary<string, int>(); r += d["missing"]; } catch (KeyNotFoundException) { r += "knf;"; }
        try { int.Parse("abc"); } catch (FormatException) { r += "fmt;"; }
        try { var l = new List<int>(); r += l[3]; } catch (ArgumentOutOfRangeException) { r += "aoor;"; }
        try { string s = null; r += s.Length; } catch (NullReferenceException) { r += "nre;"; }
        return r;
    }

    public static int Uncaught() { Thrower(1); return 0; }
    public static int UncaughtHost() { Thrower(0); return 0; }
    /// <summary>
    /// z is a variable because the compiler rejects division by a constant zero.
    /// </summary>
    public static int UncaughtDivide() { int z = 0; return 10 / z; }
}
