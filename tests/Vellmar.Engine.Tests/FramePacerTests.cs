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
        var pacer = new FramePacer(60, () => t += Ticks(0.01), ticks => t += ticks + Ticks(oversleep), Ticks(0.05));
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

    /// <summary>
    /// Frames of 5 ms work on a clock whose sleeps wake the given milliseconds late: the share of each frame's
    /// period the wait spent spinning, once the margin has settled.
    /// </summary>
    private static double SpunShare(double oversleep)
    {
        long t = Stopwatch.Frequency;
        long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var pacer = new FramePacer(60, () => t += Ticks(0.001), ticks => t += ticks + Ticks(oversleep), Ticks(0.05));
        for (var i = 0; i < 600; i++)
        {
            t += Ticks(5);
            pacer.Wait();
        }
        var spun0 = pacer.SpunTicks;
        for (var i = 0; i < 60; i++)
        {
            t += Ticks(5);
            pacer.Wait();
        }
        return (pacer.SpunTicks - spun0) / 60.0 / Ticks(Period);
    }

    [Theory]
    [InlineData(0.02, 0.02)]   // a quiet machine: the spin is a fraction of a millisecond a frame
    [InlineData(0.1, 0.03)]
    [InlineData(1.0, 0.1)]     // sleeps a millisecond late: the spin grows to cover them, no further
    public void The_spin_shrinks_to_what_the_late_wakes_need(double oversleep, double mostSpunShare)
    {
        Assert.InRange(SpunShare(oversleep), 0, mostSpunShare);
    }

    [Fact]
    public void The_wait_polls_about_every_millisecond_until_shortly_before_the_frame()
    {
        long t = Stopwatch.Frequency;
        long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var pacer = new FramePacer(60, () => t += Ticks(0.001), ticks => t += ticks + Ticks(0.05), Ticks(0.05));
        var polls = new List<long>();
        for (var i = 0; i < 120; i++)
        {
            t += Ticks(5);
            polls.Clear();
            var from = t;
            pacer.Wait(() => polls.Add(t));
            polls.Insert(0, from);
        }
        var gaps = polls.Zip(polls.Skip(1), (a, b) => (b - a) * 1000.0 / Stopwatch.Frequency).ToList();
        Assert.True(gaps.Count >= 10, $"{gaps.Count} polls");
        Assert.All(gaps, ms => Assert.InRange(ms, 0.01, 1.2));
        // The last poll comes within a spin's margin of the frame.
        Assert.InRange((pacer.Due - polls[^1]) * 1000.0 / Stopwatch.Frequency, 0, 1.3);
    }
}

/// <summary>Whether the swap waits for the display, from empty frames timed with its vertical sync off and on.</summary>
public class SwapTimingTests
{
    private static double[] Frames(string ms) => ms.Split(' ').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    [InlineData("0.3 0.4 0.3 0.3 0.5 0.3", "0.3 0.3 0.4 0.3 0.3 0.3 0.4 0.3 0.3 0.3", "DoesNotWait")]          // a virtual display
    [InlineData("2.1 2.0 2.2 2.1 2.0 2.1", "2.2 2.1 2.0 2.3 2.1 2.0 2.2 2.1 2.1 2.0", "DoesNotWait")]          // slow drawing, no wait
    [InlineData("0.3 0.4 0.3 0.3 0.5 0.3", "16.6 16.7 16.7 16.6 16.8 16.6 16.7 16.7 16.6 16.7", "WaitsOnTheBeat")]
    [InlineData("0.3 0.4 0.3 0.3 0.5 0.3", "16.6 9.0 3.1 16.6 25.8 30.2 16.7 12.0 22.6 16.7", "WaitsOnAnotherBeat")] // uneven
    [InlineData("0.3 0.4 0.3 0.3 0.5 0.3", "6.9 6.9 7.0 6.9 6.9 7.0 6.9 6.9 7.0 6.9", "WaitsOnAnotherBeat")]   // a 144 Hz display
    [InlineData("0.3 0.4 0.3 0.3 0.5 0.3", "33.3 33.4 33.3 33.3 33.4 33.3 33.3 33.4 33.3 33.3", "WaitsOnAnotherBeat")] // every second refresh
    public void Only_a_swap_that_waits_on_the_beat_asked_for_paces_the_frames(string unsynced, string synced, string verdict)
    {
        Assert.Equal(Enum.Parse<SwapTiming.Verdict>(verdict), SwapTiming.Judge(Frames(unsynced), Frames(synced), 1000.0 / 60));
    }
}
