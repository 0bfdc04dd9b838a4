using System.Runtime.InteropServices;

namespace Vellmar.Desktop;

/// <summary>The process's soft resource limits (getrlimit), read before a start that a limit would break.</summary>
internal static class ResourceLimit
{
    public const ulong Unlimited = ulong.MaxValue;

    /// <summary>
    /// The soft limit of a resource (its number on this system); null where it can't be read. A library or function
    /// not found is caught as their common base: DllNotFoundException is defined in an assembly of its own, which
    /// naming it here would load, and at a low descriptor limit there may be no descriptor for it.
    /// </summary>
    public static ulong? Soft(int resource)
    {
        try { return getrlimit(resource, out var limit) == 0 ? limit.Current : null; }
        catch (TypeLoadException) { return null; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc")]
    private static extern int getrlimit(int resource, out Limit limit);
}
