using System.Globalization;
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The device's record of every paid purchase not yet settled, one entry per purchase, under the one id its store
/// or portal gave it (the portal claim id, the Steam order number, the phone store's transaction id): the id it is
/// granted, named in the city, reported and consumed under. A purchase is "asked" from just before the game asks
/// who decides (the portal's page, the Steam purchase service's finalisation) until its grant is on the disk or
/// none was paid; a phone delivery is "granted" in the same write as its grant until the store confirmed its
/// consume. A start that finds an asked purchase the city holds only forgets it; one it does not hold is asked
/// again under the same id (the ledger answers a repeated claim with the unit it took, the service answers a
/// finalisation marked "again" as the order was closed) and granted once. Each entry is its own preference, so
/// one purchase never writes over another's. An entry is outside input: one that cannot be read, or that names
/// another player, another build or a product the catalogue lacks, is logged once and left alone.
/// Every grant's report goes into the journal in the very write that puts the grant on the disk: the purchase's
/// entry (or, for a grant no store waits on, a support code's or one made again, an entry of its own) is "granted"
/// until the main game server answered the report; a phone delivery is then "reported" until its consume, or
/// "consumed" (noted just before the store is asked to consume it) until its report, and forgotten when both are
/// done. A start that finds a report unanswered sends it again under the same id (the server keeps one row per
/// id) when the city holds the grant; it never grants from such an entry.
/// </summary>
public sealed class PurchaseJournal(GameWorld world) : Behaviour
{
    /// <summary>Each entry is the preference of this prefix followed by the purchase's id.</summary>
    public const string prefix = "PaidPurchase ";
    /// <summary>The previous build's single pending order, and its list of phone deliveries awaiting their consume.</summary>
    public const string legacyPendingKey = "PendingPaidOrder", legacyConsumesKey = "PhonePendingConsumes";

    public const string Portal = "portal", Steam = "steam", Phone = "phone", Grant = "grant";
    public const string Asked = "asked", Granted = "granted", Reported = "reported", Consumed = "consumed";

    /// <summary>
    /// One purchase. <see cref="Product"/> is the platform's product id; <see cref="Price"/> the whole-dollar price a
    /// Steam order was opened at; <see cref="Former"/> the name the previous build granted a Steam order under.
    /// <see cref="Report"/>, <see cref="ReportPrice"/> and <see cref="Source"/> are the grant's report as it was
    /// made; an entry without one (the previous build's phone deliveries) owes none.
    /// </summary>
    public sealed record Entry(string Id, string Kind, string State, string UserId, int Platform, string Product, string Price = "", string Former = "",
        string Report = "", string ReportPrice = "", string Source = "")
    {
        /// <summary>Whether the main game server has yet to answer the grant's report.</summary>
        public bool OwesReport => Report.Length > 0 && State is Granted or Consumed;
        /// <summary>Whether a phone store has yet to confirm the delivery's consume.</summary>
        public bool OwesConsume => Kind == Phone && State is Granted or Reported;
    }

    private bool lookedAtStart;
    /// <summary>Phone deliveries granted in this run whose grant the disk refused: only a restart that finds it may consume one.</summary>
    private readonly HashSet<string> refusedByDisk = new(StringComparer.Ordinal);
    private Log Log => world.Engine.Log;
    private PreferenceStore Prefs => world.Engine.Prefs;

    /// <summary>
    /// An id a purchase can go by: one the grant list keeps (short, no control character), and for a Steam order
    /// the service's number in plain digits.
    /// </summary>
    public static bool IsId(string kind, string? id) =>
        id != null && PaidGrants.IsOrder(id) && (kind != Steam || SteamNumber(id) != 0);

