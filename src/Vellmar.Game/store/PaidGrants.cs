using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Keeps every paid grant in the city that is kept. Each grant with an order id is named in the store record it
/// went into (<see cref="StoreScript.Save.grantedOrders"/>), so a city that descends from it carries the name on.
/// Where another save takes the place of a city that holds grants (a server's save chosen at a start over the
/// device's, or a late load's over the game in play), the grants that save lacks are made again in it once its
/// game is entered, reported under their own order ids (the server keeps one row per order) and saved everywhere.
/// A grant the kept save names already is never made again.
/// </summary>
public sealed class PaidGrants(GameWorld world) : Behaviour
{
    /// <summary>Longest order id kept in a record; a store's or portal's ids are far shorter.</summary>
    public const int maxOrderLength = 128;

    /// <summary>Grants of a replaced city, to be made again in the one that replaced it unless it holds them.</summary>
    private readonly List<(int Product, string Order)> owed = new();

    /// <summary>A record's entry for a grant: its catalogue index, a space, its order id.</summary>
    public static string Entry(int product, string order) => product.ToString(CultureInfo.InvariantCulture) + " " + order;

    /// <summary>Reads a record's entry; false for one that names no product of the catalogue or no usable order id.</summary>
    public static bool TryRead(string? entry, out int product, out string order)
    {
        product = -1;
        order = "";
        if (string.IsNullOrEmpty(entry)) return false;
        var space = entry.IndexOf(' ');
        if (space <= 0 || !int.TryParse(entry.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out product)
            || product is < 0 or >= ProductsScript.Count)
            return false;
        order = entry[(space + 1)..];
        return IsOrder(order);
    }

    /// <summary>An order id the grant list keeps: short, with no control character.</summary>
    public static bool IsOrder(string order) => order.Length is > 0 and <= maxOrderLength && !order.Any(char.IsControl);

    private static bool Holds(StoreScript.Save? record, string order)
    {
        if (record?.grantedOrders == null) return false;
        foreach (var e in record.grantedOrders)
            if (TryRead(e, out _, out var o) && string.Equals(o, order, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether the game in play holds the grant of an order.</summary>
    public bool Holds(string order) => Holds(world.StoreScript.save, order);

    /// <summary>Keeps the newest grants a record names, as many as it holds at most; whether any went.</summary>
    internal static bool TrimOldest(List<string> grants)
    {
        if (grants.Count <= StoreScript.maxGrantedOrders) return false;
        grants.RemoveRange(0, grants.Count - StoreScript.maxGrantedOrders);
        return true;
    }

    /// <summary>A grant is being made in the game in play: its record names it from now on.</summary>
    public void Granted(int product, string order)
    {
        if (!IsOrder(order)) return;
        var record = world.StoreScript.save;
        record.grantedOrders ??= new();
        if (Holds(record, order)) return;
        record.grantedOrders.Add(Entry(product, order));
        TrimOldest(record.grantedOrders);
    }

    /// <summary>
    /// Another save is taking the place of the city whose store record this is: the grants it names are made again
    /// in the game that follows, once it is entered, unless that game names them already.
    /// </summary>
    public void KeepGrantsOf(StoreScript.Save? replaced)
    {
        if (replaced?.grantedOrders == null) return;
        foreach (var e in replaced.grantedOrders)
            if (TryRead(e, out var product, out var order) && !owed.Exists(o => o.Order == order)) owed.Add((product, order));
    }

    /// <summary>Whether grants of a replaced city still wait for the game that replaced it.</summary>
    public bool Owing => owed.Count > 0;

    public override void Update()
    {
        if (owed.Count == 0 || !world.GameLoading.finishLoading || world.GameInitialize.saveLoad.LoadRunning) return;
        var due = owed.ToArray();
        owed.Clear();
        foreach (var (product, order) in due)
        {
            if (Holds(world.StoreScript.save, order)) continue;
            world.Engine.Log.Info($"the city kept lacked the paid grant of order \"{order}\" made in the one it replaced: granted again in it");
            world.PremiumStore.FinalizeProductPurchase(product, order);
        }
    }
}
