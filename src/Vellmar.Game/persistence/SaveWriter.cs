using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The one background writer of device copies: jobs run one at a time in the order they were queued, and each
/// writes a whole copy (the storage swaps it in atomically). A job queued under a key replaces a job of the same key
/// that is still waiting (not one already running): the newer copy holds everything the older one did, so on a
/// slow disk the copy on it is never more than one save behind the game, and the last save is always written. A
/// failed write is logged once, until a write succeeds again; the next save writes a whole new copy anyway.
/// <see cref="WaitIdle"/> lets a load or a quit wait for every queued copy to be on the disk, <see cref="WriteNow"/>
/// lets a caller wait for one copy only, and <see cref="Dispose"/> writes what is still waiting before it stops.
/// Its thread runs only while copies wait and ends when the queue is empty, so a game dropped without quitting (tests and tools start many in one process)
/// leaves no thread behind that keeps its log, and through it the session, alive.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    private sealed class Job(string? key, Action write)
    {
        public readonly string? Key = key;
        public readonly Action Write = write;
        /// <summary>The job that took this one's place while it waited; its write covers this one's.</summary>
        public Job? ReplacedBy;
        public bool Ran, Failed;
    }

    private readonly LinkedList<Job> waiting = new();
    private readonly object gate = new();
    private readonly Log log;
    private Thread? thread;
    private bool running;
    private bool stopping;
    private bool failing;

    private readonly Action<Thread> startThread;
    private bool noThread;

    /// <param name="startThread">Starts the writer's thread; the tests pass one that fails as a process limit makes it.</param>
    public SaveWriter(Log log, Action<Thread>? startThread = null)
    {
        this.log = log;
        this.startThread = startThread ?? (static t => t.Start());
    }

    /// <summary>Writes that failed since the writer started; the tests and the kill test read it.</summary>
    public int Failures { get; private set; }
    public int Written { get; private set; }
    /// <summary>Waiting jobs that a newer job of the same key replaced.</summary>
    public int Replaced { get; private set; }

    /// <summary>Queues a job that no other replaces.</summary>
    public void Enqueue(Action write) => Enqueue(null, write);

    /// <summary>Queues a job; a job of the same key still waiting is dropped, and this one goes to the end.</summary>
    public void Enqueue(string? key, Action write) => Add(key, write);

    /// <summary>
    /// Writes a copy now and blocks until it (or a newer copy of the same key that took its place) has run, or the
    /// time-out passed; returns whether it was written. With nothing queued or being written it runs on the
    /// caller's thread, so no hand-over to the writer's thread adds to the wait; otherwise it is queued as
    /// <see cref="Enqueue(string?, Action)"/> queues it, and only what is ahead of it is waited for, so a copy of
    /// the same key being written still lands first.
    /// </summary>
    public bool WriteNow(string? key, Action write, int timeoutMs = 30000)
    {
        Job job;
        bool inline;
        lock (gate)
        {
            if (stopping) throw new InvalidOperationException("the save writer has stopped");
            inline = thread == null && !running && waiting.Count == 0;
            if (inline)
            {
                // Jobs queued meanwhile wait for this one, as behind any job being written.
                running = true;
                job = new Job(key, write);
            }
            else job = Add(key, write);
        }
        if (inline)
        {
            RunJob(job);
            lock (gate)
            {
                if (waiting.Count > 0 && thread == null && !running) StartThread();
            }
            return !job.Failed;
        }
        lock (gate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (true)
            {
                while (job.ReplacedBy != null) job = job.ReplacedBy;
                if (job.Ran) return !job.Failed;
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)left);
            }
        }
    }

    private Job Add(string? key, Action write)
    {
        var job = new Job(key, write);
        lock (gate)
        {
            if (stopping) throw new InvalidOperationException("the save writer has stopped");
            if (key != null)
            {
                for (var node = waiting.First; node != null; node = node.Next)
                {
                    if (node.Value.Key != key) continue;
                    node.Value.ReplacedBy = job;
                    waiting.Remove(node);
                    Replaced++;
                    break;
                }
            }
            waiting.AddLast(job);
            Monitor.PulseAll(gate);
            // One thread at a time writes, so copies reach the disk in the order they were asked for; none starts
            // while a copy is written on its caller's thread.
            if (thread == null && !running) StartThread();
        }
        return job;
    }

    /// <summary>Called holding <see cref="gate"/>.</summary>
    private void StartThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
        try { startThread(thread); }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            // No thread to be had (a process limit, or no memory for its stack): a writer waiting for one would
            // write nothing for the rest of the run, so the copies are written on the caller's thread instead.
            thread = null;
            if (!noThread) log.Warn($"the save writer's thread could not start ({Log.OneLine(e)}); device saves are written in the frame");
            noThread = true;
            while (waiting.Count > 0 && !running)
            {
                var job = waiting.First!.Value;
                waiting.RemoveFirst();
                running = true;
                RunJob(job);
            }
        }
    }

    /// <summary>Blocks until every queued write has run (or the time-out passed). Returns whether it is idle.</summary>
    public bool WaitIdle(int timeoutMs = 30000)
    {
        lock (gate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (running || waiting.Count > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    thread = null;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = waiting.First!.Value;
                waiting.RemoveFirst();
                running = true;
            }
            RunJob(job);
        }
    }

    /// <summary>Runs one job that has the writer to itself (<see cref="running"/> set), and hands the writer back.</summary>
    private void RunJob(Job job)
    {
        var failed = false;
        try
        {
            job.Write();
            Written++;
            if (failing) log.Info("device save written again");
            failing = false;
        }
        catch (Exception e)
        {
            failed = true;
            Failures++;
            if (!failing) log.Error($"device save could not be written ({Log.OneLine(e)}); the next save tries again");
            failing = true;
        }
        finally
        {
            lock (gate)
            {
                running = false;
                job.Ran = true;
                job.Failed = failed;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        WaitIdle();
    }
}
