namespace Vellmar.Engine.Raylib;

/// <summary>
/// Whether the window's swap waits for the display's refresh, from empty frames timed at the start with the
/// swap's vertical sync off and then on. Only a swap that waits at the frame rate asked for paces the frames;
/// one that does not wait (a virtual display, a driver that ignores it) or waits at another beat (a faster or
/// slower display) leaves the pacing to <see cref="FramePacer"/>.
/// </summary>
internal static class SwapTiming
{
    public enum Verdict
    {
        /// <summary>The synced swap returns no later than the unsynced one: it does not wait.</summary>
        DoesNotWait,
        /// <summary>It waits, on the frame rate asked for.</summary>
        WaitsOnTheBeat,
        /// <summary>It waits, but on another beat (or an uneven one).</summary>
        WaitsOnAnotherBeat,
    }

    /// <param name="unsyncedMs">Intervals between empty frames with the sync off.</param>
    /// <param name="syncedMs">Intervals between empty frames with the sync on.</param>
    /// <param name="periodMs">The frame period asked for.</param>
    public static Verdict Judge(ReadOnlySpan<double> unsyncedMs, ReadOnlySpan<double> syncedMs, double periodMs)
    {
        if (syncedMs.Length == 0 || unsyncedMs.Length == 0) return Verdict.DoesNotWait;
        var synced = Sorted(syncedMs);
        var median = synced[synced.Length / 2];
        if (median < Sorted(unsyncedMs)[unsyncedMs.Length / 2] + periodMs / 4) return Verdict.DoesNotWait;
        // Even intervals near the period: the middle four fifths within a tenth of it.
        var low = synced[synced.Length / 10];
        var high = synced[synced.Length - 1 - synced.Length / 10];
        return Math.Abs(median - periodMs) <= periodMs / 10 && low >= periodMs * 0.9 && high <= periodMs * 1.1
            ? Verdict.WaitsOnTheBeat
            : Verdict.WaitsOnAnotherBeat;
    }

    private static double[] Sorted(ReadOnlySpan<double> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy;
    }
}
