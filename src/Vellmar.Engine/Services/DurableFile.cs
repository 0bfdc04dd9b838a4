using System.Runtime.InteropServices;

namespace Vellmar.Engine;

/// <summary>
/// Whole-file writes that survive a crash or a kill at any moment: the new copy is written beside the old one,
/// flushed to the disk, renamed over it, and the folder is synced so the rename itself is durable. Optionally the
/// copy it replaces is kept as "FILE.prev", so a reader that finds the newest copy damaged can fall back to it.
/// </summary>
public static class DurableFile
{
    public const string PreviousSuffix = ".prev";
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the new copy of <paramref name="path"/>. Throws on I/O failure.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepPrevious)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        if (keepPrevious && File.Exists(path))
        {
            // The previous copy is itself swapped in whole, so it is never half a file either.
            var prevTemp = path + PreviousSuffix + TempSuffix;
            using (var src = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var dst = new FileStream(prevTemp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                src.CopyTo(dst);
                dst.Flush(true);
            }
            File.Move(prevTemp, path + PreviousSuffix, overwrite: true);
        }
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
        SyncDirectory(dir);
    }

    /// <summary>Removes a leftover temporary copy of an interrupted write; the file beside it is the good copy.</summary>
    public static void DropInterruptedWrite(string path)
    {
        try
        {
            File.Delete(path + TempSuffix);
            File.Delete(path + PreviousSuffix + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>How many copies set aside under one name and reason are kept; older ones are deleted.</summary>
    public const int KeptAside = 3;

    /// <summary>
    /// Moves a damaged copy aside under a new name, where nothing writes over it, keeping only the newest
    /// <paramref name="keep"/> copies set aside for this name and reason. Returns the new name.
    /// </summary>
    public static string? KeepAside(string path, string why, int keep = KeptAside)
    {
        if (!File.Exists(path)) return null;
        var aside = AsideName(path, why);
        File.Move(path, aside);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        DropOldAside(path, why, keep);
        return aside;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> durably as a new copy set aside for <paramref name="path"/> (the path itself
    /// need not exist), keeping only the newest <paramref name="keep"/>. Returns the new name. Throws on I/O failure.
    /// </summary>
    public static string WriteAside(string path, string why, ReadOnlySpan<byte> bytes, int keep = KeptAside)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var aside = AsideName(path, why);
        Write(aside, bytes, keepPrevious: false);
        DropOldAside(path, why, keep);
        return aside;
    }

    /// <summary>The copies set aside for a path and reason, oldest first.</summary>
    public static string[] AsideCopies(string path, string why)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return [];
        // The stamp sorts by time; a clash within one millisecond adds a counter, which sorts after it.
        return Directory.GetFiles(dir, Path.GetFileName(path) + "." + why + "-*")
            .Where(f => !f.EndsWith(TempSuffix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
    }

    private static string AsideName(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.{why}-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.{why}-{stamp}-{n}";
        return aside;
    }

    private static void DropOldAside(string path, string why, int keep)
    {
        var copies = AsideCopies(path, why);
        for (var i = 0; i < copies.Length - Math.Max(1, keep); i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Makes the folder's entries (renames, new files) durable. Only POSIX systems need and allow it.</summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        // Read-only is enough to sync a folder, and its flag value is the same on every POSIX system.
        var fd = Posix.open(dir, Posix.O_RDONLY);
        if (fd < 0) return;
        try { Posix.fsync(fd); }
        finally { Posix.close(fd); }
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
