using System.Buffers;
using System.IO.Compression;
using System.Text;

namespace Vellmar.Server.Store;

/// <summary>
/// How the SQLite store keeps a save: its UTF-8 text, Brotli-compressed, as a blob. A save of tens of KB then
/// fits in one page instead of a chain of them, and the log each commit syncs is a third of the size. (PostgreSQL
/// compresses long text itself.) A row that does not unpack reads as empty, which a load takes as unreadable and
/// answers the newest older version instead.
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
