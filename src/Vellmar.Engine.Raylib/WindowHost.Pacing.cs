using Raylib_cs;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// How frames keep their beat: the swap's vertical sync where the display gives it at the frame rate asked for
/// (found by timing empty frames at the start), else <see cref="FramePacer"/>. A swap that waits cannot poll the
/// input meanwhile, so where no button events are heard the pacer, which polls during its wait, comes first.
/// </summary>
public sealed partial class WindowHost
{
    /// <summary>Frames follow the swap, which waits for the display's refresh.</summary>
    private bool swapWaits;
    private double period;
    /// <summary>Frames in a row that came much faster than the period while the swap was to wait.</summary>
    private int fastFrames;

    /// <summary>How the frames are paced, in a few words.</summary>
    public string Pacing { get; private set; } = "unpaced";

    /// <summary>All the time the frame waits spent spinning, in seconds.</summary>
    public double WaitSpunSeconds => (pacer?.SpunTicks ?? 0) / (double)System.Diagnostics.Stopwatch.Frequency;

    private void ChoosePacing()
    {
        if (mouseHook == null)
        {
            UsePacer("no button events are heard, so frames are paced by sleeping, with the input polled during the wait, and the swap's vertical sync is left off");
            return;
        }
        var unsynced = TimeEmptyFrames(8);
        R.SetWindowState(ConfigFlags.VSyncHint);
        var synced = TimeEmptyFrames(12);
        var periodMs = period * 1000;
        switch (SwapTiming.Judge(unsynced.AsSpan(2), synced.AsSpan(2), periodMs))
        {
            case SwapTiming.Verdict.WaitsOnTheBeat:
                swapWaits = true;
                Pacing = "the swap's vertical sync";
                Engine.Log.Info($"window: the swap waits for the display's refresh, every {Median(synced):0.0} ms; frames follow it");
                break;
            case SwapTiming.Verdict.WaitsOnAnotherBeat:
                UsePacer($"the swap waits for the display's refresh, but every {Median(synced):0.0} ms, not every {periodMs:0.0}; frames are paced by sleeping");
                break;
            default:
                UsePacer("the swap does not wait for the display's refresh; frames are paced by sleeping");
                break;
        }
    }

    private void UsePacer(string why)
    {
        if (R.IsWindowState(ConfigFlags.VSyncHint)) R.ClearWindowState(ConfigFlags.VSyncHint);
        swapWaits = false;
        Pacing = "the pacer";
        Engine.Log.Info("window: " + why);
    }

    /// <summary>The intervals between the ends of empty frames, in milliseconds.</summary>
    private static double[] TimeEmptyFrames(int count)
    {
        var intervals = new double[count];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        for (var i = 0; i < count; i++)
        {
            R.BeginDrawing();
            R.ClearBackground(ClearColor);
            R.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            intervals[i] = now - last;
            last = now;
        }
        return intervals;
    }

    private static double Median(double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// A swap that stops waiting (a window hidden or minimised, a driver that changes its mind) would run frames as
    /// fast as they come: after thirty such frames in a row, each shorter than half a period (at 60 frames a second
    /// at most a quarter of a second together), the pacer takes over.
    /// </summary>
    private void WatchSwap(double dt)
    {
        fastFrames = dt < period / 2 ? fastFrames + 1 : 0;
        if (fastFrames >= 30) UsePacer("the swap stopped waiting for the display's refresh; frames are paced by sleeping");
    }
}
