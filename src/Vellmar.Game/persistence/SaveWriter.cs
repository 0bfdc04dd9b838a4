using System.Collections.Concurrent;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The one background writer of device copies: jobs run one at a time in the order they were queued, none is
/// dropped, and each writes a whole copy (the storage swaps it in atomically). A failed write is logged once, until
/// a write succeeds again; the next save writes a whole new copy anyway. <see cref="WaitIdle"/> lets a load or a
/// quit wait for every queued copy to be on the disk.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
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

    public void Enqueue(Action write)
    {
        lock (idleGate) pending++;
        queue.Add(write);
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
        foreach (var write in queue.GetConsumingEnumerable())
        {
            try
            {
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
