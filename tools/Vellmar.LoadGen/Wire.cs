using System.Buffers;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Vellmar.Engine;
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
    /// <summary>Where this account's own containers' numbers come from (see <see cref="SaveSet"/>).</summary>
    public int Seed;
    /// <summary>
    /// The account's encoded save.php bodies, one for each of its containers, rebuilt when its session changes;
    /// each save rewrites only its seq.
    /// </summary>
    internal (byte[] Bytes, int Length, int SeqAt)?[]? Bodies;
}

/// <summary>
/// What the accounts send. By default each account cycles through containers of its own, each with fresh
/// numbers, built and encoded before anything is measured: a player's save differs from the one before, and
/// packs as its numbers do. With <c>reuse</c> every account sends the container this generator sent before
/// again and again, only its seq changing (a lighter load: it packs far smaller).
/// </summary>
public sealed class SaveSet
{
    /// <summary>What the bodies built ahead may take of this process's memory.</summary>
    private const long BodyBudget = 1L << 30;

    private readonly int size;
    private readonly Container? shared;

    public SaveSet(int size, bool reuse, int accounts)
    {
        this.size = size;
        Reuse = reuse;
        shared = reuse ? Container.Repeating(size) : null;
        // A body is two to three times its container; at least two, so that no save repeats the one before.
        PerAccount = reuse ? 1 : (int)Math.Clamp(BodyBudget / ((long)Math.Max(1, accounts) * size * 3), 2, 8);
    }

    public bool Reuse { get; }

    /// <summary>How many containers of its own each account cycles through.</summary>
    public int PerAccount { get; }

    public int Slot(long seq) => (int)(seq % PerAccount);

    /// <summary>The container <paramref name="a"/> sends with <paramref name="seq"/>; the same one every time it is asked.</summary>
    public Container ContainerOf(Account a, long seq) => InSlot(a, Slot(seq));

    public Container InSlot(Account a, int slot) => shared ?? new Container(size, a.Seed * PerAccount + slot + 1);

    /// <summary>A container as the accounts send them, for its size and how it packs.</summary>
    public Container Sample => shared ?? new Container(size, 1);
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
    public async Task<long> LoadAsync(Account a) => SeqOf(await LoadContainerAsync(a));

    /// <summary>load.php for the account: its session, and the container it returned.</summary>
    public async Task<JsonObject> LoadContainerAsync(Account a)
    {
        var (status, text) = await PostAsync(a.Server, "load.php", Who(a));
        if (status != 200) throw new LoadFailure($"load.php answered {status} {Short(text)}");
        var container = JsonNode.Parse(text) as JsonObject ?? throw new LoadFailure("load.php answered no object");
        a.Session = (string?)container["sessionToken"] ?? throw new LoadFailure("load.php answered no session");
        a.Bodies = null;
        return container;
    }

    public static long SeqOf(JsonObject container) => container["seq"] is JsonValue v && v.TryGetValue<long>(out var seq) ? seq : 0;

    /// <summary>Encodes every body the account will send, so that a measured save only rewrites its seq.</summary>
    public void Prepare(Account a, SaveSet saves)
    {
        a.Bodies ??= new (byte[], int, int)?[saves.PerAccount];
        for (var slot = 0; slot < saves.PerAccount; slot++)
            a.Bodies[slot] ??= EncodeSave(a, saves.InSlot(a, slot));
    }

    /// <summary>Posts the account's next save; true when it was answered "Done".</summary>
    public async Task<(bool Done, string Reply)> SaveAsync(Account a, SaveSet saves)
    {
        var seq = a.Sent + 1;
        a.Sent = seq;
        var slot = saves.Slot(seq);
        var body = a.Bodies?[slot] ?? EncodeSave(a, saves.ContainerOf(a, seq));
        // Kept while they fit: a body is about twice the container.
        if (KeepBodies) (a.Bodies ??= new (byte[], int, int)?[saves.PerAccount])[slot] = body;
        var (bytes, length, seqAt) = body;
        Container.WriteSeq(seq, a.Id, Container.SeqAt, bytes.AsSpan(seqAt));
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
        var o = Append(scrambled.AsSpan(0, Container.SeqAt), bytes, headLength);
        var seqAt = o;
        o += 3 * Container.SeqWidth;
        o = Append(scrambled.AsSpan(Container.SeqAt + Container.SeqWidth), bytes, o);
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

