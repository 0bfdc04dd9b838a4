using Vellmar.Engine;
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class WindowCopiesTests
{
    private const int W = 24, H = 16;

    /// <summary>
    /// A window of one or two buffers taking turns, cell by cell: each frame the picture changes in a few regions
    /// (now and then all of it), the plan's copies are applied to the buffer drawn into, and before the cursor goes
    /// on top that buffer must show exactly the picture. Without the mode's rules the stale cells show.
    /// </summary>
    [Theory]
    [InlineData("LastFrame", 1)]
    [InlineData("FrameBeforeLast", 2)]
    [InlineData("Nothing", 2)]
    [InlineData("Nothing", 3)]
    public void The_window_shows_the_picture_every_frame(string mode, int buffers)
    {
        var keeps = Enum.Parse<WindowCopies.Keeps>(mode);
        var random = new Random(7);
        var picture = new int[W, H];
        var window = Enumerable.Range(0, buffers).Select(_ => new int[W, H]).ToArray();
        var copies = new WindowCopies();
        var regions = new List<RectF>();
        var wholeCopies = 0;
        for (var frame = 1; frame <= 400; frame++)
        {
            // Found out on the third frame, as the window does.
            if (frame == 3) copies.Kept = keeps;
            regions.Clear();
            var whole = frame == 1 || random.Next(40) == 0;
            if (whole) Paint(picture, new RectF(0, 0, W, H), frame);
            else
                for (var n = random.Next(4); n > 0; n--)
                {
                    var r = new RectF(random.Next(W - 4), random.Next(H - 4), 1 + random.Next(4), 1 + random.Next(4));
                    regions.Add(r);
                    Paint(picture, r, frame);
                }
            var buffer = window[frame % buffers];
            if (copies.Plan(whole, regions)) { Copy(picture, buffer, new RectF(0, 0, W, H)); wholeCopies++; }
            else foreach (var part in copies.Parts) Copy(picture, buffer, part);
            Assert.True(Same(picture, buffer), $"frame {frame}: the window differs from the picture");
            // The cursor is drawn over the window only, between whole cells.
            var cursor = new RectF(random.Next(W - 3) + 0.5f, random.Next(H - 3) + 0.25f, 2, 2);
            copies.CursorDrawn(cursor);
            Paint(buffer, new RectF(MathF.Floor(cursor.X), MathF.Floor(cursor.Y), 3, 3), -frame);
        }
        if (keeps == WindowCopies.Keeps.Nothing) Assert.Equal(400, wholeCopies);
        else Assert.InRange(wholeCopies, 3, 60);
    }

    [Fact]
    public void A_frame_that_changes_nothing_copies_only_where_the_cursor_was()
    {
        var copies = new WindowCopies { Kept = WindowCopies.Keeps.LastFrame };
        Assert.True(copies.Plan(whole: false, []));
        copies.CursorDrawn(new RectF(10.5f, 20.5f, 16, 16));
        Assert.False(copies.Plan(whole: false, []));
        Assert.Equal([new RectF(10, 20, 17, 17)], copies.Parts);
        copies.CursorDrawn(default);
        Assert.False(copies.Plan(whole: false, []));
        Assert.Empty(copies.Parts);
    }

    [Theory]
    [InlineData(254, 1, 3, "LastFrame")]
    [InlineData(1, 254, 3, "FrameBeforeLast")]
    [InlineData(0, 0, 0, "Nothing")]
    public void The_corner_read_back_tells_what_a_swap_keeps(byte r, byte g, byte b, string expected) =>
        Assert.Equal(Enum.Parse<WindowCopies.Keeps>(expected), WindowCopies.FromMarks((r, g, b), (1, 254, 3), (254, 1, 3)));

    private static void Paint(int[,] cells, RectF r, int value)
    {
        for (var x = (int)r.X; x < Math.Min(W, (int)(r.X + r.Width)); x++)
        for (var y = (int)r.Y; y < Math.Min(H, (int)(r.Y + r.Height)); y++)
            cells[x, y] = value;
    }

    private static void Copy(int[,] from, int[,] to, RectF r)
    {
        for (var x = (int)r.X; x < Math.Min(W, (int)(r.X + r.Width)); x++)
        for (var y = (int)r.Y; y < Math.Min(H, (int)(r.Y + r.Height)); y++)
            to[x, y] = from[x, y];
    }

    private static bool Same(int[,] a, int[,] b)
    {
        for (var x = 0; x < W; x++)
        for (var y = 0; y < H; y++)
            if (a[x, y] != b[x, y]) return false;
        return true;
    }
}
