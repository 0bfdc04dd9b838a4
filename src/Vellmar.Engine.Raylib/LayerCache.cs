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
/// Decides which draw-list entries can come from a picture of earlier frames. Screens keep most of their
/// layers (backgrounds, panels, icons, labels) still while a few counters and bars move. The still entries
/// are drawn once into a picture that is copied each frame; the moving ones, and every entry above one of
/// them that it overlaps, are drawn over it in their order, so the result is the same as drawing all.
/// </summary>
internal sealed class LayerCache
{
    /// <summary>An entry that changed within this many frames counts as moving.</summary>
    public const int MovingFrames = 30;
    /// <summary>After the picture went stale, frames drawn in full before it is redrawn.</summary>
    public const int RebuildPause = 10;

    private readonly Dictionary<Graphic, (DrawKey key, long changed)> seen = new(ReferenceEqualityComparer.Instance);
    private DrawKey[] cachedKeys = new DrawKey[256];
    private bool[] inPicture = new bool[256];
    private bool[] moving = new bool[256];
    private RectF[] visible = new RectF[256];
    private readonly List<int> drawn = new();
    private int cachedCount = -1;
    private long frame;
    private long builtAt;
    private long staleSince = long.MinValue / 2;
    private (int w, int h, string? language, int fit) context;

    /// <summary>Entries to draw over the picture, in order (all of them when there is no picture).</summary>
    public IReadOnlyList<int> Drawn => drawn;

    /// <summary>Entries of the picture, meaningful when <see cref="Plan"/> answered that one is used.</summary>
    public bool InPicture(int i) => inPicture[i];

    public int PictureCount { get; private set; }
    /// <summary>How often the picture was drawn anew, copied, and found out of date (for measuring).</summary>
    public int Rebuilds { get; private set; }
    public int Uses { get; private set; }
    public int Stale { get; private set; }

    /// <summary>
    /// Looks at this frame's entries. Answers whether the picture is used, and whether it must be drawn
    /// anew first (from the entries <see cref="InPicture"/> marks); <see cref="Drawn"/> lists the rest.
    /// </summary>
    /// <remarks>A new <paramref name="fitGeneration"/> (a group of labels took another size) redraws the picture:
    /// the group's members draw differently though their own entries stayed.</remarks>
    public (bool usePicture, bool rebuild) Plan(ReadOnlySpan<DrawItem> items, int width, int height, string? language, int fitGeneration = 0)
    {
        frame++;
        var n = items.Length;
        if (moving.Length < n)
        {
            Array.Resize(ref moving, n * 2);
            Array.Resize(ref visible, n * 2);
        }
        for (var i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            var key = DrawKey.Of(it);
            // A turned entry covers its turned box, which overlaps more than its rectangle.
            visible[i] = it.Bounds.Intersect(it.Clip);
            if (!seen.TryGetValue(it.Graphic, out var s) || s.key != key) seen[it.Graphic] = s = (key, frame);
            moving[i] = frame - s.changed < MovingFrames;
        }
        if (seen.Count > 4 * n + 256) Forget(items);

        var ctx = (width, height, language, fitGeneration);
        if (ctx != context)
        {
            context = ctx;
            cachedCount = -1;
        }
        if (cachedCount == n && PictureStillHolds(items, out var stillDrawn))
        {
            // Many entries drawn every frame have come to rest: a new picture would hold them too.
            if (stillDrawn > n / 8 && frame - builtAt >= MovingFrames)
            {
                Choose(items);
                Rebuilds++;
                return (true, true);
            }
            ListDrawn(n, usePicture: true);
            Uses++;
            return (true, false);
        }
        if (cachedCount >= 0)
        {
            cachedCount = -1;
            staleSince = frame;
            Stale++;
        }
        if (frame - staleSince < RebuildPause)
        {
            ListDrawn(n, usePicture: false);
            return (false, false);
        }
        Choose(items);
        Rebuilds++;
        ListDrawn(n, usePicture: true);
        return (true, true);
    }

    /// <summary>Marks the picture's entries: still ones that no moving entry below them overlaps.</summary>
    private void Choose(ReadOnlySpan<DrawItem> items)
    {
        var n = items.Length;
        if (cachedKeys.Length < n)
        {
            Array.Resize(ref cachedKeys, n * 2);
            Array.Resize(ref inPicture, n * 2);
        }
        drawn.Clear();
        PictureCount = 0;
        for (var i = 0; i < n; i++)
        {
            cachedKeys[i] = DrawKey.Of(items[i]);
            var over = moving[i] || OverlapsDrawn(visible[i]);
            inPicture[i] = !over;
            if (over) drawn.Add(i);
            else PictureCount++;
        }
        cachedCount = n;
        builtAt = frame;
    }

    /// <summary>The picture is right while its entries are unchanged and nothing drawn over it moved under one.</summary>
    private bool PictureStillHolds(ReadOnlySpan<DrawItem> items, out int stillDrawn)
    {
        drawn.Clear();
        stillDrawn = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (inPicture[i])
            {
                if (DrawKey.Of(items[i]) != cachedKeys[i] || OverlapsDrawn(visible[i])) return false;
            }
            else
            {
                drawn.Add(i);
                if (!moving[i]) stillDrawn++;
            }
        }
        return true;
    }

    private bool OverlapsDrawn(in RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        foreach (var d in drawn)
        {
            var v = visible[d];
            if (v.Width > 0 && v.Height > 0 && r.X < v.X + v.Width && v.X < r.X + r.Width && r.Y < v.Y + v.Height && v.Y < r.Y + r.Height)
                return true;
        }
        return false;
    }

    private void ListDrawn(int n, bool usePicture)
    {
        if (usePicture) return;
        drawn.Clear();
        for (var i = 0; i < n; i++) drawn.Add(i);
    }

    /// <summary>Drops what is known of graphics no longer drawn, so closed screens are not kept alive.</summary>
    private void Forget(ReadOnlySpan<DrawItem> items)
    {
        var live = new HashSet<Graphic>(ReferenceEqualityComparer.Instance);
        foreach (var it in items) live.Add(it.Graphic);
        foreach (var g in seen.Keys.ToList())
            if (!live.Contains(g)) seen.Remove(g);
    }
}
