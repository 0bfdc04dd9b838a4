using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// A paid order the game is asking its server to confirm, kept on the device from just before the ask until its
/// grant is on the disk (or the server decided against it). A kill anywhere between the server's answer and the
/// grant's write leaves it there: the next start asks the server again under the same id (the ledger answers a
/// repeated claim with the unit that claim took), grants it once, and clears it. A start whose city names the
/// order already only clears it. One for another player, another build or a product the catalogue lacks is
/// logged and left alone.
/// </summary>
public sealed class PendingOrders(GameWorld world) : Behaviour
{
    /// <summary>The preference that holds the pending order.</summary>
    public const string key = "PendingPaidOrder";

    /// <summary>What a start needs to ask again: who, on which build, which product, and the ids.</summary>
    public sealed class Record
    {
        /// <summary>"portal": a claim of one paid unit in a portal's ledger; "steam": an approved order to finalise.</summary>
        public string kind = "";
        public string userId = "";
        public int platform;
        /// <summary>The platform's product id.</summary>
        public string product = "";
        /// <summary>The order id the grant goes under (and, on the portals, the claim id the server is asked with).</summary>
        public string order = "";
        /// <summary>Steam: the purchase service's order number, and the whole-dollar price it was opened at.</summary>
        public string steamOrder = "";
        public string price = "";
    }

    public const string Portal = "portal", Steam = "steam";

    private bool lookedAtStart;
    private Log Log => world.Engine.Log;

    /// <summary>Writes the order on the device, synced, before the server is asked; one line when the disk refused.</summary>
    public void Keep(Record record)
    {
        var prefs = world.Engine.Prefs;
        prefs.SetString(key, JsonSerializer.Serialize(record, RecordJsonOptions));
        if (!prefs.TrySave(out var error))
            Log.Warn($"a paid order could not be kept on the device before its confirmation ({error}); asked all the same");
    }

    /// <summary>The order is granted (its grant on the disk) or refused: the device forgets it.</summary>
    public void Clear(string order)
    {
        var prefs = world.Engine.Prefs;
        if (Read() is not { } r || r.order != order) return;
        prefs.DeleteKey(key);
        prefs.Save();
    }

    private static readonly JsonSerializerOptions RecordJsonOptions = new() { IncludeFields = true };

    public Record? Read()
    {
        var prefs = world.Engine.Prefs;
        if (!prefs.HasKey(key)) return null;
        try { return JsonSerializer.Deserialize<Record>(prefs.GetString(key, ""), RecordJsonOptions); }
        catch (JsonException) { return null; }
    }

    public override void Update()
    {
        if (lookedAtStart || !world.GameLoading.finishLoading || world.GameInitialize.saveLoad.LoadRunning || world.PaidGrants.Owing) return;
        lookedAtStart = true;
        if (!world.Engine.Prefs.HasKey(key)) return;
        var r = Read();
        if (r == null || r.kind is not (Portal or Steam) || r.order.Length == 0 || r.order.Length > PaidGrants.maxOrderLength)
        {
            Log.Warn("a pending paid order kept on this device cannot be read: left alone");
            return;
        }
        if (r.userId != world.UserData.userId || r.platform != world.BuildSettings.platformCode)
        {
            Log.Warn($"a pending paid order of another player or build is kept on this device (order \"{r.order}\"): left alone");
            return;
        }
        if (world.ProductsScript.IndexOf(r.product) < 0)
        {
            Log.Warn($"a pending paid order names a product this store lacks (order \"{r.order}\"): left alone");
            return;
        }
        if (world.PaidGrants.Holds(r.order))
        {
            // Granted, and the grant reached the disk, before the program stopped: only the record was left.
            Clear(r.order);
            return;
        }
        Log.Info($"a paid order was being confirmed when the game last stopped (order \"{r.order}\"): asking the game server again");
        if (r.kind == Portal)
            StartRoutine(PortalPages.Confirm(world, r.order, r.product, confirmed =>
            {
                if (confirmed != null) world.BuyItemsScript.RestorePurchase(new PurchaseAnswer(r.order, r.product, true));
                Clear(r.order);
            }));
        else StartRoutine(FinalizeAgain(r));
    }

    private IEnumerator<object?> FinalizeAgain(Record r)
    {
        var steam = world.BuyItemsScript.backend as SteamPurchases;
        if (steam == null || !ulong.TryParse(r.steamOrder, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            || number == 0 || !long.TryParse(r.price, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            Log.Warn($"a pending Steam order kept on this device cannot be asked for (order \"{r.order}\"): left alone");
            yield break;
        }
        var request = steam.Finalize(number, 1, r.product, r.price, again: true);
        yield return request;
        if (SteamPurchases.FinalizeDone(request)) world.BuyItemsScript.RestorePurchase(new PurchaseAnswer(r.order, r.product, true));
        else if (!TransactionLog.Answered(request))
        {
            // The service is away: the next start asks again.
            Log.Warn($"a pending Steam order got no answer from the purchase service (order \"{r.order}\"); asked again at the next start");
            yield break;
        }
        Clear(r.order);
    }
}
