namespace Vellmar.Game;

/// <summary>
/// Where the island's multipliers and bonus call neighbours: the store's vellbar product popup (pointed at the store
/// by the island's Create hook), and the events' prestige items and agents, which join the game later. Each entry does the neutral thing until its owner lands
/// and points it at itself in its own Create hook.
/// </summary>
public sealed class IslandStarsSeams(GameWorld world)
{
    // Store.
    /// <summary>
    /// Opens the vellbar product popup of a product key. Until the store's popup is in the game a multiplier tier is
    /// bought at once, with the purchase's own balance check.
    /// </summary>
    public Action<string> SetVellbarProductPopup = key =>
    {
        var tier = IslandVellbarUpgradesScript.TierOf(key);
        if (tier >= 0) world.IslandVellbarUpgradesScript.PurchaseVellbarUpgrade(tier);
    };
    /// <summary>The out-of-vellbars popup with the missing amount.</summary>
    public Action<int> NeedVellbars = static _ => { };
    public Action CloseConfirmVellbarProductPopup = static () => { };

    // Events.
    /// <summary>Prestige items owned; none while events are not in the game.</summary>
    public Func<int> PrestigeItems = static () => 0;
    /// <summary>The lowest of the ten agents' levels; 0 while events are not in the game.</summary>
    public Func<int> LowestAgentLevel = static () => 0;
}
