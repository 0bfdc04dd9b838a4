using System.Numerics;
using System.Runtime.InteropServices;

namespace Vellmar.Engine;

/// <summary>
/// The save's scrambling on the wire: each UTF-16 unit XOR the key's unit at the same place modulo its length. The
/// game scrambles with it and the game server unscrambles with it, so the two cannot drift apart.
/// </summary>
public static class Scramble
{
    public static string Xor(string key, string input)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("the scrambling key is empty", nameof(key));
        return string.Create(input.Length, (key, input), static (span, state) => Xor(state.key, state.input, span));
    }

    /// <summary>
    /// Scrambles <paramref name="input"/> into <paramref name="output"/> of the same length. A save is tens of KB,
    /// so the key is laid out repeated once and the text is XORed a vector at a time.
    /// </summary>
    public static void Xor(ReadOnlySpan<char> key, ReadOnlySpan<char> input, Span<char> output)
    {
        if (key.Length == 0) throw new ArgumentException("the scrambling key is empty", nameof(key));
        if (output.Length < input.Length) throw new ArgumentException("the output is shorter than the input", nameof(output));
        var width = Vector<ushort>.Count;
        // A whole number of keys, at least a few vectors long, so every block starts at key position 0.
        var period = key.Length * Math.Max(1, (4 * width + key.Length - 1) / key.Length);
        if (input.Length < 2 * period)
        {
            for (int i = 0, k = 0; i < input.Length; i++, k = k + 1 == key.Length ? 0 : k + 1) output[i] = (char)(input[i] ^ key[k]);
            return;
        }
        Span<char> repeated = period <= 1024 ? stackalloc char[period] : new char[period];
        for (var i = 0; i < period; i++) repeated[i] = key[i % key.Length];
        var keys = MemoryMarshal.Cast<char, ushort>(repeated);
        var at = 0;
        for (; at + period <= input.Length; at += period)
        {
            var src = MemoryMarshal.Cast<char, ushort>(input.Slice(at, period));
            var dst = MemoryMarshal.Cast<char, ushort>(output.Slice(at, period));
            var v = 0;
            for (; v + width <= period; v += width) (new Vector<ushort>(src[v..]) ^ new Vector<ushort>(keys[v..])).CopyTo(dst[v..]);
            for (; v < period; v++) dst[v] = (ushort)(src[v] ^ keys[v]);
        }
        for (var i = 0; at + i < input.Length; i++) output[at + i] = (char)(input[at + i] ^ repeated[i]);
    }
}
