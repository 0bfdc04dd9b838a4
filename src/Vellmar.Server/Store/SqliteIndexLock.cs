using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// Whether a live connection has a SQLite database open, told as SQLite itself tells it. In WAL mode every open
/// connection, of any program, holds a read lock on one byte of the log's shared-memory index (the "-shm" file's
/// byte 128, its dead-man switch), and a connection that opens the file takes that byte alone first, to rebuild the
/// index from the log, only where nobody holds it. A store's start takes the byte alone the same way for as long as it
/// looks at the log beside the file: taken, no connection has the file open (this process's own included), and none
/// opens it meanwhile (SQLite's own wait for a busy file holds it back); held by anyone, the log is a live
/// connection's and the start leaves it alone. Locks anywhere else (on the database file, its lock page, any other
/// byte) are SQLite's business and tell nothing here. The lock is an open-file lock (Linux's F_OFD_SETLK), which
/// conflicts with SQLite's own locks in this process too and leaves them as they are. Elsewhere than on Linux
/// nothing is held, and every start counts as alone on the file.
/// </summary>
internal sealed class SqliteIndexLock : IDisposable
{
    /// <summary>The dead-man-switch byte of SQLite's unix shared-memory index: (22 + 8) * 4 + 8.</summary>
    internal const long DeadManSwitch = 128;

    /// <summary>SQLite's lock bytes in the index for the log's one writer and for the index's rebuild.</summary>
    private const long WriteByte = 120, RecoveryByte = 122;

    /// <summary>SQLite's lock bytes in the database file: pending, reserved and the shared range, in its lock page at 1 GiB.</summary>
    private const long FileLocksStart = 0x40000000L, FileLocksLength = 512;

    /// <summary>
    /// Index files found held, kept open: closing any descriptor of a file drops every lock this process holds on it,
    /// SQLite's own among them, and the holder may be a connection of this process. One per file.
    /// </summary>
    private static readonly Dictionary<FileIdentity, SafeFileHandle> Kept = new();
    private static readonly Lock KeptLock = new();

    private SafeFileHandle? handle;
    private readonly FileIdentity? kept;

    private SqliteIndexLock(SafeFileHandle? handle, FileIdentity? kept)
    {
        this.handle = handle;
        this.kept = kept;
    }

