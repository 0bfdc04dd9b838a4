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
    /// <summary>How often the App Store build fetches a fresh identity signature: a shorter maximum age refuses its players.</summary>
    public const double GameRenewSeconds = 240;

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

    public bool Verify(string playerId, string token, double nowSeconds)
    {
        if (playerId.Length == 0 || token.Length > 1024 || !token.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var parts = token[Prefix.Length..].Split('.');
        if (parts.Length != 3) return false;
        if (!ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp)) return false;
        var signedAt = timestamp / 1000.0;
        if (signedAt > nowSeconds + MaxAheadSeconds || signedAt < nowSeconds - maxAgeSeconds) return false;
        if (!TryBase64Url(parts[1], out var salt) || salt.Length == 0 || !TryBase64Url(parts[2], out var signature) || signature.Length == 0) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            return key.VerifyData(Payload(playerId, bundleId, timestamp, salt), signature, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException) { return false; }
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
