using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// What a frame copies from the picture onto the window. Where the window's buffer comes back from a swap still
/// holding the frame drawn into it (the last frame, or with two buffers taking turns the one before), only what
/// changed since that frame needs copying: the picture's regions drawn anew since, and the cursor drawn over it
/// then. Any other window takes the whole picture every frame.
/// </summary>
internal sealed class WindowCopies
{
    public enum Keeps
    {
        /// <summary>Not found out yet: the whole picture every frame.</summary>
        Unknown,
        /// <summary>The buffer holds the last frame.</summary>
        LastFrame,
        /// <summary>Two buffers take turns: the one drawn into holds the frame before the last.</summary>
        FrameBeforeLast,
        /// <summary>Nothing to rely on: the whole picture every frame.</summary>
        Nothing,
    }

    private readonly List<RectF> parts = new(32);
    private readonly List<RectF> regionsBefore = new(LayerCache.MaxRegions);
    private RectF cursorBefore, cursorBeforeThat;
    private int wholeOwed;
    private Keeps kept;

    /// <summary>How the window's buffer comes back. Changing it copies whole until the buffers hold known frames.</summary>
    public Keeps Kept
    {
        get => kept;
        set
        {
            if (kept == value) return;
            kept = value;
            wholeOwed = Buffers;
        }
    }

    /// <summary>Where this frame copies, when <see cref="Plan"/> did not answer "whole" (none: the window already shows it).</summary>
    public IReadOnlyList<RectF> Parts => parts;

    private int Buffers => kept switch { Keeps.LastFrame => 1, Keeps.FrameBeforeLast => 2, _ => 0 };

    /// <summary>
    /// Plans this frame's copy: true for the whole picture, otherwise <see cref="Parts"/>. <paramref name="whole"/>
    /// says the picture was drawn whole (nothing is known of what changed); <paramref name="regions"/> are where it
    /// was drawn anew otherwise. Each frame then says where it drew the cursor with <see cref="CursorDrawn"/>.
    /// </summary>
    public bool Plan(bool whole, IReadOnlyList<RectF> regions)
    {
        parts.Clear();
        var buffers = Buffers;
        // A buffer that last held a frame drawn whole, or a frame before the window was known, can differ anywhere.
        if (whole) wholeOwed = buffers;
        var copyWhole = buffers == 0 || wholeOwed > 0;
        if (copyWhole) wholeOwed = Math.Max(0, wholeOwed - 1);
        else
        {
            parts.AddRange(regions);
            if (buffers == 2) parts.AddRange(regionsBefore);
            var over = buffers == 1 ? cursorBefore : cursorBeforeThat;
            if (over.Width > 0 && over.Height > 0) parts.Add(over);
        }
        regionsBefore.Clear();
        regionsBefore.AddRange(regions);
        return copyWhole;
    }

    /// <summary>Where this frame drew the cursor over the picture (empty: it drew none), to be copied over later.</summary>
    public void CursorDrawn(in RectF cursor)
    {
        cursorBeforeThat = cursorBefore;
        cursorBefore = WholePixels(cursor);
    }

    private static RectF WholePixels(in RectF r)
    {
        if (!(r.Width > 0 && r.Height > 0)) return default;
        var x0 = MathF.Floor(r.X);
        var y0 = MathF.Floor(r.Y);
        return new RectF(x0, y0, MathF.Ceiling(r.X + r.Width) - x0, MathF.Ceiling(r.Y + r.Height) - y0);
    }

    /// <summary>
    /// How the buffer came back, from the pixel read at the start of the third frame after the first two were
    /// marked: the second frame's mark means it holds the last frame, the first's the frame before the last.
    /// </summary>
    public static Keeps FromMarks((byte R, byte G, byte B) read, (byte R, byte G, byte B) first, (byte R, byte G, byte B) second) =>
        read == second ? Keeps.LastFrame : read == first ? Keeps.FrameBeforeLast : Keeps.Nothing;
}
