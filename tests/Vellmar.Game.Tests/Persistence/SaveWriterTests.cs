using System.Collections.Concurrent;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Persistence;

public class SaveWriterTests
{
    [Fact]
    public void ACopyStillWaitingIsSkippedOnlyForANewerCopyOfTheSameStore()
    {
        using var writer = new SaveWriter(new Log { Sink = null });
        using var gate = new ManualResetEventSlim();
        var ran = new ConcurrentQueue<string>();
        writer.Enqueue(() => { gate.Wait(); ran.Enqueue("first"); });
        writer.Enqueue(() => ran.Enqueue("a1"), "a");
        writer.Enqueue(() => ran.Enqueue("b1"), "b");
        writer.Enqueue(() => ran.Enqueue("plain 1"));
        writer.Enqueue(() => ran.Enqueue("plain 2"));
        writer.Enqueue(() => ran.Enqueue("a2"), "a");
        writer.Enqueue(() => ran.Enqueue("a3"), "a");
        gate.Set();
        Assert.True(writer.WaitIdle());
        Assert.Equal(["first", "b1", "plain 1", "plain 2", "a3"], ran);
        Assert.Equal(2, writer.Superseded);
        Assert.Equal(5, writer.Written);

        // Once the newest copy is written, the next one of that store is written too.
        writer.Enqueue(() => ran.Enqueue("a4"), "a");
        Assert.True(writer.WaitIdle());
        Assert.Equal("a4", ran.Last());
    }
}
