using System.Runtime.InteropServices;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// What a draw-list entry looks like, reduced to the values that change its pixels; two frames whose first N
/// entries have equal keys draw the same first N layers.
/// </summary>
internal readonly record struct DrawKey(
    Graphic Graphic, RectF Rect, RectF Clip, float Scale, bool Dimmed, Color Color,
    object? Sprite, int Fill, float FillAmount, float Radius, bool Aspect,
    int TextVersion, string? Font, float FontSize, int Align, Color? Outline, float OutlineWidth, bool Fit, bool Wrap,
    float Rotation = 0, System.Numerics.Vector2 Shift = default)
{
    public static DrawKey Of(in DrawItem item) => Shape(item) with { Rotation = item.Rotation, Shift = item.Shift };

    private static DrawKey Shape(in DrawItem item)
    {
        switch (item.Graphic)
        {
            case Image img:
                return new DrawKey(img, item.Rect, item.Clip, item.Scale, item.Dimmed, img.Color,
                    img.Sprite, (int)img.FillMethod | img.FillOrigin << 4, img.FillAmount, img.CornerRadius, img.PreserveAspect,
                    0, null, 0, 0, null, 0, false, false);
            case Text t:
                return new DrawKey(t, item.Rect, item.Clip, item.Scale, item.Dimmed, t.Color,
                    null, 0, 0, 0, false,
                    t.Version, t.Font, t.FontSize, (int)t.Alignment, t.OutlineColor, t.OutlineWidth, t.BestFit, t.Wrap);
            default:
                return new DrawKey(item.Graphic, item.Rect, item.Clip, item.Scale, item.Dimmed, item.Graphic.Color,
                    null, 0, 0, 0, false, 0, null, 0, 0, null, 0, false, false);
        }
    }
}

/// <summary>
/// Keeps a picture of the last frame and says where this frame differs from it. Screens keep most of their
/// layers (backgrounds, panels, icons, labels) still while a few counters and bars move. Where an entry
/// changed, appeared, went away or changed places with another, the picture is drawn anew: the whole stack of
/// entries that reach that region, clipped to it, over a cleared background. Inside a region the result is
/// what drawing every entry gives; outside it the picture already holds that.
/// </summary>
internal sealed class LayerCache
{
    /// <summary>
    /// Regions painted in one frame at most; more are merged, the pair that grows least first. A second's tick
    /// changes a dozen timers and counters spread over the screen; merged into a few, they would repaint whole
    /// columns of rows, while one more region costs only a clip change.
    /// </summary>
    public const int MaxRegions = 24;
    /// <summary>Pixels added around a changed entry's extent, for edges that fall between pixels.</summary>
    public const int Margin = 1;

    private struct Record
    {
        public DrawKey Key;
        public RectF Extent;
        public int Index;
        public long Frame;
    }

    /// <summary>Each graphic as the picture holds it.</summary>
    private readonly Dictionary<Graphic, Record> pictured = new(ReferenceEqualityComparer.Instance);
    private Graphic[] last = new Graphic[256];
    private Graphic[] current = new Graphic[256];
    private int lastCount;
    private readonly List<RectF> regions = new(64);
    private long frame;
    private bool valid;
    private (int w, int h, string? language, int fit) context;

    /// <summary>Where this frame differs from the picture (whole pixels), when <see cref="Plan"/> did not answer "whole".</summary>
    public IReadOnlyList<RectF> Regions => regions;

    /// <summary>Frames that drew the picture whole, in parts, and not at all (for measuring).</summary>
    public int Whole { get; private set; }
    public int Partial { get; private set; }
    public int Still { get; private set; }
    /// <summary>The share of the screen the last frame painted.</summary>
    public float PaintedShare { get; private set; }

