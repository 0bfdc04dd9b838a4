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
    /// Set by the restart to the process's id (which the restart keeps): a start that finds its own id there is the
    /// restart, and never starts a third time, whatever the other variables hold.
    /// </summary>
    public const string RestartVariable = "VELLMAR_FITTED_START";

    /// <summary>
    /// Under a limit, and unless the heap range is already set (by the player, to a value the runtime reads), starts the
    /// program again with it set; returns only where that is not done. Call first, before anything is written.
    /// </summary>
    public static void StartAgainFitted()
    {
        if (!OperatingSystem.IsLinux() || Current() is not { } limit || RangeSet()) return;
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable(RestartVariable) == self) return;
        try
        {
            var arguments = Split(File.ReadAllBytes("/proc/self/cmdline"));
            var environment = Split(File.ReadAllBytes("/proc/self/environ"));
            if (arguments.Count == 0) return;
            var range = Math.Max(LeastRange, Math.Min(limit / HeapShare, limit > BesideTheHeap ? limit - BesideTheHeap : 0)) / (4 << 20) * (4 << 20);
            // Each variable set here replaces every entry of that name: the runtime reads the first one, which may be
            // an empty or unreadable value the player left.
            var set = new[]
            {
                (RangeVariable, range.ToString("x", System.Globalization.CultureInfo.InvariantCulture)),
                ("MALLOC_ARENA_MAX", Arenas.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (RestartVariable, self),
            };
            foreach (var (name, value) in set)
            {
                environment.RemoveAll(v => StartsWith(v, name + "="));
                environment.Add(System.Text.Encoding.ASCII.GetBytes(name + "=" + value));
            }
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
        var range = HexBytes(Environment.GetEnvironmentVariable(RangeVariable)) is var bytes and > 0 ? bytes : (ulong?)null;
        return "the process may use only " + Mebibytes(limit) + " MiB of address space (ulimit -v): "
               + (range is { } r ? "the collector's heap is kept within " + Mebibytes(r) + " MiB" : "the collector's heap range is the runtime's own")
               + (arenas ? ", the allocator keeps " + Arenas + " arenas" : ", the allocator's arenas are not limited")
               + (stacks ? ", threads start with " + StackBytes / 1024 + " KiB stacks" : ", thread stacks are as the stack limit makes them");
    }

    /// <summary>Whether the heap range, or a hard limit that sizes it, is set to a value the runtime takes.</summary>
    private static bool RangeSet() =>
        new[] { RangeVariable, "COMPlus_GCRegionRange", "DOTNET_GCHeapHardLimit", "COMPlus_GCHeapHardLimit" }
            .Any(name => HexBytes(Environment.GetEnvironmentVariable(name)) > 0);

    /// <summary>
    /// A runtime setting in hexadecimal bytes read as the runtime reads it (leading blanks, an optional 0x, the hex
    /// digits up to the first other character); 0 for an empty or unreadable value, which the runtime passes over.
    /// </summary>
    internal static ulong HexBytes(string? text)
    {
        if (text == null) return 0;
        var at = 0;
        while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
        if (at + 1 < text.Length && text[at] == '0' && (text[at + 1] | 0x20) == 'x') at += 2;
        ulong value = 0;
        for (; at < text.Length && char.IsAsciiHexDigit(text[at]); at++)
        {
            if (value > ulong.MaxValue >> 4) return ulong.MaxValue;
            var digit = text[at] | 0x20;
            value = value << 4 | (uint)(digit <= '9' ? digit - '0' : digit - 'a' + 10);
        }
        return value;
    }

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
