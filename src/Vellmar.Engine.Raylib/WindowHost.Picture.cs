using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// The frame's picture: drawn anew only where the draw list changed (<see cref="LayerCache"/>), each entry clipped
/// to its scroll view and to the region being drawn, with bars where the window has another shape than the canvas.
/// </summary>
public sealed partial class WindowHost
{
    private static readonly RColor ClearColor = new(20, 30, 48, 255);
    private readonly LayerCache layers = new();
    private readonly Occlusion occlusion = new();
    private readonly FitGroups fitGroups = new();
    /// <summary>The last frame's picture, drawn anew only where it changed, copied to the window each frame.</summary>
    private RenderTexture2D? pictureTexture;
    private RectF[] extents = new RectF[256];
    private DrawItem[] snapped = new DrawItem[256];
    /// <summary>The part of the picture being drawn anew, which clips every entry; null for the whole.</summary>
    private RectF? region;
    private RectF currentClip;
    private bool clipping;

    private void Draw()
    {
        var w = R.GetScreenWidth();
        var h = R.GetScreenHeight();
        // A clip that covers the letterboxed canvas is no clip: the bars are painted over afterwards.
        var screen = Engine.DrawList.Viewport;
        SizeFitGroups(Engine.DrawList.Items);
        var items = occlusion.Cull(PixelGrid.Snap(Engine.DrawList.Items, ref snapped));
        if (extents.Length < items.Length) extents = new RectF[items.Length * 2];
        for (var i = 0; i < items.Length; i++) extents[i] = ExtentOf(items[i]);
        var ext = extents.AsSpan(0, items.Length);
        if (pictureTexture is not { } rt || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (pictureTexture is { } old) R.UnloadRenderTexture(old);
            pictureTexture = rt = R.LoadRenderTexture(w, h);
            R.SetTextureFilter(rt.Texture, TextureFilter.Point);
            layers.Invalidate();
        }
        var whole = layers.Plan(items, ext, w, h, Engine.Localization.CurrentLanguage, fitGroups.Generation);
        if (whole || layers.Regions.Count > 0)
        {
            R.BeginTextureMode(rt);
            // Fill polygons come in either winding; never cull them.
            Rlgl.DisableBackfaceCulling();
            if (whole)
            {
                clipping = false;
                R.ClearBackground(ClearColor);
                for (var i = 0; i < items.Length; i++) DrawItem(items[i], screen);
                if (clipping) { R.EndScissorMode(); clipping = false; }
            }
            else DrawRegions(items, ext, screen);
            R.EndTextureMode();
            PollIfDue();
        }
        // Always through the picture: entries drawn straight on the window come out a shade different in places.
        R.BeginDrawing();
        if (marked == 2)
        {
            copies.Kept = multisample || blitMissing ? WindowCopies.Keeps.Nothing : WindowCopies.FromMarks(ReadCorner(), Rgb(FirstMark), Rgb(SecondMark));
            marked = 3;
            Engine.Log.Info("window: " + copies.Kept switch
            {
                WindowCopies.Keeps.LastFrame => "a swap keeps the last frame; each frame copies only what changed",
                WindowCopies.Keeps.FrameBeforeLast => "two buffers take turns; each frame copies what changed over the last two",
                _ => "a swap keeps nothing known; each frame copies the whole picture",
            });
        }
        if (copies.Plan(whole, layers.Regions) || blitMissing) CopyPicture(rt);
        else CopyPictureParts(rt, copies.Parts);
        if (CheckFrames) CheckAgainstWhole(items, screen);
        DrawBars(screen);
        copies.CursorDrawn(DrawCursor());
        if (pendingScreenshot != null) WriteScreenshot(pendingScreenshot);
        if (marked < 2)
        {
            // One pixel for one frame, in the corner the read below starts from (after any screenshot).
            R.DrawPixel(0, h - 1, marked == 0 ? FirstMark : SecondMark);
            marked++;
        }
        R.EndDrawing();
        CollectInput();
    }

    /// <summary>Each region anew: cleared, then every entry that reaches it, clipped to it, in order.</summary>
    private void DrawRegions(ReadOnlySpan<DrawItem> items, ReadOnlySpan<RectF> ext, in RectF screen)
    {
        clipping = false;
        foreach (var r in layers.Regions)
        {
            region = r;
            SetClip(r, screen);
            ClearRegion(r);
            for (var i = 0; i < items.Length; i++)
                if (LayerCache.Reaches(r, ext[i])) DrawItem(items[i], screen);
        }
        region = null;
        if (clipping) { R.EndScissorMode(); clipping = false; }
    }

