/*
 * Checks which parts of a kept picture LayerCache asks to have drawn again from one frame to the
 * next. A test builds draw entries with Item or Screen, passes them through Plan frame after
 * frame, and then looks at the returned flag and at cache.Regions: true means draw everything,
 * false means draw only the regions, and no regions means the picture can be copied as it is. The
 * first tests each set up one situation by hand. The last one plays random frames on a small
 * software Canvas and compares the picture kept up by the plan with one drawn in full, pixel by
 * pixel.
 */
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class LayerCacheTests
{
    private const int W = 1280, H = 720;
    private static readonly RectF Whole = new(0, 0, W, H);

    /// <summary>A background, a moving bar, a label over the bar, a button beside it.</summary>
    private sealed class Screen
    {
        /// <summary>
        /// The graphics live as long as the screen, while Items makes new entries on each call. The
        /// cache therefore sees the same Graphic objects from frame to frame and can tell what
        /// changed on them.
        /// </summary>
        public readonly Image Background = new(), Bar = new() { FillMethod = FillMethod.Horizontal }, Button = new();
        public readonly Text Label = new();
        public float BarY = 100;

        /// <summary>
        /// The order of the array is the order of painting, later entries on top. Tests rely on the
        /// positions: 1 is the bar, 2 the label, 3 the button.
        /// </summary>
        public DrawItem[] Items() =>
        [
            Item(Background, 0, 0, 1280, 720),
            Item(Bar, 100, BarY, 300, 40),
            Item(Label, 120, 105, 200, 30),
            Item(Button, 800, 100, 200, 80),
        ];
    }

    /// <summary>
    /// An upright entry clipped to the whole window at scale 1. Tests that need a turn, a shift or
    /// another clip change the entry afterwards.
    /// </summary>
    private static DrawItem Item(Graphic g, float x, float y, float w, float h) => new()
    {
        Kind = g is Text ? DrawKind.Text : DrawKind.Image, Graphic = g, Rect = new RectF(x, y, w, h),
        Clip = Whole, Scale = 1,
    };

    /// <summary>Where each entry paints, as the window works it out for pictures: its box within its clip.</summary>
    private static RectF[] Extents(DrawItem[] items) => items.Select(i => i.Bounds.Intersect(i.Clip)).ToArray();

    /// <summary>
    /// Returns true when the whole picture must be drawn, false when drawing cache.Regions is
    /// enough. The optional arguments let a test change one condition and leave the rest as they
    /// were.
    /// </summary>
    private static bool Plan(LayerCache cache, DrawItem[] items, int w = W, int h = H, string language = "English", int fit = 0) =>
        cache.Plan(items, Extents(items), w, h, language, fit);

    /// <summary>
    /// Runs each before the frame is planned, so its changes count in that same frame. Returns the
    /// answer for the last frame, or true if n is 0.
    /// </summary>
    private static bool Frames(LayerCache cache, Screen s, int n, Action<int>? each = null)
    {
        var last = true;
        for (var i = 0; i < n; i++)
        {
            each?.Invoke(i);
            last = Plan(cache, s.Items());
        }
        return last;
    }

    /// <summary>
    /// Whether an entry with this extent would be drawn again, using the same test by which
    /// DrawRegions picks its entries.
    /// </summary>
    private static bool Reached(LayerCache cache, RectF extent) => cache.Regions.Any(r => LayerCache.Reaches(r, extent));

    /// <summary>
    /// Needs one single region that holds all of r; a rectangle covered only by several regions
    /// together does not count.
    /// </summary>
    private static bool Covers(LayerCache cache, RectF r) =>
        cache.Regions.Any(g => g.X <= r.X && g.Y <= r.Y && g.X + g.Width >= r.X + r.Width && g.Y + g.Height >= r.Y + r.Height);

    [Fact]
    public void AStillScreenIsDrawnOnceIntoThePictureThenCopied()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Assert.True(Plan(cache, s.Items()));
        for (var i = 0; i < 20; i++)
        {
            Assert.False(Plan(cache, s.Items()));
            Assert.Empty(cache.Regions);
        }
        // Only the first frame was drawn whole; the 20 repeats were counted as still.
        Assert.Equal(1, cache.Whole);
        Assert.Equal(20, cache.Still);
    }

    [Fact]
    public void WhatOverlapsAMovingEntryIsDrawnAgainWhereItMoved()
    {
        var cache = new LayerCache();
        var s = new Screen();
        // The fill runs from 0.01 to 0.99 and starts over every 50 frames, so the bar differs in
        // each frame while its rectangle stays put.
        Assert.False(Frames(cache, s, 80, i => s.Bar.FillAmount = (i % 50) / 50f + 0.01f));
        var items = s.Items();
        // Only the fill changed, yet the bar's full rectangle must lie in one region, including
        // the part now unfilled.
        Assert.True(Covers(cache, items[1].Rect), "the bar's place is not drawn anew");
        // The label lies on the bar and must be drawn above it again; the button is left as the picture has it.
        Assert.True(Reached(cache, items[2].Rect));
        Assert.False(Reached(cache, items[3].Rect));
    }

    [Theory]
    [InlineData("size")]
    [InlineData("language")]
    [InlineData("label group size")]
    public void AnotherSizeLanguageOrLabelGroupSizeDrawsThePictureWhole(string change)
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 80, i => s.Bar.FillAmount = (i % 50) / 50f);
        // The bar keeps the fill of the last planned frame, so the one argument changed below is
        // the only difference the cache meets.
        var items = s.Items();
        var plan = change switch
        {
            "size" => Plan(cache, items, w: 1024),
            "language" => Plan(cache, items, language: "German"),
            // A group of labels that took another size draws its members anew though their entries stayed.
            _ => Plan(cache, items, fit: 1),
        };
        Assert.True(plan);
    }

    [Fact]
    public void AChangedEntryIsDrawnAgainOnceAndThenCopied()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 5);
        s.Button.Color = new Color(1, 2, 3);
        Assert.False(Plan(cache, s.Items()));
        // The new colour makes the button's whole box due for drawing, once: the next plan, with
        // nothing changed since, has no regions.
        Assert.True(Covers(cache, s.Items()[3].Rect));
        Assert.False(Reached(cache, s.Items()[1].Rect), "the bar, clear of the button, is drawn again");
        Assert.False(Plan(cache, s.Items()));
        Assert.Empty(cache.Regions);
    }

    [Fact]
    public void ASecondsTickRepaintsItsScatteredTimersNotTheRowsBetweenThem()
    {
        // Two columns of five business rows, each with its timer, and two counters at the top: all change at once.
        var items = new List<DrawItem> { Item(new Image(), 0, 0, W, H) };
        var timers = new List<Text>();
        for (var col = 0; col < 2; col++)
            for (var row = 0; row < 5; row++)
            {
                // Columns start at x 60 and 680, rows at y 80, 205, 330, 455 and 580. The first
                // timer, for example, sits at 540, 84 inside its row.
                var (x, y) = (60 + col * 620f, 80 + row * 125f);
                items.Add(Item(new Image(), x, y, 560, 110));
                var timer = new Text { Content = "00:00:01" };
                timers.Add(timer);
                items.Add(Item(timer, x + 480, y + 4, 70, 34));
            }
        foreach (var x in new[] { 60f, 1100f })
        {
            var counter = new Text { Content = "$ 1.000" };
            timers.Add(counter);
            items.Add(Item(counter, x, 20, 130, 40));
        }
        // The same array is planned each time. The new texts are set on the Text objects it refers
        // to, so the cache has to notice changed content behind unchanged entries.
        var frame = items.ToArray();
        var cache = new LayerCache();
        Plan(cache, frame);
        Assert.False(Plan(cache, frame));
        foreach (var t in timers) t.Content += "0";

        Assert.False(Plan(cache, frame));
        // The limit is the sum of the changed boxes, each grown by Margin on all four sides, plus
        // 5 percent. Without margins the boxes come to 34,200 px, whereas one region around all of
        // them would take 1170 * 598 = 699,660 px and repaint the rows between.
        var changed = frame.Where(i => i.Graphic is Text).Sum(i => (i.Rect.Width + 2 * LayerCache.Margin) * (i.Rect.Height + 2 * LayerCache.Margin));
        var painted = cache.Regions.Sum(r => r.Width * r.Height);
        Assert.True(painted <= changed * 1.05f, $"painted {painted} px where {changed} px of timers changed");
    }

    [Fact]
    public void AMovingEntryThatSlidesUnderAnotherIsDrawnAgainAtBothPlaces()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 80, i => s.Bar.FillAmount = (i % 50) / 50f);
        // Taken from a separate Items call, so moving the bar in the next array leaves the old
        // place intact for the check.
        var before = s.Items()[1].Rect;
        var items = s.Items();
        items[1].Rect = new RectF(820, 110, 100, 40);   // the bar now lies under the button, which is above it
        Assert.False(Plan(cache, items));
        Assert.True(Covers(cache, before));
        Assert.True(Covers(cache, items[1].Rect));
        Assert.True(Reached(cache, items[3].Rect), "the button over the bar's new place is not drawn again");
    }

    [Fact]
    public void ATurningEntryIsDrawnAgainWhereverItsTurnedBoxReaches()
    {
        var cache = new LayerCache();
        var s = new Screen();
        DrawItem[] Turned(int i)
        {
            var items = s.Items();
            // The bar turns about its middle; the button sits clear of its upright rectangle but in its turned box.
            ref var bar = ref items[1];
            // The bar's middle is 250, 120. The shift is the distance the turn alone would carry
            // that point away, so turn and shift together leave the middle where it was.
            var c = bar.Rect.Center;
            bar.Rotation = 30 + i * 0.1f;
            bar.Shift = c - DrawList.Turn(c, bar.Rotation);
            // The button spans y 40 to 70, above the upright bar, which starts at 100. Turned by
            // 30 degrees, the bar's box reaches from about x 110 to 390 and y 28 to 212, and so
            // takes the button in.
            items[3].Rect = new RectF(300, 40, 60, 30);
            return items;
        }
        for (var i = 0; i < 80; i++) Plan(cache, Turned(i));
        var last = Turned(80);
        Assert.False(Plan(cache, last));
        Assert.True(Reached(cache, last[2].Rect));
        Assert.True(Reached(cache, last[3].Rect));
    }

    [Fact]
    public void EntriesThatChangePlacesAreDrawnAgainWhereTheyMeet()
    {
        var cache = new LayerCache();
        var a = new Image { Color = new Color(255, 0, 0) };
        var b = new Image { Color = new Color(0, 0, 255) };
        // Both entries keep their graphic and rectangle, and only their order differs. They
        // overlap in the 50 by 50 square at 100, 100, where the swap changes which colour lies on
        // top.
        DrawItem[] Order(bool swapped) => swapped
            ? [Item(b, 50, 50, 100, 100), Item(a, 100, 100, 100, 100)]
            : [Item(a, 100, 100, 100, 100), Item(b, 50, 50, 100, 100)];
        Plan(cache, Order(false));
        Plan(cache, Order(false));
        Assert.False(Plan(cache, Order(true)));
        Assert.True(Covers(cache, new RectF(100, 100, 50, 50)), "where the two meet is not drawn again");
    }

    [Fact]
    public void AGraphicDrawnTwiceInOneFrameDrawsThePictureWhole()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 5);
        // The button is already entry 3, so the added item shows the same Graphic a second time in
        // one frame.
        DrawItem[] items = [.. s.Items(), Item(s.Button, 10, 10, 20, 20)];
        Assert.True(Plan(cache, items));
    }

    // ---- the planned drawing against drawing all ----

    /// <summary>
    /// A small software canvas: each entry paints the pixels whose centres lie in its rectangle (its filled part
    /// for a bar) and its clip, blending its colour by its alpha, so the order of entries shows in the result.
    /// </summary>
    private sealed class Canvas(int w, int h)
    {
        /// <summary>
        /// Three ints per pixel, red, green and blue, row after row. Ints hold the products of the
        /// blending below without overflow.
        /// </summary>
        public readonly int[] Pixels = new int[w * h * 3];
        public const int ClearR = 20, ClearG = 30, ClearB = 48;

        public void Clear(RectF area)
        {
            ForPixels(area, area, (i) => { Pixels[i] = ClearR; Pixels[i + 1] = ClearG; Pixels[i + 2] = ClearB; });
        }

        /// <summary>
        /// Handles only Image graphics, since the cast fails on a Text. A horizontal bar is cut to
        /// its filled width before painting.
        /// </summary>
        public void Draw(in DrawItem item, RectF clip)
        {
            var img = (Image)item.Graphic;
            var r = item.Rect;
            if (img.FillMethod == FillMethod.Horizontal) r = r with { Width = r.Width * img.FillAmount };
            var c = img.Color;
            // Blends in whole numbers, so painting a pixel twice shows: 200 at alpha 128 over 100
            // gives 150, and the same again gives 175. An entry drawn again without clearing first
            // would therefore fail the comparison.
            ForPixels(r, clip.Intersect(item.Clip), i =>
            {
                Pixels[i] = (Pixels[i] * (255 - c.A) + c.R * c.A) / 255;
                Pixels[i + 1] = (Pixels[i + 1] * (255 - c.A) + c.G * c.A) / 255;
                Pixels[i + 2] = (Pixels[i + 2] * (255 - c.A) + c.B * c.A) / 255;
            });
        }

        /// <summary>
        /// Left and top edges count as inside, right and bottom ones do not, so rectangles that
        /// touch share no pixel. A clip starting at x 10.5 includes pixel 10, whose centre is
        /// exactly 10.5.
        /// </summary>
        private void ForPixels(RectF r, RectF clip, Action<int> paint)
        {
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                if (cx < r.X || cx >= r.X + r.Width || cy < r.Y || cy >= r.Y + r.Height) continue;
                if (cx < clip.X || cx >= clip.X + clip.Width || cy < clip.Y || cy >= clip.Y + clip.Height) continue;
                paint((y * w + x) * 3);
            }
        }
    }

    /// <summary>
    /// A busy screen played for many frames: bars that fill, panels that move, recolour and fade, appear and go,
    /// change places, and quiet stretches. Every frame the picture drawn as planned must equal drawing every entry.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ThePlannedFrameEqualsDrawingEveryEntry(int seed)
    {
        const int w = 96, h = 64;
        // The seed fixes the whole run, so a failing frame comes up again with the same seed.
        var rng = new Random(seed);
        var screen = new RectF(0, 0, w, h);
        // Every third image starts opaque, the others with an alpha from 40 to 255. Images 1, 5, 9
        // and 13 are bars.
        var graphics = Enumerable.Range(0, 14).Select(i => new Image
        {
            Color = new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)(i % 3 == 0 ? 255 : rng.Next(40, 256))),
            FillMethod = i % 4 == 1 ? FillMethod.Horizontal : FillMethod.None,
            FillAmount = 1,
        }).ToArray();
        // Some rectangles start up to 10 pixels off the canvas or run past its far edge, so
        // cut-off entries are tested too.
        var rects = graphics.Select(_ => new RectF(rng.Next(-10, w), rng.Next(-10, h), rng.Next(4, 50), rng.Next(4, 40))).ToArray();
        var clips = graphics.Select((_, i) => i % 5 == 2 ? new RectF(10.5f, 8, 60, 40) : screen).ToArray();
        var shown = graphics.Select(_ => true).ToList();
        // Only the order is shuffled. Rectangles, clips and shown flags stay indexed by graphic,
        // so an entry keeps its own when it changes places.
        var order = Enumerable.Range(0, graphics.Length).ToList();
        var cache = new LayerCache();
        // Kept through all frames and touched only as the plan says, so anything the plan misses
        // stays visible in it.
        var picture = new Canvas(w, h);
        var partial = 0;

        for (var frame = 0; frame < 600; frame++)
        {
            // Busy stretches and quiet ones.
            var busy = frame % 120 < 70;
            foreach (var i in order)
            {
                // The added quarter pixel gives moves of -2.75 to 3.25 in x, which puts edges
                // between pixel borders.
                if (busy && rng.Next(8) == 0) rects[i] = rects[i] with { X = rects[i].X + rng.Next(-3, 4) + 0.25f, Y = rects[i].Y + rng.Next(-2, 3) };
                if (busy && rng.Next(20) == 0) graphics[i].Color = graphics[i].Color.WithAlpha((byte)rng.Next(256));
                if (busy && rng.Next(30) == 0) shown[i] = !shown[i];
                // One bar fills every frame, busy or not.
                if (i == 1 || (busy && graphics[i].FillMethod == FillMethod.Horizontal)) graphics[i].FillAmount = (frame % 37) / 36f;
            }
            // Done after the loop above, because changing the list while it is being enumerated
            // would throw. If both picks are the same, nothing changes.
            if (busy && rng.Next(15) == 0)
            {
                var a = rng.Next(order.Count);
                var b = rng.Next(order.Count);
                (order[a], order[b]) = (order[b], order[a]);
            }
            var items = order.Where(i => shown[i]).Select(i => Item(graphics[i], rects[i].X, rects[i].Y, rects[i].Width, rects[i].Height) with { Clip = clips[i] }).ToArray();
            // A fully transparent image paints nothing, so its extent is empty; when it fades in
            // or out, the extent changes although the rectangle does not.
            var extents = items.Select(i => (i.Graphic.Color.A == 0 ? default : i.Rect).Intersect(i.Clip)).ToArray();

            var all = new Canvas(w, h);
            all.Clear(screen);
            foreach (var it in items) all.Draw(it, screen);

            if (cache.Plan(items, extents, w, h, "English"))
            {
                picture.Clear(screen);
                foreach (var it in items) picture.Draw(it, screen);
            }
            else
            {
                if (cache.Regions.Count > 0) partial++;
                DrawRegions(picture, cache, items, extents);
            }

            // Checked in every frame, since the picture carries over and a later frame could paint
            // over a mistake.
            Assert.True(all.Pixels.AsSpan().SequenceEqual(picture.Pixels), $"frame {frame} differs from drawing every entry");
        }
        // Most frames were drawn in parts, so the parts were what got compared.
        Assert.Equal(1, cache.Whole);
        // Bar 1 fills in quiet stretches too, so parts are drawn beyond the busy 70 of every 120
        // frames.
        Assert.True(partial > 300, $"{partial} frames drawn in parts");
    }

    /// <summary>
    /// Each region is cleared first and then gets its entries in their usual order, clipped to it.
    /// The clear keeps half-transparent entries from blending over their own earlier paint, and
    /// also lets regions overlap without harm.
    /// </summary>
    private static void DrawRegions(Canvas canvas, LayerCache cache, DrawItem[] items, RectF[] extents)
    {
        foreach (var r in cache.Regions)
        {
            canvas.Clear(r);
            for (var i = 0; i < items.Length; i++)
                if (LayerCache.Reaches(r, extents[i])) canvas.Draw(items[i], r);
        }
    }
}
