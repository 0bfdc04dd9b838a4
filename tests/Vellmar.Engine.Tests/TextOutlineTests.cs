using Vellmar.Engine.Raylib;
using R = Raylib_cs.Raylib;

namespace Vellmar.Engine.Tests;

public class TextOutlineTests
{
    /// <summary>
    /// A glyph of one-pixel strokes, as the bars of a "+" in a small label are, grown by the outline's width: the
    /// outline round it is solid out to the width's whole pixels, with no row or column left out between the
    /// stroke and the outline's edge (copies of the text at a few offsets draw it in stripes once the width
    /// passes a pixel, and a cap on their number leaves rows out of wide ones), the fractional pixel past them
    /// takes its share (its corners the share's square), and nothing reaches further.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]      // outline width 3 at 1280 x 720
    [InlineData(2.4f)]
    [InlineData(3f)]      // at 1920 x 1080
    [InlineData(6f)]      // at 3840 x 2160
    [InlineData(9f)]
    [InlineData(12.8f)]   // at 8192 x 4608, the widest window
    [InlineData(16f)]
    [InlineData(40.25f)]  // a label shrunk far under the face's base size
    public void An_outline_round_a_thin_stroke_is_solid_out_to_its_width(float width)
    {
        const int n = 9, mid = n / 2;
        var plus = new byte[n * n];
        for (var i = 0; i < n; i++)
        {
            plus[mid * n + i] = 255;
            plus[i * n + mid] = 255;
        }
        var grown = WindowHost.GrownCoverage(plus, n, n, width, out var margin);
        var whole = (int)MathF.Floor(width);
        var part = width - whole;
        Assert.Equal((int)MathF.Ceiling(width), margin);
        var g = n + 2 * margin;
        Assert.Equal(g * g, grown.Length);
        for (var y = 0; y < g; y++)
        for (var x = 0; x < g; x++)
        {
            // How many pixels this one lies from the nearest stroke pixel, across or down, whichever is more.
            int dx = Math.Abs(x - margin - mid), dy = Math.Abs(y - margin - mid);
            int pastEnds(int at) => Math.Max(0, Math.Max(at - margin - (n - 1), margin - at));
            var d = Math.Min(Math.Max(dy, pastEnds(x)), Math.Max(dx, pastEnds(y)));
            var v = grown[y * g + x];
            if (d <= whole) Assert.True(v == 255, $"pixel ({x}, {y}), {d} from the stroke, has {v} at width {width}");
            // The fractional pixel takes its share, and the outline's corners, fractional both ways, its square.
            else if (d == whole + 1 && part > 0) Assert.InRange(v, (int)(255 * part * part) - 1, (int)(255 * part) + 1);
            else Assert.True(v == 0, $"pixel ({x}, {y}), {d} from the stroke, has {v} past width {width}");
        }
    }

