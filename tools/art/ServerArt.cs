/*
 * Draws two icons in fractions of the requested size, each a round badge first and then a smaller
 * emoji painted over its lower right.
 */
using SkiaSharp;
using static VellmarArt.Draw;

namespace VellmarArt;

/// <summary>The saving indicator's cloud and the cloud-blocked icon of the main screens.</summary>
public static class ServerArt
{
    public static void CloudSaving(SKCanvas c, int size)
    {
        var r = SKRect.Create(size * 0.06f, size * 0.06f, size * 0.88f, size * 0.86f);
        Badge(c, r, Shape.Circle, Hex("#3F8CF0"), "2601", 0.66f);
        // At size 100 this spans 52 to 96 across, just past the badge's right edge at 94.
        EmojiIn(c, SKRect.Create(size * 0.52f, size * 0.5f, size * 0.44f, size * 0.44f), "2B06", 0.9f);
    }

    public static void CloudBlocked(SKCanvas c, int size)
    {
        var r = SKRect.Create(size * 0.06f, size * 0.06f, size * 0.88f, size * 0.86f);
        Badge(c, r, Shape.Circle, Hex("#7D8FA6"), "2601", 0.66f);
        EmojiIn(c, SKRect.Create(size * 0.5f, size * 0.48f, size * 0.48f, size * 0.48f), "1F6AB", 0.95f);
    }
}
