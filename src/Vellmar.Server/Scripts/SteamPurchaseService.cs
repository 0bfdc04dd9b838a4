using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vellmar.Server.Store;

namespace Vellmar.Server.Scripts;

/// <summary>
/// The Steam build's purchase service beside the main game server. "/api/steamPurchaseInit" opens an order for
/// one catalogue item at this service's own price (a form asking another amount is refused) and answers its
/// unique order id; "/api/steamPurchaseFinalize" checks the app id, the order, its item and price, closes the
/// order once and answers "Done" for an approved one. Steam's own side of the micro-transaction is a stand-in
/// here: the game's Steam client stand-in approves or declines the order in the overlay. Steam ids are public, so
/// an init must also carry the session this server's load gave that Steam account: nobody else opens orders in a
/// player's name (which, against the bound below, would block the player's own). Open orders stay bounded, a few
/// per Steam id, each dropped when not finished within the open time, since the finalisation carries no sign-in.
/// </summary>
public sealed class SteamPurchaseService(ServerOptions options, IGameStore store, ILogger log, StoreOutage outage)
{
    public const string InitPath = "/api/steamPurchaseInit";
    public const string FinalizePath = "/api/steamPurchaseFinalize";

    /// <summary>The Steam item ids the game sells and their list prices in whole US dollars.</summary>
    public static readonly IReadOnlyDictionary<string, long> Catalogue = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["000001"] = 5, ["000002"] = 10, ["000003"] = 20, ["000004"] = 50, ["000005"] = 100, ["000006"] = 10, ["000010"] = 8,
        ["000020"] = 14, ["000030"] = 22, ["000040"] = 50, ["000100"] = 8, ["000200"] = 14, ["000300"] = 22, ["000400"] = 50,
        ["000500"] = 100, ["000600"] = 8, ["000700"] = 8, ["000800"] = 8, ["001000"] = 10, ["002000"] = 20, ["003000"] = 50,
        ["004000"] = 100,
    };

    private sealed class Refused(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    public Task InitAsync(HttpContext context) => Handle(context, "init", InitAsync);
    public Task FinalizeAsync(HttpContext context) => Handle(context, "finalize", FinalizeAsync);

    private async Task Handle(HttpContext context, string what, Func<FormBody, Task<string>> work)
    {
        int status;
        string reply;
        try
        {
            reply = await work(await ScriptHandlers.ReadFormAsync(context, options.MaxBodyBytes));
            status = 200;
            outage.Answered();
        }
        catch (ScriptHandlers.FormRefused e) { (status, reply) = (e.Status, e.Message); }
        catch (Refused e) { (status, reply) = (e.Status, e.Message); }
        catch (Exception e) when (StoreOutage.IsOutage(e))
        {
            (status, reply) = (StoreOutage.Status, StoreOutage.Reply);
            outage.Failed(e);
        }
        if (status != 200) log.LogInformation("steam purchase {What}: {Status}", what, status);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reply);
    }

    private async Task<string> InitAsync(FormBody form)
    {
        CheckApp(form);
        if (Field(form, "itemcount", 4) != "1" || Field(form, "qty[0]", 4) != "1") throw new Refused(400, "Error: one item");
        if (Field(form, "currency", 8) != "USD") throw new Refused(400, "Error: currency");
        Field(form, "language", 8);
        Field(form, "description[0]", 256, allowEmpty: true);
        var steamId = Field(form, "steamid", 20);
        if (!ulong.TryParse(steamId, NumberStyles.None, CultureInfo.InvariantCulture, out var sid) || sid == 0) throw new Refused(400, "Error: field steamid");
        // One number, however many leading zeros it was written with, is one Steam account.
        steamId = sid.ToString(CultureInfo.InvariantCulture);
        var item = Field(form, "itemid[0]", 16);
        if (!Catalogue.TryGetValue(item, out var dollars)) throw new Refused(400, "Error: unknown item");
        var cents = dollars * 100;
        if (Field(form, "amount[0]", 16) != cents.ToString(CultureInfo.InvariantCulture)) throw new Refused(400, "Error: amount");
        // An init without the session (somebody else's, or a game from before it was sent) is refused as one with a wrong session.
        var session = form.TryGet("sessionToken", out _) ? Field(form, "sessionToken", SessionLimit, allowEmpty: true) : "";
        if (!await store.SessionMatchesAsync(new AccountKey(Engine.PlatformNames.Steam, steamId), session)) throw new Refused(403, "Error: no session");
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var order = NewOrderId();
            switch (await store.CreateSteamOrderAsync(new SteamOrder(order, steamId, item, cents, options.Now()), options.SteamOpenOrdersPerAccount, options.SteamOrderOpenSeconds))
            {
                case SteamOrderOpening.Opened: return order.ToString(CultureInfo.InvariantCulture);
                case SteamOrderOpening.TooMany: throw new Refused(429, "Error: too many open orders");
            }
        }
        throw new Refused(503, "Error: no order");
    }

    private async Task<string> FinalizeAsync(FormBody form)
    {
        CheckApp(form);
        var orderText = Field(form, "orderid", 20);
        if (!long.TryParse(orderText, NumberStyles.None, CultureInfo.InvariantCulture, out var order) || order <= 0) throw new Refused(400, "Error: field orderid");
        var status = Field(form, "status", 1);
        if (status is not ("0" or "1")) throw new Refused(400, "Error: field status");
        Field(form, "name", 256, allowEmpty: true);
        var item = Field(form, "item", 16);
        if (!long.TryParse(Field(form, "price", 16), NumberStyles.None, CultureInfo.InvariantCulture, out var dollars)) throw new Refused(400, "Error: field price");
        var outcome = await store.FinalizeSteamOrderAsync(order, item, checked(dollars * 100), status == "1", options.Now());
        // A game that stopped between this answer and its grant asks again at its next start ("again"): an order
        // closed already, for the item and price it was opened with, is answered as it was closed, and is finalised
        // no second time; for another item or price it is refused as a mismatch.
        if (outcome == SteamFinalizeOutcome.AlreadyFinished && form.TryGet("again", out var again) && again.Count == 1 && again[0] == "1")
        {
            switch (await store.SteamOrderStatusAsync(order))
            {
                case "finalized" when status == "1": return "Done";
                case "declined": return "Declined";
            }
        }
        return outcome switch
        {
            SteamFinalizeOutcome.Finalized => "Done",
            SteamFinalizeOutcome.Declined => "Declined",
            SteamFinalizeOutcome.UnknownOrder => throw new Refused(404, "Error: unknown order"),
            SteamFinalizeOutcome.AlreadyFinished => throw new Refused(409, "Error: order closed"),
            _ => throw new Refused(400, "Error: not the order's item or price"),
        };
    }

    private static readonly int SessionLimit = ScriptHandlers.FieldLimits["sessionToken"];

    private void CheckApp(FormBody form)
    {
        if (Field(form, "appid", 12) != options.SteamAppId.ToString(CultureInfo.InvariantCulture)) throw new Refused(400, "Error: field appid");
    }

    private static string Field(FormBody form, string name, int limit, bool allowEmpty = false)
    {
        if (!form.TryGet(name, out var values) || values.Count != 1) throw new Refused(400, "Error: field " + name);
        var v = values[0] ?? "";
        // A control character is never part of a field: a number parse would take "7\0" for 7.
        if (v.Length > limit || (!allowEmpty && v.Length == 0) || v.Any(char.IsControl)) throw new Refused(400, "Error: field " + name);
        return v;
    }

    /// <summary>A random positive 63-bit id, so order ids say nothing about how many orders there were.</summary>
    private static long NewOrderId()
    {
        Span<byte> b = stackalloc byte[8];
        long id;
        do
        {
            RandomNumberGenerator.Fill(b);
            id = BitConverter.ToInt64(b) & long.MaxValue;
        } while (id == 0);
        return id;
    }
}
