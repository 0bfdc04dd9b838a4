using System.Collections.Concurrent;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The one background writer of device copies: jobs run one at a time in the order they were queued, and each
/// writes a whole copy (the storage swaps it in atomically). A copy is skipped only when a newer copy of the same
/// store is already queued behind it, so the disk is never behind and a fast run of game time never piles up
/// writes; every other job runs. A failed write is logged once, until
/// a write succeeds again; the next save writes a whole new copy anyway. <see cref="WaitIdle"/> lets a load or a
/// quit wait for every queued copy to be on the disk.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    private readonly BlockingCollection<(Action Write, object? Store, long Ticket)> queue = new();
    /// <summary>The newest ticket queued for each store.</summary>
    private readonly Dictionary<object, long> newest = new();
    private long tickets;
    private readonly Log log;
    private readonly Thread thread;
    private readonly object idleGate = new();
    private int pending;
    private bool failing;

    public SaveWriter(Log log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
        thread.Start();
    }

    /// <summary>Writes that failed since the writer started; the tests and the kill test read it.</summary>
    public int Failures { get; private set; }
    public int Written { get; private set; }
    /// <summary>Copies not written because a newer copy of the same store came after them.</summary>
    public int Superseded { get; private set; }

    public void Enqueue(Action write) => Enqueue(write, null);

    /// <summary>Queues a write; with a <paramref name="store"/>, a newer write of the same store supersedes it while it waits.</summary>
    public void Enqueue(Action write, object? store)
    {
        lock (idleGate)
        {
            pending++;
            var ticket = ++tickets;
            if (store != null) newest[store] = ticket;
            queue.Add((write, store, ticket));
        }
    }

    /// <summary>Blocks until every queued write has run (or the time-out passed). Returns whether it is idle.</summary>
    public bool WaitIdle(int timeoutMs = 30000)
    {
        lock (idleGate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (pending > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(idleGate, (int)left);
            }
            return true;
        }
    }

    private void Run()
    {
        foreach (var (write, store, ticket) in queue.GetConsumingEnumerable())
        {
            try
            {
                bool superseded;
                lock (idleGate) superseded = store != null && newest[store] != ticket;
                if (superseded) { Superseded++; continue; }
                write();
                Written++;
                if (failing) log.Info("device save written again");
                failing = false;
            }
            catch (Exception e)
            {
                Failures++;
                if (!failing) log.Error($"device save could not be written ({e.GetType().Name}: {e.Message}); the next save tries again");
                failing = true;
            }
            finally
            {
                lock (idleGate)
                {
                    pending--;
                    Monitor.PulseAll(idleGate);
                }
            }
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join(30000);
    }
}
