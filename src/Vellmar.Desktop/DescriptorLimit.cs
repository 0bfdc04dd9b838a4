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
        // Digits by hand: a culture's number format may have to be loaded first, from files this limit may not allow.
        return "the process may have only " + Digits(limit) + " files open at once, and the game needs " + Digits(Needed)
               + ": raise the limit (ulimit -n " + Digits(Needed) + ") and start again";
    }

    private static string Digits(ulong n)
    {
        Span<char> digits = stackalloc char[20];
        var at = digits.Length;
        do digits[--at] = (char)('0' + (int)(n % 10));
        while ((n /= 10) > 0);
        return new string(digits[at..]);
    }

    /// <summary>
    /// Writes the line straight to descriptor 2. The console's own error stream would need descriptors of its own
    /// (a copy of the stream's, and the pipe of its signal handling) which so low a limit may not leave; where
    /// even descriptor 2 can't take it (closed, a full disk), nothing is said and the exit code tells.
    /// </summary>
    public static void SayOnStandardError(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            for (var done = 0; done < bytes.Length;)
            {
                var wrote = write(2, ref bytes[done], (nint)(bytes.Length - done));
                // A failed write is not retried: even an interrupted one (a signal) is rare enough to leave to the exit code.
                if (wrote <= 0) return;
                done += (int)wrote;
            }
        }
        catch (TypeLoadException) { }
    }

    /// <summary>The soft limit of open descriptors; null where it can't be read.</summary>
    private static ulong? Current()
    {
        // RLIMIT_NOFILE is 7 on Linux, 8 on macOS and the BSDs.
        int resource;
        if (OperatingSystem.IsLinux()) resource = 7;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) resource = 8;
        else return null;
        return ResourceLimit.Soft(resource);
    }

    [DllImport("libc")]
    private static extern nint write(int descriptor, ref byte bytes, nint count);
}