    /// <summary>
    /// A real glyph ("+" of each face, its bars the thinnest strokes a label has) drawn as the window draws it: its
    /// grown picture scaled to the label's size and sampled smoothly, on the screen's pixels. Every pixel within
    /// the outline's width of the glyph's ink, less what its smoothed edge takes, is covered whole, at every
    /// window size the program allows.
    /// </summary>
    [Theory]
    [InlineData("LuckiestGuy", 1280, 720, 30f)]
    [InlineData("LuckiestGuy", 1920, 1080, 30f)]
    [InlineData("LuckiestGuy", 8192, 4608, 30f)]
    [InlineData("LuckiestGuy", 8192, 4608, 12f)]
    [InlineData("Lato-Black", 8192, 8192, 24f)]
    [InlineData("Lato-Black", 320, 320, 60f)]
    public void An_outline_drawn_on_the_screen_is_solid_at_every_window_size(string face, int width, int height, float size)
    {
        var file = Path.Combine(AssetPaths.Root, "resources", "fonts", face + ".ttf");
        var (alpha, w, h, baseSize) = GlyphCoverage(file, '+');
        // The reference layout fitted to the window, and a label of it with the layouts' outline of 3.
        var scale = MathF.Min(width / 1920f, height / 1080f);
        float px = size * scale, ow = 3 * scale, k = px / baseSize;
        var step = WindowHost.OutlineStep(ow, px, baseSize);
        var grown = WindowHost.GrownCoverage(alpha, w, h, step / 4f, out var margin);
        int gw = w + 2 * margin, gh = h + 2 * margin;
        // Screen pixels over the grown picture, the glyph's top left corner at (pad, pad).
        var pad = (int)MathF.Ceiling(margin * k) + 2;
        int sw = (int)MathF.Ceiling(w * k) + 2 * pad, sh = (int)MathF.Ceiling(h * k) + 2 * pad;
        var ink = new bool[sw * sh];
        var outline = new float[sw * sh];
        for (var y = 0; y < sh; y++)
        for (var x = 0; x < sw; x++)
        {
            float u = (x + 0.5f - pad) / k, v = (y + 0.5f - pad) / k;
            ink[y * sw + x] = Sample(alpha, w, h, u - 0.5f, v - 0.5f) >= 0.5f;
            outline[y * sw + x] = Sample(grown, gw, gh, u + margin - 0.5f, v + margin - 0.5f);
        }
        // The glyph's smoothed edge spans one of its own pixels, which the outline's edge keeps.
        var solid = (int)MathF.Floor(ow - MathF.Max(1, k));
        var inked = 0;
        for (var y = 0; y < sh; y++)
        for (var x = 0; x < sw; x++)
        {
            if (!ink[y * sw + x]) continue;
            inked++;
            for (var dy = -solid; dy <= solid; dy++)
            for (var dx = -solid; dx <= solid; dx++)
            {
                int ox = x + dx, oy = y + dy;
                var v = outline[oy * sw + ox];
                Assert.True(v >= 0.9f, $"screen pixel ({dx}, {dy}) from the ink at ({x}, {y}) is covered {v:0.00}, outline {ow} px");
            }
        }
        Assert.True(inked > 0);
    }

