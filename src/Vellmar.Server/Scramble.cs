namespace Vellmar.Server;

/// <summary>The save's scrambling on the wire: each UTF-16 unit XOR the key's unit at the same place modulo its length.</summary>
public static class Scramble
{
    public static string Xor(string key, string input)
    {
        if (key.Length == 0) throw new ArgumentException("the scrambling key is empty", nameof(key));
        return string.Create(input.Length, (key, input), static (span, state) =>
        {
            var (k, s) = state;
            for (var i = 0; i < s.Length; i++) span[i] = (char)(s[i] ^ k[i % k.Length]);
        });
    }
}
