using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// Who else serves a SQLite file. A store holds a lock on one byte of its file for its whole life, taken before it
/// looks at or opens anything there: the first store on the file takes it alone (a write lock) for its start's
/// repairs (a log left by a dead server set aside, an unreadable row written anew) and then shares it (a read lock);
/// a store that finds it held waits for that first start to end, shares it, and leaves the repairs alone, since the
/// file's log and row are then a live server's: read between two of its checkpoints, its log could pass for another
/// file's. A second server on a file is an ordinary act and serves beside the first. The byte lies in the page SQLite
/// keeps for its own locks, past those it uses, and the lock is an open-file lock (Linux's F_OFD_SETLK): closing
/// another handle on the file does not drop it, and SQLite's own locks are left as they are. Stores of one process
/// share one hold. Elsewhere than on Linux nothing is held, and every store counts as the first.
/// </summary>
internal sealed class ServingClaim : IDisposable
{
    /// <summary>Past SQLite's pending, reserved and shared bytes, in its lock page (at 1 GiB, never holding data).</summary>
    private const long ClaimedByte = 0x40000000L + 512;

    private static readonly Dictionary<FileIdentity, (SafeFileHandle Handle, int Stores)> Held = new();
    private static readonly Lock HeldLock = new();

    private readonly FileIdentity? key;
    private int released;

    /// <summary>Whether no other store served the file when this one began: its start may mend the file's log and row.</summary>
    public bool First { get; }

    private ServingClaim(FileIdentity? key, bool first = true)
    {
        this.key = key;
        First = first;
    }

    /// <summary>Takes a hold on <paramref name="path"/> (made empty where nothing is there yet, which SQLite takes for a new database).</summary>
    public static ServingClaim Take(string path)
    {
        if (!OperatingSystem.IsLinux()) return new ServingClaim(null);
        SafeFileHandle handle;
        try { handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
        // A file this user may only read, or a path SQLite will refuse in its own words: nothing to claim here.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ServingClaim(null); }
        if (!FileIdentity.TryRead(handle, out var identity) || identity is not { } key)
        {
            handle.Dispose();
            return new ServingClaim(null);
        }
        lock (HeldLock)
        {
            if (Held.TryGetValue(key, out var held))
            {
                handle.Dispose();
                Held[key] = (held.Handle, held.Stores + 1);
                return new ServingClaim(key, first: false);
            }
            var taken = Lock(handle, Linux.WriteLock, wait: false);
            // Another process serves the file: shared once its start is over (a wait of milliseconds).
            var first = taken == true;
            if (taken == false) taken = Lock(handle, Linux.ReadLock, wait: true);
            // Open-file locks unknown here (an older kernel): nothing is held.
            if (taken != true)
            {
                handle.Dispose();
                return new ServingClaim(null);
            }
            Held[key] = (handle, 1);
            return new ServingClaim(key, first);
        }
    }

    /// <summary>The first store's start is over: others may serve the file beside it from now on.</summary>
    public void Started()
    {
        if (!First || key is not { } k) return;
        lock (HeldLock)
            if (Held.TryGetValue(k, out var held)) Lock(held.Handle, Linux.ReadLock, wait: false);
    }

    /// <summary>Given back when the store has closed its connections.</summary>
    public void Dispose()
    {
        if (key is not { } k || Interlocked.Exchange(ref released, 1) == 1) return;
        lock (HeldLock)
        {
            if (!Held.TryGetValue(k, out var held)) return;
            if (held.Stores > 1)
            {
                Held[k] = (held.Handle, held.Stores - 1);
                return;
            }
            Held.Remove(k);
            Lock(held.Handle, Linux.Unlock, wait: false);
            held.Handle.Dispose();
        }
    }

    /// <returns>True when taken, false when another open file holds it, null when it cannot be told here.</returns>
    private static bool? Lock(SafeFileHandle handle, short type, bool wait)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var range = new Linux.Flock { Type = type, Whence = 0, Start = ClaimedByte, Length = 1 };
            int result;
            try { result = Linux.fcntl((int)handle.DangerousGetHandle(), wait ? Linux.SetOpenFileLockWait : Linux.SetOpenFileLock, ref range); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
            if (result == 0) return true;
            return Marshal.GetLastPInvokeError() is Linux.Again or Linux.Access ? false : null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static class Linux
    {
        public const int SetOpenFileLock = 37, SetOpenFileLockWait = 38, Again = 11, Access = 13;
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

        [DllImport("libc", SetLastError = true)]
        public static extern int fcntl(int fd, int cmd, ref Flock range);
    }
}
