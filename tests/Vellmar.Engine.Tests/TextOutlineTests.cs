using Vellmar.Engine.Raylib;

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
}
