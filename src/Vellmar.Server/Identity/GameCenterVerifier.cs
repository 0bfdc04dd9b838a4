using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vellmar.Server.Identity;

/// <summary>
/// Checks an App Store player's token: Game Center's identity signature, "gc1." time "." salt "." signature
/// (URL-safe Base64 without padding), over the player id, the app's bundle id, the time in milliseconds as 8
/// big-endian bytes and the salt, made with the key whose public half this server is configured with. The key is
/// never fetched from an address a client names. A signature dated more than five minutes ahead, or older than
/// <paramref name="maxAgeSeconds"/>, is refused: a captured one is good for that long only.
/// </summary>
public sealed class GameCenterVerifier(byte[] publicKey, string bundleId, double maxAgeSeconds = GameCenterVerifier.DefaultMaxAgeSeconds)
{
    public const string Prefix = "gc1.";
    public const double MaxAheadSeconds = 300;
    public const double DefaultMaxAgeSeconds = 600;

    /// <summary>The configured key; without one, the Game Center stand-in's key made from the sign-in secret; else none.</summary>
    public static GameCenterVerifier? FromOptions(ServerOptions options)
    {
        byte[] key;
        if (!string.IsNullOrEmpty(options.GameCenterPublicKey))
        {
            try { key = Convert.FromBase64String(options.GameCenterPublicKey); }
            catch (FormatException) { return null; }
        }
        else if (!string.IsNullOrEmpty(options.StandInSecret))
        {
            using var standIn = StandInTokens.GameCenterStandInKey(options.StandInSecret);
            key = standIn.ExportSubjectPublicKeyInfo();
        }
        else return null;
        return new GameCenterVerifier(key, options.GameCenterBundleId, options.GameCenterMaxAgeSeconds);
    }

    public bool Verify(string playerId, string token, double nowSeconds) => Refusal(playerId, token, nowSeconds) == null;

    /// <summary>Why the token is refused, for the server's log (never the token itself); null when it is accepted.</summary>
    public string? Refusal(string playerId, string token, double nowSeconds)
    {
        const string Malformed = "the Game Center signature is not one (\"gc1.\" time, salt and signature)";
        if (playerId.Length == 0 || token.Length > 1024 || !token.StartsWith(Prefix, StringComparison.Ordinal)) return Malformed;
        var parts = token[Prefix.Length..].Split('.');
        if (parts.Length != 3) return Malformed;
        if (!ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp)) return Malformed;
        var signedAt = timestamp / 1000.0;
        if (signedAt > nowSeconds + MaxAheadSeconds)
            return $"the Game Center signature is dated {signedAt - nowSeconds:0} s ahead of this server's clock (at most {MaxAheadSeconds:0} s)";
        if (signedAt < nowSeconds - maxAgeSeconds)
            return $"the Game Center signature is {nowSeconds - signedAt:0} s old (at most {maxAgeSeconds:0} s, --game-center-max-age)";
        if (!TryBase64Url(parts[1], out var salt) || salt.Length == 0 || !TryBase64Url(parts[2], out var signature) || signature.Length == 0) return Malformed;
        const string WrongKey = "the Game Center signature is not made with the key this server checks with (--game-center-key, else the one made from the sign-in secret)";
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            return key.VerifyData(Payload(playerId, bundleId, timestamp, salt), signature, HashAlgorithmName.SHA256) ? null : WrongKey;
        }
        catch (CryptographicException) { return WrongKey; }
    }

    public static byte[] Payload(string playerId, string bundleId, ulong timestamp, byte[] salt)
    {
        var id = Encoding.UTF8.GetBytes(playerId);
        var app = Encoding.UTF8.GetBytes(bundleId);
        var bytes = new byte[id.Length + app.Length + 8 + salt.Length];
        id.CopyTo(bytes, 0);
        app.CopyTo(bytes, id.Length);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(id.Length + app.Length), timestamp);
        salt.CopyTo(bytes, id.Length + app.Length + 8);
        return bytes;
    }

    private static bool TryBase64Url(string text, out byte[] bytes)
    {
        bytes = [];
        if (text.Length == 0) return false;
        foreach (var c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        var b64 = text.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        try { bytes = Convert.FromBase64String(b64); return true; }
        catch (FormatException) { return false; }
    }
}
