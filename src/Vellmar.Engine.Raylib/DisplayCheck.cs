namespace Vellmar.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The drawing library's window start does not stop when its windowing
/// layer finds no display: it goes on into the graphics set-up and crashes the process. So the layer's own set-up
/// is tried first (it fails cleanly, and a later start finds it done); where that function cannot be reached, on
/// Linux the X display is opened and closed instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The one line said when there is no display, or null when a window can be opened.</summary>
    public static string? Problem()
    {
        var opened = LibraryFunctions.TryInit() ?? (OperatingSystem.IsLinux() ? CanOpenX11() : true);
        if (opened) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return $"no display could be opened ({(string.IsNullOrEmpty(display) ? "DISPLAY is not set" : "DISPLAY=" + display)}); xvfb-run -a or --headless serve without one";
    }

    private static unsafe bool CanOpenX11()
    {
        // No X library: the windowing layer cannot open a display either.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            close(display);
            return true;
        }
        catch (EntryPointNotFoundException) { return false; }
    }
}

/// <summary>The window could not be opened: no display to open it on. Nothing of the window is left to close.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
