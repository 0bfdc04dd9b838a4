namespace Vellmar.Game;

/// <summary>
/// The vellbar store as far as the city needs it so far: its record (balance, boosters, owned and bought
/// payouts, offers) and the table of the four payout kinds. The store menu joins later and takes this over.
/// </summary>
public sealed class StoreScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int vellbars;
        public int resourceBooster;
        public int[] profitBooster = new int[7];
        public int[] payoutOwn = new int[4];
        public int skipReset;
        public int[] payoutBought = new int[4];
        public int skipResetBought;
        public int pearlsBought;
        public int[] woodBought = new int[3];
        public bool facebookLike;
        public bool twitterFollow;
        public double subscriptionDaysLeft;
        public double subscriptionStartDay;
        public double subscriptionLastDayClaim;
        public int firstTimeBuyPurchased;
        public int specialOfferPurchased;
    }

    public Save save = new();

    /// <summary>Price in vellbars, effect and title of the seven profit boosters, by code.</summary>
    public static readonly int[] profitBoosterCost = [20, 30, 40, 50, 60, 70, 80];
    public static readonly double[] profitBoosterEffect = [3, 9, 27, 81, 243, 729, 2187];
    public static readonly string[] profitBoosterName =
    [
        "ALL PROFITS x 3", "ALL PROFITS x 9", "ALL PROFITS x 27", "ALL PROFITS x 81", "ALL PROFITS x 243",
        "ALL PROFITS x 729", "ALL PROFITS x 2187",
    ];

    /// <summary>The seven profit-booster products, codes 0 to 6, made once at initialisation.</summary>
    public readonly ProfitBooster[] profitBooster = new ProfitBooster[7];

    /// <summary>The four payout kinds, index = kind: 1 hour, 2 hours, 1 day, 10 days.</summary>
    public readonly Payout[] payout = new Payout[4];

    /// <summary>The store's counters of the one-day and ten-day payouts; the store menu binds them.</summary>
    public Engine.Text? d1PayoutCounterText, d10PayoutCounterText;

    /// <summary>Whether the payouts are open to the player: a manager, a Lab or a bank account.</summary>
    public bool payoutsIsUnlocked;

    /// <summary>The store opens with the first manager, the first Factory or a bank account.</summary>
    public bool StoreIsUnlocked() =>
        world.StatisticsScript.save.managersBought > 0
        || world.CharacterScript.business[5].save.businessBought > 0
        || world.OfficeScript.save.bankAccount > 0;

    /// <summary>
    /// The main screen's store button and right-side background, and the upgrades menu's boosters button, show
    /// together once the store is open. The sales' buttons join with the sales.
    /// </summary>
    public void ShowStoreMainScreenButton()
    {
        var show = StoreIsUnlocked();
        var main = world.MainScreenScript;
        main.storeMenuButtonObj?.SetActive(show);
        main.rightSideBgObj?.SetActive(show);
        world.UpgradesScript.buyBoostersButtonObj?.SetActive(show);
    }

    /// <summary>The payout buttons and the island button show once the city is past its first run's start.</summary>
    public void ShowPayoutMainScreenObjects()
    {
        payoutsIsUnlocked = world.StatisticsScript.save.managersBought > 0
                            || world.CharacterScript.business[9].save.businessBought > 0
                            || world.OfficeScript.save.bankAccount > 0;
        world.MainScreenScript.vellmarIslandMenuButtonObj?.SetActive(payoutsIsUnlocked);
        world.MainScreenScript.payoutsBgObj?.SetActive(payoutsIsUnlocked);
    }

    public void Initialize()
    {
        save = new Save();
        for (var i = 0; i < profitBooster.Length; i++) profitBooster[i] = new ProfitBooster(i);
        InitializePayouts();
    }

    public void InitializePayouts()
    {
        if (!world.BuildSettings.keepPayoutValues)
        {
            world.DebugScript.CustomPayoutValues();
            return;
        }
        payout[0] = new Payout(0, 3600, "1 HOUR", "1 HOUR PAYOUT");
        payout[1] = new Payout(0, 7200, "2 HOURS", "2 HOURS PAYOUT");
        payout[2] = new Payout(10, 86400, "1 DAY", "1 DAY PAYOUT");
        payout[3] = new Payout(25, 864000, "10 DAYS", "10 DAYS PAYOUT");
    }
}
