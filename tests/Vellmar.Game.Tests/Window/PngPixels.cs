/*
 * Decodes a screenshot into a flat byte array so that tests can inspect single pixels. Read walks
 * the chunks, joins and inflates the image data, then undoes the filter of each row from top to
 * bottom, since a row may depend on the one above. At then looks up colours in the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vellmar.Game.Tests.Window;

/// <summary>The pixels of a PNG as the window writes its screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngPixels
{
    public required int Width, Height, Channels;
    public required byte[] Rgb;

    /// <summary>
    /// Rows lie end to end: at width 1280 with 4 channels, At(2, 1) starts at byte (1280 + 2) * 4 =
    /// 5128. Keep x below Width, as a larger one lands in the next row. Alpha is left out.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * Channels;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static PngPixels Read(string path)
    {
        var data = File.ReadAllBytes(path);
        Assert.True(data.AsSpan(0, 8).SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]), path + " is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 2 => 3, 6 => 4, var c => throw new InvalidDataException("colour type " + c) };
                Assert.Equal(0, body[12]);
            }
            else if (kind == "IDAT") compressed.Write(body);
            // Length counts only the body; the other 12 bytes are the length field, the type and
            // the checksum, which is not verified.
            pos += 12 + length;
        }
        // The image data is one zlib stream that may be split over several IDAT chunks, so
        // inflating starts only after all are joined.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        // GetBuffer may return more bytes than were written, so the loops below rely on the height
        // and stride, not on its length.
        var bytes = raw.GetBuffer();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // One filter byte precedes each row, hence the step of stride + 1: 5121 bytes for 1280
            // RGBA pixels.
            var filter = bytes[y * (stride + 1)];
            var line = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The top row has no predecessor and is filtered against zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are decoded bytes: a is the same channel one pixel to the left, b
                // the one above, c the one above left.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                // The cast keeps the low eight bits, as the format's arithmetic is modulo 256: 200
                // + 100 gives 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }
        }
        return new PngPixels { Width = width, Height = height, Channels = channels, Rgb = pixels };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
