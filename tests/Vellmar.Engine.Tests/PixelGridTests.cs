/*
 * Checks PixelGrid.Snap, which moves the edges of a rectangle to whole pixels. One overload takes
 * a single rectangle and is tested with fixed numbers and then with random ones for the properties
 * drawing relies on. The other takes a draw list and must change only some of its items, in a
 * copy.
 */
using System.Numerics;
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class PixelGridTests
{
    private static readonly GameEngine Engine = Fixtures.Engine();

    private static DrawItem Item(Graphic g, RectF r, float rotation = 0)
    {
        new GameObject(Engine, "o").AddComponent(g);
        return new DrawItem
        {
            Kind = g is Text ? DrawKind.Text : DrawKind.Image, Graphic = g, Rect = r, Clip = new RectF(0, 0, 1920, 1080), Scale = 1,
            Rotation = rotation,
        };
    }

    /// <summary>
    /// Edges are rounded, not sizes, and halves go up. In the third case 10.4 goes to 10 and the
    /// right edge 15.6 to 16, so a width of 5.2 becomes 6. In the last, 0.5 and 0.99 both go to 1,
    /// leaving a height of 0.
    /// </summary>
    [Theory]
    [InlineData(502f, 140f, 0.2539f, 40f, 502f, 140f, 0f, 40f)]      // a bar's sliver that covers no pixel centre
    [InlineData(502f, 140f, 152.3177f, 40f, 502f, 140f, 152f, 40f)]
    [InlineData(10.4f, 20.6f, 5.2f, 3.3f, 10f, 21f, 6f, 3f)]
    [InlineData(-3.7f, 0.5f, 2f, 0.49f, -4f, 1f, 2f, 0f)]
    public void Each_edge_goes_to_the_pixel_boundary_nearest_it(float x, float y, float w, float h, float ex, float ey, float ew, float eh) =>
        Assert.Equal(new RectF(ex, ey, ew, eh), PixelGrid.Snap(new RectF(x, y, w, h)));

    [Fact]
    public void Growth_within_a_pixel_changes_nothing_and_shared_edges_and_insides_are_kept()
    {
        var rnd = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            var x = (float)(rnd.NextDouble() * 1900);
            var w = (float)(rnd.NextDouble() * 200);
            var a = new RectF(x, 7.3f, w, 40);
            // The bar grows by a little, as a production bar does from one frame to the next.
            var grown = a with { Width = w + (float)(rnd.NextDouble() * 0.01) };
            // Growth may carry the right edge past a half, as from 10.499 to 10.501, and then the
            // width rightly changes by a pixel. Such rounds are left out of this check.
            if (MathF.Floor(a.X + a.Width + 0.5f) == MathF.Floor(grown.X + grown.Width + 0.5f))
                Assert.Equal(PixelGrid.Snap(a), PixelGrid.Snap(grown));
            // Starts where the first one ends. Both must round that edge alike, or a gap or
            // overlap of a pixel would show between them.
            var right = new RectF(x + w, 7.3f, 30, 40);
            Assert.Equal(PixelGrid.Snap(a).X + PixelGrid.Snap(a).Width, PixelGrid.Snap(right).X);
            var inner = new RectF(x + w * 0.25f, 9.9f, w * 0.5f, 20);
            var (s, si) = (PixelGrid.Snap(a), PixelGrid.Snap(inner));
            Assert.True(si.X >= s.X && si.X + si.Width <= s.X + s.Width && si.Y >= s.Y && si.Y + si.Height <= s.Y + s.Height, $"{inner} in {a}");
        }
    }

    [Fact]
    public void Only_unturned_pictures_and_panels_are_put_on_the_grid()
    {
        var r = new RectF(10.4f, 20.6f, 5.2f, 3.3f);
        DrawItem[] items = [Item(new Image(), r), Item(new Image(), r, rotation: 30), Item(new Text(), r), Item(new Image(), r) with { Shift = new Vector2(1, 2) }];
        // Passed by reference, so Snap can put a larger array in its place; starting empty tests
        // that case.
        var buffer = Array.Empty<DrawItem>();
        var snapped = PixelGrid.Snap(items, ref buffer);
        Assert.Equal([new RectF(10, 21, 6, 3), r, r, r], snapped.ToArray().Select(i => i.Rect));
        // The draw list itself is left as the engine made it: its rectangles are where the pointer hits.
        Assert.All(items, i => Assert.Equal(r, i.Rect));
    }
}
