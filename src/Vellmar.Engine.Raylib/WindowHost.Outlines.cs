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
    /// <summary>A glyph's grown picture: where it is in the atlas, and its offset from the pen at the face's base size.</summary>
    internal readonly record struct OutlineGlyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY);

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

    /// <summary>One row or column grown: each output pixel the most of its source neighbours within the reach.</summary>
    private static void GrowRun(ReadOnlySpan<byte> src, int srcStep, Span<byte> dst, int dstStep, int whole, float part, int margin)
    {
        var n = (src.Length - 1) / srcStep + 1;
        var m = (dst.Length - 1) / dstStep + 1;
        for (var o = 0; o < m; o++)
        {
            var c = o - margin;
            var best = 0;
            for (int s = Math.Max(0, c - whole), e = Math.Min(n - 1, c + whole); s <= e; s++)
                best = Math.Max(best, src[s * srcStep]);
            if (part > 0 && best < 255)
            {
                if (c - whole - 1 >= 0 && c - whole - 1 < n) best = Math.Max(best, (int)(src[(c - whole - 1) * srcStep] * part + 0.5f));
                if (c + whole + 1 >= 0 && c + whole + 1 < n) best = Math.Max(best, (int)(src[(c + whole + 1) * srcStep] * part + 0.5f));
            }
            dst[o * dstStep] = (byte)best;
        }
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

    /// <summary>The grown picture of glyph <paramref name="index"/> of a face at a step, made and put in the atlas on first use.</summary>
    private unsafe OutlineGlyph? OutlineGlyphOf(FontInfo font, int index, int step)
    {
        if (font.Outlines.TryGetValue((index, step), out var known)) return known;
        OutlineGlyph? made = null;
        var g = font.Font.Glyphs[index];
        int w = g.Image.Width, h = g.Image.Height;
        if (w > 0 && h > 0)
        {
            var alpha = new byte[w * h];
            if (CoverageOf(g.Image, alpha))
            {
                var grown = GrownCoverage(alpha, w, h, step / (float)OutlineSteps, out var margin);
                int gw = w + 2 * margin, gh = h + 2 * margin;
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
                        made = new OutlineGlyph(entry.Texture, entry.Rect, g.OffsetX - margin, g.OffsetY - margin);
                }
                finally { ArrayPool<byte>.Shared.Return(rgba); }
            }
        }
        font.Outlines[(index, step)] = made;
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
        var pen = at.X;
        for (var i = 0; i < len; i++)
        {
            var cp = cps[i];
            var g = font.GlyphOf(cp);
            if (cp != ' ' && cp != '\t' && OutlineGlyphOf(font, g.Index, step) is { } og)
                R.DrawTexturePro(og.Texture, og.Source,
                    new Rectangle(pen + og.OffsetX * k, at.Y + og.OffsetY * k, og.Source.Width * k, og.Source.Height * k),
                    Vector2.Zero, 0, color);
            pen += g.Advance * k + spacing;
        }
    }
}
