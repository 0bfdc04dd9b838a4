using System.Diagnostics;
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

/// <summary>Frames on an even beat on a clock of the test's own: sleeps that wake late, long frames, stalls.</summary>
public class FramePacerTests
{
    private static readonly double Period = 1000.0 / 60;

    /// <summary>
    /// Runs frames that each work the given milliseconds (by frame number) on a clock whose every sleep wakes
    /// the given milliseconds late, and gives the intervals between frame starts after the first ten.
    /// </summary>
    private static List<double> Run(int frames, Func<int, double> work, double oversleep)
    {
        long t = Stopwatch.Frequency;
        long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        // Every look at the clock takes a little time, as a spinning wait does.
        var pacer = new FramePacer(60, () => t += Ticks(0.01), ms => t += Ticks(ms + oversleep));
        var starts = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            starts.Add(t * 1000.0 / Stopwatch.Frequency);
            t += Ticks(work(i));
            pacer.Wait();
        }
        return starts.Zip(starts.Skip(1), (a, b) => b - a).Skip(10).ToList();
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3.0)]   // a loaded machine: every sleep wakes 3 ms late
    [InlineData(3.9)]
    public void Sleeps_that_wake_late_do_not_make_frames_late(double oversleep)
    {
        var intervals = Run(300, _ => 5, oversleep);
        Assert.All(intervals, ms => Assert.InRange(ms, Period - 0.1, Period + 0.1));
    }

    [Fact]
    public void A_frame_a_little_late_keeps_the_beat_and_one_far_behind_restarts_it()
    {
        var intervals = Run(200, i => i == 100 ? 20 : i == 150 ? 80 : 5, 1);
        // The late frame's follower comes early, so the frames after it are back on the beat.
        Assert.InRange(intervals[90], 19.9, 20.2);
        Assert.InRange(intervals[90] + intervals[91], 2 * Period - 0.2, 2 * Period + 0.2);
        // After a stall no frames are rushed to catch up: every interval is at least a period, less a little.
        Assert.All(intervals.Skip(141), ms => Assert.True(ms > Period - 0.2, $"{ms:0.00} ms"));
        Assert.InRange(intervals[^1], Period - 0.1, Period + 0.1);
    }
}
