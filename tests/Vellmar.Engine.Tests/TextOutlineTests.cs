using System.Numerics;
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class TextOutlineTests
{
    /// <summary>
    /// A glyph stroke one pixel thin, as the bars of a "+" in a small label are, stamped at every outline copy on the
    /// pixel grid: the outline round it is solid out to its width, with no row or column left out between the
    /// stroke and the outline's edge (eight copies at the width alone draw it in stripes once the width passes a
    /// pixel), and it reaches no further than the width.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]     // outline width 3 at 1280 x 720
    [InlineData(2.4f)]
    [InlineData(3f)]     // at 1920 x 1080
    [InlineData(6f)]     // at 3840 x 2160
    public void An_outline_round_a_thin_stroke_is_solid_out_to_its_width(float width)
    {
        Span<Vector2> copies = stackalloc Vector2[WindowHost.MostOutlineCopies];
        var n = WindowHost.OutlineCopies(width, copies);
        var reach = (int)MathF.Round(width);
        // Rows (of a horizontal bar) and columns (of a vertical one) that some copy or the glyph itself covers.
        var rows = new HashSet<int> { 0 };
        var columns = new HashSet<int> { 0 };
        for (var i = 0; i < n; i++)
        {
            rows.Add((int)MathF.Round(copies[i].Y));
            columns.Add((int)MathF.Round(copies[i].X));
            Assert.True(MathF.Abs(copies[i].X) <= width + 1e-4f && MathF.Abs(copies[i].Y) <= width + 1e-4f, $"a copy at {copies[i]}");
        }
        for (var d = -reach; d <= reach; d++)
        {
            Assert.Contains(d, rows);
            Assert.Contains(d, columns);
        }
        Assert.Equal(2 * reach + 1, rows.Count);
    }
}
