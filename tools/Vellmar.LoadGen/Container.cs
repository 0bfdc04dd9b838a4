using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Vellmar.LoadGen;

/// <summary>
/// A container shaped as a late game's: its keys in the game's order (with the generator's seq after the server
/// fields), ten city and eight island business records, the bought lists, every record as JSON text, and long
/// lists of numbers making up the rest of the size. Every number comes from <c>seed</c>: amounts with all their
/// digits, counts, timers, moments, as a long game holds them.
/// </summary>
public sealed class Container
{
    /// <summary>The seq field's room: its digits, then blanks, which JSON allows after a number.</summary>
    public const int SeqWidth = 19;

    private const string Head = "{\"timeServer\":\"\",\"sessionToken\":\"\",\"googlePlayToken\":\"\",\"seq\":";

    /// <summary>Where the seq field's room starts in the container text: the same in every container.</summary>
    public static int SeqAt => Head.Length;

    /// <summary>What the server fills in at a load, so a loaded container differs from the sent one there.</summary>
    public static readonly string[] ServerFields = ["timeServer", "sessionToken", "googlePlayToken", "redeemCodeLoad", "submitStats"];

    private readonly string template;

    public Container(int size, int seed = 7) : this(Build(size, seed)) { }

    /// <summary>
    /// The container this generator sent before its saves had fresh numbers: the same numbers in every container,
    /// so it packs to about 13.5 KB for 50 KB where a player's packs to about 22. Kept for the reuse mode, so that
    /// its figures stay comparable with the earlier ones.
    /// </summary>
    public static Container Repeating(int size) => new(BuildRepeating(size));

    private Container(string built)
    {
        if (!built.StartsWith(Head + "0", StringComparison.Ordinal)) throw new InvalidOperationException("the container does not start with its server fields and seq");
        template = string.Concat(built.AsSpan(0, SeqAt), new string(' ', SeqWidth), built.AsSpan(SeqAt + 1));
    }

    public int Length => template.Length;

    public string WithSeq(long seq) =>
        string.Concat(template.AsSpan(0, SeqAt), seq.ToString(CultureInfo.InvariantCulture).PadRight(SeqWidth), template.AsSpan(SeqAt + SeqWidth));

    /// <summary>Its size packed as the stores pack a save (Brotli, quality 1).</summary>
    public int PackedLength()
    {
        var text = Encoding.UTF8.GetBytes(WithSeq(1));
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(text.Length)];
        return BrotliEncoder.TryCompress(text, packed, out var written, quality: 1, window: 22) ? written : text.Length;
    }

    /// <summary>
    /// The first key in which <paramref name="loaded"/> is not this container with <paramref name="seq"/>: a key
    /// sent that is missing or not as sent, or a key loaded that was never sent. Only the values the server fills in
    /// may differ, and those keys may be there unsent. Null when it is the same save.
    /// </summary>
    public string? FirstDifference(JsonObject loaded, long seq)
    {
        if (Wire.SeqOf(loaded) != seq) return "seq";
        var sent = JsonNode.Parse(WithSeq(seq))!.AsObject();
        foreach (var (key, value) in sent)
        {
            if (key == "seq") continue;
            if (!loaded.TryGetPropertyValue(key, out var got)) return key;
            if (!ServerFields.Contains(key) && !JsonNode.DeepEquals(value, got)) return key;
        }
        foreach (var (key, _) in loaded)
            if (!sent.ContainsKey(key) && !ServerFields.Contains(key)) return key;
        return null;
    }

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

    private static readonly string[] FieldNames =
    [
        "businessBought", "timeLeft", "profitMultiplier", "managerHired", "speedLevel", "lastCollect", "totalEarned",
        "upgradeLevel", "cycleTime", "unlocked", "amountPerCycle", "boostTimeLeft", "bestRun", "allTimeMoney",
        "moneyThisRun", "resetCount", "offlineTime", "claimed", "missionTimeToFinish", "rewardAmount", "stars",
        "level", "progress", "lastSeen", "bankAccount", "fee", "payoutsLeft", "campaignInProgress", "itemsOwned",
    ];

    private static string Build(int size, int seed)
    {
        var rnd = new Random(seed);
        JsonNode Amount() => rnd.NextDouble() * Math.Pow(10, rnd.Next(3, 250));
        JsonNode Value(int i) => (i % 8) switch
        {
            0 or 4 => Amount(),
            1 => rnd.Next(0, 5000),
            2 => (float)(rnd.NextDouble() * 86_400),
            3 => rnd.Next(2) == 1,
            5 or 6 => new JsonArray(Enumerable.Range(0, rnd.Next(2, 6)).Select(_ => Amount()).ToArray()),
            _ => 638_000_000_000_000_000L + rnd.NextInt64(1_000_000_000_000_000L),
        };
        string Record(int fields)
        {
            var r = new JsonObject { ["noUse"] = 123 };
            for (var i = 0; i < fields; i++) r[FieldNames[(i * 7 + fields) % FieldNames.Length] + (i / FieldNames.Length)] = Value(i);
            return r.ToJsonString(Relaxed);
        }
        string Bought(int length) => string.Create(length, rnd, (span, r) => { for (var i = 0; i < span.Length; i++) span[i] = r.Next(5) == 0 ? 'B' : 'A'; });
        JsonArray Records(int count) => new(Enumerable.Range(0, count).Select(_ => (JsonNode)Record(12)).ToArray());

        var c = new JsonObject
        {
            ["timeServer"] = "", ["sessionToken"] = "", ["googlePlayToken"] = "", ["seq"] = 0,
            ["business"] = Records(10), ["cityFacilities"] = Record(16), ["office"] = Record(16),
            ["managers"] = Bought(286), ["upgrades"] = Bought(137),
        };
        foreach (var k in new[] { "atomicLab", "city", "port", "statistics", "store", "settings", "dailyLogin", "redeemCode" }) c[k] = Record(16);
        c["redeemCodeLoad"] = "{ \"noUse\":0}";
        c["characterValue"] = Record(16);
        c["retention"] = "";
        c["tutorial"] = Record(16);
        c["submitStats"] = "0";
        foreach (var k in new[] { "eventReward", "eventReward2", "eventMain", "eventSale", "adsMain" }) c[k] = Record(16);
        c["islandBusiness"] = Records(8);
        foreach (var k in new[] { "islandVellbarUpgrades", "islandLevel", "islandMain", "islandStatistics", "souvenirs", "tvStation", "workshop" })
            c[k] = Record(16);
        c["islandUpgrades"] = Bought(55);
        // A long game's lists (days, payouts) make up the rest of its size.
        var room = size - c.ToJsonString(Relaxed).Length - 40;
        var list = new JsonArray();
        while (room > 0)
        {
            var n = Amount();
            list.Add(n);
            room -= n.ToJsonString().Length + 1;
        }
        c["retention"] = new JsonObject { ["noUse"] = 123, ["days"] = list }.ToJsonString(Relaxed);
        return c.ToJsonString(Relaxed);
    }

    private static string BuildRepeating(int size)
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

    // As the game writes its container: a '+' of an exponent stays a '+' inside a record's text.
    private static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
