using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>Writes to screen objects that a layout may lack: a missing object is simply skipped.</summary>
internal static class Ui
{
    public static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }

    /// <summary>An amount in the main number format, written without a new string.</summary>
    public static void SetMain(Text? text, NumberFormat format, double amount)
    {
        if (text == null) return;
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        text.SetContent(format.MainFormat(amount, buffer));
    }

    /// <summary>A duration in the clock format, written without a new string.</summary>
    public static void SetTime(Text? text, NumberFormat format, float seconds)
    {
        if (text == null) return;
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        text.SetContent(format.TimeFormat(seconds, buffer));
    }

    /// <summary>A duration in the clock format with days, written without a new string.</summary>
    public static void SetTimeDays(Text? text, NumberFormat format, float seconds)
    {
        if (text == null) return;
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        text.SetContent(format.TimeDaysFormat(seconds, buffer));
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

/// <summary>
/// A label put together in a stack buffer (fixed words and formatted amounts) and written to its texts in one
/// go: the counters that change with every payout make no string.
/// </summary>
internal ref struct Label(Span<char> buffer)
{
    /// <summary>Room for a few words and two amounts.</summary>
    public const int Capacity = 4 * NumberFormat.MaxFormattedLength;

    private Span<char> buffer = buffer;
    private int length;

    public void Append(ReadOnlySpan<char> part)
    {
        Reserve(part.Length);
        part.CopyTo(buffer[length..]);
        length += part.Length;
    }

    public void AppendMain(NumberFormat format, double amount)
    {
        Reserve(NumberFormat.MaxFormattedLength);
        Append(format.MainFormat(amount, buffer[length..]));
    }

    public void AppendPlain(NumberFormat format, double amount)
    {
        Reserve(NumberFormat.MaxFormattedLength);
        Append(format.PlainNumberFormat(amount, buffer[length..]));
    }

    public readonly void WriteTo(Text? text) => text?.SetContent(buffer[..length]);

    // A huge plain amount is written out in full (hundreds of digits): then the label moves to the heap.
    private void Reserve(int more)
    {
        if (length + more <= buffer.Length) return;
        var bigger = new char[Math.Max(2 * buffer.Length, length + more)];
        buffer[..length].CopyTo(bigger);
        buffer = bigger;
    }
}
