using System.Runtime.InteropServices;

namespace Vellmar.Desktop;

/// <summary>
/// The limit on the user's processes and threads (ulimit -u). A thread the game starts itself copes with none to be
/// had, but the runtime's thread pool ends the process ("Out of memory.") when it can't add a worker it asked for,
/// and with its own game servers the program starts a dozen threads more, whose requests want workers too. So
/// under a low limit the start counts how many threads it can still start, leaves the servers off when that is
/// too few for them, and keeps the pool within what is left.
/// </summary>
public sealed class ThreadLimit
{
    /// <summary>A limit at or past this is left alone: a start uses some 60 threads at most, and counting costs a thread each.</summary>
    public const ulong Counted = 1024;

    /// <summary>Counting stops here: room for every thread of a start with the window and the servers, and then some.</summary>
    public const int Probe = 128;

    /// <summary>
    /// Threads the game starts itself besides the pool's, without servers: the runtime's timer, the pool's gate,
    /// the collector's background thread, the save writer, a sockets thread and a file watcher.
    /// </summary>
    public const int GameThreads = 6;

    /// <summary>
    /// The window's threads: the drawing driver's (a disk cache and a queue, for one) and the sound's. The software
    /// driver (Mesa's, as under Xvfb) would add two for each core; under a low limit it is told to draw on the
    /// window's own thread instead.
    /// </summary>
    public const int WindowThreads = 4;

    /// <summary>The two game servers' own threads: per server its store's writer and log sync, its timer, logger and file watcher.</summary>
    public const int ServerThreads = 10;

    /// <summary>The pool's workers the servers are started for at the least; their requests and the game's replies want a few at once.</summary>
    public const int PoolWorkers = 4;

    private ThreadLimit(ulong limit, int room)
    {
        Limit = limit;
        Room = room;
    }

    /// <summary>The soft limit on the user's processes and threads.</summary>
    public ulong Limit { get; }

    /// <summary>How many more threads could be started when counted (at most <see cref="Probe"/>).</summary>
    public int Room { get; }

    /// <summary>Whether the game servers' threads fit beside the game's and the pool's.</summary>
    public bool ServersFit => Room >= ServersNeed;

    private const int ServersNeed = GameThreads + WindowThreads + ServerThreads + PoolWorkers;

    /// <summary>The line saying the servers are off for want of threads.</summary>
    public string ServersOff =>
        FormattableString.Invariant($"only {Room} more threads could be started (ulimit -u {Limit}), and the game with its servers needs {ServersNeed}: they are off this run, the game plays on the device save");

    /// <summary>
    /// Counts the room under a low limit and keeps the pool within it; null where there is no low limit (none, a
    /// high one, root, whom it doesn't bind, or a system where it can't be read).
    /// </summary>
    public static ThreadLimit? Measure()
    {
        if (!OperatingSystem.IsLinux() || Current() is not { } limit || limit >= Counted) return null;
        var room = Count(Probe);
        var measured = new ThreadLimit(limit, room);
        if (room < Probe)
        {
            KeepPoolWithin(room - GameThreads - WindowThreads - (measured.ServersFit ? ServerThreads : 0));
            // The software driver starts none of its own, unless the player set how many.
            try { setenv("LP_NUM_THREADS", "0", 0); }
            catch (TypeLoadException) { }
        }
        return measured;
    }

    /// <summary>
    /// Caps the pool's workers at half the room left to them: the other threads are counted from what a start was seen
    /// to use, and a driver or sound server may start more. It never goes under two: one busy worker must not leave
    /// the game's replies waiting, and with less room the start fails wherever it would have anyway.
    /// </summary>
    private static void KeepPoolWithin(int room)
    {
        var workers = Math.Max(room / 2, 2);
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        ThreadPool.GetMaxThreads(out var maxWorkers, out var maxIo);
        if (workers >= maxWorkers) return;
        ThreadPool.SetMinThreads(Math.Min(minWorkers, workers), minIo);
        ThreadPool.SetMaxThreads(workers, maxIo);
    }

    /// <summary>Starts threads that wait, up to <paramref name="most"/>, until one can't be started; ends them and says how many started.</summary>
    private static int Count(int most)
    {
        var before = ThreadsNow();
        using var gate = new ManualResetEventSlim();
        var started = new List<Thread>();
        try
        {
            while (started.Count < most)
            {
                // Small stacks: under an address-space limit as well, it is the thread that is counted, not its stack.
                var thread = new Thread(() => gate.Wait(), 64 * 1024) { IsBackground = true };
                thread.Start();
                started.Add(thread);
            }
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException) { }
        gate.Set();
        foreach (var thread in started) thread.Join();
        // A joined thread is still the system's for a moment, and the threads started next would be refused until
        // it is gone: a second at most is waited for the process's count to be back where it was.
        for (var until = Environment.TickCount64 + 1000; ThreadsNow() > before && Environment.TickCount64 < until;) Thread.Sleep(1);
        return started.Count;
    }

    /// <summary>The process's threads; none where that can't be read, so nothing waits on it.</summary>
    private static int ThreadsNow()
    {
        try { return Directory.GetDirectories("/proc/self/task").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The soft limit, where it binds this process; null when there is none, it can't be read, or the user is root.</summary>
    private static ulong? Current()
    {
        try
        {
            // The system doesn't hold root to it.
            if (getuid() == 0) return null;
            return ResourceLimit.Soft(6 /* RLIMIT_NPROC */) is { } limit && limit != ResourceLimit.Unlimited ? limit : null;
        }
        catch (TypeLoadException) { return null; }
    }

    [DllImport("libc")]
    private static extern uint getuid();

    // The runtime's own environment is a copy: the driver, loaded later, reads the C library's.
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);
}
