using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Keeps every paid grant in the city that is kept. Each grant with a name (the id its store or portal gave it, or a
/// support code's) is named in the store record it went into (<see cref="StoreScript.Save.grantedOrders"/>), for as
/// long as the city lives, so a city that descends from it carries the name on. Those entries keep the one shape
/// every build reads; what a purchase left besides (a sale's mark, the name it was reported under) is in a row of
/// marks beside them (<see cref="StoreScript.Save.grantMarks"/>), which a build that knows none ignores. Where the
/// choice between saves keeps a city that lacks grants another compared save names (<see cref="SaveChoice"/>), those
/// grants, with their marks, are made again in it once its game is entered: their goods and what their purchase
/// leaves once (<see cref="PremiumStore.MarkBought"/>), without a popup or the sales' bookkeeping, named, reported
/// under their own names as the purchase reported them (the server keeps one row per name) and saved everywhere. A
/// grant the kept city names already is never made again.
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

    /// <summary>Grants of other compared cities, to be made again in the kept one unless it holds them.</summary>
    private readonly List<Grant> owed = new();

    /// <summary>
    /// A record's entry for a grant (<see cref="StoreScript.Save.grantedOrders"/>): what was granted, a space, its
    /// name. What was granted is the catalogue index ("3 T1-ab"); for a special offer also the offer given ("8:0
    /// T1-ab"), since that follows the counter and not the id; for vellbars a support code gave, "v" and the count
    /// ("v50 code-ABC"). Every build reads this shape, so it never changes: what the purchase left besides goes in the
    /// grant's row of <see cref="StoreScript.Save.grantMarks"/> (see <see cref="MarkRow"/>).
    /// </summary>
    public static string Entry(int product, string order, int offer = -1) =>
        product.ToString(CultureInfo.InvariantCulture) + (offer >= 0 && IsOffer(product) ? ":" + offer.ToString(CultureInfo.InvariantCulture) : "") + " " + order;

    public static string VellbarsEntry(int vellbars, string name) => "v" + vellbars.ToString(CultureInfo.InvariantCulture) + " " + name;

    private static bool IsOffer(int product) => product is >= PremiumStore.firstOfferProduct and <= PremiumStore.lastOfferProduct;

    private static bool IsDeal(int product) => product is >= 10 and <= 17;

    /// <summary>
    /// Reads a record's entry; false for one that names nothing the game can grant or no usable name. An offer
    /// product without the offer given (written by an older build) stands for the offer of its own place. The grant
    /// read knows no sale's mark nor name column: those are in its row of marks (<see cref="Read"/>).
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
        if (IsOffer(product))
        {
            if (colon < 0) offer = product - PremiumStore.firstOfferProduct;
            if (offer is < 0 or > PremiumStore.lastOfferProduct - PremiumStore.firstOfferProduct) return false;
        }
        else if (colon >= 0) return false;
        grant = new Grant(product, offer, 0, name);
        return true;
    }

    /// <summary>
    /// A grant's row of marks (<see cref="StoreScript.Save.grantMarks"/>): the sale that sold a sale product (the
    /// event sale's number for a deal, the mega-sale week for a pack), a "/", the name column it was reported under,
    /// a space, its name; "-" for either that is not known or has none: "-/0 T1-ab", "-/1 T1-ab" (an offer, whose
    /// offer stands in its entry), "4/- T1-ab" (a deal, reported under its deal's own name), "2921/1 T1-ab". Null
    /// when the grant has nothing to say here (vellbars).
    /// </summary>
    public static string? MarkRow(Grant g)
    {
        var mark = g.Product >= 10 ? g.Mark : -1;
        var column = g.Column is 0 or 1 && !IsDeal(g.Product) ? g.Column : -1;
        if (g.IsVellbars || (mark < 0 && column < 0)) return null;
        var c = CultureInfo.InvariantCulture;
        return (mark >= 0 ? mark.ToString(c) : "-") + "/" + (column >= 0 ? column.ToString(c) : "-") + " " + g.Name;
    }

    /// <summary>Reads a row of marks; false for one that is not of that shape or has no usable name.</summary>
    public static bool TryReadMarks(string? row, out string name, out int mark, out int column)
    {
        name = "";
        mark = column = -1;
        var space = row?.IndexOf(' ') ?? -1;
        if (space <= 0) return false;
        var what = row.AsSpan(0, space);
        var slash = what.IndexOf('/');
        if (slash < 0) return false;
        var m = what[..slash];
        if (m is not "-" && !int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out mark)) return false;
        column = what[(slash + 1)..] switch { "-" => -1, "0" => 0, "1" => 1, _ => -2 };
        name = row![(space + 1)..];
        return column >= -1 && IsOrder(name);
    }

    /// <summary>The grant of an entry with what its row of marks adds; a mark or column the grant has none of is left out.</summary>
    private static Grant With(Grant g, int mark, int column) =>
        g.IsVellbars ? g : g with { Mark = g.Product >= 10 ? mark : g.Mark, Column = IsDeal(g.Product) ? -1 : column };

    /// <summary>The first readable row of marks per name in a record.</summary>
    private static Dictionary<string, (int Mark, int Column)> Marks(StoreScript.Save record)
    {
        var marks = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var row in record.grantMarks ?? [])
            if (TryReadMarks(row, out var name, out var mark, out var column)) marks.TryAdd(name, (mark, column));
        return marks;
    }

    /// <summary>
    /// Every grant a record names, with its marks. A grant with no row (a record an older build saved last) has its
    /// sale's mark and name column not known.
    /// </summary>
    public static IEnumerable<Grant> Read(StoreScript.Save? record)
    {
        if (record?.grantedOrders == null) yield break;
        var marks = Marks(record);
        foreach (var e in record.grantedOrders)
            if (TryRead(e, out var g)) yield return marks.TryGetValue(g.Name, out var m) ? With(g, m.Mark, m.Column) : g;
    }

    /// <summary>
    /// Drops the rows of marks that are unreadable, repeat a name or name no product grant the record holds: their
    /// number is bounded by the record's grants. Whether any went.
    /// </summary>
    public static bool TrimMarks(StoreScript.Save record)
    {
        if (record.grantMarks == null)
        {
            record.grantMarks = new();
            return false;
        }
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in record.grantedOrders ?? [])
            if (TryRead(e, out var g) && !g.IsVellbars) held.Add(g.Name);
        return record.grantMarks.RemoveAll(row => !TryReadMarks(row, out var name, out _, out _) || !held.Remove(name)) > 0;
    }

    /// <summary>
    /// A grant as the choice between saves carries it to the kept city: its entry, and its row of marks after a line
    /// break (no name holds one).
    /// </summary>
    public static string Carried(Grant g) => (g.IsVellbars ? VellbarsEntry(g.Vellbars, g.Name) : Entry(g.Product, g.Name, g.Offer))
        + (MarkRow(g) is { } row ? "\n" + row : "");

    private static bool TryReadCarried(string text, out Grant grant)
    {
        var cut = text.IndexOf('\n');
        if (!TryRead(cut < 0 ? text : text[..cut], out grant)) return false;
        if (cut >= 0 && TryReadMarks(text[(cut + 1)..], out var name, out var mark, out var column) && name == grant.Name)
            grant = With(grant, mark, column);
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
        foreach (var g in Read(world.StoreScript.save))
            if (string.Equals(g.Name, order, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Whether the game in play holds the grant of an order.</summary>
    public bool Holds(string order) => Holds(world.StoreScript.save, order);

    /// <summary>A grant is being made in the game in play: its record names it from now on. Unnamed grants are not kept.</summary>
    public void Granted(string entry)
    {
        if (TryRead(entry, out var g)) Granted(g);
    }

    /// <summary>A grant is being made in the game in play: its record names it from now on, with its marks.</summary>
    public void Granted(Grant g)
    {
        var record = world.StoreScript.save;
        if (!Holds(record, g.Name)) Add(record, g);
    }

    /// <summary>Names a grant in a record: its entry, and its row of marks beside. Unnamed grants are not kept.</summary>
    private static void Add(StoreScript.Save record, Grant g)
    {
        var entry = g.IsVellbars ? VellbarsEntry(g.Vellbars, g.Name) : Entry(g.Product, g.Name, g.Offer);
        if (!TryRead(entry, out _)) return;
        (record.grantedOrders ??= new()).Add(entry);
        if (MarkRow(g) is { } row) (record.grantMarks ??= new()).Add(row);
    }

    /// <summary>
    /// The choice kept a city that lacks these grants of the others (as <see cref="Carried"/> writes them): they are
    /// made in it once its game is entered.
    /// </summary>
    public void Carry(IEnumerable<string> grants)
    {
        foreach (var e in grants)
            if (TryReadCarried(e, out var g) && !owed.Exists(o => o.Name == g.Name)) owed.Add(g);
    }

    /// <summary>Whether grants of another compared city still wait for the kept one.</summary>
    public bool Owing => owed.Count > 0;

    /// <summary>Whether the kept city is yet to get the grant of this order from another compared city.</summary>
    public bool Owes(string order) => owed.Exists(g => string.Equals(g.Name, order, StringComparison.Ordinal));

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
        foreach (var g in due)
        {
            if (!held.Add(g.Name)) continue;
            world.Engine.Log.Info($"the city kept lacked the grant \"{g.Name}\" of another city it was compared with: granted again in it");
            Add(record, g);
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
