/*
 * Tests confirmPurchase.php, which hands a web portal's paid units to the account that bought
 * them, on a running host with an in-memory ledger. A test pays units into MemoryLedger, loads the
 * account to get its session token and posts through Confirm. The answer is 200 with "Done|" and
 * the order, 200 with no text when there is nothing to claim, or 400 or 403 for a refusal. Test
 * and server share one ledger instance, set in the options before the host starts, so Left shows
 * afterwards whether a request used up a unit.
 */
using System.Collections.Concurrent;
using Vellmar.Server.Portals;

namespace Vellmar.Server.Tests;

/// <summary>A portal ledger in memory: paid units per (portal, user, product), each claimed once.</summary>
internal sealed class MemoryLedger : IPortalLedger
{
    /// <summary>
    /// Units wait in a queue for each portal, user and product, so they are claimed in the order
    /// they were paid. TryDequeue gives an order to one caller only, even when requests run at
    /// once.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string, string), ConcurrentQueue<string>> paid = new();

    /// <summary>
    /// GetOrAdd may run its factory more than once under contention, but every caller gets the one
    /// queue that was stored, so no payment is lost.
    /// </summary>
    public void Pay(string portal, string userId, string product, string order) =>
        paid.GetOrAdd((portal, userId, product), _ => new()).Enqueue(order);

    /// <summary>
    /// The key holds the account and product beside the claim id, so the same claim id sent by
    /// another player or for another product finds nothing here.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string, string, string), string> claimed = new();

    /// <summary>
    /// Looks for an earlier answer under the claim id before taking a unit; the other way round a
    /// repeat would use up a second one. With KO-1 and KO-2 paid, claim KG-a gets KO-1 both times
    /// and KG-b gets KO-2. An empty claim id is never remembered, so each such call takes the next
    /// unit.
    /// </summary>
    public Task<string?> ClaimAsync(string portal, string userId, string productId, string claim)
    {
        if (claim.Length > 0 && claimed.TryGetValue((portal, userId, productId, claim), out var again)) return Task.FromResult<string?>(again);
        // A product never paid for and one whose units are all gone both give null. Nothing is
        // stored for the claim then, so the same claim id can still succeed after a later payment.
        if (!paid.TryGetValue((portal, userId, productId), out var q) || !q.TryDequeue(out var order)) return Task.FromResult<string?>(null);
        if (claim.Length > 0) claimed[(portal, userId, productId, claim)] = order;
        return Task.FromResult<string?>(order);
    }

    public int Left(string portal, string userId, string product) => paid.TryGetValue((portal, userId, product), out var q) ? q.Count : 0;
}

public class PortalPurchaseTests
{
    /// <summary>
    /// The form field orderId carries the caller's claim id, not the ledger's order. A null claim
    /// leaves the field out altogether instead of sending it empty.
    /// </summary>
    private static async Task<(int Status, string Text)> Confirm(ServerClient client, string platform, string user, string session, string product, string? token = null, string? claim = null) =>
        await client.PostAsync("confirmPurchase.php",
            [.. ServerClient.Who(platform, user, token), ("sessionToken", session), ("productId", product), .. claim == null ? [] : new[] { ("orderId", claim) }]);

