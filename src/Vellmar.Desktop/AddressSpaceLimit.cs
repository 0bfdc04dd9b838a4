using System.Runtime.InteropServices;

namespace Vellmar.Desktop;

/// <summary>
/// The address-space limit (ulimit -v). The runtime sizes its own reservations by it, but too generously for the
/// rest of a start to fit: the collector's heap range takes some 45 % of it and the code range some 17 %, and what
/// the runtime leaves as it is fills most of the rest: every thread's stack, reserved whole at the size of the
/// stack limit (8 MiB by default; some 60 threads with the window and the game servers), and the C allocator's
/// arenas, 64 MiB each, one for each thread that came to it while there were fewer than eight. Once the space is
/// full, the next assembly to be mapped is reported as a file not found, and the start stops wherever that happens,
/// or the drawing driver can't be loaded at all. So under a limit the program starts itself again, in the same
/// process, with the heap range and the arenas fitted to it (the runtime and the allocator read those only as the
/// process starts), and threads started from then on get smaller stacks.
/// </summary>
internal static class AddressSpaceLimit
{
    /// <summary>The stack of a thread started under a limit: half as much again as every thread of the game has on Windows.</summary>
    public const int StackBytes = 1536 * 1024;

    /// <summary>The allocator's arenas under a limit; a second keeps its threads from waiting on one lock.</summary>
    public const int Arenas = 2;

    /// <summary>The part of the limit given to the collector's heap range at most: 512 MiB at 2 GiB.</summary>
    public const int HeapShare = 4;

    /// <summary>
    /// What a start needs beside the heap range: the runtime's code range, the mapped files (the drawing driver's
    /// some 150 MiB of them), the stacks and the arenas. With less left, the range is cut to make room, down to
    /// <see cref="LeastRange"/>: at 1.4 GiB a quarter is already too much for the runtime to map its culture data.
    /// </summary>
    public const ulong BesideTheHeap = 1216UL << 20;

    /// <summary>The smallest heap range given.</summary>
    public const ulong LeastRange = 256UL << 20;

    /// <summary>The runtime's variable for the collector's heap range, in hexadecimal bytes.</summary>
    public const string RangeVariable = "DOTNET_GCRegionRange";

