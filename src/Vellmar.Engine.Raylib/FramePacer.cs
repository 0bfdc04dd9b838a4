using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Starts frames on an even beat. The wait sleeps in steps of about a millisecond, polling the input after each
/// (so a click whose press and release both fall within the wait is still seen, where the window reads only the
/// button's state), until shortly before the frame is due, and spins the rest. A sleep on a busy machine wakes
/// late, so that margin follows how late the recent sleeps have woken, and with a quiet machine the spin is a
/// fraction of a millisecond (a longer spin polls on the same step). Each frame is due one period after the last one was, so a frame a little late does not push the beat; one far behind (a long frame,
/// a stall) starts the beat again from now instead of rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private static readonly long MinMargin = Stopwatch.Frequency / 5000, MaxMargin = Stopwatch.Frequency * 4 / 1000;
    /// <summary>How long one sleep of the wait lasts at most: the input is polled at least this often.</summary>
    public static readonly long PollStep = Stopwatch.Frequency / 1000;
    private readonly long period;
    private readonly Func<long> now;
    private readonly Action<long> sleep;
    private readonly long shortestSleep;
    private long due;
    private long margin = Stopwatch.Frequency / 1000;
    /// <summary>How late the last sleeps woke, in clock ticks, oldest overwritten first (half a second or so).</summary>
    private readonly long[] lateness = new long[512], sorted = new long[512];
    private long heard;

    public FramePacer(int framesPerSecond) : this(framesPerSecond, Stopwatch.GetTimestamp, SleepTicks, ShortestSleep) { }

    /// <param name="now">The clock, in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sleep">Sleeps at least the given clock ticks.</param>
    /// <param name="shortestSleep">The shortest sleep the system can ask for, in clock ticks: a shorter rest is spun.</param>
    public FramePacer(int framesPerSecond, Func<long> now, Action<long> sleep, long shortestSleep)
    {
        period = Stopwatch.Frequency / Math.Max(1, framesPerSecond);
        this.now = now;
        this.sleep = sleep;
        this.shortestSleep = Math.Max(1, shortestSleep);
    }

    /// <summary>When the next frame is due, in clock ticks.</summary>
    public long Due => due;

    /// <summary>How long the wait keeps for spinning before a frame is due, in clock ticks.</summary>
    public long Margin => margin;

    /// <summary>All the time the waits spent spinning, in clock ticks: the part of the wait that takes a core.</summary>
    public long SpunTicks { get; private set; }

    /// <summary>Waits until the next frame is due, calling <paramref name="poll"/> after each sleep.</summary>
    public void Wait(Action? poll = null)
    {
        var t = now();
        due = due == 0 ? t + period : due + period;
        if (t - due > period / 2) due = t;
        var polled = t;
        while (true)
        {
            var step = Math.Min(PollStep, due - margin - t);
            if (step < shortestSleep) break;
            sleep(step);
            var woke = now();
            var late = woke - t - step;
            Heard(late);
            poll?.Invoke();
            polled = t = now();
        }
        // A spin kept long by late wakes still polls on the same step.
        var spinFrom = now();
        var spun = spinFrom;
        while (spun < due)
        {
            Thread.SpinWait(16);
            spun = now();
            if (poll == null || spun - polled < PollStep || due - spun < PollStep / 4) continue;
            poll();
            spun = polled = now();
        }
        SpunTicks += spun - spinFrom;
    }

    /// <summary>
    /// One sleep's lateness. The margin is how late the recent sleeps woke, the late twentieth left out: covering
    /// every stray wake of a busy machine would spin for all frames to spare a few a fraction of a millisecond.
    /// </summary>
    private void Heard(long late)
    {
        lateness[heard++ % lateness.Length] = Math.Max(0, late);
        if (heard % 16 != 0) return;
        var n = (int)Math.Min(heard, lateness.Length);
        Array.Copy(lateness, sorted, n);
        Array.Sort(sorted, 0, n);
        margin = Math.Clamp(sorted[n * 19 / 20] + MinMargin / 2, MinMargin, MaxMargin);
    }

    /// <summary>
    /// Where the system sleeps for microseconds (Linux, macOS) the wait sleeps to within the margin; elsewhere a
    /// sleep is whole milliseconds.
    /// </summary>
    private static readonly long ShortestSleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? Stopwatch.Frequency / 20000 : Stopwatch.Frequency / 1000;

    private static void SleepTicks(long ticks)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) usleep((uint)Math.Max(1, ticks * 1_000_000 / Stopwatch.Frequency));
        else Thread.Sleep((int)(ticks * 1000 / Stopwatch.Frequency));
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int usleep(uint microseconds);
}
