using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>Writes to screen objects that a layout may lack: a missing object is simply skipped.</summary>
internal static class Ui
{
    public static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }

    public static void SetImage(Image? image, Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>Sizes an image to its picture's own size (fixed-size placements only).</summary>
    public static void SetNativeSize(Image? image)
    {
        if (image?.Sprite is { } sprite) image.GameObject.Rect.SizeDelta = new System.Numerics.Vector2(sprite.Width, sprite.Height);
    }
}
