using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Puts the edges of unturned pictures and panels on whole pixels before a frame is planned and drawn. A quad
/// covers the pixels whose centres it holds, so an edge moved within a pixel changes nothing on the screen;
/// on the grid it also changes nothing in the entry, and the layer cache does not draw again a progress bar
/// that grew by a hundredth of a pixel. Texts keep their places: their glyphs sit on their own pen positions.
/// </summary>
internal static class PixelGrid
{
    /// <summary>The entries with pictures and panels on the grid, in <paramref name="buffer"/>, valid until the next call.</summary>
    public static ReadOnlySpan<DrawItem> Snap(ReadOnlySpan<DrawItem> items, ref DrawItem[] buffer)
    {
        if (buffer.Length < items.Length) buffer = new DrawItem[items.Length * 2];
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i];
            if (it.Kind == DrawKind.Image && it.Rotation == 0 && it.Shift == Vector2.Zero) it.Rect = Snap(it.Rect);
            buffer[i] = it;
        }
        return buffer.AsSpan(0, items.Length);
    }

    /// <summary>
    /// Each edge to the pixel boundary nearest it: the pixels whose centres the rectangle held, so neighbours
    /// that shared an edge still share it and a rectangle inside another stays inside it.
    /// </summary>
    public static RectF Snap(in RectF r)
    {
        if (!(r.Width >= 0 && r.Height >= 0)) return r;
        var x0 = MathF.Floor(r.X + 0.5f);
        var y0 = MathF.Floor(r.Y + 0.5f);
        var x1 = MathF.Floor(r.X + r.Width + 0.5f);
        var y1 = MathF.Floor(r.Y + r.Height + 0.5f);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