    /// <summary>
    /// The start's hold on the database at <paramref name="database"/>, or null where a live connection has it open.
    /// A hold that holds nothing stands for a file nothing can be told of (no file yet, no index to be made here).
    /// </summary>
    public static SqliteIndexLock? TakeIfUnused(string database)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(database)) return new SqliteIndexLock(null, null);
        var index = database + "-shm";
        lock (KeptLock)
        {
            FileIdentity? keptKey = null;
            SafeFileHandle? h = null;
            if (FileIdentity.TryRead(index, out var there) && there is { } found && Kept.TryGetValue(found, out var old))
                (h, keptKey) = (old, found);
            var created = false;
            if (h == null)
            {
                try
                {
                    created = !File.Exists(index);
                    h = File.OpenHandle(index, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                    // Made as SQLite makes it: with the database's permissions (and, for root, its owner).
                    if (created) File.SetUnixFileMode(h, File.GetUnixFileMode(database) & (UnixFileMode)0x1FF);
                }
                // An index this user may not write (a read-only file or folder): SQLite says what it makes of that.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new SqliteIndexLock(null, null); }
                if (created) Linux.OwnLike(h, database);
            }
            switch (Lock(h, Linux.WriteLock))
            {
                case true:
                    return new SqliteIndexLock(h, keptKey);
                case false:
                    if (keptKey == null && FileIdentity.TryRead(h, out var key) && key is { } k) Kept[k] = h;
                    else if (keptKey == null) Park(h);
                    return null;
                default:
                    // Open-file locks refused (an older kernel, a file system without them): nothing can be told.
                    if (keptKey == null) Park(h);
                    return new SqliteIndexLock(null, null);
            }
        }
    }

    /// <summary>A descriptor that must never be closed, with no file identity to find it by again.</summary>
    private static readonly List<SafeFileHandle> Parked = new();

    private static void Park(SafeFileHandle h) => Parked.Add(h);

    /// <summary>
    /// Given back before the store's own connections open, which would otherwise wait for it. Closed while still
    /// held: no connection of this process can hold a lock on the index meanwhile, so closing drops none of SQLite's.
    /// </summary>
    public void Dispose()
    {
        lock (KeptLock)
        {
            if (Interlocked.Exchange(ref handle, null) is not { } h) return;
            if (kept is { } k) Kept.Remove(k);
            h.Dispose();
        }
    }

    /// <summary>
    /// What a start waiting on the file waits for, as one phrase: the first lock another holder has that keeps
    /// SQLite from reading the file (a write lock on its lock bytes, on the index's dead-man switch or its recovery
    /// byte, and for a start that writes, on the log's write byte), with the process that holds it where the kernel
    /// tells; null where none is held. Read locks keep no reader waiting and are not named.
    /// </summary>
    public static string? Holder(string database, bool writes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var (path, start, length, what) in new[]
                 {
                     (database + "-shm", DeadManSwitch, 1L, "its shared-memory index"),
                     (database + "-shm", RecoveryByte, 1L, "its shared-memory index"),
                     (database + "-shm", writes ? WriteByte : DeadManSwitch, 1L, "its shared-memory index"),
                     (database, FileLocksStart, FileLocksLength, "the file"),
                 })
        {
            if (Watched(path) is not { } h || Linux.Conflict(h, start, length) is not { } found) continue;
            var who = found.Pid switch
            {
                <= 0 => "another program's open file",
                var pid when pid == Environment.ProcessId => "this process",
                var pid => $"process {pid}" + (ProcessName(pid) is { } name ? $" ({name})" : ""),
            };
            return $"a write lock on {what} held by {who}";
        }
        return null;
    }

    /// <summary>Handles the looks at a file's locks and its index read through: one per file, never closed (that would drop this process's own locks on it).</summary>
    private static readonly Dictionary<FileIdentity, SafeFileHandle> Looked = new();

    /// <summary>A read handle on the file at <paramref name="path"/>, kept for the process's life; null where there is none.</summary>
    internal static SafeFileHandle? Watched(string path)
    {
        lock (KeptLock)
        {
            if (!FileIdentity.TryRead(path, out var there) || there is not { } key) return null;
            if (Looked.TryGetValue(key, out var known)) return known;
            SafeFileHandle h;
            try { h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            Looked[key] = h;
            return h;
        }
    }

    private static string? ProcessName(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <returns>True when taken, false when another holder has it, null when it cannot be told here.</returns>
    private static bool? Lock(SafeFileHandle h, short type)
    {
        var added = false;
        try
        {
            h.DangerousAddRef(ref added);
            var range = new Linux.Flock { Type = type, Whence = 0, Start = DeadManSwitch, Length = 1 };
            int result;
            try { result = Linux.fcntl((int)h.DangerousGetHandle(), Linux.SetOpenFileLock, ref range); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
            if (result == 0) return true;
            return Marshal.GetLastPInvokeError() is Linux.Again or Linux.Access ? false : null;
        }
        finally
        {
            if (added) h.DangerousRelease();
        }
    }

    /// <summary>
    /// The mark of the log's end in SQLite's own index, read from the "-shm" file as every connection maps it: how many
    /// frames the log holds, of what page size, under which salts (the bytes the log's header repeats at 16). Null
    /// where the index holds none or its two copies of the header differ (a writer in the middle of changing it).
    /// </summary>
    /// <param name="index">A handle on the index, kept open by its reader: closing one drops this process's locks on it.</param>
    public static (long Frames, int PageSize, byte[] Salts)? LogEnd(SafeFileHandle index)
    {
        try
        {
            Span<byte> header = stackalloc byte[96];
            if (RandomAccess.Read(index, header, 0) < 96 || !header[..48].SequenceEqual(header[48..96]) || header[12] == 0) return null;
            int size = BitConverter.ToUInt16(header[14..]);
            if (size == 1) size = 65536;
            return (BitConverter.ToUInt32(header[16..]), size, header[32..40].ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { return null; }
    }

    private static class Linux
    {
        public const int SetOpenFileLock = 37, GetOpenFileLock = 36, Again = 11, Access = 13;
        public const short ReadLock = 0, WriteLock = 1, Unlock = 2;

        // struct flock: the same on every 64-bit Linux.
        [StructLayout(LayoutKind.Sequential)]
        public struct Flock
        {
            public short Type;
            public short Whence;
            public long Start;
            public long Length;
            public int Pid;
        }

        /// <summary>The first write lock of another holder that a read lock on the range would meet (F_OFD_GETLK sees this process's own too).</summary>
        public static (short Type, int Pid)? Conflict(SafeFileHandle h, long start, long length)
        {
            var added = false;
            try
            {
                h.DangerousAddRef(ref added);
                var range = new Flock { Type = ReadLock, Whence = 0, Start = start, Length = length };
                try
                {
                    if (fcntl((int)h.DangerousGetHandle(), GetOpenFileLock, ref range) != 0) return null;
                }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
                return range.Type == Unlock ? null : (range.Type, range.Pid);
            }
            finally
            {
                if (added) h.DangerousRelease();
            }
        }

        /// <summary>As SQLite does for root: a side file it makes gets the database's owner, so that the owner's server can open it.</summary>
        public static void OwnLike(SafeFileHandle h, string database)
        {
            try
            {
                if (geteuid() != 0) return;
                var buffer = new byte[256];
                // statx with the owner's and group's ids (0x8 | 0x10), at 20 and 24.
                if (statx(-100, database, 0, 0x18, buffer) != 0 || (BitConverter.ToUInt32(buffer) & 0x18) != 0x18) return;
                var added = false;
                try
                {
                    h.DangerousAddRef(ref added);
                    fchown((int)h.DangerousGetHandle(), BitConverter.ToUInt32(buffer, 20), BitConverter.ToUInt32(buffer, 24));
                }
                finally
                {
                    if (added) h.DangerousRelease();
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }

        [DllImport("libc", SetLastError = true)]
        public static extern int fcntl(int fd, int cmd, ref Flock range);

        [DllImport("libc", SetLastError = true)]
        private static extern uint geteuid();

        [DllImport("libc", SetLastError = true)]
        private static extern int fchown(int fd, uint owner, uint group);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
