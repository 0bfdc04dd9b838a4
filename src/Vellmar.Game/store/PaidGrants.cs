using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Keeps every paid grant in the city that is kept. Each grant with a name (the id its store or portal gave it, or a
/// support code's) is named in the store record it went into (<see cref="StoreScript.Save.grantedOrders"/>), for as
/// long as the city lives, so a city that descends from it carries the name on. Where the choice between saves keeps
/// a city that lacks grants another compared save names (<see cref="SaveChoice"/>), those grants are made again in it
/// once its game is entered: their goods only, named, reported under their own names (the server keeps one row per
/// name) and saved everywhere. A grant the kept city names already is never made again.
/// </summary>
public sealed class PaidGrants(GameWorld world) : Behaviour
{
    /// <summary>Longest order id kept in a record; a store's or portal's ids are far shorter.</summary>
    public const int maxOrderLength = 128;

    /// <summary>What a record's entry says was granted: a catalogue product (a special offer with the offer given), or vellbars.</summary>
    public readonly record struct Grant(int Product, int Offer, int Vellbars, string Name)
    {
        public bool IsVellbars => Product < 0;
    }

    /// <summary>Entries of other compared cities, to be made again in the kept one unless it holds them.</summary>
    private readonly List<string> owed = new();

    /// <summary>
    /// A record's entry for a grant: what was granted, a space, its name. What was granted is the catalogue index
    /// ("3 T1-ab"); for a special offer also the offer given ("8:0 T1-ab"), since that follows the counter and not the
    /// id; for vellbars a support code gave, "v" and the count ("v50 code-ABC").
    /// </summary>
    public static string Entry(int product, string order, int offer = -1) =>
        product.ToString(CultureInfo.InvariantCulture) + (offer >= 0 ? ":" + offer.ToString(CultureInfo.InvariantCulture) : "") + " " + order;

    public static string VellbarsEntry(int vellbars, string name) => "v" + vellbars.ToString(CultureInfo.InvariantCulture) + " " + name;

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
        var colon = what.IndexOf(':');
        var offer = -1;
        if (colon >= 0 && !int.TryParse(what[(colon + 1)..], NumberStyles.None, c, out offer)) return false;
        if (!int.TryParse(colon >= 0 ? what[..colon] : what, NumberStyles.None, c, out var product)
            || product is < 0 or >= ProductsScript.Count) return false;
        if (product is >= PremiumStore.firstOfferProduct and <= PremiumStore.lastOfferProduct)
        {
            if (colon < 0) offer = product - PremiumStore.firstOfferProduct;
            if (offer is < 0 or > PremiumStore.lastOfferProduct - PremiumStore.firstOfferProduct) return false;
        }
        else if (colon >= 0) return false;
        grant = new Grant(product, offer, 0, name);
        return true;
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

    /// <summary>Whether the kept city is yet to get the grant of this order from another compared city.</summary>
    public bool Owes(string order) => owed.Exists(e => TryRead(e, out var g) && string.Equals(g.Name, order, StringComparison.Ordinal));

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
            else world.PremiumStore.ApplyProduct(g.Product, g.Offer);
            made.Add(g);
        }
        if (made.Count == 0) return;
        // One save for them all, everywhere; the reports go once the grants are on the disk, each under its own name.
        world.GameInitialize.saveLoad.SaveGrant(() =>
        {
            foreach (var g in made)
                if (!g.IsVellbars) world.PremiumStore.ReportGrant(g.Product, g.Name, "again");
        });
        world.Seams.StartSavingVisual();
    }
}
