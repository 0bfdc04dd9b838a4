using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// Which file a path or an open handle names: its device and inode. An open file stays the one it was when another
/// is renamed over its path or the path is deleted; comparing the two tells whether that happened. Read with
/// statx, whose layout is the same on every Linux architecture; elsewhere nothing is read (Windows refuses to
/// rename or delete a file SQLite holds open).
/// </summary>
internal readonly record struct FileIdentity(uint DeviceMajor, uint DeviceMinor, ulong Inode)
{
    /// <summary>What is at <paramref name="path"/> now; null when nothing is. False when that cannot be told here.</summary>
    public static bool TryRead(string path, out FileIdentity? identity) => TryStat(Linux.AtCurrentDirectory, path, 0, out identity);

    /// <summary>The file <paramref name="handle"/> holds open. False when that cannot be told here.</summary>
    public static bool TryRead(SafeFileHandle handle, out FileIdentity? identity)
    {
        identity = null;
        if (!OperatingSystem.IsLinux() || handle.IsInvalid || handle.IsClosed) return false;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return TryStat((int)handle.DangerousGetHandle(), "", Linux.AtEmptyPath, out identity) && identity != null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// When the file at <paramref name="path"/> was last written and how long it is; null when nothing is there or
    /// that cannot be told here. Read by path: opening the file would do, but closing it drops the locks SQLite
    /// holds on it for this process.
    /// </summary>
    public static FileStamp? Stamp(string path)
    {
        var stat = new byte[Linux.StatxBytes];
        if (!Statx(Linux.AtCurrentDirectory, path, 0, Linux.StatxSize | Linux.StatxModified, stat, out var found) || !found) return null;
        var s = stat.AsSpan();
        if ((BitConverter.ToUInt32(s) & (Linux.StatxSize | Linux.StatxModified)) != (Linux.StatxSize | Linux.StatxModified)) return null;
        return new FileStamp(BitConverter.ToUInt64(s[40..]), BitConverter.ToInt64(s[112..]), BitConverter.ToUInt32(s[120..]));
    }

    /// <summary>
    /// Whether a process besides this one holds a lock on <paramref name="file"/>, as every SQLite that has a database
    /// open does; true when that cannot be told. The kernel's list of locks names a file by its device and inode as
    /// its file system keeps them, which may differ from what a path's stat says (overlays): the file is known by
    /// this process's own locks on that inode.
    /// </summary>
    public static bool OpenElsewhere(FileIdentity file)
    {
        string[] lines;
        try { lines = File.ReadAllLines("/proc/locks"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return true; }
        var own = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var locks = new List<(string Pid, string File)>();
        foreach (var line in lines)
        {
            // "1: POSIX  ADVISORY  READ 4347 fe:00:11675557 1073741826 1073742335", a waiting one with "->" after the number.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var at = f.Length > 1 && f[1] == "->" ? 2 : 1;
            if (f.Length > at + 4) locks.Add((f[at + 3], f[at + 4]));
        }
        var inode = ":" + file.Inode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var names = locks.Where(l => l.Pid == own && l.File.EndsWith(inode, StringComparison.Ordinal)).Select(l => l.File).ToHashSet();
        return names.Count == 0 || locks.Any(l => l.Pid != own && names.Contains(l.File));
    }

    private static bool TryStat(int directory, string path, int flags, out FileIdentity? identity)
    {
        identity = null;
        var buffer = new byte[Linux.StatxBytes];
        if (!Statx(directory, path, flags, Linux.StatxInode, buffer, out var found)) return false;
        if (!found) return true;
        var stat = buffer.AsSpan();
        if ((BitConverter.ToUInt32(stat) & Linux.StatxInode) == 0) return false;
        identity = new FileIdentity(BitConverter.ToUInt32(stat[136..]), BitConverter.ToUInt32(stat[140..]), BitConverter.ToUInt64(stat[32..]));
        return true;
    }

    /// <summary>False when nothing can be told; otherwise whether anything is at the path.</summary>
    private static bool Statx(int directory, string path, int flags, uint mask, byte[] buffer, out bool found)
    {
        found = false;
        if (!OperatingSystem.IsLinux()) return false;
        int result;
        try { result = Linux.statx(directory, path, flags, mask, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
        if (result != 0)
            // Nothing at the path (or a folder on the way gone): the file is not there. Any other failure tells nothing.
            return Marshal.GetLastPInvokeError() is Linux.NoEntry or Linux.NotDirectory;
        found = true;
        return true;
    }

    private static class Linux
    {
        public const int AtCurrentDirectory = -100, AtEmptyPath = 0x1000, NoEntry = 2, NotDirectory = 20;
        public const uint StatxModified = 0x40, StatxInode = 0x100, StatxSize = 0x200;
        // struct statx: the mask at 0, the inode at 32, the size at 40, the last write at 112 (seconds) and 120
        // (nanoseconds), the device's major and minor numbers at 136 and 140.
        public const int StatxBytes = 256;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

/// <summary>A file's length and the time it was last written, as the file system keeps them.</summary>
internal readonly record struct FileStamp(ulong Length, long Seconds, uint Nanoseconds);
