using System.Runtime.InteropServices;

namespace Vellmar.Desktop;

/// <summary>
/// The open-file limit, checked before anything needs a descriptor: under too low a limit the start fails wherever
/// the next file happens to be opened (an assembly, a socket, the native drawing library), as a trace. The runtime
/// already raises its soft limit to the hard one, so the soft limit read here is all the process can have.
/// </summary>
internal static class DescriptorLimit
{
    /// <summary>
    /// What a start needs open at once. Its peak is about 250 (a headless start with its own two game servers, and a
    /// window start, alike): some 200 of them the runtime's and the game's assemblies, kept open while mapped, the rest
    /// the servers' databases and connections, the window, the lock and the log. Half as much again is kept spare
    /// for a real graphics driver, a sound server and the servers' busier moments.
    /// </summary>
    public const int Needed = 384;

    /// <summary>Why this process can't start under its limit, or null (enough, or a system where it can't be read).</summary>
    public static string? Problem()
    {
        if (Current() is not { } limit || limit >= Needed) return null;
        return $"the process may have only {limit} files open at once, and the game needs {Needed}: raise the limit (ulimit -n {Needed}) and start again";
    }

    /// <summary>The soft limit of open descriptors; null where it can't be read.</summary>
    private static ulong? Current()
    {
        // RLIMIT_NOFILE is 7 on Linux, 8 on macOS and the BSDs.
        int resource;
        if (OperatingSystem.IsLinux()) resource = 7;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) resource = 8;
        else return null;
        try { return getrlimit(resource, out var limit) == 0 ? limit.Current : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out Limit limit);
}
