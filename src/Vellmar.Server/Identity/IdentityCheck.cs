using Vellmar.Server.Store;

namespace Vellmar.Server.Identity;

/// <summary>An identity the server accepts for a debug platform name: nothing else signs in there.</summary>
public sealed record DebugIdentity(string Platform, string UserId, string Token)
{
    public override string ToString() => $"DebugIdentity({Platform}, ***)";
}

/// <summary>What the check says: whether the token stands for the account, and a server token to hand back.</summary>
public readonly record struct IdentityVerdict(bool Accepted, string ServerToken = "");

/// <summary>
/// One verifier per platform name. The user id of a request is never trusted alone: the token must stand for
/// exactly that (platform, user id). The App Store sends Game Center's identity signature; the portals and Steam use the sign-in stand-in's signed
/// tokens until their back-ends land; Google Play exchanges a one-time code once for the server's own token (one
/// per account, whichever device's code it was);
/// debug platform names accept only identities configured on the server.
/// </summary>
public sealed class IdentityCheck(string standInSecret, IReadOnlyList<DebugIdentity> debugIdentities, GameCenterVerifier? gameCenter = null)
{
    public static readonly string[] PlatformNames =
    [
        "Kongregate", "ArmorGames", "Steam", "GooglePlay", "IOS",
        "DebugKongregate", "DebugArmorGames", "DebugGooglePlay", "DebugIOS",
    ];

    public static bool IsKnownPlatform(string platform) => Array.IndexOf(PlatformNames, platform) >= 0;

    /// <param name="allowExchange">Only the load script turns a one-time code into the server's token.</param>
    public async Task<IdentityVerdict> CheckAsync(IGameStore store, AccountKey key, string token, bool allowExchange, double now)
    {
        if (token.Length == 0 || !IsKnownPlatform(key.Platform)) return default;
        switch (key.Platform)
        {
            case "Steam":
                return new IdentityVerdict(StandInTokens.VerifySteamTicket(standInSecret, key.UserId, token));
            case "IOS":
                return new IdentityVerdict(gameCenter != null && gameCenter.Verify(key.UserId, token, now));
            case "Kongregate" or "ArmorGames":
                return new IdentityVerdict(StandInTokens.Verify(standInSecret, key.Platform, key.UserId, token));
            case "GooglePlay":
                if (StandInTokens.IsOneTimeCode(token))
                {
                    if (!allowExchange || !StandInTokens.VerifyOneTimeCode(standInSecret, key.UserId, token)) return default;
                    if (!await store.UseOneTimeCodeAsync(StandInTokens.Hash(token), now)) return default;
                    // The account keeps the token it was given first: a second device's code gets the same one, so
                    // the first device stays signed in and its next save is told "Disconnect", as on every platform.
                    return new IdentityVerdict(true, await store.KeepServerTokenAsync(key, StandInTokens.NewToken()));
                }
                var account = await store.GetAccountAsync(key);
                if (account == null || account.ServerToken.Length == 0 || !StandInTokens.FixedEquals(account.ServerToken, token)) return default;
                return new IdentityVerdict(true, account.ServerToken);
            default:
                foreach (var d in debugIdentities)
                    if (d.Platform == key.Platform && d.UserId == key.UserId && d.Token.Length > 0 && StandInTokens.FixedEquals(d.Token, token))
                        return new IdentityVerdict(true);
                return default;
        }
    }
}