    /// <summary>
    /// Glyphs of the outlined labels (the settings tabs' at 40, the vellbar store's title at 64, its "+5" at 40, each
    /// with the layouts' outline of 3) drawn as the window draws their outline: the outline picture made at the
    /// label's fineness, scaled to its size and sampled smoothly on the screen's pixels. Beside it, the outline
    /// the text's copies drew before, out to the width a pixel apart and blended over one another. At every window
    /// size the picture has as many solid pixels round the glyph and hardly more soft ones on its rim (growing the
    /// glyph's base-size picture as it is left 13 to 19 % fewer solid, and a third more to twice as many soft),
    /// and it is solid all round out to the width, less its last pixel.
    /// </summary>
    [Theory]
    [InlineData('G', 1280, 720, 40f)]
    [InlineData('G', 1920, 1080, 40f)]
    [InlineData('G', 3840, 2160, 40f)]
    [InlineData('G', 8192, 4608, 40f)]
    [InlineData('B', 3840, 2160, 64f)]
    [InlineData('B', 8192, 4608, 64f)]
    [InlineData('+', 1280, 720, 40f)]
    [InlineData('+', 1920, 1080, 40f)]
    [InlineData('5', 3840, 2160, 40f)]
    [InlineData('5', 8192, 4608, 40f)]
    public void An_outline_keeps_its_weight_and_a_sharp_rim_at_every_window_size(char glyph, int width, int height, float size)
    {
        var file = Path.Combine(AssetPaths.Root, "resources", "fonts", "LuckiestGuy.ttf");
        var (alpha, w, h, baseSize) = GlyphCoverage(file, glyph);
        var scale = MathF.Min(width / 1920f, height / 1080f);
        float px = size * scale, ow = 3 * scale, k = px / baseSize;
        var step = WindowHost.OutlineStep(ow, px, baseSize);
        var fine = WindowHost.OutlineFineness(k);
        var grown = WindowHost.OutlineCoverage(alpha, w, h, step / 4f, fine, out var gw, out var gh, out var margin);
        // Screen pixels over the picture, the glyph's top left corner at (pad, pad); a texel spans k / fine of them.
        var texel = k / fine;
        var pad = (int)MathF.Ceiling(margin * texel) + 2;
        int sw = (int)MathF.Ceiling(w * k) + 2 * pad, sh = (int)MathF.Ceiling(h * k) + 2 * pad;
        var ink = new bool[sw * sh];
        var outline = new float[sw * sh];
        for (var y = 0; y < sh; y++)
        for (var x = 0; x < sw; x++)
        {
            float u = (x + 0.5f - pad) / k, v = (y + 0.5f - pad) / k;
            ink[y * sw + x] = Sample(alpha, w, h, u - 0.5f, v - 0.5f) >= 0.5f;
            outline[y * sw + x] = Sample(grown, gw, gh, u * fine + margin - 0.5f, v * fine + margin - 0.5f);
        }
        // The same outline as the window once drew it: the text drawn again in the eight directions at every
        // pixel out to the width, each copy blended over the ones before, sampled on the screen's pixels.
        var rings = Math.Max(1, (int)MathF.Ceiling(ow - 0.01f));
        var before = new float[sw * sh];
        for (var y = 0; y < sh; y++)
        for (var x = 0; x < sw; x++)
        {
            var left = 1f;
            for (var ring = 1; ring <= rings; ring++)
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                var d = ow * ring / rings;
                float u = (x + 0.5f - pad - dx * d) / k, v = (y + 0.5f - pad - dy * d) / k;
                left *= 1 - Sample(alpha, w, h, u - 0.5f, v - 0.5f);
            }
            before[y * sw + x] = 1 - left;
        }
        // Solid (nine tenths covered and more) and soft pixels round the text, where its own ink leaves the outline to show.
        int dark = 0, soft = 0, darkBefore = 0, softBefore = 0;
        for (var i = 0; i < sw * sh; i++)
        {
            if (ink[i]) continue;
            if (outline[i] >= 0.9f) dark++;
            else if (outline[i] > 0.1f) soft++;
            if (before[i] >= 0.9f) darkBefore++;
            else if (before[i] > 0.1f) softBefore++;
        }
        var at = $"outline {ow:0.##} px at {k:0.00} times the base size, {fine} texels a base pixel";
        Assert.True(dark >= 0.97 * darkBefore, $"{dark} solid pixels, {darkBefore} drawn from copies; {at}");
        Assert.True(soft <= 1.25 * softBefore, $"{soft} soft pixels, {softBefore} drawn from copies; {at}");
        // Within the width, less its last pixel, the outline is solid all round.
        var solid = (int)MathF.Floor(ow) - 1;
        var gaps = 0;
        for (var y = 0; y < sh; y++)
        for (var x = 0; x < sw; x++)
        {
            if (outline[y * sw + x] >= 0.9f) continue;
            var nearInk = false;
            for (var dy = -solid; dy <= solid && !nearInk; dy++)
            for (var dx = -solid; dx <= solid && !nearInk; dx++)
            {
                int ox = x + dx, oy = y + dy;
                nearInk = ox >= 0 && oy >= 0 && ox < sw && oy < sh && ink[oy * sw + ox];
            }
            if (nearInk) gaps++;
        }
        Assert.True(gaps == 0, $"{gaps} pixels within {solid} of the ink are not solid; {at}");
    }

    /// <summary>A picture's coverage at a point between its pixel centres, blended from the four nearest as the window samples it.</summary>
    private static float Sample(byte[] a, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int px, int py) => px < 0 || py < 0 || px >= w || py >= h ? 0 : a[py * w + px] / 255f;
        return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
    }

    /// <summary>A glyph of a font file as the window reads it: its coverage, size and the font's base size.</summary>
    private static (byte[] Alpha, int Width, int Height, int BaseSize) GlyphCoverage(string file, char glyph)
    {
        var font = WindowHost.ReadFont(file, [glyph], null, out var sheet);
        Assert.True(font.HasValue);
        R.UnloadImage(sheet);
        try
        {
            var image = R.GetGlyphInfo(font.Value, glyph).Image;
            int w = image.Width, h = image.Height;
            var alpha = new byte[w * h];
            for (var i = 0; i < w * h; i++) alpha[i] = R.GetImageColor(image, i % w, i / w).A;
            return (alpha, w, h, font.Value.BaseSize);
        }
        finally { WindowHost.FreeGlyphs(font.Value); }
    }
}
