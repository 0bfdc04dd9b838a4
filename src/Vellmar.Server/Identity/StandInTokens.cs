using System.Security.Cryptography;
using System.Text;

namespace Vellmar.Server.Identity;

/// <summary>
/// Tokens of the platform sign-in stand-ins: the user id signed with a secret that the stand-in and the server
/// share. Only the platform and the id are signed, so a token is bound to its (platform, user id) pair and
/// cannot be moved to another account. Tokens and codes are URL-safe Base64 and never hold a "|".
/// </summary>
public static class StandInTokens
{
    private const string TokenPrefix = "si1.";
    private const string CodePrefix = "oc1.";

    public static string Sign(string secret, string platform, string userId) =>
        TokenPrefix + Mac(secret, "token\n" + platform + "\n" + userId);

    public static bool Verify(string secret, string platform, string userId, string token)
    {
        if (string.IsNullOrEmpty(secret) || !token.StartsWith(TokenPrefix, StringComparison.Ordinal)) return false;
        return FixedEquals(Sign(secret, platform, userId), token);
    }

    /// <summary>
    /// Steam hands the game a binary ticket, which reaches the server as lowercase hexadecimal text. The stand-in
    /// client's ticket is the signed token's bytes; anything that is not such a ticket is refused.
    /// </summary>
    public static bool VerifySteamTicket(string secret, string userId, string hexTicket)
    {
        if (hexTicket.Length == 0 || hexTicket.Length % 2 != 0 || hexTicket.Length > 2048) return false;
        foreach (var c in hexTicket)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        string token;
        try { token = new UTF8Encoding(false, true).GetString(Convert.FromHexString(hexTicket)); }
        catch (ArgumentException) { return false; }
        return Verify(secret, Engine.PlatformNames.Steam, userId, token);
    }

    /// <summary>The hex ticket the Steam stand-in gives for <paramref name="userId"/>.</summary>
    public static string SteamTicket(string secret, string userId) =>
        Convert.ToHexStringLower(Encoding.UTF8.GetBytes(Sign(secret, Engine.PlatformNames.Steam, userId)));

    /// <summary>A one-time server authorisation code for <paramref name="userId"/>, as a phone platform hands out.</summary>
    public static string OneTimeCode(string secret, string userId, string? nonce = null)
    {
        nonce ??= Base64Url(RandomNumberGenerator.GetBytes(16));
        return CodePrefix + nonce + "." + Mac(secret, "code\n" + userId + "\n" + nonce);
    }

    public static bool IsOneTimeCode(string token) => token.StartsWith(CodePrefix, StringComparison.Ordinal);

    public static bool VerifyOneTimeCode(string secret, string userId, string code)
    {
        if (string.IsNullOrEmpty(secret) || !IsOneTimeCode(code)) return false;
        var rest = code[CodePrefix.Length..];
        var dot = rest.IndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1) return false;
        return FixedEquals(OneTimeCode(secret, userId, rest[..dot]), code);
    }

    /// <summary>
    /// The key the Game Center stand-in signs identities with, made from the secret, so that a server given only
    /// the secret can check them. The private number is a MAC of the secret, redone in the rare case it is no key.
    /// </summary>
    public static ECDsa GameCenterStandInKey(string secret)
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("the stand-in secret is empty", nameof(secret));
        for (var round = 0; ; round++)
        {
            var d = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes("game center\n" + round.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            try { return ECDsa.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = d }); }
            catch (CryptographicException) { }
        }
    }

    /// <summary>A fresh random token (sessions, server tokens): 32 random bytes.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>What the store keeps of a one-time code: its hash, never the code.</summary>
    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Mac(string secret, string text) =>
        Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
