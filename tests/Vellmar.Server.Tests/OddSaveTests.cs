/*
 * Starts a server for each store kind that TestStores.Kinds lists and runs two theories against
 * it. One saves a plain form, sends an odd one to save.php and loads twice; the other writes odd
 * rows straight through the host's store, past the form handling, and loads them over HTTP. Both
 * take the server's own fields out of the load answer and compare the rest as JSON. In the first,
 * a load has to come before any save, since it hands out the session token the form carries.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Vellmar.Engine;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// Odd text in a save form: each is refused (4xx) or stored, and either way every later load answers the
/// account's newest stored save. A load never fails on what the store holds, whatever an older server let in.
/// </summary>
public class OddSaveTests
{
    private const string Good = """{"statistics":"{\"allTimeMoney\":100}"}""";
    /// <summary>
    /// UTF-8 has no form for a lone surrogate, so it cannot travel in a form as it is. Its row uses
    /// the user id U+5800 for that reason: 0xD800 xor 0x5800 is 0x8000, an ordinary character.
    /// </summary>
    private const string Lone = "\ud800";

    /// <summary>
    /// Removed from a load answer before it is compared with the saved JSON. A name the answer
    /// lacks does no harm, as Remove then just returns false.
    /// </summary>
    private static readonly string[] ServerFields = ["timeServer", "sessionToken", "googlePlayToken", "redeemCodeLoad", "submitStats"];

    /// <summary>A save form: <paramref name="json"/> is what the game would have scrambled; null: the raw body says it all.</summary>
    public sealed record Case(string UserId, string? Json, Func<string, HttpContent>? Body = null);

    private static Case Json(string json) => new("A1", json);

    /// <summary>
    /// The body is a function because the session token is known only once the test has loaded.
    /// What follows the session is appended as given, so broken percent sequences reach the server
    /// unrepaired.
    /// </summary>
    private static Case Raw(string bodyAfterSession) => new("A1", null, session => Bytes(
        "token=" + Uri.EscapeDataString(TestStores.Token("Steam", "A1")) + "&userId=A1&userName=x&platform=Steam&sessionToken="
        + Uri.EscapeDataString(session) + "&" + bodyAfterSession));

    /// <summary>
    /// ASCII encoding turns any other character into a question mark, so odd bytes must be written
    /// percent-encoded, as %FF is.
    /// </summary>
    private static HttpContent Bytes(string ascii)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(ascii));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    /// <summary>
    /// The object around the arrays adds a level: Nested(64) is 65 deep, one past
    /// System.Text.Json's default limit of 64, and Nested(40) is 41.
    /// </summary>
    private static string Nested(int depth) => """{"a":""" + new string('[', depth) + new string(']', depth) + "}";

    /// <summary>Why, the form, and whether it is stored (true) or refused (false).</summary>
    public static readonly TheoryData<string, Case, bool> Rows = new()
    {
        { "half of a pair, escaped", Json("""{"a":"\ud800"}"""), false },
        { "the other half, escaped", Json("""{"a":"x\udc00y"}"""), false },
        { "both halves in the wrong order", Json("""{"a":"\ude00\ud83d"}"""), false },
        { "half of a pair escaped in a key", Json("""{"\udbff":1}"""), false },
        { "half of a pair deep in the container", Json("""{"b":["{\"n\":\"\\ud83d\"}", {"c":"\uDBFF"}]}"""), false },
        { "half of a pair raw, once unscrambled", new Case("\u5800", "{\"a\":\"" + Lone + "\"}"), false },
        { "a whole pair, escaped", Json("""{"a":"\ud83d\ude00","b":"\uD83D\uDE00"}"""), true },
        { "a whole pair, raw", Json("{\"a\":\"\U0001F600\"}"), true },
        { "an escaped backslash before u and digits", Json("""{"a":"\\ud800"}"""), true },
        { "an escaped backslash, then half of a pair", Json("""{"a":"\\\ud800"}"""), false },
        { "NUL, escaped", Json("""{"a":"x\u0000y"}"""), true },
        { "NUL, raw in a string", Json("{\"a\":\"x\0y\"}"), false },
        { "NUL in the user name", new Case("A1", Good, session => Bytes(
            "token=" + Uri.EscapeDataString(TestStores.Token("Steam", "A1")) + "&userId=A1&userName=x%00y&platform=Steam&sessionToken="
            + Uri.EscapeDataString(session) + "&finalJson=" + Uri.EscapeDataString(Scramble.Xor("A1", Good)))), false },
        { "bytes that are not UTF-8", Raw("finalJson=%7B%22a%22%3A%22%FF%22%7D"), false },
        { "an encoded half pair", Raw("finalJson=%3Ac%3A%ED%A0%80%3A%3C"), false },
        { "an overlong encoding", Raw("finalJson=%C0%AF"), false },
        { "a key named twice", Json("""{"a":1,"a":2}"""), false },
        { "the session token named twice", Json("""{"sessionToken":"x","n":1,"sessionToken":"y"}"""), false },
        { "nested 100,000 deep", Json(Nested(100_000)), false },
        { "nested just past the parser's depth", Json(Nested(64)), false },
        { "nested a little", Json(Nested(40)), true },
        { "over 4 MB", Json("{\"a\":\"" + new string('x', 4_200_000) + "\"}"), false },
    };

    /// <summary>
    /// Pairs every row with every store kind; the order of the values must match the test's
    /// parameters.
    /// </summary>
    public static IEnumerable<object[]> RowsOnEveryStore() =>
        from row in Rows from kind in TestStores.Kinds() select new object[] { row[0], row[1], row[2], kind[0] };

    [Theory, MemberData(nameof(RowsOnEveryStore))]
    public async Task Is_refused_or_stored_and_the_newest_save_always_loads(string why, Case form, bool stored, string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        var user = form.UserId;
        var session = (string)(await client.LoadAsync("Steam", user))["sessionToken"]!;
        // Stored first so that a refusal has something to fall back on: the loads below must then
        // still answer this save.
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", user, session, Good)).Text);

        // A form with a Body is sent as built; otherwise Json must not be null and is scrambled
        // with the user id here. Expect: 100-continue lets a server refuse an oversized form
        // before the body is sent.
        var (status, text) = form.Body != null
            ? await client.SendAsync("save.php", form.Body(session), expectContinue: true)
            : await client.SendAsync("save.php", new FormUrlEncodedContent(
                [.. ServerClient.Who("Steam", user).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)),
                 new("sessionToken", session), new("finalJson", Scramble.Xor(user, form.Json!))]), expectContinue: true);

        // The pattern covers both codes before the && applies, so a 400 and a 413 alike must not
        // mention Done anywhere in the text.
        if (stored) Assert.True((200, true) == (status, text.StartsWith("Done|", StringComparison.Ordinal)), $"{why}: {status} {text}");
        else Assert.True(status is 400 or 413 && !text.Contains("Done"), $"{why}: {status} {text}");
        // A row marked stored needs its Json, since that is what the load is compared with; rows
        // with a raw body are all refused and expect Good.
        var expected = JsonNode.Parse(stored ? form.Json! : Good);
        // Twice: the first load renews the session, and the second must answer the same.
        for (var i = 0; i < 2; i++)
        {
            var loaded = await client.LoadAsync("Steam", user);
            foreach (var field in ServerFields) loaded.Remove(field);
            // DeepEquals compares values, not text: an escaped pair equals the same character sent
            // raw, and key order does not count.
            Assert.True(JsonNode.DeepEquals(expected, loaded), $"{why}: loaded {loaded.ToJsonString()}");
        }
    }

    /// <summary>Rows an older server stored as they came, oldest first, and what the load must answer.</summary>
    public static readonly TheoryData<string, string[], string?> StoredRows = new()
    {
        { "half of a pair", [Good, """{"a":"x\ud800y","b":2}"""], "{\"a\":\"x\uFFFDy\",\"b\":2}" },
        { "half of a pair in a key", [Good, """{"\udc00":1,"b":"\ud83d\ude00"}"""], "{\"\uFFFD\":1,\"b\":\"\U0001F600\"}" },
        { "a key named twice", [Good, """{"a":1,"b":2,"a":3}"""], """{"a":3,"b":2}""" },
        { "the session token named twice", [Good, """{"sessionToken":"x","sessionToken":"y","n":1}"""], """{"n":1}""" },
        { "not JSON: the version before it", [Good, "not json"], Good },
        { "a JSON array: the version before it", [Good, "[1,2]"], Good },
        { "nothing readable: a new account", ["nope", "{"], null },
    };

    /// <summary>
    /// The null of the new account row passes through; the ! only quiets the compiler.
    /// </summary>
    public static IEnumerable<object[]> StoredRowsOnEveryStore() =>
        from row in StoredRows from kind in TestStores.Kinds() select new object[] { row[0], row[1], row[2]!, kind[0] };

    [Theory, MemberData(nameof(StoredRowsOnEveryStore))]
    public async Task A_row_already_stored_always_loads(string why, string[] rows, string? expected, string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        var key = new AccountKey("Steam", "A1");
        var at = 1.0;
        // Arguments are evaluated left to right, so at == 1 is tested before at++ and holds for
        // the first row alone. The rising number, 1 then 2, makes the last row the newest.
        foreach (var row in rows) Assert.Equal(SaveOutcome.Done, (await host.Store.SaveAsync(key, at == 1 ? "" : "s", "s", row, at++, 10)).Outcome);

        // Posted directly rather than through LoadAsync, so that a failing load shows its status
        // and text.
        var (status, text) = await client.PostAsync("load.php", ServerClient.Who("Steam", "A1"));
        Assert.True(status == 200, $"{why}: {status} {text}");
        var loaded = Assert.IsType<JsonObject>(JsonNode.Parse(text));
        Assert.False(string.IsNullOrEmpty((string?)loaded["sessionToken"]));
        if (expected == null)
        {
            // With no readable row the answer holds just these keys, in this order, and nothing
            // from the stored text.
            Assert.Equal(["timeServer", "sessionToken", "googlePlayToken", "redeemCodeLoad"], loaded.Select(p => p.Key));
            return;
        }
        foreach (var field in ServerFields) loaded.Remove(field);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), loaded), $"{why}: loaded {loaded.ToJsonString()}");
        // The device that loaded can save on top of it.
        var session = (string)JsonNode.Parse(text)!["sessionToken"]!;
        // The token is parsed from the text again because the loop above removed it from loaded. A
        // Done here shows that the odd row does not block later saves.
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", "A1", session, Good)).Text);
    }
}
