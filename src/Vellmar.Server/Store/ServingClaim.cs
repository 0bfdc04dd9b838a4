using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// One server process to a SQLite file. A server holds a lock on one byte of its file for its whole life, taken
/// before it looks at or opens anything there; a second server started on the file finds it held and stops
/// there, so it never reads the live server's log in the middle of a checkpoint (and takes it for another file's),
/// nor opens, moves or writes anything of it. The byte lies in the page SQLite keeps for its own locks, past those
/// it uses, and the lock is an open-file lock (Linux's F_OFD_SETLK): closing another handle on the file does not
/// drop it, and SQLite's own locks are left as they are. Stores of one process share the claim (the tests and the
/// load generator open two on one file). Operator commands take none: they run beside the server.
/// Elsewhere than on Linux nothing is claimed.
/// </summary>
internal sealed class ServingClaim : IDisposable
{
    /// <summary>Past SQLite's pending, reserved and shared bytes, in its lock page (at 1 GiB, never holding data).</summary>
    private const long ClaimedByte = 0x40000000L + 512;

    private static readonly Dictionary<FileIdentity, (SafeFileHandle Handle, int Stores)> Held = new();
    private static readonly Lock HeldLock = new();

    private readonly FileIdentity? key;
    private int released;

    private ServingClaim(FileIdentity? key) => this.key = key;

    /// <summary>Thrown when another server holds the file: one line for the operator, and nothing of the file touched.</summary>
    internal sealed class HeldException(string message) : IOException(message);

    /// <summary>Claims <paramref name="path"/> (made empty where nothing is there yet, which SQLite takes for a new database).</summary>
    /// <exception cref="HeldException">Another server process holds it.</exception>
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
                return new ServingClaim(key);
            }
            var taken = Lock(handle, Linux.WriteLock);
            if (taken == false)
            {
                handle.Dispose();
                throw new HeldException("another server is serving this file: one server to a file (stop that one first, or give this one a file of its own); nothing of it was opened");
            }
            // Open-file locks unknown here (an older kernel): nothing is claimed.
            if (taken == null)
            {
                handle.Dispose();
                return new ServingClaim(null);
            }
            Held[key] = (handle, 1);
            return new ServingClaim(key);
        }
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
            Lock(held.Handle, Linux.Unlock);
            held.Handle.Dispose();
        }
    }

    /// <returns>True when taken, false when another open file holds it, null when it cannot be told here.</returns>
    private static bool? Lock(SafeFileHandle handle, short type)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var range = new Linux.Flock { Type = type, Whence = 0, Start = ClaimedByte, Length = 1 };
            int result;
            try { result = Linux.fcntl((int)handle.DangerousGetHandle(), Linux.SetOpenFileLock, ref range); }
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
        public const int SetOpenFileLock = 37, Again = 11, Access = 13;
        public const short WriteLock = 1, Unlock = 2;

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
