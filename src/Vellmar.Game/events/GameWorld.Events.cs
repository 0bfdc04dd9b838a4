/*
 * Creates the event system's objects and wires calls between them and the sales, the premium
 * store, the island bonuses and the achievements. The wiring runs both ways: some seams let other
 * systems call into the events, others let the events call out. Each delegate looks up its target
 * on the world when invoked, so the order of creation matters only for code that runs during
 * construction, and a replaced save is seen at the next call.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public EventsMainScript EventsMainScript { get; private set; } = null!;
    public EventRewards EventRewards { get; private set; } = null!;
    public ChangeEvent ChangeEvent { get; private set; } = null!;
    public PIScript PIScript { get; private set; } = null!;
    public AgentsScript AgentsScript { get; private set; } = null!;
    public OperaEventScript OperaEventScript { get; private set; } = null!;
    public MultipleDrawScript MultipleDrawScript { get; private set; } = null!;
    /// <summary>
    /// Created with the world itself, unlike the properties above, so delegates can be assigned to
    /// it before or after CreateEvents runs.
    /// </summary>
    public EventSeams EventSeams { get; } = new();

    partial void CreateEvents()
    {
        EventsMainScript = new EventsMainScript(this);
        EventRewards = new EventRewards(this);
        ChangeEvent = new ChangeEvent(this);
        PIScript = new PIScript(this);
        AgentsScript = new AgentsScript(this);
        OperaEventScript = new OperaEventScript(this);
        MultipleDrawScript = new MultipleDrawScript(this);
        EconomyHooks.RegisterMenu("events", () => EventsMainScript.OpenEventTabMenu());
        // The sales' and codes' calls into the events.
        SalesSeams.AddTickets = amount => CurrencyHandling.AddTickets(amount);
        SalesSeams.AddCoins = amount => CurrencyHandling.AddCoins(amount);
        SalesSeams.ShowFreeTicketsButton = shown => EventsMainScript.freeTicketsObj?.SetActive(shown);
        // Reloads the main event state, then the rewards, then the prestige item screen; the
        // agents and the multiple draw are not reloaded here.
        SalesSeams.ReloadEventsAfterPrestigeItems = () =>
        {
            EventsMainScript.Load();
            EventRewards.Load();
            PIScript.Load();
        };
        // The premium store's trade, badge and event pictures.
        StoreSeams.EventCollectibleIndicator = () => EventsMainScript.EventCollectibleIndicator();
        EventSeams.PremiumStoreOpenMenu = () => PremiumStore.OpenMenu();
        EventSeams.SetEventTradeNotification = shown => PremiumStore.eventTradeNotificationObj?.SetActive(shown);
        // Both arguments are ignored: the store is simply told to set its ticket images.
        EventSeams.SetOtherTicketImages = (_, _) => PremiumStore.SetEventTicketImages();
        // The island's bonuses from the prestige items and the agents, and its login-bonus panel.
        IslandStarsSeams.PrestigeItems = () => EventRewards.save.prestigeItems;
        // The weakest agent decides the value: levels 3, 5 and 1 give 1, so raising the others
        // changes nothing until that one rises.
        IslandStarsSeams.LowestAgentLevel = () => EventsMainScript.save.agentLevel.Min();
        EventSeams.CalculatePrestigeItemBonus = () => IslandBonusScript.CalculatePrestigeItemBonus();
        EventSeams.CalculateFullAgentsBonus = () => IslandBonusScript.CalculateFullAgentsBonus();
        EventSeams.SetIslandLoginBonusCollectibleImage = sprite => Ui.SetImage(IslandLevelScript.loginBonusInfoCollectibleImg, sprite);
        // A prestige item or an agent's level sets its platform achievement flags now, not at the next report.
        EventSeams.CheckAchievements = () => PlatformAchievements.CheckAchievements();
        // The events' calls into the sales.
        EventSeams.EventSaleOpenMenu = () => EventSale.OpenMenu();
        EventSeams.HandleFreeTicketState = () => EventSale.HandleFreeTicketState();
    }
}
