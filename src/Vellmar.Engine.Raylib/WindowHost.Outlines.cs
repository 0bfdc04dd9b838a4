using System.Buffers;
using System.Numerics;
using Raylib_cs;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Text outlines: each glyph's picture grown by the outline's width once, kept in the atlas, and drawn under the
/// text in one pass, so an outline costs one more drawing of its text at any width and stays solid however wide.
/// </summary>
public sealed partial class WindowHost
{
    /// <summary>
    /// A glyph's grown picture: where it is in the atlas, its offset from the pen and the span of one of its
    /// texels, at the face's base size.
    /// </summary>
    internal readonly record struct OutlineGlyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY, float Texel);

    /// <summary>Grown pictures are kept for widths a quarter of a base-size pixel apart.</summary>
    private const int OutlineSteps = 4;

    /// <summary>
    /// The widest growth made, in base-size pixels: only a label shrunk to a few pixels with a thick outline asks
    /// for more, and is drawn with this.
    /// </summary>
    private const float MostOutlineReach = 64;

    /// <summary>
    /// The step of the grown pictures a text of <paramref name="size"/> pixels with an outline of
    /// <paramref name="width"/> pixels is drawn with: the width at the face's base size, in quarter pixels; 0 for none.
    /// </summary>
    internal static int OutlineStep(float width, float size, int baseSize)
    {
        if (!(width > 0) || !(size > 0) || baseSize <= 0) return 0;
        var reach = MathF.Min(width * baseSize / size, MostOutlineReach);
        return (int)MathF.Round(reach * OutlineSteps);
    }

    /// <summary>
    /// A glyph's coverage (one byte a pixel, row by row) grown by <paramref name="reach"/> pixels every way, as a
    /// square: what the glyph drawn again at every offset out to the reach, across, down and aslant, would cover.
    /// Every pixel within the reach's whole pixels of the glyph takes its full coverage; the one fractional pixel
    /// past them takes that share, so widths between whole pixels grow smoothly. The result has
    /// <paramref name="margin"/> pixels (the reach rounded up) added on every side.
    /// </summary>
    internal static byte[] GrownCoverage(ReadOnlySpan<byte> alpha, int w, int h, float reach, out int margin)
    {
        var whole = (int)MathF.Floor(reach + 1e-3f);
        var part = reach - whole;
        if (part < 1e-3f) part = 0;
        margin = part > 0 ? whole + 1 : whole;
        int gw = w + 2 * margin, gh = h + 2 * margin;
        var across = ArrayPool<byte>.Shared.Rent(gw * h);
        try
        {
            for (var y = 0; y < h; y++)
                GrowRun(alpha.Slice(y * w, w), 1, across.AsSpan(y * gw, gw), 1, whole, part, margin);
            var grown = new byte[gw * gh];
            for (var x = 0; x < gw; x++)
                GrowRun(across.AsSpan(x, (h - 1) * gw + 1), gw, grown.AsSpan(x, (gh - 1) * gw + 1), gw, whole, part, margin);
            return grown;
        }
        finally { ArrayPool<byte>.Shared.Return(across); }
    }

    /// <summary>
    /// One row or column grown: each output pixel the most of its source neighbours within the reach. The
    /// source is laid out with the window's room on both sides and cut into blocks as long as the window; a
    /// window then spans the end of one block and the start of the next, and its most is the larger of the
    /// most from its start to its block's end and from the next block's start to its end, whatever the reach.
    /// </summary>
    private static void GrowRun(ReadOnlySpan<byte> src, int srcStep, Span<byte> dst, int dstStep, int whole, float part, int margin)
    {
        var n = (src.Length - 1) / srcStep + 1;
        var m = (dst.Length - 1) / dstStep + 1;
        var size = 2 * whole + 1;
        // Laid-out position i holds source pixel i - margin - whole - 1; one more on each side for the fractional pixel.
        var length = m + size + 1;
        var lead = margin + whole + 1;
        var pool = ArrayPool<byte>.Shared.Rent(3 * length);
        try
        {
            var line = pool.AsSpan(0, length);
            var fromStart = pool.AsSpan(length, length);
            var toEnd = pool.AsSpan(2 * length, length);
            line.Clear();
            for (var s = 0; s < n; s++)
                if (s + lead >= 0 && s + lead < length) line[s + lead] = src[s * srcStep];
            for (var i = 0; i < length; i++)
                fromStart[i] = (i % size == 0) ? line[i] : Math.Max(fromStart[i - 1], line[i]);
            for (var i = length - 1; i >= 0; i--)
                toEnd[i] = (i % size == size - 1 || i == length - 1) ? line[i] : Math.Max(toEnd[i + 1], line[i]);
            for (var o = 0; o < m; o++)
            {
                // The window of output pixel o covers laid-out positions o + 1 to o + size.
                int first = o + 1, last = o + size;
                int best = Math.Max(toEnd[first], fromStart[last]);
                if (part > 0 && best < 255)
                    best = Math.Max(best, (int)(Math.Max(line[first - 1], line[last + 1]) * part + 0.5f));
                dst[o * dstStep] = (byte)best;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(pool); }
    }

    /// <summary>The most texels a grown picture has across one of its face's base-size pixels.</summary>
    private const int MostOutlineFineness = 8;

    /// <summary>
    /// How many texels across each base-size pixel the outline pictures of a text drawn <paramref name="scale"/>
    /// times the face's base size get: two at least, enough that a texel spans at most half a screen pixel up to
    /// four, and past that at most one. The window smooths a picture's rim across the texel it samples between,
    /// so a texel wider than that leaves the rim softer than the stacked copies of the text drew it on the
    /// screen's own pixels; where a base pixel spans four screen pixels and more, a texel a pixel wide does.
    /// </summary>
    internal static int OutlineFineness(float scale)
    {
        if (!(scale > 0)) return 2;
        scale = MathF.Min(scale, MostOutlineFineness);
        var half = Math.Min(4, (int)MathF.Ceiling(2 * scale - 0.05f));
        var whole = (int)MathF.Ceiling(scale - 0.05f);
        return Math.Clamp(Math.Max(half, whole), 2, MostOutlineFineness);
    }

    /// <summary>
    /// A glyph's outline picture: its coverage (<paramref name="w"/> by <paramref name="h"/>, one byte a pixel, at
    /// the face's base size) at <paramref name="fine"/> texels a pixel, sampled as the window samples the glyph
    /// when it draws it larger, and grown by <paramref name="reach"/> base pixels every way: solid out to the
    /// reach's whole texels (<see cref="GrownCoverage"/>), and at its rim as the glyph drawn again at every
    /// texel out to the reach, across, down and aslant, blended over itself covers it. Growing the smoothed edge
    /// as it is would leave the rim as soft as one copy's edge, and the solid part a base pixel short; the
    /// copies stacked over one another give the outline its full weight out to a rim a texel or so wide. The
    /// picture has <paramref name="margin"/> texels on every side past the glyph's own <c>w * fine</c> by
    /// <c>h * fine</c>.
    /// </summary>
    internal static byte[] OutlineCoverage(ReadOnlySpan<byte> alpha, int w, int h, float reach, int fine,
        out int width, out int height, out int margin)
    {
        fine = Math.Clamp(fine, 1, MostOutlineFineness);
        var reachFine = reach * fine;
        // What the window's smooth sampling spreads past the picture's edge: half a base pixel.
        var pad = fine > 1 ? (fine + 1) / 2 : 0;
        int uw = w * fine + 2 * pad, uh = h * fine + 2 * pad;
        var up = ArrayPool<byte>.Shared.Rent(uw * uh);
        try
        {
            var glyph = up.AsSpan(0, uw * uh);
            glyph.Clear();
            Sampled(alpha, w, h, fine, pad, glyph, uw);
            var grown = GrownCoverage(glyph, uw, uh, reachFine, out var more);
            margin = pad + more;
            width = uw + 2 * more;
            height = uh + 2 * more;
            Stack(glyph, uw, uh, grown, width, height, more, reachFine);
            return grown;
        }
        finally { ArrayPool<byte>.Shared.Return(up); }
    }

    /// <summary>
    /// The glyph's coverage at <paramref name="fine"/> texels a base pixel, blended from its four nearest pixels
    /// as smooth sampling blends them (nothing outside the picture), into a canvas <paramref name="pad"/> texels
    /// larger every way.
    /// </summary>
    private static void Sampled(ReadOnlySpan<byte> alpha, int w, int h, int fine, int pad, Span<byte> into, int uw)
    {
        if (fine == 1)
        {
            for (var y = 0; y < h; y++) alpha.Slice(y * w, w).CopyTo(into.Slice(y * uw, w));
            return;
        }
        var uh = into.Length / uw;
        for (var y = 0; y < uh; y++)
        {
            var v = (y - pad + 0.5f) / fine - 0.5f;
            var y0 = (int)MathF.Floor(v);
            var fy = v - y0;
            if (y0 < -1 || y0 >= h) continue;
            for (var x = 0; x < uw; x++)
            {
                var u = (x - pad + 0.5f) / fine - 0.5f;
                var x0 = (int)MathF.Floor(u);
                if (x0 < -1 || x0 >= w) continue;
                var fx = u - x0;
                var top = At(alpha, w, h, x0, y0) * (1 - fx) + At(alpha, w, h, x0 + 1, y0) * fx;
                var bottom = At(alpha, w, h, x0, y0 + 1) * (1 - fx) + At(alpha, w, h, x0 + 1, y0 + 1) * fx;
                into[y * uw + x] = (byte)(top * (1 - fy) + bottom * fy + 0.5f);
            }
        }
    }

    private static int At(ReadOnlySpan<byte> a, int w, int h, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0 : a[y * w + x];

    /// <summary>What a copy of coverage <c>a</c> leaves uncovered, for each byte of coverage.</summary>
    private static readonly float[] Uncovered = Enumerable.Range(0, 256).Select(a => 1 - a / 255f).ToArray();

    /// <summary>
    /// The grown picture's rim (what is neither solid nor bare) raised to what the glyph drawn again at every
    /// texel out to <paramref name="reach"/>, in the eight directions, blended over itself covers: what is left
    /// uncovered is what every copy leaves. The glyph's picture lies <paramref name="margin"/> texels in.
    /// </summary>
    private static void Stack(ReadOnlySpan<byte> glyph, int w, int h, Span<byte> grown, int gw, int gh, int margin, float reach)
    {
        var whole = (int)MathF.Floor(reach + 1e-3f);
        var part = reach - whole;
        if (part < 1e-3f) part = 0;
        // The glyph with room round it for every copy's reach, so no look-up leaves the picture.
        var room = margin + whole + 2;
        int pw = gw + 2 * (whole + 2), ph = gh + 2 * (whole + 2);
        var padded = ArrayPool<byte>.Shared.Rent(pw * ph);
        try
        {
            var p = padded.AsSpan(0, pw * ph);
            p.Clear();
            for (var y = 0; y < h; y++) glyph.Slice(y * w, w).CopyTo(p.Slice((y + room) * pw + room, w));
            var shift = whole + 2;
            Span<int> steps = [-pw - 1, -pw, -pw + 1, -1, 1, pw - 1, pw, pw + 1];
            for (var y = 0; y < gh; y++)
            for (var x = 0; x < gw; x++)
            {
                var v = grown[y * gw + x];
                if (v == 0 || v == 255) continue;
                var at = (y + shift) * pw + x + shift;
                var left = Uncovered[p[at]];
                for (var r = 1; r <= whole && left > 1f / 512; r++)
                    foreach (var s in steps) left *= Uncovered[p[at - r * s]];
                if (part > 0 && left > 1f / 512)
                {
                    // The last copies, a fraction of a texel further, blend the two texels they fall between.
                    var d = whole + part;
                    for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0)
                            left *= 1 - Sample(p, pw, ph, x + shift - dx * d, y + shift - dy * d);
                }
                var stacked = (int)(255 - left * 255 + 0.5f);
                if (stacked > v) grown[y * gw + x] = (byte)stacked;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(padded); }
    }

    /// <summary>A picture's coverage, 0 to 1, at a point between its texels' centres, blended from the four nearest.</summary>
    private static float Sample(ReadOnlySpan<byte> a, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        if (fx == 0 && fy == 0) return At(a, w, h, x0, y0) / 255f;
        var top = At(a, w, h, x0, y0) * (1 - fx) + At(a, w, h, x0 + 1, y0) * fx;
        var bottom = At(a, w, h, x0, y0 + 1) * (1 - fx) + At(a, w, h, x0 + 1, y0 + 1) * fx;
        return (top * (1 - fy) + bottom * fy) / 255f;
    }

    /// <summary>The coverage of a glyph picture, one byte a pixel; false for a format without one.</summary>
    private static unsafe bool CoverageOf(in Raylib_cs.Image image, byte[] into)
    {
        var step = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (step == 0 || image.Data == null) return false;
        var px = (byte*)image.Data;
        for (var i = 0; i < image.Width * image.Height; i++) into[i] = px[i * step + step - 1];
        return true;
    }

    /// <summary>
    /// The outline picture of glyph <paramref name="index"/> of a face at a step and fineness, made and put in
    /// the atlas on first use.
    /// </summary>
    private unsafe OutlineGlyph? OutlineGlyphOf(FontInfo font, int index, int step, int fine)
    {
        var g = font.Font.Glyphs[index];
        int w = g.Image.Width, h = g.Image.Height;
        var reach = step / (float)OutlineSteps;
        // A picture too large for the atlas is made coarser rather than left out; kept by the fineness it has, so
        // finer asks that come down to it share one picture.
        var texels = fine;
        while (texels > 1 && (Math.Max(w, h) + 2 * reach + 4) * texels > TextureAtlas.MaxItem) texels--;
        if (font.Outlines.TryGetValue((index, step, texels), out var known)) return known;
        OutlineGlyph? made = null;
        if (w > 0 && h > 0)
        {
            var alpha = new byte[w * h];
            if (CoverageOf(g.Image, alpha))
            {
                var grown = OutlineCoverage(alpha, w, h, reach, texels, out var gw, out var gh, out var margin);
                var rgba = ArrayPool<byte>.Shared.Rent(gw * gh * 4);
                try
                {
                    for (var i = 0; i < gw * gh; i++)
                    {
                        rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                        rgba[i * 4 + 3] = grown[i];
                    }
                    if (gw <= TextureAtlas.MaxItem && gh <= TextureAtlas.MaxItem
                        && atlas.AddPixels(rgba.AsSpan(0, gw * gh * 4), gw, gh) is { } entry)
                        made = new OutlineGlyph(entry.Texture, entry.Rect, g.OffsetX - margin / (float)texels,
                            g.OffsetY - margin / (float)texels, 1f / texels);
                }
                finally { ArrayPool<byte>.Shared.Return(rgba); }
            }
        }
        font.Outlines[(index, step, texels)] = made;
        return made;
    }

    /// <summary>
    /// A line's outline: each glyph's grown picture at its place under the glyph, the pen moved as the library
    /// moves it for the text itself; <paramref name="step"/> is the text's <see cref="OutlineStep"/>, not 0.
    /// </summary>
    private unsafe void DrawOutline(FontInfo font, int* cps, int len, Vector2 at, float size, float spacing, int step, RColor color)
    {
        var f = font.Font;
        if (f.GlyphCount <= 0) return;
        var k = size / f.BaseSize;
        var fine = OutlineFineness(k);
        var pen = at.X;
        for (var i = 0; i < len; i++)
        {
            var cp = cps[i];
            var g = font.GlyphOf(cp);
            if (cp != ' ' && cp != '\t' && OutlineGlyphOf(font, g.Index, step, fine) is { } og)
            {
                var texel = og.Texel * k;
                R.DrawTexturePro(og.Texture, og.Source,
                    new Rectangle(pen + og.OffsetX * k, at.Y + og.OffsetY * k, og.Source.Width * texel, og.Source.Height * texel),
                    Vector2.Zero, 0, color);
            }
            pen += g.Advance * k + spacing;
        }
    }
}
