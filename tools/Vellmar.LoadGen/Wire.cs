using System.Buffers;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Vellmar.Server;
using Vellmar.Server.Identity;

namespace Vellmar.LoadGen;

/// <summary>One Steam account of the run; one save of it is in flight at a time, as in the game.</summary>
public sealed class Account(string id, string server)
{
    public string Id { get; } = id;
    public string Server { get; set; } = server;
    public string Session = "";
    /// <summary>The seq of the newest save posted, and of the newest one answered "Done".</summary>
    public long Sent, LastDone;
    /// <summary>The account's encoded save.php body, rebuilt when its session changes; each save rewrites only its seq.</summary>
    internal (byte[] Bytes, int Length, int SeqAt)? Body;
}

/// <summary>
/// The requests of the run, built as the game sends them: the Steam stand-in's hex ticket (the form the server's
/// Steam verifier reads), the scrambled container, URL-encoded. Encoding goes straight into pooled buffers: the
/// generator must measure the server, not spend its cores percent-encoding 150 KB per save.
/// </summary>
public sealed class Wire(HttpClient http, string secret)
{
    public bool KeepBodies { get; init; } = true;

    public (string, string)[] Who(Account a) =>
        [("token", StandInTokens.SteamTicket(secret, a.Id)), ("userId", a.Id), ("userName", "Load"), ("platform", "Steam")];

    public async Task<(int Status, string Text)> PostAsync(string server, string script, (string Name, string Value)[] fields)
    {
        var (buffer, length) = Encode(fields);
        try
        {
            using var content = new ByteArrayContent(buffer, 0, length);
            content.Headers.ContentType = new("application/x-www-form-urlencoded");
            using var reply = await http.PostAsync(server + script, content);
            return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>load.php for the account: its session, and the seq of the save it returned (0 for none).</summary>
    public async Task<long> LoadAsync(Account a)
    {
        var (status, text) = await PostAsync(a.Server, "load.php", Who(a));
        if (status != 200) throw new LoadFailure($"load.php answered {status} {Short(text)}");
        var container = JsonNode.Parse(text) as JsonObject ?? throw new LoadFailure("load.php answered no object");
        a.Session = (string?)container["sessionToken"] ?? throw new LoadFailure("load.php answered no session");
        a.Body = null;
        return container["seq"] is JsonValue v && v.TryGetValue<long>(out var seq) ? seq : 0;
    }

    /// <summary>Posts the account's next save; true when it was answered "Done".</summary>
    public async Task<(bool Done, string Reply)> SaveAsync(Account a, Container container)
    {
        var seq = a.Sent + 1;
        a.Sent = seq;
        var body = a.Body ?? EncodeSave(a, container);
        // Kept while they fit: a body is about twice the container.
        if (KeepBodies) a.Body = body;
        var (bytes, length, seqAt) = body;
        Container.WriteSeq(seq, a.Id, container.SeqAt, bytes.AsSpan(seqAt));
        using var content = new ByteArrayContent(bytes, 0, length);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var reply = await http.PostAsync(a.Server + "save.php", content);
        var (status, text) = ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        if (status == 200 && text.StartsWith("Done|", StringComparison.Ordinal))
        {
            a.LastDone = seq;
            return (true, text);
        }
        return (false, $"{status} {Short(text)}");
    }

    /// <summary>
    /// The save form of <paramref name="a"/> with the container scrambled, its seq field always percent-encoded
    /// so that every seq has the same encoded width and can be written in place.
    /// </summary>
    private (byte[], int, int) EncodeSave(Account a, Container container)
    {
        var (head, headLength) = Encode([.. Who(a), ("sessionToken", a.Session), ("finalJson", "")]);
        var json = container.WithSeq(0);
        var scrambled = Scramble.Xor(a.Id, json);
        var bytes = new byte[headLength + (json.Length + 1) * 9];
        head.AsSpan(0, headLength).CopyTo(bytes);
        ArrayPool<byte>.Shared.Return(head);
        var o = Append(scrambled.AsSpan(0, container.SeqAt), bytes, headLength);
        var seqAt = o;
        o += 3 * Container.SeqWidth;
        o = Append(scrambled.AsSpan(container.SeqAt + Container.SeqWidth), bytes, o);
        Array.Resize(ref bytes, o);
        return (bytes, o, seqAt);
    }

    private static string Short(string text) => text.Length > 80 ? text[..80] + "..." : text;

    private static readonly byte[] HexDigits = "0123456789ABCDEF"u8.ToArray();
    private static readonly bool[] Plain = MakePlain();

    private static bool[] MakePlain()
    {
        var t = new bool[128];
        for (var c = 0; c < 128; c++) t[c] = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';
        return t;
    }

    /// <summary>The form URL-encoded into a pooled buffer.</summary>
    public static (byte[] Buffer, int Length) Encode((string Name, string Value)[] fields)
    {
        var size = 0;
        foreach (var (n, v) in fields) size += (n.Length + v.Length) * 9 + 2;
        var output = ArrayPool<byte>.Shared.Rent(size);
        var o = 0;
        for (var f = 0; f < fields.Length; f++)
        {
            if (f > 0) output[o++] = (byte)'&';
            o = Append(fields[f].Name, output, o);
            output[o++] = (byte)'=';
            o = Append(fields[f].Value, output, o);
        }
        return (output, o);
    }

    private static int Append(ReadOnlySpan<char> text, byte[] output, int o)
    {
        Span<byte> scratch = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch < 128 && Plain[ch]) { output[o++] = (byte)ch; continue; }
            if (ch == ' ') { output[o++] = (byte)'+'; continue; }
            int n;
            if (ch < 128) { scratch[0] = (byte)ch; n = 1; }
            else n = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? Encoding.UTF8.GetBytes(text.Slice(i++, 2), scratch)
                : Encoding.UTF8.GetBytes(text.Slice(i, 1), scratch);
            for (var b = 0; b < n; b++)
            {
                output[o++] = (byte)'%';
                output[o++] = HexDigits[scratch[b] >> 4];
                output[o++] = HexDigits[scratch[b] & 15];
            }
        }
        return o;
    }
}

