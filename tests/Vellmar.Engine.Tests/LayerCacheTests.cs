using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class LayerCacheTests
{
    /// <summary>A background, a moving bar, a label over the bar, a button beside it.</summary>
    private sealed class Screen
    {
        public readonly Image Background = new(), Bar = new() { FillMethod = FillMethod.Horizontal }, Button = new();
        public readonly Text Label = new();
        public float BarY = 100;

        public DrawItem[] Items() =>
        [
            Item(Background, 0, 0, 1280, 720),
            Item(Bar, 100, BarY, 300, 40),
            Item(Label, 120, 105, 200, 30),
            Item(Button, 800, 100, 200, 80),
        ];

        private static DrawItem Item(Graphic g, float x, float y, float w, float h) => new()
        {
            Kind = g is Text ? DrawKind.Text : DrawKind.Image, Graphic = g, Rect = new RectF(x, y, w, h),
            Clip = new RectF(0, 0, 1280, 720), Scale = 1,
        };
    }

    private static (bool use, bool rebuild) Frames(LayerCache cache, Screen s, int n, Action<int>? each = null)
    {
        (bool, bool) last = default;
        for (var i = 0; i < n; i++)
        {
            each?.Invoke(i);
            last = cache.Plan(s.Items(), 1280, 720, "English");
        }
        return last;
    }

    [Fact]
    public void AStillScreenIsDrawnOnceIntoThePictureThenCopied()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, LayerCache.MovingFrames + LayerCache.RebuildPause + 5);
        var rebuilds = cache.Rebuilds;
        var (use, rebuild) = Frames(cache, s, 20);
        Assert.True(use);
        Assert.False(rebuild);
        Assert.Equal(rebuilds, cache.Rebuilds);
        Assert.Empty(cache.Drawn);
        Assert.Equal(4, cache.PictureCount);
    }

    [Fact]
    public void WhatOverlapsAMovingEntryIsDrawnOverThePictureInOrder()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 80, i => s.Bar.FillAmount = (i % 50) / 50f);
        Assert.True(cache.Plan(s.Items(), 1280, 720, "English").usePicture);
        // The bar moves; the label lies on it and must stay above it; background and button stay in the picture.
        Assert.Equal([1, 2], cache.Drawn);
        Assert.True(cache.InPicture(0));
        Assert.True(cache.InPicture(3));
    }

    [Theory]
    [InlineData("picture entry")]
    [InlineData("size")]
    [InlineData("language")]
    [InlineData("label group size")]
    public void AStalePictureIsNeverCopiedAsItIs(string change)
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 80, i => s.Bar.FillAmount = (i % 50) / 50f);
        int w = 1280, h = 720;
        var language = "English";
        switch (change)
        {
            case "picture entry": s.Button.Color = new Color(1, 2, 3); break;
            case "size": w = 1024; break;
            case "language": language = "German"; break;
        }
        // A group of labels that took another size draws its members anew though their entries stayed.
        var fit = change == "label group size" ? 1 : 0;
        var (use, rebuild) = cache.Plan(s.Items(), w, h, language, fit);
        Assert.True(!use || rebuild, "the old picture was copied");
        if (!use) Assert.Equal([0, 1, 2, 3], cache.Drawn);
    }

    [Fact]
    public void AMovingEntryThatSlidesUnderAPictureEntryMakesThePictureStale()
    {
        var cache = new LayerCache();
        var s = new Screen();
        Frames(cache, s, 80, i => s.Bar.FillAmount = (i % 50) / 50f);
        s.BarY = 120;
        var items = s.Items();
        items[1].Rect = new RectF(820, 110, 100, 40);   // the bar now lies under the button, which is above it
        Assert.False(cache.Plan(items, 1280, 720, "English").usePicture);
    }

    [Fact]
    public void ATurningEntryMovesAndWhatItsTurnedBoxReachesIsDrawnOverIt()
    {
        var cache = new LayerCache();
        var s = new Screen();
        DrawItem[] Turned(int i)
        {
            var items = s.Items();
            // The bar turns about its middle; the button sits clear of its upright rectangle but in its turned box.
            ref var bar = ref items[1];
            var c = bar.Rect.Center;
            bar.Rotation = i % 2 == 0 ? 30 : 31;
            bar.Shift = c - DrawList.Turn(c, bar.Rotation);
            items[3].Rect = new RectF(300, 40, 60, 30);
            return items;
        }
        for (var i = 0; i < 80; i++) cache.Plan(Turned(i), 1280, 720, "English");
        Assert.True(cache.Plan(Turned(80), 1280, 720, "English").usePicture);
        // The label lies on the bar; the button only on its turned box.
        Assert.Equal([1, 2, 3], cache.Drawn);
        Assert.True(cache.InPicture(0));
    }
}
