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

    /// <summary>Moves a damaged copy aside under a new name, where nothing writes over it. Returns the new name.</summary>
    public static string? KeepAside(string path, string why)
    {
        if (!File.Exists(path)) return null;
        var aside = $"{path}.{why}-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.{why}-{DateTime.UtcNow:yyyyMMddHHmmssfff}-{n}";
        File.Move(path, aside);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return aside;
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
