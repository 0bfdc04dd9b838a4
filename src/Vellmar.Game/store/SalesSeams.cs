namespace Vellmar.Game;

/// <summary>
/// Where the sales, the daily login and the codes call into features that join the game later (the premium
/// store's purchase road, the events menu, the island screen, the tutorial). Each entry does the neutral thing
/// until its owner lands and points it at itself; the currency entries change the records directly meanwhile.
/// </summary>
public sealed class SalesSeams(GameWorld world)
{
    // Premium store and purchase road.
    /// <summary>Starts the real-money purchase of a catalogue product.</summary>
    public Action<int> BuyProduct = static _ => { };
    /// <summary>The platform's price of a catalogue product, as the purchase road read it.</summary>
    public Func<int, double> ProductPrice = static product => EventSale.ListPrice(product);
    /// <summary>Grants a premium product won by a support code, as a purchase would, but not counted as revenue.</summary>
    public Action<int> GrantSupportProduct = static _ => { };
    /// <summary>The product's display name in the premium store's table.</summary>
    public Func<int, string> ProductName = static product => product is >= 0 and < ProductsScript.Count ? ProductsScript.productNames[product, 0] : "";

    // Vellbar store.
    /// <summary>Redraws the store buttons' badges from the daily-login and social-code flags.</summary>
    public Action HandleStoreNotification = static () => { };
    /// <summary>Empties the store's social-code field.</summary>
    public Action ClearSocialCodeField = static () => { };

    // Currencies the events and the store bring.
    public Action<int> AddTickets = amount =>
    {
        var e = world.EventsMainScript.save;
        e.tickets = (int)Math.Clamp((long)e.tickets + amount, 0, int.MaxValue);
    };
    public Action<int> AddCoins = amount =>
    {
        var e = world.EventsMainScript.save;
        e.coins = (int)Math.Clamp((long)e.coins + amount, 0, int.MaxValue);
    };
    public Action<int> AddSkipReset = amount =>
    {
        var s = world.StoreScript.save;
        s.skipReset = (int)Math.Clamp((long)s.skipReset + amount, 0, int.MaxValue);
    };

    // Events.
    /// <summary>Shows or hides the events menu's free-tickets button.</summary>
    public Action<bool> ShowFreeTicketsButton = static _ => { };
    /// <summary>Reloads the event components after prestige items were granted (events, rewards, prestige items).</summary>
    public Action ReloadEventsAfterPrestigeItems = static () => { };

    // Tutorial.
    public Action RateUsPopup = () => world.TutorialScript.RateUsPopup();
}
