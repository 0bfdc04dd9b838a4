using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Vellmar.Game;

/// <summary>
/// The device copy's cipher: Rijndael with 32-byte blocks and a 32-byte key (not AES), CBC, PKCS7 padding; the key
/// is PBKDF2-HMAC-SHA1 of the pass phrase with a fresh 32-byte salt, 1000 rounds. The stored text is Base64 of
/// salt, IV and cipher text. Stateless: every call draws a new salt and IV and derives its key anew.
/// </summary>
public static class StringCipher
{
    public const int KeySize = 32, BlockSize = 32, Iterations = 1000;

    public static string Encrypt(string plainText, string passPhrase)
    {
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        return Encrypt(plainText, passPhrase, salt, iv);
    }

    /// <summary>With a given salt and IV; the tests and the benchmark compare engines on the same bytes.</summary>
    public static string Encrypt(string plainText, string passPhrase, byte[] salt, byte[] iv)
    {
        var plain = Encoding.UTF8.GetBytes(plainText ?? "");
        var key = DeriveKey(passPhrase, salt);
        var cipher = NewCipher(forEncryption: true, key, iv);
        var output = new byte[cipher.GetOutputSize(plain.Length)];
        var n = cipher.ProcessBytes(plain, 0, plain.Length, output, 0);
        n += cipher.DoFinal(output, n);
        var all = new byte[salt.Length + iv.Length + n];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, salt.Length);
        Array.Copy(output, 0, all, salt.Length + iv.Length, n);
        return Convert.ToBase64String(all);
    }

    /// <summary>The plain text back. Throws <see cref="CryptographicException"/> on any damage or a wrong pass phrase.</summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new CryptographicException("the enciphered text is empty");
        byte[] all;
        try { all = Convert.FromBase64String(cipherText); }
        catch (FormatException) { throw new CryptographicException("the enciphered text is not Base64"); }
        var body = all.Length - 2 * KeySize;
        if (body <= 0 || body % BlockSize != 0)
            throw new CryptographicException("the enciphered text does not hold a salt, an IV and whole cipher blocks");
        var salt = all.AsSpan(0, KeySize).ToArray();
        var iv = all.AsSpan(KeySize, BlockSize).ToArray();
        var key = DeriveKey(passPhrase, salt);
        var cipher = NewCipher(forEncryption: false, key, iv);
        var output = new byte[cipher.GetOutputSize(body)];
        int n;
        try
        {
            n = cipher.ProcessBytes(all, 2 * KeySize, body, output, 0);
            n += cipher.DoFinal(output, n);
        }
        catch (InvalidCipherTextException e) { throw new CryptographicException("the padding is invalid: " + e.Message); }
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(output, 0, n); }
        catch (DecoderFallbackException) { throw new CryptographicException("the deciphered bytes are not UTF-8"); }
    }

    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(32);

    public static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase ?? ""), salt, Iterations, HashAlgorithmName.SHA1, KeySize);

    private static PaddedBufferedBlockCipher NewCipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
