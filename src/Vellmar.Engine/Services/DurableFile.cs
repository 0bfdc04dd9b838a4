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

    /// <summary>Copies set aside because they stood in a write's way are named with this reason.</summary>
    public const string ObstacleReason = "obstacle";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new copy of <paramref name="path"/>. Throws on I/O failure. Whatever
    /// stands in the write's way (a folder where a copy goes, a file or a dead link where its folder goes, or a
    /// current copy that is no regular file within <paramref name="previousLimit"/>) is set aside first, and
    /// <paramref name="setAside"/> hears one line for each.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepPrevious, Action<string>? setAside = null,
        long previousLimit = BoundedFile.SaveLimit)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        MakeFolder(dir, setAside);
        if (keepPrevious) KeepAsPrevious(path, previousLimit, setAside);
        var temp = path + TempSuffix;
        WriteNew(temp, bytes, setAside);
        ClearFolder(path, setAside);
        File.Move(temp, path, overwrite: true);
        SyncDirectory(dir);
    }

    /// <summary>
    /// Something stands at the path: a file of any kind (a link to one, a FIFO, a device) or a folder. A link that
    /// leads nowhere is nothing: a rename replaces it, and no read finds anything there.
    /// </summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>The current copy becomes the previous one, itself swapped in whole, so it is never half a file either.</summary>
    private static void KeepAsPrevious(string path, long limit, Action<string>? setAside)
    {
        if (!Exists(path)) return;
        byte[] current;
        try { current = BoundedFile.ReadAllBytes(path, limit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No copy to keep: a device or a FIFO would be copied until the disk is full, or never end. Set aside, not
            // renamed over, so whatever it is stays as it was; the previous copy there is the last sound one.
            SetAside(path, e.Message, setAside);
            return;
        }
        var previous = path + PreviousSuffix;
        WriteNew(previous + TempSuffix, current, setAside);
        ClearFolder(previous, setAside);
        File.Move(previous + TempSuffix, previous, overwrite: true);
    }

    /// <summary>Writes a temporary copy from nothing: a leftover of any kind goes first, and no link is followed.</summary>
    private static void WriteNew(string temp, ReadOnlySpan<byte> bytes, Action<string>? setAside)
    {
        ClearFolder(temp, setAside);
        File.Delete(temp);
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(true);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A file-size limit (ulimit -f, with SIGXFSZ ignored) fails the write with EFBIG, which .NET reports as an
            // argument out of range: it is a failed write like a full disk, and callers handle those as I/O errors.
            // The part written is no copy; the file it was to replace stays as it was.
            try { File.Delete(temp); }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            throw new IOException($"{temp} could not be written: its {bytes.Length} bytes pass the file-size limit of this process", e);
        }
    }

    /// <summary>
    /// Makes the folder a copy goes into. Something else standing where it goes (a file, a link to nowhere or to
    /// itself) would fail every write of the run: it is set aside as it is, and the folder made in its place.
    /// </summary>
    private static void MakeFolder(string dir, Action<string>? setAside)
    {
        if (!Directory.Exists(dir))
        {
            var there = new FileInfo(dir);
            if (there.LinkTarget is { } target) SetAside(dir, $"{dir} is a link to {target} that leads to no folder", setAside);
            else if (there.Exists) SetAside(dir, $"{dir} is a file, not a folder", setAside);
        }
        Directory.CreateDirectory(dir);
    }

    /// <summary>A folder where a copy is renamed to blocks every write: it is set aside, whole.</summary>
    private static void ClearFolder(string path, Action<string>? setAside)
    {
        if (Directory.Exists(path)) SetAside(path, $"{path} is a folder, not a file", setAside);
    }

    private static void SetAside(string path, string why, Action<string>? setAside)
    {
        var aside = KeepAside(path, ObstacleReason) ?? "(gone)";
        setAside?.Invoke($"{why.TrimEnd('.')}; set aside as {aside}");
    }

    /// <summary>Removes a leftover temporary copy of an interrupted write; the file beside it is the good copy.</summary>
    public static void DropInterruptedWrite(string path)
    {
        // Each on its own: a folder in one temporary's place (a write sets it aside) leaves the other to go.
        foreach (var temp in new[] { path + TempSuffix, path + PreviousSuffix + TempSuffix })
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>How many copies set aside under one name and reason are kept; older ones are deleted.</summary>
    public const int KeptAside = 3;

    /// <summary>
    /// Moves a damaged copy (a file of any kind, or a folder) aside under a new name, where nothing writes over it,
    /// keeping only the newest <paramref name="keep"/> copies set aside for this name and reason. Returns the new name.
    /// </summary>
    public static string? KeepAside(string path, string why, int keep = KeptAside)
    {
        // A link that leads nowhere (or to itself) is nothing to read, but it still stands where a folder goes.
        if (!Exists(path) && new FileInfo(path).LinkTarget == null) return null;
        var aside = AsideName(path, why);
        // A folder is moved whole; a link, a FIFO or a device as itself (a rename), never what it leads to.
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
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
        for (var n = 1; Exists(aside); n++) aside = $"{path}.{why}-{stamp}-{n}";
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