/// <summary>A container shaped as the game's: the server fields, ten business records, bought lists, records, island.</summary>
public sealed class Container
{
    /// <summary>The seq field's room: its digits, then blanks, which JSON allows after a number.</summary>
    public const int SeqWidth = 19;

    private readonly string template;

    public Container(int size)
    {
        var built = Build(size);
        SeqAt = built.IndexOf("\"seq\":0", StringComparison.Ordinal) + "\"seq\":".Length;
        template = string.Concat(built.AsSpan(0, SeqAt), new string(' ', SeqWidth), built.AsSpan(SeqAt + 1));
    }

    public int Length => template.Length;
    /// <summary>Where the seq field's room starts in the container text.</summary>
    public int SeqAt { get; }

    public string WithSeq(long seq) =>
        string.Concat(template.AsSpan(0, SeqAt), seq.ToString(CultureInfo.InvariantCulture).PadRight(SeqWidth), template.AsSpan(SeqAt + SeqWidth));

    /// <summary>Writes <paramref name="seq"/>'s room scrambled with <paramref name="key"/> and percent-encoded, 3 bytes a character.</summary>
    public static void WriteSeq(long seq, string key, int seqAt, Span<byte> output)
    {
        Span<char> digits = stackalloc char[SeqWidth];
        digits.Fill(' ');
        seq.TryFormat(digits, out _, default, CultureInfo.InvariantCulture);
        for (var j = 0; j < SeqWidth; j++)
        {
            var b = (byte)(digits[j] ^ key[(seqAt + j) % key.Length]);
            output[3 * j] = (byte)'%';
            output[3 * j + 1] = HexDigit(b >> 4);
            output[3 * j + 2] = HexDigit(b & 15);
        }
    }

    private static byte HexDigit(int v) => (byte)(v < 10 ? '0' + v : 'A' + v - 10);

    private static string Build(int size)
    {
        var rnd = new Random(7);
        string Record(int fields)
        {
            var r = new JsonObject { ["noUse"] = 123 };
            for (var i = 0; i < fields; i++)
                r["field" + i] = (i % 3) switch { 0 => rnd.NextDouble() * 1e200, 1 => rnd.Next(0, 1000), _ => (JsonNode)(rnd.Next(2) == 1) };
            return r.ToJsonString();
        }
        var c = new JsonObject
        {
            ["timeServer"] = "", ["sessionToken"] = "", ["googlePlayToken"] = "", ["seq"] = 0,
            ["business"] = new JsonArray(Enumerable.Range(0, 10).Select(_ => (JsonNode)Record(20)).ToArray()),
            ["managers"] = new string('A', 286), ["upgrades"] = new string('B', 137),
        };
        foreach (var k in new[] { "cityFacilities", "office", "atomicLab", "city", "port", "statistics", "store", "settings", "dailyLogin", "redeemCode",
                     "redeemCodeLoad", "characterValue", "retention", "tutorial", "submitStats", "eventReward", "eventReward2", "eventMain", "eventSale", "adsMain" })
            c[k] = Record(30);
        c["islandBusiness"] = new JsonArray(Enumerable.Range(0, 8).Select(_ => (JsonNode)Record(20)).ToArray());
        foreach (var k in new[] { "islandVellbarUpgrades", "islandLevel", "islandMain", "islandStatistics", "souvenirs", "tvStation", "workshop" })
            c[k] = Record(30);
        c["islandUpgrades"] = new string('A', 55);
        // Long retention-style lists make up the rest of a late game's size.
        var text = c.ToJsonString();
        var list = new JsonArray();
        while (text.Length + list.ToJsonString().Length + 16 < size) list.Add(Math.Round(rnd.NextDouble() * 1e6, 3));
        c["retention"] = new JsonObject { ["noUse"] = 123, ["days"] = list }.ToJsonString();
        return c.ToJsonString();
    }
}
