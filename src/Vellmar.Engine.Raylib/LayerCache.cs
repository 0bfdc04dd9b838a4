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

/// <summary>What a frame paints, as <see cref="LayerCache.Plan"/> decides it.</summary>
internal enum Repaint
{
    /// <summary>The picture is drawn whole from every entry.</summary>
    Whole,
    /// <summary>The picture is drawn anew in <see cref="LayerCache.Regions"/>, then holds this frame.</summary>
    Picture,
    /// <summary>The picture stays; the window gets <see cref="LayerCache.Regions"/> drawn over its copy (none: the copy is the frame).</summary>
    Window,
}

/// <summary>
/// Keeps a picture of an earlier frame and says where this frame differs from it. Screens keep most of their
/// layers (backgrounds, panels, icons, labels) still while a few counters and bars move. Where an entry
/// differs from the picture (changed, appeared, went away, changed places with another), the whole stack of
/// entries is drawn again, clipped to that region, over a cleared background: inside a region the result is
/// what drawing every entry gives, and outside it the picture already holds that. Regions of entries that
/// keep moving are drawn on the window over the copied picture each frame; once changes have come to rest
/// they are drawn into the picture, which then holds this frame.
/// </summary>
internal sealed class LayerCache
{
    /// <summary>Regions painted in one frame at most; more are merged, the pair that grows least first.</summary>
    public const int MaxRegions = 16;
    /// <summary>Pixels added around a changed entry's extent, for edges that fall between pixels.</summary>
    public const int Margin = 1;
    /// <summary>An entry that changed within this many frames counts as moving.</summary>
    public const int MovingFrames = 30;

    private struct Record
    {
        public DrawKey Key;
        public RectF Extent;
        public int Index;
        public long Frame;
        /// <summary>When the entry last changed from one frame to the next.</summary>
        public long Changed;
    }

    /// <summary>Each graphic as the last frame drew it.</summary>
    private readonly Dictionary<Graphic, Record> seen = new(ReferenceEqualityComparer.Instance);
    /// <summary>Each graphic as the picture holds it.</summary>
    private readonly Dictionary<Graphic, Record> pictured = new(ReferenceEqualityComparer.Instance);
    private Graphic[] last = new Graphic[256];
    private Graphic[] current = new Graphic[256];
    private Graphic[] inPicture = new Graphic[256];
    private int lastCount, pictureCount;
    private readonly List<RectF> regions = new(64);
    private long frame;
    private bool valid;
    private (int w, int h, string? language, int fit) context;

    /// <summary>Where this frame differs from the picture (whole pixels), unless <see cref="Plan"/> answered <see cref="Repaint.Whole"/>.</summary>
    public IReadOnlyList<RectF> Regions => regions;

    /// <summary>Frames that drew the picture whole, in parts, or drew only over its copy on the window (for measuring).</summary>
    public int Whole { get; private set; }
    public int Folded { get; private set; }
    public int Over { get; private set; }
    /// <summary>The share of the screen the last frame painted.</summary>
    public float PaintedShare { get; private set; }

    /// <summary>Forgets the picture, so the next plan draws it whole (its texture was lost or made anew).</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// Looks at this frame's entries and where each can paint (<paramref name="extents"/>, one per entry), and
    /// says what to paint. <paramref name="overWindow"/> false keeps all painting in the picture (for a window
    /// that would draw the regions differently, such as a multisampled one).
    /// </summary>
    /// <remarks>Another size, language or <paramref name="fitGeneration"/> (a group of labels took another size)
    /// draws the picture whole: entries then draw differently though their own values stayed.</remarks>
    public Repaint Plan(ReadOnlySpan<DrawItem> items, ReadOnlySpan<RectF> extents, int width, int height, string? language,
        int fitGeneration = 0, bool overWindow = true)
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
        // Differences from the picture that have stopped changing: worth drawing into it once.
        var rested = false;
        for (var i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            var key = DrawKey.Of(it);
            var ext = extents[i];
            current[i] = it.Graphic;
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, it.Graphic, out var known);
            // One graphic drawn twice: its records can't tell what changed.
            if (known && s.Frame == frame) whole = true;
            if (!known || s.Key != key || s.Extent != ext) s.Changed = frame;
            s.Key = key;
            s.Extent = ext;
            s.Index = i;
            s.Frame = frame;
            var still = frame - s.Changed >= MovingFrames;
            if (!pictured.TryGetValue(it.Graphic, out var p))
            {
                Add(ext, screen);
                rested |= still;
                continue;
            }
            if (p.Key != key || p.Extent != ext)
            {
                Add(p.Extent, screen);
                Add(ext, screen);
                rested |= still;
            }
            // Entries that changed places with one below them now cover it, or it covers them, where they meet.
            if (p.Index < highest)
            {
                Add(ext, screen);
                rested |= still;
            }
            else highest = p.Index;
        }
        for (var i = 0; i < lastCount; i++)
            if (seen.TryGetValue(last[i], out var s) && s.Frame != frame) seen.Remove(last[i]);
        (last, current) = (current, last);
        Array.Clear(current, 0, Math.Min(current.Length, lastCount));
        lastCount = n;
        // What the picture holds and this frame no longer draws.
        for (var i = 0; i < pictureCount; i++)
        {
            if (!seen.TryGetValue(inPicture[i], out var s) || s.Frame != frame)
            {
                Add(pictured[inPicture[i]].Extent, screen);
                rested = true;
            }
        }
        Repaint plan;
        if (whole)
        {
            regions.Clear();
            Whole++;
            PaintedShare = 1;
            plan = Repaint.Whole;
        }
        else
        {
            Merge();
            var area = 0f;
            foreach (var r in regions) area += r.Width * r.Height;
            PaintedShare = width * height > 0 ? area / (width * height) : 0;
            // A difference over most of the screen (another screen opened) is drawn into the picture at once.
            var fold = !overWindow || rested || PaintedShare > 0.4f;
            if (regions.Count == 0 && !rested) fold = false;
            plan = fold ? Repaint.Picture : Repaint.Window;
            if (fold) Folded++;
            else Over++;
        }
        valid = true;
        if (plan != Repaint.Window) Remember(items);
        return plan;
    }

    /// <summary>The picture now holds this frame.</summary>
    private void Remember(ReadOnlySpan<DrawItem> items)
    {
        pictured.Clear();
        if (inPicture.Length < items.Length) inPicture = new Graphic[items.Length * 2];
        else Array.Clear(inPicture, 0, pictureCount);
        for (var i = 0; i < items.Length; i++)
        {
            var g = items[i].Graphic;
            // A graphic drawn twice keeps its first place; such frames are drawn whole anyway.
            if (pictured.TryAdd(g, seen[g] with { Index = i })) inPicture[pictured.Count - 1] = g;
        }
        pictureCount = pictured.Count;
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