    /// <summary>
    /// Under a limit, and unless the heap range is already set (by the restart itself, or by the player), starts the
    /// program again with it set; returns only where that is not done. Call first, before anything is written.
    /// </summary>
    public static void StartAgainFitted()
    {
        if (!OperatingSystem.IsLinux() || Current() is not { } limit || RangeSet()) return;
        try
        {
            var arguments = Split(File.ReadAllBytes("/proc/self/cmdline"));
            var environment = Split(File.ReadAllBytes("/proc/self/environ"));
            if (arguments.Count == 0) return;
            var range = Math.Max(LeastRange, Math.Min(limit / HeapShare, limit > BesideTheHeap ? limit - BesideTheHeap : 0)) / (4 << 20) * (4 << 20);
            environment.RemoveAll(v => StartsWith(v, "MALLOC_ARENA_MAX="));
            environment.Add(System.Text.Encoding.ASCII.GetBytes(RangeVariable + "=" + range.ToString("x", System.Globalization.CultureInfo.InvariantCulture)));
            environment.Add(System.Text.Encoding.ASCII.GetBytes("MALLOC_ARENA_MAX=" + Arenas.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Exec("/proc/self/exe"u8.ToArray(), arguments, environment);
        }
        // Where the files can't be read or the call made, the start goes on as it is, with what Fit can still do.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TypeLoadException) { }
    }

    /// <summary>
    /// Under a limit, gives threads started from here on smaller stacks and keeps the allocator's arenas few, and
    /// returns the line saying what was fitted; null where there is no limit (or it can't be read).
    /// </summary>
    public static string? Fit()
    {
        if (!OperatingSystem.IsLinux() || Current() is not { } limit) return null;
        var stacks = SetThreadStacks(StackBytes);
        var arenas = SetArenas(Arenas);
        var range = Environment.GetEnvironmentVariable(RangeVariable) is { } hex
                    && ulong.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var bytes) ? bytes : (ulong?)null;
        return "the process may use only " + Mebibytes(limit) + " MiB of address space (ulimit -v): "
               + (range is { } r ? "the collector's heap is kept within " + Mebibytes(r) + " MiB" : "the collector's heap range is the runtime's own")
               + (arenas ? ", the allocator keeps " + Arenas + " arenas" : ", the allocator's arenas are not limited")
               + (stacks ? ", threads start with " + StackBytes / 1024 + " KiB stacks" : ", thread stacks are as the stack limit makes them");
    }

    private static bool RangeSet() =>
        new[] { RangeVariable, "COMPlus_GCRegionRange", "DOTNET_GCHeapHardLimit", "COMPlus_GCHeapHardLimit" }
            .Any(name => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)));

    private static bool StartsWith(byte[] entry, string prefix) =>
        entry.AsSpan().StartsWith(System.Text.Encoding.ASCII.GetBytes(prefix));

    /// <summary>The entries of a /proc list, each ended by a zero byte, as given (in the bytes the system holds).</summary>
    private static List<byte[]> Split(byte[] list)
    {
        var entries = new List<byte[]>();
        var from = 0;
        for (var at = 0; at < list.Length; at++)
        {
            if (list[at] != 0) continue;
            entries.Add(list[from..at]);
            from = at + 1;
        }
        if (from < list.Length) entries.Add(list[from..]);
        return entries;
    }

    /// <summary>Replaces the process's program by the same one; returns only if the system refused.</summary>
    private static void Exec(byte[] path, List<byte[]> arguments, List<byte[]> environment)
    {
        var held = new List<nint>();
        nint Copy(byte[] text)
        {
            var at = Marshal.AllocHGlobal(text.Length + 1);
            Marshal.Copy(text, 0, at, text.Length);
            Marshal.WriteByte(at, text.Length, 0);
            held.Add(at);
            return at;
        }
        try
        {
            var argv = arguments.Select(Copy).Append(0).ToArray();
            var envp = environment.Select(Copy).Append(0).ToArray();
            execve(Copy(path), argv, envp);
        }
        finally
        {
            foreach (var at in held) Marshal.FreeHGlobal(at);
        }
    }

    private static string Mebibytes(ulong bytes) => (bytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The soft limit in bytes; null when there is none or it can't be read.</summary>
    public static ulong? Current()
    {
        return ResourceLimit.Soft(9 /* RLIMIT_AS */) is { } limit && limit != ResourceLimit.Unlimited ? limit : null;
    }

    /// <summary>The default stack size of threads made from here on (the runtime's included: they take the default).</summary>
    private static bool SetThreadStacks(int bytes)
    {
        // pthread_attr_t is 56 bytes on x86-64 and 64 on arm64; room is kept for any other layout.
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            if (pthread_attr_init(attributes) != 0) return false;
            try { return pthread_attr_setstacksize(attributes, bytes) == 0 && pthread_setattr_default_np(attributes) == 0; }
            finally { pthread_attr_destroy(attributes); }
        }
        // Not glibc (or too old a one): the stacks stay as they are.
        catch (TypeLoadException) { return false; }
        finally { Marshal.FreeHGlobal(attributes); }
    }

    private static bool SetArenas(int count)
    {
        // M_ARENA_MAX; glibc settles its arena count only once it has more than eight, later than this.
        try { return mallopt(-8, count) == 1; }
        catch (TypeLoadException) { return false; }
    }

    [DllImport("libc")]
    private static extern int pthread_attr_init(nint attributes);

    [DllImport("libc")]
    private static extern int pthread_attr_destroy(nint attributes);

    [DllImport("libc")]
    private static extern int pthread_attr_setstacksize(nint attributes, nint bytes);

    [DllImport("libc")]
    private static extern int pthread_setattr_default_np(nint attributes);

    [DllImport("libc")]
    private static extern int mallopt(int parameter, int value);

    [DllImport("libc")]
    private static extern int execve(nint path, nint[] arguments, nint[] environment);
}
