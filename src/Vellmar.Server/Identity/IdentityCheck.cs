using Vellmar.Server.Store;

namespace Vellmar.Server.Identity;

/// <summary>An identity the server accepts for a debug platform name: nothing else signs in there.</summary>
public sealed record DebugIdentity(string Platform, string UserId, string Token)
{
    public override string ToString() => $"DebugIdentity({Platform}, ***)";
}

/// <summary>
/// What the check says: whether the token stands for the account, a server token to hand back, and for a refused
/// one why, in words for the server's log (never the token).
/// </summary>
public readonly record struct IdentityVerdict(bool Accepted, string ServerToken = "", string Refusal = "")
{
    public static IdentityVerdict Refused(string why) => new(false, Refusal: why);
}

/// <summary>
/// One verifier per platform name. The user id of a request is never trusted alone: the token must stand for
/// exactly that (platform, user id). The App Store sends Game Center's identity signature; the portals and Steam use the sign-in stand-in's signed
/// tokens until their back-ends land; Google Play exchanges a one-time code once for the server's own token (one
/// per account, whichever device's code it was);
/// debug platform names accept only identities configured on the server.
/// </summary>
public sealed class IdentityCheck(string standInSecret, IReadOnlyList<DebugIdentity> debugIdentities, GameCenterVerifier? gameCenter = null)
{
    /// <summary>The builds' names, as the game sends them.</summary>
    public static readonly string[] PlatformNames = Engine.PlatformNames.ByCode;

    public static bool IsKnownPlatform(string platform) => Array.IndexOf(PlatformNames, platform) >= 0;

    /// <summary>
    /// Why no player of the platform can have this user id (null when one can): the scripts take at most 128
    /// characters and no control characters, the Steam build sends its Steam id as the client gives it (a 64-bit
    /// number in digits, no leading zeros), and the web portals' visitors have the id 0, which never signs in.
    /// </summary>
    public static string? UserIdRefusal(string platform, string userId)
    {
        var most = Scripts.ScriptHandlers.FieldLimits["userId"];
        if (userId.Length == 0) return "it is empty";
        if (userId.Length > most) return $"it is longer than the {most} characters a request may carry";
        if (userId.Any(char.IsControl)) return "it holds a control character";
        return platform switch
        {
            Engine.PlatformNames.Steam when !ulong.TryParse(userId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
                         || id == 0 || id.ToString(System.Globalization.CultureInfo.InvariantCulture) != userId =>
                "a Steam id is the 64-bit number the Steam client gives, in digits without leading zeros",
            Engine.PlatformNames.Kongregate or Engine.PlatformNames.ArmorGames when userId == "0" => "0 is the portal's visitor, who never signs in",
            _ => null,
        };
    }

    /// <param name="allowExchange">Only the load script turns a one-time code into the server's token.</param>
    public async Task<IdentityVerdict> CheckAsync(IGameStore store, AccountKey key, string token, bool allowExchange, double now)
    {
        if (!IsKnownPlatform(key.Platform)) return IdentityVerdict.Refused("the platform name is not one this server knows");
        if (token.Length == 0) return IdentityVerdict.Refused("the request carries no token");
        switch (key.Platform)
        {
            case Engine.PlatformNames.Steam:
                return StandInTokens.VerifySteamTicket(standInSecret, key.UserId, token) ? new(true) : NotSigned("Steam ticket");
            case Engine.PlatformNames.IOS:
                if (gameCenter == null)
                    return IdentityVerdict.Refused("this server has no key to check Game Center signatures with (--game-center-key, or a sign-in secret)");
                return gameCenter.Refusal(key.UserId, token, now) is { } why ? IdentityVerdict.Refused(why) : new(true);
            case Engine.PlatformNames.Kongregate or Engine.PlatformNames.ArmorGames:
                return StandInTokens.Verify(standInSecret, key.Platform, key.UserId, token) ? new(true) : NotSigned("sign-in token");
            case Engine.PlatformNames.GooglePlay:
                if (StandInTokens.IsOneTimeCode(token))
                {
                    if (!allowExchange) return IdentityVerdict.Refused("a one-time code is taken by load.php only; this script needs the server's token");
                    if (!StandInTokens.VerifyOneTimeCode(standInSecret, key.UserId, token)) return NotSigned("one-time code");
                    if (!await store.UseOneTimeCodeAsync(StandInTokens.Hash(token), now)) return IdentityVerdict.Refused("the one-time code was used before");
                    // The account keeps the token it was given first: a second device's code gets the same one, so
                    // the first device stays signed in and its next save is told "Disconnect", as on every platform.
                    return new IdentityVerdict(true, await store.KeepServerTokenAsync(key, StandInTokens.NewToken()));
                }
                var account = await store.GetAccountAsync(key);
                if (account == null || account.ServerToken.Length == 0 || !StandInTokens.FixedEquals(account.ServerToken, token))
                    return IdentityVerdict.Refused("the token is not the server token this account was given");
                return new IdentityVerdict(true, account.ServerToken);
            default:
                var configured = false;
                foreach (var d in debugIdentities)
                {
                    if (d.Platform != key.Platform || d.UserId != key.UserId) continue;
                    configured = true;
                    if (d.Token.Length > 0 && StandInTokens.FixedEquals(d.Token, token)) return new IdentityVerdict(true);
                }
                return IdentityVerdict.Refused(configured
                    ? "the token is not the one of this debug identity in --debug-identities"
                    : "no debug identity of this platform and user id is configured (--debug-identities FILE)");
        }
    }

    /// <summary>A stand-in token that does not check out: with no secret nothing can, else the two sides differ.</summary>
    private IdentityVerdict NotSigned(string what) => IdentityVerdict.Refused(string.IsNullOrEmpty(standInSecret)
        ? $"this server has no sign-in secret ({ServerOptions.SecretVariable} or --secret-file), so no {what} checks out"
        : $"the {what} is not signed for this user id with this server's sign-in secret (the game and the server need the same {ServerOptions.SecretVariable})");
}
