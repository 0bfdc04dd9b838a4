using System.Text;
using Vellmar.Engine;

namespace Vellmar.Server.Scripts;

/// <summary>
/// A URL-encoded form body, read strictly: the scrambled save is full of control characters, which the
/// framework's form reader refuses, while a broken percent sequence or bytes that are not UTF-8 are refused here.
/// </summary>
public sealed class FormBody
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly Dictionary<string, List<string>> fields = new(StringComparer.Ordinal);

    private FormBody() { }

    public bool TryGet(string name, out List<string> values) => fields.TryGetValue(name, out values!);

    public bool Contains(string name) => fields.ContainsKey(name);

    /// <summary>
    /// Null when the body is not a well-formed form or holds more than <paramref name="maxFields"/> fields. A field
    /// named <paramref name="scrambled"/> comes scrambled with the form's one <paramref name="keyField"/> value (see
    /// <see cref="Scramble"/>) and is read unscrambled: a save is tens of KB, and undoing it as its text is made
    /// spares a second copy of that size.
    /// </summary>
    public static FormBody? Parse(ReadOnlySpan<byte> body, int maxFields = 32, string? scrambled = null, string? keyField = null)
    {
        var form = new FormBody();
        var count = 0;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, body.Length));
        try
        {
            // Where the scrambled field's values lie, read once every other field is known, so that the key is
            // there whatever the fields' order.
            List<Range>? deferred = null;
            for (var at = 0; at < body.Length;)
            {
                var amp = body[at..].IndexOf((byte)'&');
                var end = amp < 0 ? body.Length : at + amp;
                var pair = body[at..end];
                var start = at;
                at = end + 1;
                if (pair.Length == 0) continue;
                if (++count > maxFields) return null;
                var eq = pair.IndexOf((byte)'=');
                var name = Decode(eq < 0 ? pair : pair[..eq], buffer);
                if (name == null || name.Length == 0) return null;
                if (name == scrambled)
                {
                    (deferred ??= []).Add(eq < 0 ? end..end : (start + eq + 1)..end);
                    continue;
                }
                var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], buffer);
                if (value == null) return null;
                form.Add(name, value);
            }
            if (deferred == null) return form;
            var key = keyField != null && form.TryGet(keyField, out var keys) && keys.Count == 1 ? keys[0] : "";
            foreach (var range in deferred)
            {
                var value = Decode(body[range], buffer, key);
                if (value == null) return null;
                form.Add(scrambled!, value);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return form;
    }

    private void Add(string name, string value)
    {
        if (!fields.TryGetValue(name, out var list)) fields[name] = list = new List<string>(1);
        list.Add(value);
    }

    private static readonly sbyte[] HexValue = MakeHexTable();

    private static sbyte[] MakeHexTable()
    {
        var t = new sbyte[256];
        Array.Fill(t, (sbyte)-1);
        for (var c = 0; c < 256; c++) t[c] = (sbyte)Hex((byte)c);
        return t;
    }

    /// <summary>The field's text, unscrambled with <paramref name="key"/> when one is given; null when malformed.</summary>
    private static string? Decode(ReadOnlySpan<byte> encoded, byte[] buffer, string key = "")
    {
        var n = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '%')
            {
                if (i + 2 >= encoded.Length) return null;
                var hi = HexValue[encoded[i + 1]];
                var lo = HexValue[encoded[i + 2]];
                if (hi < 0 || lo < 0) return null;
                buffer[n++] = (byte)((hi << 4) + lo);
                i += 2;
            }
            else buffer[n++] = b == '+' ? (byte)' ' : b;
        }
        try
        {
            if (key.Length == 0) return Strict.GetString(buffer, 0, n);
            return string.Create(Strict.GetCharCount(buffer, 0, n), (buffer, n, key), static (text, s) =>
            {
                Strict.GetChars(s.buffer.AsSpan(0, s.n), text);
                Scramble.Xor(s.key, text, text);
            });
        }
        catch (DecoderFallbackException) { return null; }
    }

    private static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
