using System.Globalization;
using System.Runtime.ExceptionServices;

namespace Vellmar.Desktop;

/// <summary>
/// The culture of the player's locale, settled before anything reads or writes a number. Where the runtime can't
/// make it (a locale it doesn't know, with only its predefined cultures allowed) it takes the invariant culture;
/// but the message saying the culture is unknown is itself looked up in the user's culture, so the first number
/// parsed would end the process in a recursion. Tried on a thread whose own UI culture is the invariant one, the
/// runtime falls back quietly; then every thread is given the invariant culture.
/// </summary>
internal static class UserCulture
{
    /// <summary>Settles the user's culture; the line to log when it could not be made (the game then plays in the invariant one), else null.</summary>
    public static string? Settle()
    {
        string? refused = null;
        var probe = new Thread(() =>
        {
            var self = Environment.CurrentManagedThreadId;
            void Seen(object? sender, FirstChanceExceptionEventArgs e)
            {
                if (e.Exception is CultureNotFoundException unknown && Environment.CurrentManagedThreadId == self)
                    refused ??= unknown.InvalidCultureName ?? "";
            }
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            AppDomain.CurrentDomain.FirstChanceException += Seen;
            try { _ = CultureInfo.CurrentCulture; }
            finally { AppDomain.CurrentDomain.FirstChanceException -= Seen; }
        });
        try { probe.Start(); }
        // No thread to be had (ulimit -u): the culture is left to be made where it is first used.
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException) { return null; }
        probe.Join();
        if (refused == null) return null;
        // The UI culture is made anew from the locale, not taken from the culture settled above: both are set.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        return $"the runtime cannot make the culture '{refused}' of this device's locale; the game plays in the invariant culture (numbers and dates in no language's own form)";
    }
}
