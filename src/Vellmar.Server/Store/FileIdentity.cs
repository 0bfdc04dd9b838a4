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
    /// Where the first hole of the file <paramref name="handle"/> holds lies (a range never written, read as zeros, as
    /// a file cut short and then written past its end has); its length when it has none, null when that cannot be told.
    /// </summary>
    public static long? FirstHole(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() || handle.IsInvalid || handle.IsClosed) return null;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            long at;
            try { at = Linux.lseek((int)handle.DangerousGetHandle(), 0, Linux.SeekHole); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
            return at < 0 ? null : at;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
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
        public const uint StatxInode = 0x100;
        // struct statx: the mask at 0, the inode at 32, the device's major and minor numbers at 136 and 140.
        public const int StatxBytes = 256;

        public const int SeekHole = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern long lseek(int fd, long offset, int whence);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

