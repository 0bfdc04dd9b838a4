/*
 * Pins down the text StringCipher stores: Base64 over a 32-byte salt, a 32-byte IV and the cipher
 * blocks, under a key derived from the id. Encrypt draws a new salt and IV unless given them, so
 * the tests that need repeatable bytes pass both in. The last test rebuilds the cipher from the
 * block engine and compares it byte for byte.
 */
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Persistence;

public class CipherTests
{
    [Theory]
    [InlineData(0, 128)]   // one whole padding block: 96 bytes
    [InlineData(1, 128)]
    [InlineData(31, 128)]
    [InlineData(32, 172)]  // two cipher blocks: 128 bytes
    [InlineData(63, 172)]
    [InlineData(64, 216)]
    public void StoredLength_FollowsTheBlockRule(int plainBytes, int base64Chars)
    {
        var text = StringCipher.Encrypt(new string('x', plainBytes), "1000001");
        Assert.Equal(base64Chars, text.Length);
        var bytes = Convert.FromBase64String(text);
        // Salt and IV take 64 bytes. The division drops the remainder and one block is added,
        // since PKCS7 pads even a full block: 31 bytes give 1 block, 32 give 2, 64 give 3, so 160
        // bytes or 216 characters.
        Assert.Equal(64 + 32 * (plainBytes / 32 + 1), bytes.Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"noUse\":123}")]
    [InlineData("Español")]
    [InlineData("日本語")]
    [InlineData("emoji 🎉 and \"quotes\" \\ back")]
    public void TextsComeBackUnchanged_AndTwoCiphersDiffer(string plain)
    {
        var a = StringCipher.Encrypt(plain, "76561198000000000");
        var b = StringCipher.Encrypt(plain, "76561198000000000");
        // The texts differ through their salt and IV, yet both decrypt because Decrypt reads these
        // back from the text.
        Assert.NotEqual(a, b);
        Assert.Equal(plain, StringCipher.Decrypt(a, "76561198000000000"));
        Assert.Equal(plain, StringCipher.Decrypt(b, "76561198000000000"));
    }

    [Fact]
    public void AnotherId_FailsToDecipher()
    {
        var text = StringCipher.Encrypt("{\"money\":5}", "alice");
        Assert.ThrowsAny<CryptographicException>(() => StringCipher.Decrypt(text, "bob"));
    }

    public static TheoryData<string, string> Damaged()
    {
        // A fixed salt and IV: with random ones the flipped last block decrypts to valid padding about once in 256 runs.
        var salt = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(50, 32).Select(i => (byte)i).ToArray();
        var good = StringCipher.Encrypt("a save that is long enough for two blocks of cipher text", "id", salt, iv);
        var bytes = Convert.FromBase64String(good);
        var flippedLast = (byte[])bytes.Clone();
        // In CBC a change in the last cipher block garbles the whole last plain block, where the
        // padding sits.
        flippedLast[^1] ^= 0x5A;
        return new TheoryData<string, string>
        {
            { "", "empty" },
            { "not base64 at all!", "not Base64" },
            { Convert.ToBase64String(bytes[..63]), "salt, an IV" },
            { Convert.ToBase64String(bytes[..64]), "salt, an IV" },
            { Convert.ToBase64String(bytes[..(bytes.Length - 5)]), "whole cipher blocks" },
            { Convert.ToBase64String(flippedLast), "padding" },
        };
    }

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedTexts_FailWithTheirReason(string text, string reason)
    {
        // The id must be the one Damaged encrypted with, so that the damage and not a wrong key
        // causes the failure.
        var e = Assert.ThrowsAny<CryptographicException>(() => StringCipher.Decrypt(text, "id"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheCipher_IsRijndael256InCbcWithPkcs7_OverThePbkdf2Key()
    {
        // Built again by hand from the block engine: CBC chaining over 32-byte blocks, PKCS7 to a whole block.
        var salt = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();
        const string plain = "Vellmar City keeps its save in thirty-two byte blocks.";
        var stored = Convert.FromBase64String(StringCipher.Encrypt(plain, "1000001", salt, iv));
        Assert.Equal(salt, stored[..32]);
        Assert.Equal(iv, stored[32..64]);

        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("1000001"), salt, 1000, HashAlgorithmName.SHA1, 32);
        var data = Encoding.UTF8.GetBytes(plain).ToList();
        // The pad runs from 1 to 32, never 0: these 54 bytes leave 22 over, so ten bytes of value
        // 10 fill up 64.
        var pad = 32 - data.Count % 32;
        data.AddRange(Enumerable.Repeat((byte)pad, pad));
        var engine = new RijndaelEngine(256);
        engine.Init(true, new KeyParameter(key));
        var previous = iv;
        var expected = new List<byte>();
        for (var block = 0; block < data.Count; block += 32)
        {
            // The first block is mixed with the IV, each later one with the cipher block before
            // it. ToArray runs the lambda at once, before previous is replaced below.
            var input = data.Skip(block).Take(32).Select((b, i) => (byte)(b ^ previous[i])).ToArray();
            var output = new byte[32];
            engine.ProcessBlock(input, 0, output, 0);
            expected.AddRange(output);
            previous = output;
        }
        Assert.Equal(expected.ToArray(), stored[64..]);
    }
}
