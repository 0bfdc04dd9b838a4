using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Keeps every paid grant in the city that is kept. Each grant with a name (the id its store or portal gave it, or a
/// support code's) is named in the store record it went into (<see cref="StoreScript.Save.grantedOrders"/>), for as
/// long as the city lives, so a city that descends from it carries the name on. Where the choice between saves keeps
/// a city that lacks grants another compared save names (<see cref="SaveChoice"/>), those grants are made again in it
/// once its game is entered: their goods and what their purchase leaves once (<see cref="PremiumStore.MarkBought"/>),
/// without a popup or the sales' bookkeeping, named, reported under their own names as the purchase reported them
/// (the server keeps one row per name) and saved everywhere. A grant the kept city names already is never made again.
/// </summary>
public sealed class PaidGrants(GameWorld world) : Behaviour
{
    /// <summary>Longest order id kept in a record; a store's or portal's ids are far shorter.</summary>
    public const int maxOrderLength = 128;

    /// <summary>
    /// What a record's entry says was granted: a catalogue product, or vellbars. <see cref="Mark"/> is what the
    /// purchase's once-only state hangs on: the special offer given (0 to 2) for an offer product, the number of the
    /// event sale that sold a deal, the mega-sale week that sold a pack; -1 for none or not known. <see cref="Column"/>
    /// is the catalogue name's column the purchase was reported under (1 once events were open), -1 when not known.
    /// </summary>
    public readonly record struct Grant(int Product, int Mark, int Vellbars, string Name, int Column = -1)
    {
        public bool IsVellbars => Product < 0;
        public int Offer => Product is >= PremiumStore.firstOfferProduct and <= PremiumStore.lastOfferProduct ? Mark : -1;
    }

    /// <summary>Entries of other compared cities, to be made again in the kept one unless it holds them.</summary>
    private readonly List<string> owed = new();

    /// <summary>
    /// A record's entry for a grant: what was granted, a space, its name. What was granted is the catalogue index,
    /// then for a special offer the offer given and for a sale product the sale that sold it (":"), then the name
    /// column it was reported under ("/"): "3/0 T1-ab", "8:0/1 T1-ab", "12:4 T1-ab", "19:2921/1 T1-ab". An event-sale
    /// deal is reported under its deal's own name, so it has no column. Vellbars a support code gave are "v" and the
    /// count ("v50 code-ABC"). Older builds wrote the index alone, with the offer for an offer product.
    /// </summary>
    public static string Entry(int product, string order, int mark = -1, int column = -1)
    {
        var c = CultureInfo.InvariantCulture;
        return product.ToString(c) + (mark >= 0 ? ":" + mark.ToString(c) : "") + (column is 0 or 1 && !IsDeal(product) ? "/" + column.ToString(c) : "") + " " + order;
    }

    public static string VellbarsEntry(int vellbars, string name) => "v" + vellbars.ToString(CultureInfo.InvariantCulture) + " " + name;

    private static bool IsDeal(int product) => product is >= 10 and <= 17;

    /// <summary>
    /// Reads a record's entry; false for one that names nothing the game can grant or no usable name. An offer
    /// product without the offer given (written by an older build) stands for the offer of its own place.
    /// </summary>
    public static bool TryRead(string? entry, out Grant grant)
    {
        grant = default;
        if (string.IsNullOrEmpty(entry)) return false;
        var space = entry.IndexOf(' ');
        if (space <= 0) return false;
        var what = entry.AsSpan(0, space);
        var name = entry[(space + 1)..];
        if (!IsOrder(name)) return false;
        var c = CultureInfo.InvariantCulture;
        if (what[0] == 'v')
        {
            if (!int.TryParse(what[1..], NumberStyles.None, c, out var count) || count <= 0) return false;
            grant = new Grant(-1, -1, count, name);
            return true;
        }
        var column = -1;
        var slash = what.IndexOf('/');
        if (slash >= 0)
        {
            if (what[(slash + 1)..] is not ("0" or "1")) return false;
            column = what[slash + 1] - '0';
            what = what[..slash];
        }
        var colon = what.IndexOf(':');
        var mark = -1;
        if (colon >= 0 && !int.TryParse(what[(colon + 1)..], NumberStyles.None, c, out mark)) return false;
        if (!int.TryParse(colon >= 0 ? what[..colon] : what, NumberStyles.None, c, out var product)
            || product is < 0 or >= ProductsScript.Count) return false;
        if (product is >= PremiumStore.firstOfferProduct and <= PremiumStore.lastOfferProduct)
        {
            if (colon < 0) mark = product - PremiumStore.firstOfferProduct;
            if (mark is < 0 or > PremiumStore.lastOfferProduct - PremiumStore.firstOfferProduct) return false;
        }
        else if (colon >= 0 && product < 10) return false;
        if (column >= 0 && IsDeal(product)) return false;
        grant = new Grant(product, mark, 0, name, column);
        return true;
    }

    /// <summary>
    /// What the grants a record names leave once, as their purchases left it, where the record lacks it (a city an
    /// older build made a first buy or an offer again in gave the goods alone): a first buy's flag, the special-offer
    /// counter past each offer given. Never takes a counter back, nor past the last offer. Gives the fields it mended.
    /// </summary>
    public static List<string> MakeWhole(StoreScript.Save record)
    {
        var mended = new List<string>();
        var firstBuy = false;
        var offers = record.specialOfferPurchased;
        foreach (var e in record.grantedOrders ?? [])
        {
            if (!TryRead(e, out var g)) continue;
            if (g.Product == 6) firstBuy = true;
            else if (g.Offer >= 0) offers = Math.Max(offers, g.Offer + 1);
        }
        if (firstBuy && record.firstTimeBuyPurchased != 1)
        {
            record.firstTimeBuyPurchased = 1;
            mended.Add(nameof(record.firstTimeBuyPurchased));
        }
        offers = Math.Min(offers, PremiumStore.lastOfferProduct - PremiumStore.firstOfferProduct + 1);
        if (offers > record.specialOfferPurchased)
        {
            record.specialOfferPurchased = offers;
            mended.Add(nameof(record.specialOfferPurchased));
        }
        return mended;
    }

    /// <summary>An order id the grant list keeps: short, with no control character.</summary>
    public static bool IsOrder(string order) => order.Length is > 0 and <= maxOrderLength && !order.Any(char.IsControl);

    private static bool Holds(StoreScript.Save? record, string name)
    {
        if (record?.grantedOrders == null) return false;
        foreach (var e in record.grantedOrders)
            if (TryRead(e, out var g) && string.Equals(g.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The grant of an order the game in play holds; null when it holds none.</summary>
    public Grant? Find(string order)
    {
        foreach (var e in world.StoreScript.save.grantedOrders ?? [])
            if (TryRead(e, out var g) && string.Equals(g.Name, order, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Whether the game in play holds the grant of an order.</summary>
    public bool Holds(string order) => Holds(world.StoreScript.save, order);

    /// <summary>A grant is being made in the game in play: its record names it from now on. Unnamed grants are not kept.</summary>
    public void Granted(string entry)
    {
        if (!TryRead(entry, out var g)) return;
        var record = world.StoreScript.save;
        record.grantedOrders ??= new();
        if (Holds(record, g.Name)) return;
        record.grantedOrders.Add(entry);
    }

    /// <summary>The choice kept a city that lacks these grants of the others: they are made in it once its game is entered.</summary>
    public void Carry(IEnumerable<string> entries)
    {
        foreach (var e in entries)
            if (TryRead(e, out var g) && !owed.Exists(o => TryRead(o, out var h) && h.Name == g.Name)) owed.Add(e);
    }

    /// <summary>Whether grants of another compared city still wait for the kept one.</summary>
    public bool Owing => owed.Count > 0;

    public override void Update()
    {
        if (owed.Count == 0 || !world.GameLoading.finishLoading || world.GameInitialize.saveLoad.LoadRunning) return;
        var due = owed.ToArray();
        owed.Clear();
        var record = world.StoreScript.save;
        record.grantedOrders ??= new();
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in record.grantedOrders)
            if (TryRead(e, out var h)) held.Add(h.Name);
        var made = new List<Grant>();
        foreach (var e in due)
        {
            if (!TryRead(e, out var g) || !held.Add(g.Name)) continue;
            world.Engine.Log.Info($"the city kept lacked the grant \"{g.Name}\" of another city it was compared with: granted again in it");
            record.grantedOrders.Add(e);
            if (g.IsVellbars) world.CurrencyHandling.AddVellbars(g.Vellbars);
            else
            {
                world.PremiumStore.ApplyProduct(g.Product, g.Offer);
                world.PremiumStore.MarkBought(g.Product, g.Mark);
            }
            made.Add(g);
        }
        if (made.Count == 0) return;
        // One save for them all, everywhere; the reports go once the grants are on the disk, each under its own name.
        world.GameInitialize.saveLoad.SaveGrant(() =>
        {
            foreach (var g in made)
                if (!g.IsVellbars) world.PremiumStore.ReportGrant(g.Product, g.Column, g.Name, "again");
        });
        world.Seams.StartSavingVisual();
    }
}
