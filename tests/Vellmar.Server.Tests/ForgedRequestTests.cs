/*
 * Sends a table of bad requests, one per test case, to a game server started for that case alone.
 * A row holds a name, a function that sends its request, the expected status and, where the status
 * is not enough, the exact reply. The test first builds a known state through ordinary requests
 * and the store, and hands the row what it may misuse in a World: a replaced session, the current
 * one and a spent one-time code. The small helpers build the forms, so that a row shows little
 * more than what is wrong with it. Afterwards the test reads the store directly instead of relying
 * on the reply.
 */
using System.Net.Http;
using System.Text;
using Vellmar.Engine;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// Requests an attacker or a broken client could send. Each row checks the reply and then that nothing the
/// server keeps has changed: the victim's save and session, the other account, the transaction log and the
/// unused support code.
/// </summary>
public class ForgedRequestTests
{
    private const string Victim = "A1";
    private const string Other = "B2";
    /// <summary>
    /// The statistics are a JSON text inside the JSON, hence the escaped quotes. The amount differs
    /// from the 1e300 in the forged saves, so a forgery that got through would show in the
    /// comparison.
    /// </summary>
    private const string VictimSave = """{"statistics":"{\"allTimeMoney\":100}"}""";

    /// <summary>What a row may use: the victim's session from a first load and the one of a second, newer load.</summary>
    public sealed record World(ServerClient Client, string OldSession, string Session, string SpentCode);

    /// <summary>
    /// The order of the fields matters: finalJson is last, and the row for a missing finalJson
    /// drops it by taking the first five of the six.
    /// </summary>
    private static (string, string)[] Save(string platform, string userId, string token, string session, string finalJson) =>
        [("token", token), ("userId", userId), ("userName", "x"), ("platform", platform), ("sessionToken", session), ("finalJson", finalJson)];

    /// <summary>
    /// Without arguments this gives a body a save could really carry, scrambled with the victim's
    /// own id, so such a row must be refused for its token or session and not for its body. Other
    /// rows pass another id or other JSON to spoil just that.
    /// </summary>
    private static string Scrambled(string userId = Victim, string json = """{"statistics":"{\"allTimeMoney\":1e300}"}""") => Scramble.Xor(userId, json);

    private static Task<(int, string)> Post(World w, string script, params (string, string)[] fields) => w.Client.PostAsync(script, fields);

