using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Where the shared popups, the settings menu, the information pages and the tooltips call into features that
/// join the game later. Each entry does the neutral thing while its feature is absent (nothing opens, nothing is
/// paid, the tutorial counts as over); the feature, once it lands, points its entry at itself in one line of its
/// own Create hook.
/// </summary>
public sealed class PopupSeams
{
    // Vellbar store and premium store: the shortage notices' shortcuts.
    public Action StoreOpenMenu = static () => { };
    public Action<int> StoreHandleTabs = static _ => { };
    public Action PremiumStoreOpenMenu = static () => { };
    public Action PremiumStoreOpenFirstTimeBuyTable = static () => { };
    /// <summary>The missing vellbars the store noted just before it opened the out-of-vellbars notice.</summary>
    public Func<int> VellbarsNeeded = static () => 0;

    // Monthly subscription reward, as the premium store's reward check left it.
    public Func<double> SubscriptionCurrentDay = static () => 0;
    public Func<double> SubscriptionDaysOfReward = static () => 0;
    public Func<int> SubscriptionRewardTotal = static () => 0;
    public Action<int> RemoveDaysToMonthlySubscription = static _ => { };

    // Island: TV station campaign.
    public Action CancelTvCampaign = static () => { };
    public Action CampaignFinishNow = static () => { };
    public Func<int> CampaignFinishNowCost = static () => 0;
    /// <summary>The running campaign's name and icon as its panel shows them now; null leaves the popup's own.</summary>
    public Func<string?> CampaignInProgressName = static () => null;
    public Func<Sprite?> CampaignInProgressIcon = static () => null;
    /// <summary>The effect of each island multiplier tier (1.0 for tier 0).</summary>
    public Func<int, double> IslandMultiplierEffect = static _ => 1.0;
    /// <summary>Whether the island screen root is showing now; and its open and close.</summary>
    public Func<bool> IslandScreenShown = static () => false;
    public Action OpenIslandScreen = static () => { };
    public Action CloseIslandScreen = static () => { };

    // Events and sales.
    public Action<int> AddTickets = static _ => { };
    public Func<string> MegaSaleName = static () => "SPECIAL OFFER";
    /// <summary>The event sale's pack: vellbars, tickets, one-day payouts and coins.</summary>
    public Func<int[]> EventSalePack = static () => [0, 0, 0, 0];
    /// <summary>The mega-sale pack just bought: vellbars, tickets, one-day and two-hour payouts.</summary>
    public Func<int[]> MegaSalePack = static () => [0, 0, 0, 0];

    // Game server.
    /// <summary>Tells the main server the player has seen the announcement; its answer is not awaited.</summary>
    public Action AnnouncementReceived = static () => { };
    /// <summary>Whether the server saves started last have all answered (or there were none to wait for).</summary>
    public Func<bool> ServerSavesAnswered = static () => true;

    // Codes and tutorial.
    public Action SubmitSupportCode = static () => { };
    /// <summary>True once the tutorial is over; the information button and the store badges wait for it.</summary>
    public Func<bool> TutorialIsOver = static () => true;

    // Platform services of the settings menu's phone accounts panel.
    public Action ShowAllAchievements = static () => { };
    public Action ShowAllLeaderboards = static () => { };
    public Action SignInPhoneService = static () => { };
}
