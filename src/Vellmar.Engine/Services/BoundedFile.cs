using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Engine;

/// <summary>
/// Reads a whole file the program was given (settings, scripts, layouts, terms, tables, saves) only when it is an
/// ordinary file no larger than its kind can be: a device such as /dev/zero, a FIFO or a folder would otherwise be
/// read until memory runs out, or block the start. A refusal is an <see cref="IOException"/> saying why, so every
/// reader's existing "could not be read" road reports it.
/// </summary>
public static class BoundedFile
{
    private const long MB = 1024 * 1024;
    /// <summary>The settings file and the script files: a few kilobytes each.</summary>
    public const long SettingsLimit = 1 * MB, ScriptLimit = 8 * MB;
    /// <summary>One layout file, one language's terms, one game data table.</summary>
    public const long LayoutLimit = 8 * MB, TermsLimit = 16 * MB, TableLimit = 8 * MB;
    /// <summary>A save container or a store of them (a late game's container is some 50 KB).</summary>
    public const long SaveLimit = 64 * MB;
    /// <summary>A picture, a font or a sound.</summary>
    public const long MediaLimit = 256 * MB;

    public static string ReadAllText(string path, long limit) => Decode(ReadAllBytes(path, limit));

    public static string[] ReadAllLines(string path, long limit)
    {
        using var reader = new StringReader(ReadAllText(path, limit));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }

    /// <summary>
    /// Opens a file to read in parts (a picture's chunks, a font's tables) when it is one that ends: seekable,
    /// within the limit. A device that claims no size reads as empty past it, since only its length is trusted.
    /// </summary>
    public static FileStream OpenRegular(string path, long limit)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        var stream = Open(path);
        try
        {
            if (!stream.CanSeek) throw new IOException($"{path} is not a regular file");
            if (stream.Length > limit) throw new IOException($"{path} is {stream.Length} bytes, more than the {limit} such a file may hold");
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public static byte[] ReadAllBytes(string path, long limit)
    {
        using var stream = OpenRegular(path, limit);
        var length = stream.Length;
        // One byte more than the size says: a device reports no size and never ends.
        var buffer = new byte[length + 1];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > length) throw new IOException($"{path} is not a regular file");
        return read == buffer.Length ? buffer : buffer[..read];
    }

    public static string Decode(byte[] bytes)
    {
        // As File.ReadAllText: a byte order mark picks the encoding, else UTF-8.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // Opened without waiting: a FIFO with no writer would hold the start for ever. A regular file is unaffected.
            var flags = OperatingSystem.IsLinux() ? Posix.LinuxNonBlock | Posix.LinuxCloseOnExec : Posix.MacNonBlock | Posix.MacCloseOnExec;
            var fd = Posix.open(path, flags);
            if (fd >= 0) return new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Read, 1);
        }
        // Not opened (or not a POSIX system): the ordinary open names the reason (missing, denied).
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
    }

    private static class Posix
    {
        public const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000, MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
