/*
 * Races twelve threads into script methods on one freshly loaded module to check that its lazy
 * first-call work holds under contention. A barrier releases them together, each keeps its result
 * or exception in its own slot, and the results are compared with a native run of the same method.
 */
namespace Interpreter.Tests;

public class ThreadTests
{
    [Fact]
    public void Threads_calling_new_methods_at_once_decode_them_once_and_run_the_static_constructor_once()
    {
        var d = CorpusModule.Load("Kesto.Corpus.Release");
        const int n = 12;
        var results = new object?[n];
        var errors = new Exception?[n];
        using var start = new Barrier(n);
        // The inputs i % 4 + 1 are 1 to 4, each used by three threads. Catching inside the thread
        // matters because an unhandled exception there would end the test process.
        var threads = Enumerable.Range(0, n).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try { results[i] = d.Invoke("Corpus.Fixtures.Racy", "Work", null, i % 4 + 1); }
            catch (Exception e) { errors[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(errors, e => Assert.Null(e));
        var native = System.Reflection.Assembly.Load("Kesto.Corpus.Release").GetType("Corpus.Fixtures.Racy")!.GetMethod("Work")!;
        for (int i = 0; i < n; i++) Assert.Equal(native.Invoke(null, [i % 4 + 1]), results[i]);
        Assert.Equal(1, d.Invoke("Corpus.Fixtures.Racy", "Runs", null));
    }
}