    /// <summary>
    /// Paints a region the background colour, as clearing the picture does: an opaque rectangle gives exactly
    /// that colour, and unlike a clear it joins the batch of the entries drawn after it.
    /// </summary>
    private static void ClearRegion(in RectF r)
    {
        R.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ClearColor);
    }

    /// <summary>
    /// The upright box an entry can paint in: its rectangle (turned box when turned), for a text also the lines
    /// that run past it and the glyphs' overhang and outline, within its clip.
    /// </summary>
    private RectF ExtentOf(in DrawItem item)
    {
        if (!item.Graphic.IsAttached) return default;
        // A see-through entry leaves every pixel as it was.
        if (item.Graphic.Color.A == 0) return default;
        var r = item.Rect;
        if (item.Kind == DrawKind.Text && item.Graphic is Text t)
        {
            if (t.ContentSpan.Length == 0) return default;
            var font = FontFor(t);
            var layout = LayoutOf(t, font, item);
            if (layout.LineCount == 0) return default;
            var size = layout.Size;
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (var li = 0; li < layout.LineCount; li++)
            {
                var at = LineOrigin(t, layout, r, li);
                // The pen's line, and what its glyphs and outline were measured to reach.
                x0 = MathF.Min(x0, MathF.Min(at.X, at.X - layout.LineLead[li]));
                x1 = MathF.Max(x1, MathF.Max(at.X + layout.LineWidth[li], at.X - layout.LineLead[li] + layout.LineExtent[li]));
            }
            var y = LineOrigin(t, layout, r, 0).Y;
            // Glyph pictures reach past the pen and the line by the font's widest overhang; the outline further.
            var o = (t.OutlineColor != null ? t.OutlineWidth * item.Scale : 0) + 1;
            var lastY = y + (layout.LineCount - 1) * size * LineSpacing;
            var top = MathF.Min(y + font.InkTop * size, y - layout.BlockLead);
            var bottom = MathF.Max(lastY + font.InkBottom * size, y - layout.BlockLead + layout.BlockExtent);
            r = new RectF(x0 + font.InkLeft * size - o, top - o, x1 - x0 + (font.InkRight - font.InkLeft) * size + 2 * o, bottom - top + 2 * o);
        }
        if (item.Rotation != 0 || item.Shift != Vector2.Zero)
        {
            var turned = item with { Rect = r };
            r = turned.Bounds;
        }
        return r.Intersect(item.Clip);
    }

    private void DrawItem(in DrawItem item, in RectF screen)
    {
        if (!item.Graphic.IsAttached) return;
        var turned = item.Rotation != 0 || item.Shift != Vector2.Zero;
        var visible = (turned ? item.Bounds : item.Rect).Intersect(item.Clip);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        SetClip(item.Clip, screen);
        if (turned)
        {
            // The batch takes the matrix vertex by vertex, so turned entries still batch with their neighbours.
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.Shift.X, item.Shift.Y, 0);
            // The library turns clockwise on this y-down screen; the entry's turn is counter-clockwise.
            Rlgl.Rotatef(-item.Rotation, 0, 0, 1);
        }
        if (item.Kind == DrawKind.Image) DrawImage(item);
        else DrawText(item);
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>Bars (letterbox or pillarbox) where a window of another shape than the canvas has no canvas.</summary>
    private static void DrawBars(in RectF canvas)
    {
        var w = R.GetScreenWidth();
        var h = R.GetScreenHeight();
        var left = (int)MathF.Floor(canvas.X);
        var top = (int)MathF.Floor(canvas.Y);
        var right = (int)MathF.Ceiling(canvas.X + canvas.Width);
        var bottom = (int)MathF.Ceiling(canvas.Y + canvas.Height);
        if (left > 0) R.DrawRectangle(0, 0, left, h, BarColor);
        if (right < w) R.DrawRectangle(right, 0, w - right, h, BarColor);
        if (top > 0) R.DrawRectangle(0, 0, w, top, BarColor);
        if (bottom < h) R.DrawRectangle(0, bottom, w, h - bottom, BarColor);
    }

    private static readonly RColor BarColor = new(0, 0, 0, 255);

    private void SetClip(in RectF clip, in RectF screen)
    {
        var full = clip.X <= screen.X && clip.Y <= screen.Y && clip.Width >= screen.Width && clip.Height >= screen.Height;
        if (region is { } part)
        {
            // The scissor the whole picture would use, narrowed to the region (both whole pixels).
            var c = full ? part : Scissor(clip).Intersect(part);
            if (clipping && c == currentClip) return;
            if (clipping) R.EndScissorMode();
            R.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
            currentClip = c;
            clipping = true;
            return;
        }
        if (full)
        {
            if (clipping) { R.EndScissorMode(); clipping = false; }
            return;
        }
        if (clipping && clip == currentClip) return;
        if (clipping) R.EndScissorMode();
        var s = Scissor(clip);
        R.BeginScissorMode((int)s.X, (int)s.Y, (int)s.Width, (int)s.Height);
        currentClip = clip;
        clipping = true;
    }

    private static RectF Scissor(in RectF clip) =>
        new(MathF.Floor(clip.X), MathF.Floor(clip.Y), MathF.Ceiling(clip.Width), MathF.Ceiling(clip.Height));
}
