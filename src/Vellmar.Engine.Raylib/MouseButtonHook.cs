using System.Runtime.InteropServices;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Hears every mouse button event of the window, press and release apart, before the drawing library's own
/// handler (which it then calls): the library keeps only the button's state once a poll, so a click whose
/// press and release land between two polls never shows there. The library does not export the windowing
/// layer's functions, so the one that sets the button handler is found by name in the library file's symbol
/// table (<see cref="LibraryFunctions"/>); where that is impossible (another system, a stripped library, a file
/// that is not the loaded one) the window reads the button's state instead. <c>VELLMAR_BUTTON_HOOK=off</c>
/// leaves the hook out, to try the window as it works there.
/// </summary>
internal sealed unsafe class MouseButtonHook : IDisposable
{
    public const string SwitchVariable = "VELLMAR_BUTTON_HOOK";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonHandler(IntPtr window, int button, int action, int mods);

    private readonly IntPtr window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setHandler;
    private readonly IntPtr previous;
    /// <summary>Kept alive for as long as the windowing layer may call it.</summary>
    private readonly ButtonHandler handler;
    private readonly Action<int, bool> heard;
    private readonly Action<Exception> failed;
    private bool installed;

    private MouseButtonHook(IntPtr window, IntPtr setHandler, Action<int, bool> heard, Action<Exception> failed)
    {
        this.window = window;
        this.setHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setHandler;
        this.heard = heard;
        this.failed = failed;
        handler = OnButton;
        previous = this.setHandler(window, Marshal.GetFunctionPointerForDelegate(handler));
        installed = true;
    }

    /// <summary>
    /// Puts the hook on the window; null, with the reason, where the handler cannot be reached. An exception of
    /// <paramref name="heard"/> goes to <paramref name="failed"/>, never back into the windowing layer.
    /// </summary>
    public static MouseButtonHook? TryInstall(IntPtr window, Action<int, bool> heard, Action<Exception> failed, out string reason)
    {
        if (Environment.GetEnvironmentVariable(SwitchVariable) == "off") { reason = SwitchVariable + "=off"; return null; }
        if (window == IntPtr.Zero) { reason = "no window"; return null; }
        var set = LibraryFunctions.Find(LibraryFunctions.SetMouseButtonHandlerName, out reason);
        return set == IntPtr.Zero ? null : new MouseButtonHook(window, set, heard, failed);
    }

    private void OnButton(IntPtr w, int button, int action, int mods)
    {
        // The library's handler first, so its state (and the pointer position read below) is as it always was.
        if (previous != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous)(w, button, action, mods);
        Deliver(heard, failed, button, action);
    }

    /// <summary>
    /// One event on to the window: 1 a press, 0 a release, anything newer (a repeat) no new press. Called from
    /// native code, which an exception would bring down with the process: whatever is thrown stays here.
    /// </summary>
    internal static void Deliver(Action<int, bool> heard, Action<Exception> failed, int button, int action)
    {
        try
        {
            if (action is 0 or 1) heard(button, action == 1);
        }
        catch (Exception e)
        {
            try { failed(e); }
            catch (Exception) { /* the report failed too; the event is lost, the game goes on */ }
        }
    }

    public void Dispose()
    {
        if (!installed) return;
        installed = false;
        setHandler(window, previous);
    }
}
