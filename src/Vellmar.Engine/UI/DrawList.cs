using System.Numerics;

namespace Vellmar.Engine;

public enum DrawKind : byte { Image, Text }

/// <summary>One thing to draw, in screen pixels, with the clip rectangle of its scroll view.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Graphic Graphic;
    public RectF Rect;
    public RectF Clip;
    /// <summary>Reference pixels to screen pixels.</summary>
    public float Scale;
    /// <summary>Tint from a non-interactable button.</summary>
    public bool Dimmed;
    /// <summary>
    /// Turn about the screen's z axis of this object and its turned parents, in degrees, counter-clockwise as seen:
    /// the entry is drawn through p ↦ Turn(p) + Shift, so an unturned entry has both at zero.
    /// </summary>
    public float Rotation;
    public Vector2 Shift;

    /// <summary>Where a point of the unturned rectangle lands on the screen.</summary>
    public readonly Vector2 Apply(Vector2 p) => Rotation == 0 ? p + Shift : DrawList.Turn(p, Rotation) + Shift;

    /// <summary>The upright box around what the entry covers on the screen: its rectangle when unturned.</summary>
    public readonly RectF Bounds
    {
        get
        {
            if (Rotation == 0 && Shift == Vector2.Zero) return Rect;
            var a = Apply(new Vector2(Rect.X, Rect.Y));
            var b = Apply(new Vector2(Rect.X + Rect.Width, Rect.Y));
            var c = Apply(new Vector2(Rect.X, Rect.Y + Rect.Height));
            var d = Apply(new Vector2(Rect.X + Rect.Width, Rect.Y + Rect.Height));
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}

/// <summary>
/// Walks the active tree once per frame, resolving rectangles, layout groups and scroll offsets, and collects
/// what to draw in order. Buffers are reused: the steady state allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private float offsetX, offsetY;

    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public ref DrawItem this[int i] => ref items[i];

    /// <summary>
    /// The screen area the first scaled canvas covers this frame; outside it a letterboxed window shows bars.
    /// </summary>
    public RectF Viewport { get; private set; }

    public void Collect(SceneManager scenes, float screenWidth, float screenHeight)
    {
        Count = 0;
        Viewport = new RectF(0, 0, screenWidth, screenHeight);
        var placed = false;
        var roots = scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            var scaler = root.GetComponent<CanvasScaler>();
            var scale = scaler?.ScaleFactor(screenWidth, screenHeight) ?? 1f;
            if (!(scale > 0) || !float.IsFinite(scale)) continue;
            var (w, h, left, top) = scaler?.Place(screenWidth, screenHeight, scale) ?? (screenWidth, screenHeight, 0, 0);
            offsetX = left;
            offsetY = top;
            if (scaler != null && !placed)
            {
                Viewport = new RectF(left, top, w * scale, h * scale);
                placed = true;
            }
            var canvas = new RectF(0, 0, w, h);
            // Nothing of a letterboxed canvas reaches into its bars, neither drawn nor hit.
            var clip = new RectF(0, 0, canvas.Width, canvas.Height);
            Visit(root, canvas, clip, scale, false, default, isRoot: true);
        }
        offsetX = offsetY = 0;
    }

    /// <summary>A turn and shift carried down the tree: p ↦ Turn(p, Degrees) + Shift, in screen pixels.</summary>
    private readonly record struct Turning(float Degrees, Vector2 Shift);

    /// <summary>A point turned about the origin, counter-clockwise as seen on a screen whose y grows downwards.</summary>
    public static Vector2 Turn(Vector2 p, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);
    }

    private void Visit(GameObject o, RectF rect, RectF clip, float scale, bool dimmed, Turning turning, bool isRoot = false)
    {
        var rz = o.Rect.RotationZ;
        if (rz != 0 && float.IsFinite(rz))
        {
            // Turn about the object's own pivot, then as its parents turn: T(p) = P(Turn(p - q) + q).
            var pv = o.Rect.Pivot;
            var q = new Vector2(offsetX + (rect.X + rect.Width * pv.X) * scale, offsetY + (rect.Y + rect.Height * pv.Y) * scale);
            var shift = (turning.Degrees == 0 ? q - Turn(q, rz) : Turn(q - Turn(q, rz), turning.Degrees)) + turning.Shift;
            turning = new Turning(turning.Degrees + rz, shift);
        }
        var comps = o.Components;
        LayoutGroup? layout = null;
        ScrollRect? scroll = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Button b when !b.Interactable: dimmed = true; break;
                case LayoutGroup l: layout = l; break;
                case ScrollRect s: scroll = s; break;
            }
        }
        if (layout is { FitContent: true }) rect = FitToChildren(o, layout, rect);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && g.Color.A > 0)
                Add(g is Text ? DrawKind.Text : DrawKind.Image, g, rect, clip, scale, dimmed, turning);
        }
        var childClip = clip;
        if (scroll != null) childClip = clip.Intersect(rect);
        var children = o.Children;
        var cursor = 0f;
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            RectF childRect;
            if (layout != null && layout.Enabled) childRect = LayoutSlot(layout, child, rect, ref cursor, index++);
            else childRect = child.Rect.Resolve(rect);
            if (scroll != null && child == scroll.Content)
            {
                var over = childRect.Height - rect.Height;
                if (over > 0) childRect = childRect with { Y = rect.Y - over * (1 - scroll.VerticalNormalizedPosition) };
                else childRect = childRect with { Y = rect.Y };
            }
            Visit(child, childRect, childClip, scale, dimmed, turning);
        }
    }

    private static RectF LayoutSlot(LayoutGroup l, GameObject child, in RectF parent, ref float cursor, int index)
    {
        var size = child.Rect.SizeDelta * child.Rect.Scale;
        switch (l.Kind)
        {
            case LayoutKind.Vertical:
            {
                var x = l.CenterChildren ? parent.X + (parent.Width - size.X) / 2 : parent.X + l.PaddingLeft;
                var r = new RectF(x, parent.Y + l.PaddingTop + cursor, size.X, size.Y);
                cursor += size.Y + l.Spacing;
                return r;
            }
            case LayoutKind.Horizontal:
            {
                var y = l.CenterChildren ? parent.Y + (parent.Height - size.Y) / 2 : parent.Y + l.PaddingTop;
                var r = new RectF(parent.X + l.PaddingLeft + cursor, y, size.X, size.Y);
                cursor += size.X + l.Spacing;
                return r;
            }
            default:
            {
                var cols = Math.Max(1, l.Columns);
                var col = index % cols;
                var row = index / cols;
                var rowWidth = cols * l.CellSize.X + (cols - 1) * l.Spacing;
                var x0 = l.CenterChildren ? parent.X + (parent.Width - rowWidth) / 2 : parent.X + l.PaddingLeft;
                return new RectF(x0 + col * (l.CellSize.X + l.Spacing), parent.Y + l.PaddingTop + row * (l.CellSize.Y + l.Spacing), l.CellSize.X, l.CellSize.Y);
            }
        }
    }

    private static RectF FitToChildren(GameObject o, LayoutGroup l, RectF rect)
    {
        float total = l.PaddingTop, count = 0;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            count++;
            if (l.Kind == LayoutKind.Vertical) total += c.Rect.SizeDelta.Y * c.Rect.Scale.Y + l.Spacing;
        }
        if (l.Kind == LayoutKind.Grid)
        {
            var rows = (int)Math.Ceiling(count / Math.Max(1, l.Columns));
            total += rows * (l.CellSize.Y + l.Spacing);
        }
        if (l.Kind == LayoutKind.Horizontal) return rect;
        return rect with { Height = MathF.Max(rect.Height, total) };
    }

    private void Add(DrawKind kind, Graphic g, RectF rect, RectF clip, float scale, bool dimmed, Turning turning)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[Count++];
        it.Kind = kind;
        it.Graphic = g;
        it.Rect = new RectF(offsetX + rect.X * scale, offsetY + rect.Y * scale, rect.Width * scale, rect.Height * scale);
        it.Clip = new RectF(offsetX + clip.X * scale, offsetY + clip.Y * scale, clip.Width * scale, clip.Height * scale);
        it.Scale = scale;
        it.Dimmed = dimmed;
        it.Rotation = turning.Degrees;
        it.Shift = turning.Shift;
    }

    /// <summary>The button under a screen point: the topmost hit graphic's nearest button, or null.</summary>
    public Button? HitTest(Vector2 point, out ScrollRect? scroll) => HitTest(point, out scroll, out _);

    /// <summary>As <see cref="HitTest(Vector2, out ScrollRect?)"/>, also giving the object of the topmost hit graphic.</summary>
    public Button? HitTest(Vector2 point, out ScrollRect? scroll, out GameObject? hitObject)
    {
        scroll = null;
        hitObject = null;
        for (var i = Count - 1; i >= 0; i--)
        {
            ref var it = ref items[i];
            if (!it.Graphic.RaycastTarget || !it.Rect.Contains(point) || !it.Clip.Contains(point)) continue;
            if (!it.Graphic.IsAttached) continue;
            hitObject = it.Graphic.GameObject;
            Button? button = null;
            for (var o = it.Graphic.GameObject; o != null; o = o.Parent)
            {
                button ??= o.GetComponent<Button>();
                var s = o.GetComponent<ScrollRect>();
                if (s != null) { scroll ??= s; break; }
            }
            if (button == null)
                for (var o = it.Graphic.GameObject; o != null && button == null; o = o.Parent) button = o.GetComponent<Button>();
            return button;
        }
        return null;
    }

    /// <summary>Reference pixels to screen pixels for an object drawn this frame (1 when it was not drawn).</summary>
    public float ScaleOf(GameObject o)
    {
        for (var i = 0; i < Count; i++)
            if (items[i].Graphic.IsAttached && items[i].Graphic.GameObject == o) return items[i].Scale;
        return 1f;
    }

    /// <summary>Screen rectangle of an object's first drawn graphic this frame (for input and tests), or null.</summary>
    public RectF? RectOf(GameObject o)
    {
        for (var i = 0; i < Count; i++)
            if (items[i].Graphic.IsAttached && items[i].Graphic.GameObject == o) return items[i].Rect;
        return null;
    }
}
