using System.Buffers.Binary;

namespace Vellmar.Engine;

/// <summary>
/// Checks that a picture or a font is whole before the native loader sees it: a file cut short or with a damaged
/// directory can make that loader read past its buffers and corrupt memory, where here it only gives a reason.
/// Only the structure is walked (chunk and table headers), so a check costs a few small reads.
/// </summary>
public static class MediaFiles
{
    /// <summary>The largest picture side the game takes; any larger is no picture of this game.</summary>
    public const int MaxPictureSide = 16384;
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why a PNG file is not whole (null when it is), with the size its header gives.</summary>
    public static string? PngProblem(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var f = BoundedFile.OpenRegular(file, BoundedFile.MediaLimit);
            var length = f.Length;
            Span<byte> head = stackalloc byte[8];
            Span<byte> ihdr = stackalloc byte[8];
            if (f.Read(head) < 8 || !head.SequenceEqual(PngSignature)) return "not a PNG file";
            var first = true;
            while (true)
            {
                if (f.Position + 12 > length) return "cut short (no end chunk)";
                f.ReadExactly(head);
                var size = BinaryPrimitives.ReadUInt32BigEndian(head);
                var type = head[4..8];
                // A chunk's data and its check sum must lie inside the file.
                if (size > int.MaxValue || f.Position + size + 4 > length) return "cut short (a chunk runs past the end)";
                if (first)
                {
                    if (!type.SequenceEqual("IHDR"u8) || size != 13) return "no header chunk";
                    f.ReadExactly(ihdr);
                    width = BinaryPrimitives.ReadInt32BigEndian(ihdr);
                    height = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
                    if (width is <= 0 or > MaxPictureSide || height is <= 0 or > MaxPictureSide) return $"a size of {width} x {height}";
                    f.Position += size - 8 + 4;
                    first = false;
                    continue;
                }
                if (type.SequenceEqual("IEND"u8)) return null;
                f.Position += size + 4;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Why a TrueType or OpenType font is not whole (null when it is): its table directory must be there, and
    /// every table it lists must lie inside the file, with the tables a glyph needs present.
    /// </summary>
    public static string? FontProblem(string file)
    {
        try
        {
            using var f = BoundedFile.OpenRegular(file, BoundedFile.MediaLimit);
            var length = f.Length;
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) < 12) return "cut short (no table directory)";
            var version = BinaryPrimitives.ReadUInt32BigEndian(head);
            // TrueType outlines (1.0 or "true") or OpenType's compact ones ("OTTO").
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "not a TrueType or OpenType font";
            var tables = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
            if (tables == 0) return "no tables";
            if (12 + 16L * tables > length) return "cut short (the table directory runs past the end)";
            var directory = new byte[16 * tables];
            f.ReadExactly(directory);
            var found = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < tables; i++)
            {
                var entry = directory.AsSpan(16 * i, 16);
                var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                long size = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (offset + size > length) return $"cut short (its '{tag.TrimEnd()}' table runs past the end)";
                found.Add(tag);
            }
            string[] needed = version == 0x4F54544F ? ["cmap", "head", "hhea", "hmtx", "CFF "] : ["cmap", "head", "hhea", "hmtx", "loca", "glyf"];
            foreach (var tag in needed)
                if (!found.Contains(tag)) return $"no '{tag.TrimEnd()}' table";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
