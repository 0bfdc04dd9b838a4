using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Vellmar.Engine;

/// <summary>
/// The App Store player's proof of who they are, as the game sends it and the game server checks it: Game Center
/// signs <see cref="SignedBytes"/>, and the signature travels as <see cref="Token"/>. Kept in the engine, which the
/// game, the platform stand-ins and the server all reference, so the signed bytes and the token cannot part.
/// </summary>
public static class GameCenterIdentity
{
    /// <summary>How a token begins: "gc1." time "." salt "." signature.</summary>
    public const string TokenPrefix = "gc1.";

    /// <summary>The player id and the app's bundle id in UTF-8, the time in milliseconds since 1970 as 8 big-endian bytes, then the salt.</summary>
    public static byte[] SignedBytes(string playerId, string bundleId, ulong timestamp, ReadOnlySpan<byte> salt)
    {
        var id = Encoding.UTF8.GetBytes(playerId);
        var app = Encoding.UTF8.GetBytes(bundleId);
        var bytes = new byte[id.Length + app.Length + 8 + salt.Length];
        id.CopyTo(bytes, 0);
        app.CopyTo(bytes, id.Length);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(id.Length + app.Length), timestamp);
        salt.CopyTo(bytes.AsSpan(id.Length + app.Length + 8));
        return bytes;
    }

    /// <summary>The prefix, the time in decimal, then the salt and the signature in URL-safe Base64 without padding, joined by dots.</summary>
    public static string Token(ulong timestamp, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> signature) =>
        TokenPrefix + timestamp.ToString(CultureInfo.InvariantCulture) + "." + Base64Url(salt) + "." + Base64Url(signature);

    /// <summary>When a token was signed, in milliseconds since 1970, read without taking the rest apart.</summary>
    public static bool TrySignedAt(string token, out ulong timestamp)
    {
        timestamp = 0;
        if (!token.StartsWith(TokenPrefix, StringComparison.Ordinal)) return false;
        var dot = token.IndexOf('.', TokenPrefix.Length);
        return dot >= 0 && ulong.TryParse(token.AsSpan(TokenPrefix.Length, dot - TokenPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out timestamp);
    }

    /// <summary>A token's three parts; false for anything that is not one (an empty salt or signature included).</summary>
    public static bool TryRead(string token, out ulong timestamp, out byte[] salt, out byte[] signature)
    {
        salt = signature = [];
        if (!TrySignedAt(token, out timestamp)) return false;
        var parts = token[TokenPrefix.Length..].Split('.');
        return parts.Length == 3 && TryBase64Url(parts[1], out salt) && salt.Length > 0 && TryBase64Url(parts[2], out signature) && signature.Length > 0;
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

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
