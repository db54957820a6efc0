/*
 * Runs a script async method under a synchronization context that only queues its callbacks, then
 * drains the queue on the test thread. The script records the thread of each step in a list passed
 * to it, which shows whether a continuation ran anywhere else. The previous context is restored at
 * the end.
 */
using System.Collections.Concurrent;

namespace Interpreter.Tests;

public class AsyncTests
{
    /// <summary>A main-thread queue as a game host has one: posts wait until the host drains them.</summary>
    sealed class QueueContext : SynchronizationContext
    {
        /// <summary>
        /// Holds callback and state as a pair; nothing runs until the test takes the pair out and
        /// calls it.
        /// </summary>
        public readonly BlockingCollection<(SendOrPostCallback, object?)> Posted = new();
        public override void Post(SendOrPostCallback d, object? state) => Posted.Add((d, state));
    }

    [Fact]
    public void Continuations_of_a_script_async_method_land_on_the_host_context()
    {
        var d = CorpusModule.Load();
        var ctx = new QueueContext();
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(ctx);
        try
        {
            var threads = new List<int>();
            var task = (Task<string>)d.Invoke("Corpus.Fixtures.AsyncSteps", "Run", null, threads)!;
            // The first step ran inside the call; the rest waits for the queue.
            Assert.Single(threads);
            // Still pending, because the continuation sits in the queue and nobody has drained it
            // yet.
            Assert.False(task.IsCompleted);
            while (!task.IsCompleted)
                if (ctx.Posted.TryTake(out var item, TimeSpan.FromSeconds(10))) item.Item1(item.Item2);
                else break;
#pragma warning disable xUnit1031 // the loop above ran the task to its end on this thread: reading its result blocks nothing
            Assert.Equal("done 3", task.Result);
#pragma warning restore xUnit1031
            Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }
}
