using System.Buffers;
using System.IO.Compression;
using System.Text;

namespace Vellmar.Server.Store;

/// <summary>
/// How the stores keep a save: its UTF-8 text, Brotli-compressed, as bytes. A save of tens of KB then fits in one
/// SQLite page instead of a chain of them, the log each commit syncs is a third of the size, and PostgreSQL neither
/// compresses it again nor carries 50 KB per save over its connection. A row that does not unpack reads as empty,
/// which a load takes as unreadable and answers the newest older version instead.
/// </summary>
internal static class SavePacking
{
    /// <summary>Above any save the server takes (its forms are bounded far lower): a row unpacking past it is damaged.</summary>
    private const int MaxBytes = 64 << 20;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Pack(string json)
    {
        var text = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(json, text);
            var packed = ArrayPool<byte>.Shared.Rent(BrotliEncoder.GetMaxCompressedLength(n));
            try
            {
                // Quality 1: most of what the slower levels gain, at a fraction of a millisecond for 50 KB.
                if (!BrotliEncoder.TryCompress(text.AsSpan(0, n), packed, out var written, quality: 1, window: 22))
                    throw new InvalidOperationException("a save did not fit its packing bound");
                return packed.AsSpan(0, written).ToArray();
            }
            finally { ArrayPool<byte>.Shared.Return(packed); }
        }
        finally { ArrayPool<byte>.Shared.Return(text); }
    }

    /// <summary>
    /// Marks a save stored as plain UTF-8 text in a byte column (rows written before saves were packed). A packed
    /// save never starts with it: the stream's first byte carries the window size, 22, which is never 0.
    /// </summary>
    public const byte TextMark = 0;

    /// <summary>A stored save's text: a packed one unpacked, one marked as text read as it is; "" when damaged.</summary>
    public static string Read(byte[] stored)
    {
        if (stored.Length == 0 || stored[0] != TextMark) return UnpackOrEmpty(stored);
        try { return Strict.GetString(stored, 1, stored.Length - 1); }
        catch (DecoderFallbackException) { return ""; }
    }

    /// <summary>The text <see cref="Pack"/> was given, or "" when <paramref name="packed"/> is damaged.</summary>
    public static string UnpackOrEmpty(byte[] packed)
    {
        using var decoder = new BrotliDecoder();
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(4096, packed.Length * 8));
        try
        {
            int read = 0, written = 0;
            while (true)
            {
                var status = decoder.Decompress(packed.AsSpan(read), buffer.AsSpan(written), out var consumed, out var produced);
                read += consumed;
                written += produced;
                if (status == OperationStatus.Done)
                    return read == packed.Length ? Strict.GetString(buffer, 0, written) : "";
                if (status != OperationStatus.DestinationTooSmall || buffer.Length >= MaxBytes) return "";
                var larger = ArrayPool<byte>.Shared.Rent(Math.Min(MaxBytes, buffer.Length * 2));
                buffer.AsSpan(0, written).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
        }
        catch (DecoderFallbackException) { return ""; }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }
}