    private static HttpContent Form((string, string)[] fields) => new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    private static HttpContent Chunked((string, string)[] fields)
    {
        var bytes = Form(fields).ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var content = new StreamContent(new MemoryStream(bytes));
        // A StreamContent has no media type of its own. Without this one the body would not be
        // announced as a form, and the row could be refused for that instead of its size.
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    /// <summary>
    /// Sends the body exactly as written. The form helper encodes what it is given, so it could
    /// never produce a broken escape such as %ZZ, nor a JSON body under its own type.
    /// </summary>
    private static Task<(int, string)> Raw(World w, string script, string body, string type = "application/x-www-form-urlencoded") =>
        w.Client.SendAsync(script, new StringContent(body, Encoding.UTF8, type));

    /// <summary>
    /// For a body given as bytes, whose escapes %FF%FE decode to bytes that are not valid UTF-8.
    /// The form type is set by hand because ByteArrayContent has none.
    /// </summary>
    private static Task<(int, string)> RawBytes(World w, string script, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return w.Client.SendAsync(script, content);
    }

    /// <summary>
    /// The functions run only inside the test, once that case's World exists. A false or foreign
    /// identity is expected to give 403, a malformed request 400 and a body of 1,100,000 characters
    /// 413. An old session has two answers: save.php replies 200 with "Disconnect", so those rows
    /// also give the text, while the support and transaction scripts reply 403. A null reply means
    /// that only the status is compared. A new row should keep its other fields valid, as the
    /// old-session rows do with token and body, or it may be refused for another reason than the
    /// one it names.
    /// </summary>
    public static readonly TheoryData<string, Func<World, Task<(int, string)>>, int, string?> Rows = new()
    {
        { "save: made-up token", w => Post(w, "save.php", Save("Steam", Victim, "si1.forged", w.Session, Scrambled())), 403, null },
        { "save: another account's valid token with the victim's id",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Other), w.Session, Scrambled())), 403, null },
        { "save: the victim's token for another platform",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Kongregate", Victim), w.Session, Scrambled())), 403, null },
        { "save: Steam token that is not a ticket",
            w => Post(w, "save.php", Save("Steam", Victim, StandInTokens.Sign(TestStores.Secret, "Steam", Victim), w.Session, Scrambled())), 403, null },
        { "save: Steam ticket in capital hex digits",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim).ToUpperInvariant(), w.Session, Scrambled())), 403, null },
        { "save: token signed with another secret",
            w => Post(w, "save.php", Save("Steam", Victim, StandInTokens.Sign("guess", "Steam", Victim), w.Session, Scrambled())), 403, null },
        { "save: debug platform with an identity the server does not know",
            w => Post(w, "save.php", Save("DebugKongregate", Victim, "debug-token", "", Scrambled())), 403, null },
        { "save: unknown platform name", w => Post(w, "save.php", Save("Desktop", Victim, TestStores.Token("Desktop", Victim), w.Session, Scrambled())), 400, null },
        { "save: old session after a newer load",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.OldSession, Scrambled())), 200, "Disconnect" },
        { "save: empty session while the account has one",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), "", Scrambled())), 200, "Disconnect" },
        { "save: oversize body",
            w => w.Client.SendAsync("save.php", Form(Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, new string('a', 1_100_000))), expectContinue: true), 413, null },
        { "save: oversize body sent in chunks without a length",
            w => w.Client.SendAsync("save.php", Chunked(Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, new string('a', 1_100_000))), expectContinue: true), 413, null },
        { "save: missing finalJson",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, Scrambled())[..5]), 400, null },
        { "save: finalJson not JSON",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, Scrambled(json: "not json at all"))), 400, null },
        { "save: finalJson a JSON array",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, Scrambled(json: "[1,2]"))), 400, null },
        { "save: finalJson scrambled with another id",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, Scrambled(userId: "ZZ9"))), 400, null },
        { "save: finalJson not scrambled",
            w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, """{"a":1}""")), 400, null },
        { "save: empty finalJson", w => Post(w, "save.php", Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, "")), 400, null },
        { "save: a field given twice",
            w => Post(w, "save.php", [.. Save("Steam", Victim, TestStores.Token("Steam", Victim), w.Session, Scrambled()), ("userId", Other)]), 400, null },
        { "save: broken percent encoding", w => Raw(w, "save.php", "token=%ZZ&userId=" + Victim + "&userName=x&platform=Steam&sessionToken=&finalJson=%7B%7D"), 400, null },
        { "save: bytes that are not UTF-8", w => RawBytes(w, "save.php", Encoding.ASCII.GetBytes("token=a&userId=A%FF%FE1&userName=x&platform=Steam&sessionToken=&finalJson=%7B")), 400, null },
        { "save: JSON body instead of a form", w => Raw(w, "save.php", """{"userId":"A1"}""", "application/json"), 400, null },
        { "save: a bar in the user id",
            w => Post(w, "save.php", Save("Steam", Victim + "|x", TestStores.Token("Steam", Victim + "|x"), "", Scrambled(Victim + "|x"))), 400, null },
        { "save: user id longer than allowed",
            w => Post(w, "save.php", Save("Steam", new string('9', 129), TestStores.Token("Steam", new string('9', 129)), "", Scrambled(new string('9', 129)))), 400, null },
        { "load: another account's token", w => Post(w, "load.php", ServerClient.Who("Steam", Victim, TestStores.Token("Steam", Other))), 403, null },
        { "load: no token", w => Post(w, "load.php", ServerClient.Who("Steam", Victim, "")), 400, null },
        { "load: one-time code used twice", w => Post(w, "load.php", ServerClient.Who("GooglePlay", Victim, w.SpentCode)), 403, null },
        { "load: one-time code of another player", w => Post(w, "load.php", ServerClient.Who("GooglePlay", Other, StandInTokens.OneTimeCode(TestStores.Secret, Victim))), 403, null },
        { "support: old session",
            w => Post(w, "getSupportCode.php", [.. ServerClient.Who("Steam", Victim), ("sessionToken", w.OldSession), ("supportCode", "GIFT")]), 403, null },
        { "support: another account's token",
            w => Post(w, "getSupportCode.php", [.. ServerClient.Who("Steam", Victim, TestStores.Token("Steam", Other)), ("sessionToken", w.Session), ("supportCode", "GIFT")]), 403, null },
        { "transaction: forged token",
            w => Post(w, "saveTransaction.php", [.. ServerClient.Who("Steam", Victim, "si1.nope"), ("sessionToken", w.Session), ("productName", "Pack"), ("price", "1")]), 403, null },
        { "transaction: old session",
            w => Post(w, "saveTransaction.php", [.. ServerClient.Who("Steam", Victim), ("sessionToken", w.OldSession), ("productName", "Pack"), ("price", "1")]), 403, null },
        { "transaction: oversize product name",
            w => Post(w, "saveTransaction.php", [.. ServerClient.Who("Steam", Victim), ("sessionToken", w.Session), ("productName", new string('p', 300)), ("price", "1")]), 400, null },
        { "announcement: no user id", w => Post(w, "saveAnnouncement.php"), 400, null },
    };

    /// <summary>
    /// Whatever a row sends, the state is built the same way and the same checks follow, so a row
    /// needs no checks of its own. The row's name only identifies the case in the test report.
    /// </summary>
    [Theory, MemberData(nameof(Rows))]
    public async Task Is_refused_and_changes_nothing(string row, Func<World, Task<(int, string)>> request, int status, string? reply)
    {
        _ = row;
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var client = new ServerClient(host);
        var store = host.Store;
        var oldSession = (string)(await client.LoadAsync("Steam", Victim))["sessionToken"]!;
        // Must come before the second load, which gives the account a new session: a save under
        // the old one would then be answered "Disconnect" and there would be no victim's save to
        // compare.
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", Victim, oldSession, VictimSave)).Text);
        var session = (string)(await client.LoadAsync("Steam", Victim))["sessionToken"]!;
        var otherSession = (string)(await client.LoadAsync("Steam", Other))["sessionToken"]!;
        var spent = StandInTokens.OneTimeCode(TestStores.Secret, Victim);
        // Uses the code up, so that the row which sends it again finds it spent.
        await client.LoadAsync("GooglePlay", Victim, spent);
        // Kept for comparison, because the GooglePlay rows aim at this account: a refused load
        // must not give it a new server token.
        var gpToken = (await store.GetAccountAsync(new AccountKey("GooglePlay", Victim)))!.ServerToken;
        await store.AddSupportCodeAsync(new SupportCode("GIFT", 4, 10));

        var (gotStatus, gotText) = await request(new World(client, oldSession, session, spent));

        Assert.Equal(status, gotStatus);
        if (reply != null) Assert.Equal(reply, gotText);
        // Holds for the rows answered 200 as well: "Disconnect" must not come with any sign of a
        // stored save.
        Assert.DoesNotContain("Done", gotText);
        var victim = new AccountKey("Steam", Victim);
        Assert.Equal(VictimSave, (await store.LatestSaveAsync(victim))!.Json);
        // The latest save alone would not show an extra version stored beneath it, so the number
        // of versions is checked too.
        Assert.Single(await store.ListSavesAsync(victim));
        Assert.Equal(session, (await store.GetAccountAsync(victim))!.SessionToken);
        // Some rows mix the other account's token or id with the victim's. This and the next check
        // catch a request that was carried out for the other account instead.
        Assert.Equal(otherSession, (await store.GetAccountAsync(new AccountKey("Steam", Other)))!.SessionToken);
        Assert.Null(await store.LatestSaveAsync(new AccountKey("Steam", Other)));
        Assert.Equal(gpToken, (await store.GetAccountAsync(new AccountKey("GooglePlay", Victim)))!.ServerToken);
        Assert.Empty(await store.ListTransactionsAsync(victim));
        // A refused request for the debug platform must not leave a new account behind either.
        Assert.Null(await store.GetAccountAsync(new AccountKey("DebugKongregate", Victim)));
        // The code is still there to be claimed once by its rightful owner.
        Assert.Equal(SupportOutcome.Granted, (await store.RedeemSupportCodeAsync(victim, "GIFT", 1, 100, 3600)).Outcome);
    }
}
