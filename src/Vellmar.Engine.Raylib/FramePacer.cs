using System.Diagnostics;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Starts frames on an even beat. A sleep on a busy machine wakes late, often by milliseconds, so the wait sleeps
/// only to shortly before the frame is due (the margin grows when sleeps have woken late and shrinks slowly when
/// they have not) and spins the rest. Each frame is due one period after the last one was, so a frame a little
/// late does not push the beat; one far behind (a long frame, a stall) starts the beat again from now instead of
/// rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private static readonly long MinMargin = Stopwatch.Frequency / 1000, MaxMargin = Stopwatch.Frequency * 4 / 1000;
    private readonly long period;
    private readonly Func<long> now;
    private readonly Action<int> sleep;
    private long due;
    private long margin = Stopwatch.Frequency * 2 / 1000;

    public FramePacer(int framesPerSecond) : this(framesPerSecond, Stopwatch.GetTimestamp, Thread.Sleep) { }

    /// <param name="now">The clock, in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sleep">Sleeps at least the given milliseconds.</param>
    public FramePacer(int framesPerSecond, Func<long> now, Action<int> sleep)
    {
        period = Stopwatch.Frequency / Math.Max(1, framesPerSecond);
        this.now = now;
        this.sleep = sleep;
    }

    /// <summary>When the next frame is due, in clock ticks.</summary>
    public long Due => due;

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait()
    {
        var t = now();
        due = due == 0 ? t + period : due + period;
        if (t - due > period / 2) due = t;
        var sleepFor = due - margin - t;
        if (sleepFor >= MinMargin)
        {
            var ms = (int)(sleepFor * 1000 / Stopwatch.Frequency);
            var wanted = t + ms * Stopwatch.Frequency / 1000;
            sleep(ms);
            var late = now() - wanted;
            margin = Math.Clamp(Math.Max(margin - margin / 64, late + MinMargin / 4), MinMargin, MaxMargin);
        }
        while (now() < due) Thread.SpinWait(16);
    }
}
