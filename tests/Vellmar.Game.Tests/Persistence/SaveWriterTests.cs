/*
 * Pins down how SaveWriter orders, replaces and finishes save jobs. Jobs append a label to a list,
 * so the list shows what was written and in which order. Events hold the writer inside a job while
 * more are queued, which makes the outcome independent of thread timing; each must be set before
 * the test waits for the writer or disposes it. The last test makes thread creation fail, so jobs
 * run on the caller's thread.
 */
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Persistence;

public sealed class SaveWriterTests
{
    /// <summary>
    /// Returns a writer held up by a first job, so whatever is queued next stays waiting until the
    /// caller sets Release. That job has no key, so no later save can replace it.
    /// </summary>
    private static (SaveWriter Writer, ManualResetEventSlim Release) Blocked()
    {
        var writer = new SaveWriter(new Log { Sink = null });
        var release = new ManualResetEventSlim();
        writer.Enqueue(() => release.Wait());
        return (writer, release);
    }

    [Fact]
    public void WaitingCopiesOfOneSave_GiveWayToTheNewest_InTheOrderTheSavesWereAskedFor()
    {
        var (writer, release) = Blocked();
        var done = new List<string>();
        writer.Enqueue("a", () => done.Add("a1"));
        writer.Enqueue("b", () => done.Add("b1"));
        writer.Enqueue(() => done.Add("plain1"));
        writer.Enqueue("a", () => done.Add("a2"));
        writer.Enqueue(() => done.Add("plain2"));
        writer.Enqueue("a", () => done.Add("a3"));
        release.Set();
        Assert.True(writer.WaitIdle());
        // Jobs without a key are never dropped; the last copy of "a" is written, after what was asked before it.
        Assert.Equal(["b1", "plain1", "plain2", "a3"], done);
        // a2 replaced a1 and a3 replaced a2, which makes two.
        Assert.Equal(2, writer.Replaced);
        writer.Dispose();
    }

    [Fact]
    public void ACopyAlreadyBeingWritten_IsNotReplaced_TheNewerOneFollowsIt()
    {
        var writer = new SaveWriter(new Log { Sink = null });
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var done = new List<string>();
        writer.Enqueue("a", () => { inside.Set(); release.Wait(); done.Add("a1"); });
        // Without this wait a1 might still be queued when a2 arrives, and would be replaced
        // instead of written.
        Assert.True(inside.Wait(10000));
        writer.Enqueue("a", () => done.Add("a2"));
        release.Set();
        Assert.True(writer.WaitIdle());
        Assert.Equal(["a1", "a2"], done);
        writer.Dispose();
    }

    [Fact]
    public void WriteNow_LetsTheCopyBeingWrittenLandFirst_TakesThePlaceOfOneWaiting_AndSaysWhetherItWrote()
    {
        var writer = new SaveWriter(new Log { Sink = null });
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var done = new System.Collections.Concurrent.ConcurrentQueue<string>();
        writer.Enqueue("a", () => { inside.Set(); release.Wait(); done.Enqueue("a1"); });
        Assert.True(inside.Wait(10000));
        writer.Enqueue("a", () => done.Enqueue("a2"));
        // Null until WriteNow returns, then true for a written copy or false for a failed one.
        bool? wrote = null;
        var caller = new Thread(() => wrote = writer.WriteNow("a", () => done.Enqueue("a3")));
        caller.Start();
        // Queued once it has taken the waiting copy's place; it returns only after its own copy.
        SpinWait.SpinUntil(() => writer.Replaced == 1);
        // a1 is still held by the release event, so WriteNow cannot have returned.
        Assert.Null(wrote);
        release.Set();
        caller.Join();
        Assert.True(wrote);
        Assert.Equal(["a1", "a3"], done);
        // The job's exception reaches the caller as false and is counted in Failures, not
        // rethrown.
        Assert.False(writer.WriteNow("a", () => throw new IOException("disk full")));
        Assert.Equal(1, writer.Failures);
        writer.Dispose();
    }

    [Fact]
    public void Stopping_WritesWhatIsStillWaiting()
    {
        var (writer, release) = Blocked();
        var done = new List<string>();
        writer.Enqueue("a", () => done.Add("a1"));
        writer.Enqueue("b", () => done.Add("b1"));
        release.Set();
        // No WaitIdle comes first: Dispose itself has to finish both waiting jobs before it
        // returns.
        writer.Dispose();
        Assert.Equal(["a1", "b1"], done);
        Assert.Throws<InvalidOperationException>(() => writer.Enqueue("a", () => { }));
    }

    [Fact]
    public void WithNoThreadToBeHad_TheCopiesAreWrittenOnTheCallersThread_AndTheFailureIsOneLine()
    {
        var log = new Log { Sink = null };
        // As under a process limit: the runtime cannot make the writer's thread.
        var writer = new SaveWriter(log, static _ => throw new OutOfMemoryException("Thread failed to start.\n"));
        var caller = Environment.CurrentManagedThreadId;
        var done = new List<(string Copy, int Thread)>();
        writer.Enqueue("a", () => done.Add(("a1", Environment.CurrentManagedThreadId)));
        writer.Enqueue("b", () => done.Add(("b1", Environment.CurrentManagedThreadId)));
        Assert.True(writer.WriteNow("a", () => done.Add(("a2", Environment.CurrentManagedThreadId))));
        writer.Enqueue("a", () => throw new IOException("No space left on device\n"));
        // a1 stays beside a2 because each job runs at once, leaving none waiting to be replaced.
        Assert.Equal([("a1", caller), ("b1", caller), ("a2", caller)], done);
        // A zero timeout suffices, since nothing is left queued.
        Assert.True(writer.WaitIdle(0));
        Assert.Equal(3, writer.Written);
        Assert.Equal(1, writer.Failures);
        // Four jobs met the missing thread, yet it is logged once.
        Assert.Single(log.Lines, l => l.Contains("thread could not start"));
        // Both exception messages end in a newline, which must not get into a log line.
        Assert.All(log.Lines, l => Assert.DoesNotContain('\n', l));
        writer.Dispose();
    }
}
