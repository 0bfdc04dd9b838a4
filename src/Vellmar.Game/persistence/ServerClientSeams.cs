namespace Vellmar.Game;

/// <summary>
/// Where the game-server client hands its results to the features that show them: the support-code popup points the
/// three support entries at itself in the sales' Create hook; the Google Play build points the token entries at its back-end.
/// </summary>
public sealed class ServerClientSeams
{
    /// <summary>A support code was accepted: its reward type and quantity, and the code as sent.</summary>
    public Action<int, int, string> SupportCorrectCode = static (_, _, _) => { };
    public Action SupportWrongCode = static () => { };
    public Action SupportTooManyTries = static () => { };

    /// <summary>
    /// The main server's token for a Google Play player, from its load reply: the Google Play back-end keeps it where
    /// only the user can read it and uses it as the player's token from now on. Only the Google Play builds receive one.
    /// </summary>
    public Action<string> SaveGooglePlayTokenLocally = static _ => { };

    /// <summary>
    /// The main server refused this token at a load, with this status. When it is the server's own token the Google
    /// Play back-end keeps on the device (a store that lost the session it stood for), or the one-time code of this run
    /// (spent by a load whose reply was lost), the back-end says so in one line, forgets a kept token and asks Play
    /// Games for a fresh one-time code, as a first start does: the routine ends with that code as the player's token,
    /// or with the token unchanged when none came. Null for any other token, and once a run has signed in afresh.
    /// </summary>
    public Func<string, int, IEnumerator<object?>?> SignInAfresh = static (_, _) => null;
}
