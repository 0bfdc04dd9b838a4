using SkiaSharp;

namespace VellmarArt;

/// <summary>
/// The sixty aquarium items, in buying order: the creatures and plants that fill the empty tank of the
/// aquarium tab one purchase at a time. Repeated kinds are mirrored or tilted so no two look alike.
/// </summary>
public static class Aquarium
{
    public static readonly string[] ItemEmoji =
    [
        "1F419", "1FAA8", "1F990", "1F41F", "1F420", "1F421", "E000", "1F991", "1FAE7", "1F33F", // 0-9
        "1F41F", "1FAB8", "1F41A", "1FAB8", "1F96C", "1F991", "1F420", "2B50", "1F33F", "1FAA8", // 10-19
        "1F421", "E000", "1FAA8", "1FAA8", "1F990", "1F41F", "1FAB8", "1F33F", "1F41A", "1FAB8", // 20-29
        "1FAA8", "1F5FF", "2618", "1F33F", "E000", "1F421", "1FA8E", "1FAB8", "1FABC", "1F33A", // 30-39
        "1F41F", "1F33F", "1F420", "1F343", "1FAB8", "2B50", "E000", "1F96C", "1F420", "1FAB8", // 40-49
        "1F421", "1FABC", "1F41A", "1F33F", "E000", "1F41F", "1F991", "1F421", "1F343", "1F96C", // 50-59
    ];

    public const int Size = 128;

    /// <summary>Item i as a picture: the glyph, mirrored on every other repeat, slightly tilted by a fixed seed.</summary>
    public static void DrawItem(SKCanvas c, int i)
    {
        var code = ItemEmoji[i];
        var repeat = 0;
        for (var j = 0; j < i; j++) if (ItemEmoji[j] == code) repeat++;
        var rng = new Random(1000 + i);
        var tilt = (float)(rng.NextDouble() * 16 - 8);
        var sx = repeat % 2 == 1 ? -1f : 1f;
        var shrink = 0.9f - 0.04f * (repeat % 3);
        var s = Size * shrink;
        var box = SKRect.Create((Size - s) / 2, Size - s - 4, s, s);
        Emoji.DrawTransformed(c, code, box, tilt, sx, 1);
    }
}
