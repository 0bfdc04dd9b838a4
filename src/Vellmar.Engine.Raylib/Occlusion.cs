using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Leaves out the entries that an opaque plain panel above them hides whole. A menu opened over a busy screen
/// covers its counters and bars; drawn, they would count as moving and make the layer cache redraw the menu
/// over them every frame.
/// </summary>
internal sealed class Occlusion
{
    private readonly List<RectF> covers = [];
    private DrawItem[] kept = new DrawItem[256];

    /// <summary>The entries still seen, in their order; the span lives until the next call.</summary>
    public ReadOnlySpan<DrawItem> Cull(ReadOnlySpan<DrawItem> items)
    {
        if (kept.Length < items.Length) kept = new DrawItem[items.Length * 2];
        covers.Clear();
        // From the top down, so each entry is tested against what lies over it; filled from the end so the
        // kept entries keep their order.
        var at = kept.Length;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            var seen = item.Bounds.Intersect(item.Clip);
            if (Hidden(seen)) continue;
            kept[--at] = item;
            if (OpaqueArea(item, seen) is { } area) covers.Add(area);
        }
        return kept.AsSpan(at, kept.Length - at);
    }

    private bool Hidden(in RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        foreach (var c in covers)
            if (r.X >= c.X && r.Y >= c.Y && r.X + r.Width <= c.X + c.Width && r.Y + r.Height <= c.Y + c.Height) return true;
        return false;
    }

    /// <summary>
    /// The part of the screen an entry paints fully opaque: a whole, unturned, plain panel of full alpha, less
    /// its round corners. Pictures may have see-through pixels, so they hide nothing.
    /// </summary>
    private static RectF? OpaqueArea(in DrawItem item, in RectF seen)
    {
        if (item.Kind != DrawKind.Image || item.Graphic is not Image { Sprite: null } img) return null;
        if (img.Color.A != 255 || item.Rotation != 0 || item.Shift != System.Numerics.Vector2.Zero) return null;
        if (img.FillMethod != FillMethod.None && img.FillAmount < 1) return null;
        if (!img.IsAttached) return null;
        var inset = img.CornerRadius * item.Scale;
        var area = new RectF(seen.X + inset, seen.Y + inset, seen.Width - 2 * inset, seen.Height - 2 * inset);
        return area.Width > 0 && area.Height > 0 ? area : null;
    }
}
