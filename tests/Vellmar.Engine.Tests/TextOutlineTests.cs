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
        var font = WindowHost.ReadFont(file, ['+'], null, out var sheet);
        Assert.True(font.HasValue);
        R.UnloadImage(sheet);
        try
        {
            var image = R.GetGlyphInfo(font.Value, '+').Image;
            int w = image.Width, h = image.Height;
            var alpha = new byte[w * h];
            for (var i = 0; i < w * h; i++) alpha[i] = R.GetImageColor(image, i % w, i / w).A;
            // The reference layout fitted to the window, and a label of it with the layouts' outline of 3.
            var scale = MathF.Min(width / 1920f, height / 1080f);
            float px = size * scale, ow = 3 * scale, k = px / font.Value.BaseSize;
            var step = WindowHost.OutlineStep(ow, px, font.Value.BaseSize);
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
        finally { WindowHost.FreeGlyphs(font.Value); }
    }

    /// <summary>A picture's coverage at a point between its pixel centres, blended from the four nearest as the window samples it.</summary>
    private static float Sample(byte[] a, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int px, int py) => px < 0 || py < 0 || px >= w || py >= h ? 0 : a[py * w + px] / 255f;
        return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
    }
}