    private static async Task<GameServerHost> StartAsync(string kind, IPortalLedger ledger)
    {
        var options = TestStores.Options(kind);
        options.PortalLedger = ledger;
        return await GameServerHost.StartAsync(options);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_paid_unit_is_confirmed_once_for_its_own_account(string kind)
    {
        var ledger = new MemoryLedger();
        await using var host = await StartAsync(kind, ledger);
        using var client = new ServerClient(host);
        ledger.Pay("Kongregate", "42", "55vellbars", "KO-1");
        ledger.Pay("ArmorGames", "43", "vmt-small_pack:1", "AG-1");
        // Every account is loaded first because a confirmation without a session is refused.
        // Account 44 has a valid session but no paid unit, so its empty answer below is about the
        // ledger.
        var s42 = (string)(await client.LoadAsync("Kongregate", "42"))["sessionToken"]!;
        var s43 = (string)(await client.LoadAsync("ArmorGames", "43"))["sessionToken"]!;
        var s44 = (string)(await client.LoadAsync("Kongregate", "44"))["sessionToken"]!;

        Assert.Equal((200, "Done|KO-1"), await Confirm(client, "Kongregate", "42", s42, "55vellbars"));
        // The same page message again finds no second unit.
        Assert.Equal((200, ""), await Confirm(client, "Kongregate", "42", s42, "55vellbars"));
        Assert.Equal((200, "Done|AG-1"), await Confirm(client, "ArmorGames", "43", s43, "vmt-small_pack:1"));
        // Another account's unit, or another product, is never this one's.
        ledger.Pay("Kongregate", "42", "115vellbars", "KO-2");
        Assert.Equal((200, ""), await Confirm(client, "Kongregate", "44", s44, "115vellbars"));
        Assert.Equal((200, ""), await Confirm(client, "Kongregate", "42", s42, "240vellbars"));
        // The unit paid for 42 is still there, so neither the other account's request nor the one
        // for another product used it up.
        Assert.Equal(1, ledger.Left("Kongregate", "42", "115vellbars"));
    }

    /// <summary>
    /// The labels are more than names: the test compares them to decide how to spoil the request,
    /// so a changed label has to be changed there too. The "not a portal" row spoils nothing but
    /// the platform.
    /// </summary>
    public static TheoryData<string, string, int> Refused() => new()
    {
        // A token not signed for this account.
        { "forged token", "Kongregate", 403 },
        // No session from a load.
        { "no session", "Kongregate", 403 },
        // Only the web portals sell through a ledger.
        { "not a portal", "Steam", 400 },
        { "separator in product", "ArmorGames", 400 },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_refused_confirmation_claims_nothing(string why, string platform, int status)
    {
        var ledger = new MemoryLedger();
        await using var host = await StartAsync("sqlite", ledger);
        using var client = new ServerClient(host);
        // The unit is paid under the very name that is sent, separator included, so the ledger
        // would find it if the request ever got that far.
        var product = why == "separator in product" ? "vmt-small|pack" : "p1";
        ledger.Pay(platform, "42", product, "O-1");
        var session = why == "no session" ? "" : (string)(await client.LoadAsync(platform, "42"))["sessionToken"]!;
        // This token is made for user 43 while the request names user 42.
        var token = why == "forged token" ? TestStores.Token(platform, "43") : null;
        var (code, text) = await Confirm(client, platform, "42", session, product, token);
        Assert.Equal(status, code);
        // A refusal must not give away the order id either, since that id is what a successful
        // answer delivers.
        Assert.DoesNotContain("O-1", text);
        Assert.Equal(1, ledger.Left(platform, "42", product));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_confirmation_asked_again_under_its_claim_id_gets_the_unit_it_claimed_and_no_second(string kind)
    {
        var ledger = new MemoryLedger();
        await using var host = await StartAsync(kind, ledger);
        using var client = new ServerClient(host);
        ledger.Pay("Kongregate", "42", "55vellbars", "KO-1");
        ledger.Pay("Kongregate", "42", "55vellbars", "KO-2");
        var session = (string)(await client.LoadAsync("Kongregate", "42"))["sessionToken"]!;
        // The game asks again when the first answer never reached it: the same claim, the same unit.
        Assert.Equal((200, "Done|KO-1"), await Confirm(client, "Kongregate", "42", session, "55vellbars", claim: "KG-a"));
        Assert.Equal((200, "Done|KO-1"), await Confirm(client, "Kongregate", "42", session, "55vellbars", claim: "KG-a"));
        // Two units were paid and two answers given, yet one unit is left: the repeat was served
        // from the remembered claim.
        Assert.Equal(1, ledger.Left("Kongregate", "42", "55vellbars"));
        // Another claim takes the next unit; one more finds none.
        Assert.Equal((200, "Done|KO-2"), await Confirm(client, "Kongregate", "42", session, "55vellbars", claim: "KG-b"));
        Assert.Equal((200, ""), await Confirm(client, "Kongregate", "42", session, "55vellbars", claim: "KG-c"));
        // A claim id with a separator is refused, as every id is.
        Assert.Equal(400, (await Confirm(client, "Kongregate", "42", session, "55vellbars", claim: "KG|a")).Status);
    }

    [Fact]
    public async Task Without_a_ledger_nothing_is_confirmed()
    {
        // The options carry no ledger here. The session is valid, so the empty 200 is the same
        // answer as for a ledger with nothing to claim, and not a refusal.
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var client = new ServerClient(host);
        var session = (string)(await client.LoadAsync("ArmorGames", "42"))["sessionToken"]!;
        Assert.Equal((200, ""), await Confirm(client, "ArmorGames", "42", session, "vmt-small_pack:1"));
    }
}