    /// <summary>Forgets the picture, so the next plan draws it whole (its texture was lost or made anew).</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// Looks at this frame's entries and where each can paint (<paramref name="extents"/>, one per entry).
    /// Answers true when the whole picture must be drawn; otherwise <see cref="Regions"/> lists where it must be
    /// drawn anew (none when the frame looks like the last).
    /// </summary>
    /// <remarks>Another size, language or <paramref name="fitGeneration"/> (a group of labels took another size)
    /// draws it whole: entries then draw differently though their own values stayed.</remarks>
    public bool Plan(ReadOnlySpan<DrawItem> items, ReadOnlySpan<RectF> extents, int width, int height, string? language, int fitGeneration = 0)
    {
        if (extents.Length != items.Length) throw new ArgumentException("one extent per entry", nameof(extents));
        frame++;
        regions.Clear();
        var n = items.Length;
        if (current.Length < n) current = new Graphic[n * 2];
        var ctx = (width, height, language, fitGeneration);
        var whole = !valid || ctx != context;
        context = ctx;
        var screen = new RectF(0, 0, width, height);
        var highest = -1;
        for (var i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            var key = DrawKey.Of(it);
            var ext = extents[i];
            current[i] = it.Graphic;
            ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pictured, it.Graphic, out var known);
            // One graphic drawn twice: its records can't tell what changed.
            if (known && p.Frame == frame) whole = true;
            else if (!known) Add(ext, screen);
            else
            {
                if (p.Key != key || p.Extent != ext)
                {
                    Add(p.Extent, screen);
                    Add(ext, screen);
                }
                // Entries that changed places with one below them now cover it, or it covers them, where they meet.
                if (p.Index < highest) Add(ext, screen);
                else highest = p.Index;
            }
            p.Key = key;
            p.Extent = ext;
            p.Index = i;
            p.Frame = frame;
        }
        // What the picture holds and this frame no longer draws.
        for (var i = 0; i < lastCount; i++)
        {
            if (pictured.TryGetValue(last[i], out var p) && p.Frame != frame)
            {
                Add(p.Extent, screen);
                pictured.Remove(last[i]);
            }
        }
        (last, current) = (current, last);
        Array.Clear(current, 0, Math.Min(current.Length, lastCount));
        lastCount = n;
        valid = true;
        if (whole)
        {
            regions.Clear();
            Whole++;
            PaintedShare = 1;
            return true;
        }
        Merge();
        var area = 0f;
        foreach (var r in regions) area += r.Width * r.Height;
        PaintedShare = width * height > 0 ? area / (width * height) : 0;
        if (regions.Count == 0) Still++;
        else Partial++;
        return false;
    }

    /// <summary>Adds a changed area, grown to whole pixels and the margin, kept on the screen.</summary>
    private void Add(in RectF r, in RectF screen)
    {
        if (!(r.Width > 0 && r.Height > 0)) return;
        var x0 = MathF.Max(screen.X, MathF.Floor(r.X) - Margin);
        var y0 = MathF.Max(screen.Y, MathF.Floor(r.Y) - Margin);
        var x1 = MathF.Min(screen.X + screen.Width, MathF.Ceiling(r.X + r.Width) + Margin);
        var y1 = MathF.Min(screen.Y + screen.Height, MathF.Ceiling(r.Y + r.Height) + Margin);
        if (x1 > x0 && y1 > y0) regions.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Joins regions that overlap, then the pairs that grow least until few are left.</summary>
    private void Merge()
    {
        // Overlapping or touching regions become one: painting the shared part twice gains nothing.
        for (var i = 0; i < regions.Count; i++)
        {
            for (var j = i + 1; j < regions.Count; j++)
            {
                if (!Touch(regions[i], regions[j])) continue;
                regions[i] = Union(regions[i], regions[j]);
                regions.RemoveAt(j);
                j = i;   // the grown region may now reach ones already passed
            }
        }
        while (regions.Count > MaxRegions)
        {
            int bi = 0, bj = 1;
            var best = float.MaxValue;
            for (var i = 0; i < regions.Count; i++)
                for (var j = i + 1; j < regions.Count; j++)
                {
                    var u = Union(regions[i], regions[j]);
                    var growth = u.Width * u.Height - regions[i].Width * regions[i].Height - regions[j].Width * regions[j].Height;
                    if (growth < best) { best = growth; bi = i; bj = j; }
                }
            regions[bi] = Union(regions[bi], regions[bj]);
            regions.RemoveAt(bj);
            for (var j = 0; j < regions.Count; j++)
            {
                if (j == bi || !Touch(regions[bi], regions[j])) continue;
                regions[bi] = Union(regions[bi], regions[j]);
                regions.RemoveAt(j);
                if (j < bi) bi--;
                j = -1;
            }
        }
    }

    private static bool Touch(in RectF a, in RectF b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static RectF Union(in RectF a, in RectF b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>Whether an entry reaching <paramref name="extent"/> paints inside a region.</summary>
    public static bool Reaches(in RectF region, in RectF extent) =>
        extent.Width > 0 && extent.Height > 0 &&
        extent.X < region.X + region.Width && region.X < extent.X + extent.Width &&
        extent.Y < region.Y + region.Height && region.Y < extent.Y + extent.Height;
}
