using System.Security.Cryptography;
using Vellmar.Engine;

namespace Vellmar.Server.Identity;

/// <summary>
/// Checks an App Store player's token: Game Center's identity signature (<see cref="GameCenterIdentity"/>: the token
/// and the bytes signed, which the game shares), made with the key whose public half this server is configured with. The key is
/// never fetched from an address a client names. A signature dated more than five minutes ahead, or older than
/// <paramref name="maxAgeSeconds"/>, is refused: a captured one is good for that long only.
/// </summary>
public sealed class GameCenterVerifier(byte[] publicKey, string bundleId, double maxAgeSeconds = GameCenterVerifier.DefaultMaxAgeSeconds)
{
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
        if (playerId.Length == 0 || token.Length > 1024 || !GameCenterIdentity.TryRead(token, out var timestamp, out var salt, out var signature)) return Malformed;
        var signedAt = timestamp / 1000.0;
        if (signedAt > nowSeconds + MaxAheadSeconds)
            return $"the Game Center signature is dated {signedAt - nowSeconds:0} s ahead of this server's clock (at most {MaxAheadSeconds:0} s)";
        if (signedAt < nowSeconds - maxAgeSeconds)
            return $"the Game Center signature is {nowSeconds - signedAt:0} s old (at most {maxAgeSeconds:0} s, --game-center-max-age)";
        const string WrongKey = "the Game Center signature is not made with the key this server checks with (--game-center-key, else the one made from the sign-in secret)";
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            return key.VerifyData(GameCenterIdentity.SignedBytes(playerId, bundleId, timestamp, salt), signature, HashAlgorithmName.SHA256) ? null : WrongKey;
        }
        catch (CryptographicException) { return WrongKey; }
    }
}