    /// <summary>A Steam order's number, or 0 for a text that is no such number.</summary>
    public static ulong SteamNumber(string? text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n.ToString(CultureInfo.InvariantCulture) == text ? n : 0;

    /// <summary>A new entry for the signed-in player on this build.</summary>
    public Entry For(string id, string kind, string state, string product, string price = "") =>
        new(id, kind, state, world.UserData.userId, world.BuildSettings.platformCode, product, price);

    /// <summary>
    /// Writes a purchase's entry, synced, before the game asks who decides; false (with one line) for an id the
    /// grant list would not keep, which is never written. A disk that refuses the write is said once; asked all the same.
    /// </summary>
    public bool Ask(Entry entry)
    {
        Migrate();
        if (!Write(entry)) return false;
        if (!Prefs.TrySave(out var error))
            Log.Warn($"a paid purchase could not be kept on the device before it was asked for ({error}); asked all the same");
        return true;
    }

    /// <summary>Puts an entry in the preferences without writing them (the grant's own write takes it); false for an id the game cannot keep.</summary>
    public bool Write(Entry entry)
    {
        if (!IsId(entry.Kind, entry.Id))
        {
            Log.Warn($"a purchase id the game cannot keep ({Shown(entry.Id)}) was not written");
            return false;
        }
        Prefs.SetString(prefix + entry.Id, JsonSerializer.Serialize(new Stored
        {
            kind = entry.Kind, state = entry.State, userId = entry.UserId, platform = entry.Platform, product = entry.Product, price = entry.Price,
            former = entry.Former, report = entry.Report, reportPrice = entry.ReportPrice, source = entry.Source,
        }, JsonOptions));
        return true;
    }

    /// <summary>No unit was paid, or its store forgot it: the device forgets the purchase.</summary>
    public void Forget(string id)
    {
        Migrate();
        if (!Prefs.HasKey(prefix + id)) return;
        Prefs.DeleteKey(prefix + id);
        Prefs.Save();
    }

    /// <summary>
    /// The purchase was paid: once the city holds its grant on the disk, its entry waits only for the report (the
    /// grant's write made it "granted"), or is forgotten when nothing was granted now (the city held it already).
    /// Kept otherwise, so that the next start asks again (and grants it, unless the city it keeps holds it).
    /// </summary>
    public void Settle(string id)
    {
        var held = world.PaidGrants.Holds(id);
        if (held && world.GameInitialize.saveLoad.GrantOnDisk)
        {
            if (Find(id) is { State: Asked }) Forget(id);
            return;
        }
        Log.Warn(held
            ? $"the grant of purchase \"{id}\" is not on the disk: its record is kept for the next start"
            : $"purchase \"{id}\" was paid but not granted: its record is kept for the next start");
    }

    /// <summary>The entry of a purchase; null when there is none or it cannot be read.</summary>
    public Entry? Find(string id)
    {
        Migrate();
        return Prefs.HasKey(prefix + id) ? Read(id, Prefs.GetString(prefix + id), out _) : null;
    }

    /// <summary>The readable entries of a kind and state.</summary>
    public List<string> Ids(string kind, string state)
    {
        Migrate();
        var ids = new List<string>();
        foreach (var key in Prefs.Keys())
            if (key.StartsWith(prefix, StringComparison.Ordinal) && Read(key[prefix.Length..], Prefs.GetString(key), out _) is { } e && e.Kind == kind && e.State == state)
                ids.Add(e.Id);
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>One grant's report, as the grant made it.</summary>
    public sealed record Report(string Name, double Price, string Order, string Source);

    /// <summary>The previous build's records are read in before a grant's write, on the game's own thread.</summary>
    public void BeforeGrant() => Migrate();

    /// <summary>
    /// In the writer's turn of a grant's device copy, just before the copy is stored: each report the grant makes
    /// goes into its purchase's entry, now "granted", or into an entry of its own for a grant no store waits on. An
    /// entry that cannot be read, or is another player's or build's, is left as it is. Gives back what the entries
    /// held before, for <see cref="TakeBack"/>.
    /// </summary>
    public List<(string Key, string? Before)> KeepReports(IReadOnlyList<Report> reports, string userId, int platform)
    {
        var before = new List<(string, string?)>();
        foreach (var r in reports)
        {
            if (!PaidGrants.IsOrder(r.Order)) continue;
            var key = prefix + r.Order;
            Entry? e = null;
            if (Prefs.HasKey(key) && ((e = Read(r.Order, Prefs.GetString(key), out _)) == null || e.UserId != userId || e.Platform != platform)) continue;
            before.Add((key, Prefs.HasKey(key) ? Prefs.GetString(key) : null));
            e ??= new Entry(r.Order, Grant, Granted, userId, platform, "");
            Write(e with
            {
                State = e.State == Consumed ? Consumed : Granted,
                Report = r.Name, ReportPrice = r.Price.ToString("R", CultureInfo.InvariantCulture), Source = r.Source,
            });
        }
        return before;
    }

    /// <summary>
    /// The grant's copy did not reach the disk: its entries are in the states they had before it, so no later write
    /// of the preferences puts a "granted" entry on the disk beside a city that lacks the grant (an asked purchase
    /// stays asked, and the next start asks again). The reports stay in them all the same, owed until the server
    /// answers: the grant is in the game, and a server or a later save may keep it where the disk did not.
    /// </summary>
    public void TakeBack(List<(string Key, string? Before)> before)
    {
        foreach (var (key, text) in before)
        {
            if (text == null) continue;
            var id = key[prefix.Length..];
            if (Read(id, text, out _) is { } was && Read(id, Prefs.GetString(key), out _) is { Report.Length: > 0 } now)
                Write(was with { Report = now.Report, ReportPrice = now.ReportPrice, Source = now.Source });
            else Prefs.SetString(key, text);
        }
    }

    /// <summary>
    /// A phone delivery the city holds, which the journal does not know as granted (the disk refused the grant's
    /// write, and a server kept the city): its report may never have been answered, so it is owed again, noted as
    /// consumed just before the store is asked to consume it. A note the disk refuses leaves the delivery with the
    /// store, which delivers it again. When the store had consumed it already, its report was answered before the
    /// journal forgot it, and the note goes. True when the report is owed.
    /// </summary>
    public bool OweReportOfHeld(string id, string product, Report report, Func<bool> consume)
    {
        var entry = For(id, Phone, Consumed, product) with
        {
            Report = report.Name, ReportPrice = report.Price.ToString("R", CultureInfo.InvariantCulture), Source = report.Source,
        };
        if (!Write(entry)) return false;
        if (!Prefs.TrySave(out var error))
        {
            // The store keeps the delivery, and delivers it again, until the report is answered.
            Write(entry with { State = Granted });
            consumeWhenAnswered[id] = consume;
            Log.Warn($"the report of store delivery \"{id}\" could not be kept on the device ({error}): sent, and consumed once the server answers it");
            return true;
        }
        if (consume()) return true;
        Forget(id);
        return false;
    }

    /// <summary>The main game server answered a grant's report (or refused it for good): the entry no longer waits for it.</summary>
    public void ReportAnswered(string id)
    {
        if (!IsId(Grant, id) || Find(id) is not { OwesReport: true } e) return;
        if (consumeWhenAnswered.Remove(id, out var consume))
        {
            Forget(id);
            consume();
            return;
        }
        if (e.OwesConsume)
        {
            Write(e with { State = Reported });
            Prefs.Save();
        }
        else Forget(id);
    }

    /// <summary>A delivery is being consumed: the entry waits for its report still, or is forgotten.</summary>
    public void Consuming(string id)
    {
        if (Find(id) is { OwesReport: true } e)
        {
            Write(e with { State = Consumed });
            Prefs.Save();
        }
        else Forget(id);
    }

    /// <summary>An entry as it was before a step the store then refused.</summary>
    public void Restore(Entry e)
    {
        if (!Write(e)) return;
        Prefs.Save();
    }

    /// <summary>Phone deliveries whose owed report the disk would not keep: consumed once the server answers it.</summary>
    private readonly Dictionary<string, Func<bool>> consumeWhenAnswered = new(StringComparer.Ordinal);

    public void RefusedByDisk(string id) => refusedByDisk.Add(id);
    public bool WasRefusedByDisk(string id) => refusedByDisk.Contains(id);

    // --- reading ---

    private sealed class Stored
    {
        public string kind = "", state = "", userId = "", product = "", price = "", former = "", report = "", reportPrice = "", source = "";
        public int platform;
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>An entry as stored; null with <paramref name="why"/> for one that is not whole (a field missing, null or of another type) or has an id the game cannot keep.</summary>
    private static Entry? Read(string id, string text, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a record"; return null; }
            string? Text(string name, bool required = true)
            {
                if (!root.TryGetProperty(name, out var v)) return required ? null : "";
                return v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            }
            var kind = Text("kind");
            var state = Text("state");
            var user = Text("userId");
            var product = Text("product");
            var price = Text("price", required: false);
            var former = Text("former", required: false);
            var report = Text("report", required: false);
            var reportPrice = Text("reportPrice", required: false);
            var source = Text("source", required: false);
            var platform = root.TryGetProperty("platform", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var code) ? code : (int?)null;
            if (kind is not (Portal or Steam or Phone or Grant) || state is not (Asked or Granted or Reported or Consumed) || user == null || product == null
                || price == null || former == null || report == null || reportPrice == null || source == null || platform == null
                || (report.Length > 0 && !(double.TryParse(reportPrice, NumberStyles.Float, CultureInfo.InvariantCulture, out var dollars) && double.IsFinite(dollars) && dollars >= 0)))
            {
                why = "a field missing, empty or of another kind";
                return null;
            }
            if (!IsId(kind, id)) { why = "an id the game cannot keep"; return null; }
            if ((kind == Grant && state != Granted) || (kind != Phone && state is Reported or Consumed)) { why = "a state its kind never has"; return null; }
            return new Entry(id, kind, state, user, platform.Value, product, price, former, report, reportPrice, source);
        }
        catch (JsonException) { why = "no JSON"; return null; }
    }

    private bool migrationRefused;

    /// <summary>
    /// The previous build's records, taken into the journal once: its pending order (a Steam order by its service's
    /// number, a portal claim by its claim id) and its phone deliveries granted but not consumed. One that cannot be
    /// read is left where it is.
    /// </summary>
    private void Migrate()
    {
        if (migrationRefused) return;
        var prefs = Prefs;
        var changed = false;
        if (prefs.HasKey(legacyPendingKey))
        {
            if (LegacyPending(prefs.GetString(legacyPendingKey)) is { } e)
            {
                if (!prefs.HasKey(prefix + e.Id)) Write(e);
                prefs.DeleteKey(legacyPendingKey);
                changed = true;
            }
            else migrationRefused = true;
        }
        if (prefs.HasKey(legacyConsumesKey))
        {
            List<string?>? ids = null;
            try { ids = JsonSerializer.Deserialize<List<string?>>(prefs.GetString(legacyConsumesKey)); }
            catch (JsonException) { }
            if (ids != null)
            {
                foreach (var t in ids)
                    if (IsId(Phone, t) && !prefs.HasKey(prefix + t)) Write(new Entry(t!, Phone, Granted, "", world.BuildSettings.platformCode, ""));
                prefs.DeleteKey(legacyConsumesKey);
                changed = true;
            }
            else migrationRefused = true;
        }
        if (changed) prefs.Save();
    }

    /// <summary>The previous build's pending order as an entry; null when any part of it cannot be read.</summary>
    private static Entry? LegacyPending(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var kind = Text("kind");
            var user = Text("userId");
            var product = Text("product");
            var order = Text("order");
            if (!root.TryGetProperty("platform", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var platform)) return null;
            if (user == null || product == null || order == null) return null;
            if (kind == Portal) return IsId(Portal, order) ? new Entry(order, Portal, Asked, user, platform, product) : null;
            if (kind != Steam) return null;
            var number = Text("steamOrder");
            var price = Text("price");
            if (!IsId(Steam, number) || price == null) return null;
            return new Entry(number!, Steam, Asked, user, platform, product, price, PaidGrants.IsOrder(order) ? order : "");
        }
        catch (JsonException) { return null; }
    }

    /// <summary>An id as a log line may show it: control characters escaped, cut to the list's bound.</summary>
    private static string Shown(string? id)
    {
        if (id == null) return "none";
        var s = string.Concat(id.Take(PaidGrants.maxOrderLength).Select(ch => char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString()));
        return "\"" + s + (id.Length > PaidGrants.maxOrderLength ? "…" : "") + "\"";
    }

    // --- the start ---

    public override void Update()
    {
        if (lookedAtStart || !world.GameLoading.finishLoading || world.GameInitialize.saveLoad.LoadRunning || world.PaidGrants.Owing) return;
        lookedAtStart = true;
        Migrate();
        var prefs = Prefs;
        if (prefs.HasKey(legacyPendingKey) || prefs.HasKey(legacyConsumesKey))
            Log.Warn("a pending paid order kept on this device by an earlier version cannot be read: left alone");
        var keys = prefs.Keys().Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        foreach (var key in keys)
        {
            var id = key[prefix.Length..];
            if (Read(id, prefs.GetString(key), out var why) is not { } e)
            {
                Log.Warn($"a paid purchase kept on this device cannot be read ({why}; id {Shown(id)}): left alone");
                continue;
            }
            // Phone deliveries wait for their store, which delivers them again; so do their consumes.
            if (e.State == Asked ? e.Kind == Phone : !e.OwesReport) continue;
            if (e.UserId != world.UserData.userId || e.Platform != world.BuildSettings.platformCode)
            {
                Log.Warn($"a paid purchase of another player or build is kept on this device (id {Shown(id)}): left alone");
                continue;
            }
            if (e.State != Asked)
            {
                ReportAgain(e);
                continue;
            }
            if (world.ProductsScript.IndexOf(e.Product) < 0)
            {
                Log.Warn($"a paid purchase kept on this device names a product this store lacks (id {Shown(id)}): left alone");
                continue;
            }
            var paidGrants = world.PaidGrants;
            if (paidGrants.Holds(e.Id) || (e.Former.Length > 0 && paidGrants.Holds(e.Former)))
            {
                // Granted before the program stopped, and kept on a disk or a server: only the record was left, with
                // the grant's report when the disk refused the grant's write, which is owed still.
                if (e.Report.Length > 0 && paidGrants.Holds(e.Id))
                {
                    Write(e with { State = Granted });
                    prefs.Save();
                    ReportAgain(e);
                }
                else Forget(e.Id);
                continue;
            }
            Log.Info($"a paid purchase was being decided when the game last stopped (id {Shown(id)}): asking again");
            if (e.Kind == Portal)
                StartRoutine(PortalPages.Confirm(world, e.Id, e.Product, confirmed =>
                {
                    if (confirmed == null) { Forget(e.Id); return; }
                    world.BuyItemsScript.RestorePurchase(new PurchaseAnswer(e.Id, e.Product, true));
                    Settle(e.Id);
                }));
            else StartRoutine(FinalizeAgain(e));
        }
    }

    /// <summary>
    /// A grant whose report had no answer when the game stopped: reported again under the same id when the city
    /// holds it (never granted from here); a city that lacks it has nothing to report.
    /// </summary>
    private void ReportAgain(Entry e)
    {
        if (!world.PaidGrants.Holds(e.Id))
        {
            Log.Warn($"a grant's report had no answer when the game last stopped, but the city kept does not hold the grant (id {Shown(e.Id)}): not reported");
            ReportAnswered(e.Id);
            return;
        }
        Log.Info($"a grant's report had no answer when the game last stopped (id {Shown(e.Id)}): sent again");
        world.TransactionLog.SendTransaction(e.Report, double.Parse(e.ReportPrice, NumberStyles.Float, CultureInfo.InvariantCulture), e.Id, e.Source);
    }

    private IEnumerator<object?> FinalizeAgain(Entry e)
    {
        if (world.BuyItemsScript.backend is not SteamPurchases steam || !long.TryParse(e.Price, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Log.Warn($"a pending Steam order kept on this device cannot be asked for (id {Shown(e.Id)}): left alone");
            yield break;
        }
        var request = steam.Finalize(SteamNumber(e.Id), 1, e.Product, e.Price, again: true);
        yield return request;
        if (SteamPurchases.FinalizeDone(request))
        {
            world.BuyItemsScript.RestorePurchase(new PurchaseAnswer(e.Id, e.Product, true));
            Settle(e.Id);
        }
        else if (TransactionLog.Answered(request)) Forget(e.Id);
        // The service is away: the next start asks again.
        else Log.Warn($"a pending Steam order got no answer from the purchase service (id {Shown(e.Id)}); asked again at the next start");
    }
}
