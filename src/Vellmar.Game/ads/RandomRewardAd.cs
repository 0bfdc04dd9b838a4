/*
 * Carries a timed ad offer from countdown to payout. UpdateRandomReward adds time to the ads save
 * and, once the threshold is reached, raises advertismentAvailable and attaches a
 * RandomRewardHandler that switches the entry buttons. A tap runs OpenAdPopup, where
 * DefineRandomReward picks a row from the table ChooseTable returns and SetReward stores the
 * result in randomRewardType, randomRewardQuantity and randomRewardTimeWorth. GiveAdReward and
 * RefusedToSeeAd read those fields, so a draw has to come first; each bumps a counter in the save
 * and ends the offer through ResetAndDestroy. Initialize looks up the widgets beforehand, and a
 * widget it can't find stays null and is skipped.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The kinds of random reward, in the order of the ads record's granted/refused counter pairs.</summary>
public static class RandomReward
{
    public const int Vellbar = 0;
    public const int EventTicket = 1;
    public const int EventCoin = 2;
    /// <summary>
    /// Kinds 0 to 3 share the single item panel, and OpenCongratulationObjects tells them apart
    /// from the rest with "&lt;= Pearl". A new item kind therefore has to be numbered within that
    /// range, or that test has to change with it.
    /// </summary>
    public const int Pearl = 3;
    public const int InstantMoney = 4;
    public const int InstantIslandMoney = 5;
    public const int InstantResources = 6;
    public const int InstantStars = 7;
    public const int InstantWood = 8;
    /// <summary>
    /// One above the highest kind; RefusedToSeeAd clamps to Count - 1, so it has to grow with the
    /// list.
    /// </summary>
    public const int Count = 9;
}

/// <summary>
/// Every 4 hours of play and absence a random reward comes on offer: a button on the city screen (and the island's
/// once it is open) draws one of nine kinds, weighted by how far the player has come, and a watched ad grants it.
/// Closing the popup with its close button refuses it; either restarts the wait. A small task object on the ad
/// adapter's host shows the buttons while the offer stands.
/// </summary>
public sealed class RandomRewardAd(GameWorld world)
{
    public const float timeForRandomReward = 14400f;
    /// <summary>A draw that keeps failing settles on the vellbar, which every table holds, instead of looping on.</summary>
    public const int maxDraws = 100;
    /// <summary>One workshop cycle, for the worth text of a wood reward.</summary>
    public const float woodCycleSeconds = 300f;

    /// <summary>
    /// True from the moment the offer starts until ResetAndDestroy. While it is true
    /// UpdateRandomReward returns early, which keeps a second handler from being attached.
    /// </summary>
    public bool advertismentAvailable;
    /// <summary>
    /// Each set operation writes this before it checks its condition, so after a failed attempt it
    /// names a kind that was not settled. Only the value left when DefineRandomReward returns
    /// counts.
    /// </summary>
    public int randomRewardType;
    /// <summary>
    /// Fixed when the reward is drawn and paid out unchanged. A resources reward doesn't write it,
    /// so it then still holds the number of an earlier draw.
    /// </summary>
    public double randomRewardQuantity;
    /// <summary>
    /// Seconds of production the reward stands for. The money, island money, stars and resources
    /// rewards write it; the item kinds and wood leave it as it was.
    /// </summary>
    public float randomRewardTimeWorth;

    /// <summary>A uniform integer in [min, max); tests hand in a scripted one.</summary>
    public Func<int, int, int> RandomRange = (a, b) => world.Engine.Random.Range(a, b);

    /// <summary>
    /// Non-null only while an offer stands. The grant and the refusal both end the offer through
    /// it, and with null they skip the timer reset.
    /// </summary>
    public RandomRewardHandler? handler;

    public const string panelPath = AdsMainScript.popupPath + "adTypes/randomReward";

    public GameObject? showAdRandomMainScreenObj, showAdRandomIslandScreenObj;
    public Button? showAdRandomMainScreenButton, showAdRandomIslandScreenButton;
    public GameObject? adsPopupRandomRewardObj;

    /// <summary>
    /// One panel per way of showing an offer; a draw turns on one of them and
    /// OpenCongratulationObjects later swaps it for its claimed twin below.
    /// </summary>
    public GameObject? adsPopupRandomRewardItemObj, adsPopupRandomRewardInstantMoneyObj, adsPopupRandomRewardInstantIslandMoneyObj,
        adsPopupRandomRewardInstantResourcesObj, adsPopupRandomRewardInstantStarsObj, adsPopupRandomRewardInstantWoodObj;
    public GameObject? adsPopupRandomRewardItemClaimedObj, adsPopupRandomRewardInstantMoneyClaimedObj, adsPopupRandomRewardInstantIslandMoneyClaimedObj,
        adsPopupRandomRewardInstantResourcesClaimedObj, adsPopupRandomRewardInstantStarsClaimedObj, adsPopupRandomRewardInstantWoodClaimedObj;

    public Text? adsPopupRandomRewardItemQuantityText, adsPopupRandomRewardItemQuantityClaimedText;
    public Image? adsPopupRandomRewardItemTypeImg, adsPopupRandomRewardItemTypeClaimedImg;
    public Text? adsPopupRandomRewardInstantMoneyHoursWorthText, adsPopupRandomRewardInstantMoneyQuantityText;
    public Text? adsPopupRandomRewardInstantIslandMoneyHoursWorthText, adsPopupRandomRewardInstantIslandMoneyQuantityText;
    public Text? adsPopupRandomRewardInstantResourcesHoursWorthText;
    public Text? adsPopupRandomRewardInstantStarsHoursWorthText, adsPopupRandomRewardInstantStarsQuantityText;
    public Text? adsPopupRandomRewardInstantWoodHoursWorthText, adsPopupRandomRewardInstantWoodQuantityText;
    /// <summary>
    /// The claimed texts are filled during the draw together with the offer texts, so the grant
    /// only has to switch panels and needs no formatting.
    /// </summary>
    public Text? adsPopupRandomRewardInstantMoneyHoursWorthClaimedText, adsPopupRandomRewardInstantMoneyQuantityClaimedText;
    public Text? adsPopupRandomRewardInstantIslandMoneyHoursWorthClaimedText, adsPopupRandomRewardInstantIslandMoneyQuantityClaimedText;
    public Text? adsPopupRandomRewardInstantResourcesHoursWorthClaimedText;
    public Text? adsPopupRandomRewardInstantStarsHoursWorthClaimedText, adsPopupRandomRewardInstantStarsQuantityClaimedText;
    public Text? adsPopupRandomRewardInstantWoodHoursWorthClaimedText, adsPopupRandomRewardInstantWoodQuantityClaimedText;

    /// <summary>The weight tables, rows in draw order: island, late city, mid city, events open, starting.</summary>
    public static readonly (int kind, int weight)[] islandTable =
    [
        (RandomReward.Vellbar, 1), (RandomReward.InstantMoney, 5), (RandomReward.InstantResources, 5), (RandomReward.EventTicket, 10),
        (RandomReward.EventCoin, 10), (RandomReward.Pearl, 20), (RandomReward.InstantIslandMoney, 20), (RandomReward.InstantStars, 15),
        (RandomReward.InstantWood, 15),
    ];
    /// <summary>
    /// The weights add up to 101, not 100, so money comes up in 35 of 101 draws, about 34.7
    /// percent. Weights are relative and may be changed freely, because the totals are computed
    /// from them.
    /// </summary>
    public static readonly (int kind, int weight)[] lateCityTable =
    [
        (RandomReward.Vellbar, 1), (RandomReward.InstantMoney, 35), (RandomReward.InstantResources, 30), (RandomReward.EventTicket, 10),
        (RandomReward.EventCoin, 10), (RandomReward.Pearl, 15),
    ];
    public static readonly (int kind, int weight)[] midCityTable =
    [
        (RandomReward.Vellbar, 1), (RandomReward.InstantMoney, 35), (RandomReward.InstantResources, 35), (RandomReward.EventTicket, 10),
        (RandomReward.EventCoin, 20),
    ];
    public static readonly (int kind, int weight)[] eventsTable =
    [
        (RandomReward.Vellbar, 1), (RandomReward.InstantMoney, 45), (RandomReward.InstantResources, 45), (RandomReward.EventTicket, 10),
    ];
    /// <summary>
    /// The total here is only 71: the vellbar has 1 chance in 71, money 40 and resources 30.
    /// </summary>
    public static readonly (int kind, int weight)[] startingTable =
    [
        (RandomReward.Vellbar, 1), (RandomReward.InstantMoney, 40), (RandomReward.InstantResources, 30),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so these have to stay below the
    /// five tables; placed above them, RunningTotals would be handed null.
    /// </summary>
    private static readonly int[] islandTotals = RunningTotals(islandTable), lateCityTotals = RunningTotals(lateCityTable),
        midCityTotals = RunningTotals(midCityTable), eventsTotals = RunningTotals(eventsTable), startingTotals = RunningTotals(startingTable);

    /// <summary>
    /// Turns weights into cumulative upper bounds with the same index as the table. The late city
    /// weights 1, 35, 30, 10, 10, 15 become 1, 36, 66, 76, 86, 101, so a row owns the numbers above
    /// the previous total up to and including its own.
    /// </summary>
    private static int[] RunningTotals((int kind, int weight)[] table)
    {
        var totals = new int[table.Length];
        var sum = 0;
        for (var i = 0; i < table.Length; i++) totals[i] = sum += table[i].weight;
        return totals;
    }

    /// <summary>
    /// Both shortcuts go through world on every access instead of caching, so a save object that
    /// gets replaced is picked up at once.
    /// </summary>
    private AdsMainScript Ads => world.AdsMainScript;
    private AdsMainScript.Save Record => world.AdsMainScript.save;

    public void Initialize()
    {
        var e = world.Engine;
        // Looks an object up and hides it at the same time, so the buttons and panels start out
        // off until an offer or a draw turns them on. A path that finds nothing gives null.
        GameObject? O(string p) { var o = e.Find(p); o?.SetActive(false); return o; }
        Text? T(string p) => e.Find(p)?.GetComponent<Text>();
        Image? I(string p) => e.Find(p)?.GetComponent<Image>();
        const string R = panelPath;

        showAdRandomMainScreenObj = O("Canvas/mainScreen/bg/showAdRandom");
        showAdRandomMainScreenButton = showAdRandomMainScreenObj?.GetComponent<Button>();
        showAdRandomMainScreenButton?.AddListener(OpenAdPopup);
        // The island button opens the same popup as the city button; which rewards can come up
        // depends on progress, not on the button pressed.
        showAdRandomIslandScreenObj = O("Canvas/islandGame/islandMainScreen/showAdRandom");
        showAdRandomIslandScreenButton = showAdRandomIslandScreenObj?.GetComponent<Button>();
        showAdRandomIslandScreenButton?.AddListener(OpenAdPopup);

        adsPopupRandomRewardObj = O(R);
        adsPopupRandomRewardItemObj = O(R + "/itemReward");
        adsPopupRandomRewardItemQuantityText = T(R + "/itemReward/rewardQuantity");
        adsPopupRandomRewardItemTypeImg = I(R + "/itemReward/rewardIcon");
        adsPopupRandomRewardInstantMoneyObj = O(R + "/instantMoney");
        adsPopupRandomRewardInstantMoneyHoursWorthText = T(R + "/instantMoney/hoursWorth");
        adsPopupRandomRewardInstantMoneyQuantityText = T(R + "/instantMoney/rewardQuantity");
        adsPopupRandomRewardInstantIslandMoneyObj = O(R + "/instantIslandMoney");
        adsPopupRandomRewardInstantIslandMoneyHoursWorthText = T(R + "/instantIslandMoney/hoursWorth");
        adsPopupRandomRewardInstantIslandMoneyQuantityText = T(R + "/instantIslandMoney/rewardQuantity");
        adsPopupRandomRewardInstantResourcesObj = O(R + "/instantResources");
        adsPopupRandomRewardInstantResourcesHoursWorthText = T(R + "/instantResources/hoursWorth");
        adsPopupRandomRewardInstantStarsObj = O(R + "/instantStars");
        adsPopupRandomRewardInstantStarsHoursWorthText = T(R + "/instantStars/hoursWorth");
        adsPopupRandomRewardInstantStarsQuantityText = T(R + "/instantStars/rewardQuantity");
        adsPopupRandomRewardInstantWoodObj = O(R + "/instantWood");
        adsPopupRandomRewardInstantWoodHoursWorthText = T(R + "/instantWood/hoursWorth");
        adsPopupRandomRewardInstantWoodQuantityText = T(R + "/instantWood/rewardQuantity");

        // The claimed panels mirror the offer panels under the same names with "Claimed" appended,
        // and they are hidden here as well.
        adsPopupRandomRewardItemClaimedObj = O(R + "/itemRewardClaimed");
        adsPopupRandomRewardItemQuantityClaimedText = T(R + "/itemRewardClaimed/rewardQuantity");
        adsPopupRandomRewardItemTypeClaimedImg = I(R + "/itemRewardClaimed/rewardIcon");
        adsPopupRandomRewardInstantMoneyClaimedObj = O(R + "/instantMoneyClaimed");
        adsPopupRandomRewardInstantMoneyHoursWorthClaimedText = T(R + "/instantMoneyClaimed/hoursWorth");
        adsPopupRandomRewardInstantMoneyQuantityClaimedText = T(R + "/instantMoneyClaimed/rewardQuantity");
        adsPopupRandomRewardInstantIslandMoneyClaimedObj = O(R + "/instantIslandMoneyClaimed");
        adsPopupRandomRewardInstantIslandMoneyHoursWorthClaimedText = T(R + "/instantIslandMoneyClaimed/hoursWorth");
        adsPopupRandomRewardInstantIslandMoneyQuantityClaimedText = T(R + "/instantIslandMoneyClaimed/rewardQuantity");
        adsPopupRandomRewardInstantResourcesClaimedObj = O(R + "/instantResourcesClaimed");
        adsPopupRandomRewardInstantResourcesHoursWorthClaimedText = T(R + "/instantResourcesClaimed/hoursWorth");
        adsPopupRandomRewardInstantStarsClaimedObj = O(R + "/instantStarsClaimed");
        adsPopupRandomRewardInstantStarsHoursWorthClaimedText = T(R + "/instantStarsClaimed/hoursWorth");
        adsPopupRandomRewardInstantStarsQuantityClaimedText = T(R + "/instantStarsClaimed/rewardQuantity");
        adsPopupRandomRewardInstantWoodClaimedObj = O(R + "/instantWoodClaimed");
        adsPopupRandomRewardInstantWoodHoursWorthClaimedText = T(R + "/instantWoodClaimed/hoursWorth");
        adsPopupRandomRewardInstantWoodQuantityClaimedText = T(R + "/instantWoodClaimed/rewardQuantity");
    }

    /// <summary>The time away counts towards the next offer, on the phone builds.</summary>
    public void Load()
    {
        if (!world.BuildSettings.PlayingOnMobile()) return;
        OfflineCalculations();
    }

    public void OfflineCalculations()
    {
        // The save field is passed by reference, so the time away lands directly in the timer. No
        // offer is raised here; the next UpdateRandomReward compares the new total with the
        // threshold.
        world.AdsMainScript.AddTimeAway(ref Record.timeSinceLastRandomReward);
    }

    /// <summary>The offer timer, in the ad tick; it keeps counting while the offer stands.</summary>
    public void UpdateRandomReward()
    {
        var s = Record;
        // The cap turns an overflow to infinity into float.MaxValue, so the saved timer stays a
        // finite number however long it runs.
        s.timeSinceLastRandomReward = Math.Min(s.timeSinceLastRandomReward + Ads.timePassed, float.MaxValue);
        // The comparison lets exactly 14400 seconds through. Time counted beyond that isn't
        // carried over, since ending the offer sets the timer to zero.
        if (s.timeSinceLastRandomReward < timeForRandomReward || advertismentAvailable) return;
        // Without an adapter host (a build without ads) there is nowhere to hang the offer.
        if (world.BuildSettings.vantyxAdsApiObj is not { } host) return;
        advertismentAvailable = true;
        // The popup may still be open on the reward just claimed. The new reward is drawn before
        // the handler is attached, because the handler's Start turns the watch button back on for
        // whatever the fields then hold.
        if (adsPopupRandomRewardObj?.ActiveSelf == true) DefineRandomReward();
        handler = host.AddComponent(new RandomRewardHandler(world));
    }

    /// <summary>
    /// Every opening draws again, so the reward isn't fixed when the offer begins: closing the
    /// popup without ending the offer and reopening it can show another kind.
    /// </summary>
    public void OpenAdPopup()
    {
        DefineRandomReward();
        Ads.adTypePending = AdType.RandomReward;
        adsPopupRandomRewardObj?.SetActive(true);
        Ads.OpenAdPopup();
    }

    /// <summary>The table of the player's progress: the island, the late or mid city, the events, or the start.</summary>
    public (int kind, int weight)[] ChooseTable(out int[] runningTotals)
    {
        // The checks run from the furthest stage back to the start and the first match wins. An
        // open island therefore decides the table whatever the city level, and the events table is
        // reached only below both level limits.
        if (world.AdsSeams.IslandIsUnlocked()) { runningTotals = islandTotals; return islandTable; }
        var level = world.CityScript.save.cityMaxLevel;
        if (level >= CharacterScript.marinaLevelUnlock) { runningTotals = lateCityTotals; return lateCityTable; }
        if (level >= CharacterScript.agentsReqUnlock) { runningTotals = midCityTotals; return midCityTable; }
        if (world.EventsMainScript.EventIsUnlocked()) { runningTotals = eventsTotals; return eventsTable; }
        runningTotals = startingTotals;
        return startingTable;
    }

    /// <summary>Draws a row by weight and lets its kind settle; a kind whose condition fails draws again.</summary>
    public void DefineRandomReward()
    {
        // A retry is needed because money, resources and the island kinds can refuse. With the
        // starting table, business 0 owned, business 5 not owned and the next manager under an
        // hour away, both money and resources fail, and only the vellbar's 1 in 71 can settle; the
        // limit ends such a run.
        for (var draw = 0; draw < maxDraws; draw++)
        {
            // Hides the panels of the previous draw, the claimed ones included, so that only the
            // panel of the new reward ends up visible.
            CloseInternalObjects();
            var table = ChooseTable(out var totals);
            // RandomRange leaves out its upper bound, hence the + 1: r runs from 1 to the last
            // total inclusive. The loop then stops at the first row whose total is at least r. In
            // the late city table r = 36 gives row 1, instant money, and r = 37 gives row 2,
            // instant resources.
            var r = RandomRange(1, totals[^1] + 1);
            var row = 0;
            while (row < totals.Length - 1 && totals[row] < r) row++;
            if (SetReward(table[row].kind)) return;
        }
        world.Engine.Log.Info($"ads: no random reward settled in {maxDraws} draws; offering the vellbar");
        // The last failed attempt left its own kind in randomRewardType; SetVellbarReward
        // overwrites it and has no condition, so the method always ends with a reward that can be
        // granted.
        CloseInternalObjects();
        SetVellbarReward();
    }

    /// <summary>Runs the set operation of a kind; false when its condition fails and the draw starts over.</summary>
    public bool SetReward(int kind) => kind switch
    {
        RandomReward.Vellbar => SetVellbarReward(),
        RandomReward.EventTicket => SetEventTicketReward(),
        RandomReward.EventCoin => SetEventCoinReward(),
        RandomReward.Pearl => SetPearlReward(),
        RandomReward.InstantMoney => SetInstantMoneyReward(),
        RandomReward.InstantIslandMoney => SetInstantIslandMoneyReward(),
        RandomReward.InstantResources => SetInstantResourcesReward(),
        RandomReward.InstantStars => SetInstantStarsReward(),
        RandomReward.InstantWood => SetInstantWoodReward(),
        _ => false,
    };

    /// <summary>
    /// A percentage roll from 1 to 100 inclusive, so "p &lt;= 80" means exactly 80 percent.
    /// </summary>
    private int Roll() => RandomRange(1, 101);

    private bool CityBusinessOwned(int code) => world.CharacterScript.business[code].save.businessBought != 0;
    private bool IslandBusinessZeroOwned() => world.IslandBusinessScript.business[0].save.businessBought != 0;

    public bool SetVellbarReward()
    {
        randomRewardType = RandomReward.Vellbar;
        // The amount is fixed and the result unused, but the call still takes one number from
        // RandomRange. A scripted sequence thus sees a row number and then a roll here, as for the
        // other kinds.
        Roll();
        randomRewardQuantity = 1;
        SetRandomItemReward(world.SpritesScript.vellbarSprite[1]);
        return true;
    }

    public bool SetEventTicketReward()
    {
        randomRewardType = RandomReward.EventTicket;
        var p = Roll();
        // One ticket in 80 percent of the rolls, two in the other 20.
        randomRewardQuantity = p <= 80 ? 1 : 2;
        var sprites = world.SpritesScript.eventTicketRewardsSprite;
        var e = world.EventsMainScript.currentEvent;
        // An event index outside the sprite array, a negative one included, gives a null picture;
        // the reward itself still stands.
        SetRandomItemReward(e >= 0 && e < sprites.Length ? sprites[e] : null);
        return true;
    }

    public bool SetEventCoinReward()
    {
        randomRewardType = RandomReward.EventCoin;
        var p = Roll();
        // The steps give 20, 25, 30, 35 and 40 coins with chances of 50, 20, 15, 10 and 5 percent,
        // an average of 25 coins.
        randomRewardQuantity = p <= 50 ? 20 : p <= 70 ? 25 : p <= 85 ? 30 : p <= 95 ? 35 : 40;
        SetRandomItemReward(world.SpritesScript.eventCommonRewardsSprite[5]);
        return true;
    }

    /// <summary>The pearl surfboard lifts the band; any effect from 2 up (above 4 included) takes the top band.</summary>
    public bool SetPearlReward()
    {
        randomRewardType = RandomReward.Pearl;
        var p = Roll();
        var e = world.RandomRewardSeams.PearlSurfboardEffect();
        // Below an effect of 2 the player gets 2 pearls, or 3 in the top 20 percent of rolls; from
        // 2 up it is 3, or 4.
        randomRewardQuantity = e < 2.0 ? (p <= 80 ? 2 : 3) : (p <= 80 ? 3 : 4);
        SetRandomItemReward(world.SpritesScript.pearlBigSprite);
        return true;
    }

    public bool SetInstantMoneyReward()
    {
        randomRewardType = RandomReward.InstantMoney;
        // Rolled before the conditions, so a refused attempt uses up a roll too. Moving it below
        // them would shift every later number in a scripted sequence.
        var p = Roll();
        if (!CityBusinessOwned(0)) return false;
        var t = world.OfficeScript.CalculateTimeForTheManager();
        // Written as a negated comparison so that NaN is refused as well as any wait under an
        // hour.
        if (!(t >= 3600)) return false;
        randomRewardTimeWorth = MoneyWorth(t, p);
        // Income per second is read at the draw, so the amount shown is the amount paid even if
        // income changes while the ad plays.
        randomRewardQuantity = randomRewardTimeWorth * world.MainScreenScript.totalmps;
        SetTimed(randomRewardTimeWorth, randomRewardQuantity, adsPopupRandomRewardInstantMoneyObj,
            adsPopupRandomRewardInstantMoneyHoursWorthText, adsPopupRandomRewardInstantMoneyQuantityText,
            adsPopupRandomRewardInstantMoneyHoursWorthClaimedText, adsPopupRandomRewardInstantMoneyQuantityClaimedText);
        return true;
    }

    /// <summary>The longer the wait for the next manager, the longer the stretch of income offered.</summary>
    public static float MoneyWorth(double secondsToManager, int p)
    {
        // Each limit belongs to the band above it. A wait of 20000 seconds lies between 18000 and
        // 36000, band 2, and with p = 70 Pick takes the middle entry, 7200 seconds or two hours of
        // income.
        var band = secondsToManager < 7200 ? 0 : secondsToManager < 18000 ? 1 : secondsToManager < 36000 ? 2 : secondsToManager < 72000 ? 3 : 4;
        return Pick(moneyWorths[band], p);
    }

    private static readonly float[][] moneyWorths =
    [
        [1200, 1500, 1800], [2700, 3000, 3600], [3600, 7200, 10800], [10800, 14400, 18000], [18000, 21600, 25200],
    ];

    /// <summary>
    /// Splits a row 60, 25 and 15 percent between its three entries, so every row in the worth
    /// tables needs at least three.
    /// </summary>
    private static float Pick(float[] row, int p) => p <= 60 ? row[0] : p <= 85 ? row[1] : row[2];

    public bool SetInstantResourcesReward()
    {
        randomRewardType = RandomReward.InstantResources;
        var p = Roll();
        if (!CityBusinessOwned(0)) return false;
        // With business 0 owned but business 5 not, the draw becomes a money reward: the type
        // changes to InstantMoney, a second roll is made, and the money conditions decide whether
        // the draw holds.
        if (!CityBusinessOwned(5)) return SetInstantMoneyReward();
        var stats = world.StatisticsScript.save;
        // Only the length of time is settled here. The amounts depend on each business's output
        // and are worked out in AddResourceReward, which is why this panel shows hours but no
        // quantity.
        randomRewardTimeWorth = ResourcesWorth(stats.moneyThisRun, stats.allTimeMoney, stats.managersBought, p);
        var worth = SetTimeWorthText(randomRewardTimeWorth);
        Ui.SetText(adsPopupRandomRewardInstantResourcesHoursWorthText, worth);
        Ui.SetText(adsPopupRandomRewardInstantResourcesHoursWorthClaimedText, worth);
        adsPopupRandomRewardInstantResourcesObj?.SetActive(true);
        return true;
    }

    /// <summary>By how much of all-time money this run has earned; late in a run with managers the stretch is long.</summary>
    public static float ResourcesWorth(double moneyThisRun, double allTimeMoney, int managersBought, int p)
    {
        // Limits are inclusive. Having earned 45 of 100 all-time falls in band 2, where p = 90
        // gives 14400 seconds. Above half, a run without managers drops back to band 0, and with
        // nothing earned at all 0 <= 0 gives band 0 too.
        var band = moneyThisRun <= 0.3 * allTimeMoney ? 0
            : moneyThisRun <= 0.4 * allTimeMoney ? 1
            : moneyThisRun <= 0.5 * allTimeMoney ? 2
            : managersBought != 0 ? 3 : 0;
        return Pick(resourcesWorths[band], p);
    }

    private static readonly float[][] resourcesWorths = [[1200, 1500, 1800], [1800, 2400, 2700], [7200, 10800, 14400], [25200, 28800, 36000]];

    public bool SetInstantIslandMoneyReward()
    {
        randomRewardType = RandomReward.InstantIslandMoney;
        var p = Roll();
        if (!IslandBusinessZeroOwned()) return false;
        var stats = world.IslandStatisticsScript.save;
        var worth = IslandMoneyWorth(stats.islandMoneyThisRun, stats.allTimeIslandMoney, p);
        // Null means the run has already earned more than half of all-time island money; the
        // attempt fails and DefineRandomReward draws another row.
        if (worth is not { } w) return false;
        randomRewardTimeWorth = w;
        randomRewardQuantity = w * world.IslandMainScript.totalmps;
        SetTimed(w, randomRewardQuantity, adsPopupRandomRewardInstantIslandMoneyObj,
            adsPopupRandomRewardInstantIslandMoneyHoursWorthText, adsPopupRandomRewardInstantIslandMoneyQuantityText,
            adsPopupRandomRewardInstantIslandMoneyHoursWorthClaimedText, adsPopupRandomRewardInstantIslandMoneyQuantityClaimedText);
        return true;
    }

    /// <summary>Early in an island run the stretch is long (it falls as p rises in the first band); past half, none.</summary>
    public static float? IslandMoneyWorth(double islandMoneyThisRun, double allTimeIslandMoney, int p)
    {
        // Having earned 10 of 100 all-time is above the 5 percent limit and within the 30 percent
        // one, so the second row applies and p = 60 gives 7200 seconds. A fresh island with 0 of 0
        // takes the first row.
        if (islandMoneyThisRun <= 0.05 * allTimeIslandMoney) return Pick(islandMoneyWorths[0], p);
        if (islandMoneyThisRun <= 0.3 * allTimeIslandMoney) return Pick(islandMoneyWorths[1], p);
        if (islandMoneyThisRun <= 0.5 * allTimeIslandMoney) return Pick(islandMoneyWorths[2], p);
        return null;
    }

    private static readonly float[][] islandMoneyWorths = [[43200, 39600, 36000], [7200, 10800, 14400], [1800, 2700, 3600]];

    public bool SetInstantStarsReward()
    {
        randomRewardType = RandomReward.InstantStars;
        var p = Roll();
        if (!IslandBusinessZeroOwned()) return false;
        // Three, five or six hours of stars with chances of 60, 25 and 15 percent; progress on the
        // island doesn't alter the length.
        randomRewardTimeWorth = p <= 60 ? 10800 : p <= 85 ? 18000 : 21600;
        randomRewardQuantity = randomRewardTimeWorth * world.RandomRewardSeams.StarsPerSecond();
        SetTimed(randomRewardTimeWorth, randomRewardQuantity, adsPopupRandomRewardInstantStarsObj,
            adsPopupRandomRewardInstantStarsHoursWorthText, adsPopupRandomRewardInstantStarsQuantityText,
            adsPopupRandomRewardInstantStarsHoursWorthClaimedText, adsPopupRandomRewardInstantStarsQuantityClaimedText);
        return true;
    }

    /// <summary>A number of workshop cycles' worth of wood; with no workshop in the game there is none to offer.</summary>
    public bool SetInstantWoodReward()
    {
        randomRewardType = RandomReward.InstantWood;
        var p = Roll();
        var gains = world.RandomRewardSeams.WoodGainsTotal();
        // Refuses zero, negative and NaN gains, so an empty wood reward can't be offered.
        if (!(gains > 0)) return false;
        var cycles = p <= 50 ? 12 : p <= 70 ? 18 : p <= 85 ? 24 : p <= 95 ? 30 : 36;
        randomRewardQuantity = (double)cycles * gains;
        // The time is only for display: 12 cycles of 300 seconds read as "1 HOUR" and 18 cycles as
        // "1.5 HOURS", while the amount comes from cycles times gains.
        SetTimed(cycles * woodCycleSeconds, randomRewardQuantity, adsPopupRandomRewardInstantWoodObj,
            adsPopupRandomRewardInstantWoodHoursWorthText, adsPopupRandomRewardInstantWoodQuantityText,
            adsPopupRandomRewardInstantWoodHoursWorthClaimedText, adsPopupRandomRewardInstantWoodQuantityClaimedText);
        return true;
    }

    /// <summary>
    /// Writes the same two strings to the offer and claimed texts but shows only the offer panel,
    /// so both views agree on what was promised.
    /// </summary>
    private void SetTimed(float seconds, double amount, GameObject? panel, Text? worthText, Text? amountText, Text? worthClaimed, Text? amountClaimed)
    {
        var worth = SetTimeWorthText(seconds);
        var quantity = world.NumberFormat.MainFormat(amount);
        Ui.SetText(worthText, worth);
        Ui.SetText(amountText, quantity);
        panel?.SetActive(true);
        Ui.SetText(worthClaimed, worth);
        Ui.SetText(amountClaimed, quantity);
    }

    /// <summary>
    /// Formats randomRewardQuantity, so the caller has to set that field first. A null picture is
    /// passed on to both images.
    /// </summary>
    public void SetRandomItemReward(Sprite? picture)
    {
        var text = world.NumberFormat.MainFormat(randomRewardQuantity) + "X";
        Ui.SetText(adsPopupRandomRewardItemQuantityText, text);
        Ui.SetImage(adsPopupRandomRewardItemTypeImg, picture);
        Ui.SetText(adsPopupRandomRewardItemQuantityClaimedText, text);
        Ui.SetImage(adsPopupRandomRewardItemTypeClaimedImg, picture);
        adsPopupRandomRewardItemObj?.SetActive(true);
    }

    /// <summary>A duration in the largest whole unit it reaches, the number in its shortest form ("20 MINUTES", "1.5 HOURS").</summary>
    public string SetTimeWorthText(float seconds)
    {
        // A negative zero would read "-0".
        string N(float v) => (v == 0 ? 0f : v).ToString(CultureInfo.InvariantCulture);
        // Exactly one hour and exactly one day have translation terms of their own, which avoids
        // "1 HOURS". Other values are divided and keep their fraction: 2700 gives "45 MINUTES" and
        // 5400 gives "1.5 HOURS". NaN fails every comparison and ends at the empty string.
        string T(string term) => world.Translations.Translate(term);
        if (seconds < 60) return N(seconds) + " " + T("SECONDS");
        if (seconds < 3600) return N(seconds / 60) + " " + T("MINUTES");
        if (seconds == 3600) return T("1 HOUR");
        if (seconds < 86400) return N(seconds / 3600) + " " + T("HOURS");
        if (seconds == 86400) return T("1 DAY");
        if (seconds > 86400) return N(seconds / 86400) + " " + T("DAYS");
        return "";
    }

    /// <summary>
    /// Closes the inner panels only; the surrounding adsPopupRandomRewardObj stays as it is, so a
    /// redraw can happen inside an open popup.
    /// </summary>
    public void CloseInternalObjects()
    {
        adsPopupRandomRewardItemObj?.SetActive(false);
        adsPopupRandomRewardInstantMoneyObj?.SetActive(false);
        adsPopupRandomRewardInstantIslandMoneyObj?.SetActive(false);
        adsPopupRandomRewardInstantResourcesObj?.SetActive(false);
        adsPopupRandomRewardInstantStarsObj?.SetActive(false);
        adsPopupRandomRewardInstantWoodObj?.SetActive(false);
        adsPopupRandomRewardItemClaimedObj?.SetActive(false);
        adsPopupRandomRewardInstantMoneyClaimedObj?.SetActive(false);
        adsPopupRandomRewardInstantIslandMoneyClaimedObj?.SetActive(false);
        adsPopupRandomRewardInstantResourcesClaimedObj?.SetActive(false);
        adsPopupRandomRewardInstantStarsClaimedObj?.SetActive(false);
        adsPopupRandomRewardInstantWoodClaimedObj?.SetActive(false);
    }

    public void GiveAdReward()
    {
        var c = world.CurrencyHandling;
        var s = Record;
        var amount = randomRewardQuantity;
        switch (randomRewardType)
        {
            case RandomReward.Vellbar: c.AddVellbars(ToInt(amount)); break;
            case RandomReward.EventTicket: c.AddTickets(ToInt(amount)); break;
            case RandomReward.EventCoin: c.AddCoins(ToInt(amount)); break;
            case RandomReward.Pearl: c.AddPearl(amount); break;
            case RandomReward.InstantMoney: c.AddMoney(amount); break;
            case RandomReward.InstantIslandMoney: c.AddIslandMoney(amount); break;
            case RandomReward.InstantResources: AddResourceReward(); break;
            case RandomReward.InstantStars: c.AddStars(amount); break;
            case RandomReward.InstantWood: world.RandomRewardSeams.AddWood(amount); break;
            // An unknown kind pays nothing, counts nothing and leaves the offer standing.
            default: return;
        }
        // Seen returns a reference to the save field, so the assignment below changes the save
        // directly. At int.MaxValue the counter stays put instead of wrapping to a negative
        // number.
        ref var seen = ref Seen(s, randomRewardType);
        seen = seen == int.MaxValue ? seen : seen + 1;
        OpenCongratulationObjects();
        // Ends the offer after the payout. The drawn fields are not cleared, so the claimed panel
        // keeps matching them until the next draw.
        handler?.ResetAndDestroy();
    }

    /// <summary>
    /// Cuts off any fraction, limits the value to the int range and turns NaN or infinity into 0,
    /// because a plain cast of such values has no dependable result.
    /// </summary>
    private static int ToInt(double v) => double.IsFinite(v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : 0;

    /// <summary>The five resources, each worth the drawn time of its business's output at the moment of the grant.</summary>
    public void AddResourceReward()
    {
        var b = world.CharacterScript.business;
        var t = randomRewardTimeWorth;
        var c = world.CurrencyHandling;
        // Businesses 5 to 9 feed material, energy, food, iron and tech in that order. With t =
        // 1200, a business making 3 per second adds 3600 of its resource.
        c.AddMaterial(b[5].rps * t);
        c.AddEnergy(b[6].rps * t);
        c.AddFood(b[7].rps * t);
        c.AddIron(b[8].rps * t);
        c.AddTech(b[9].rps * t);
    }

    public void OpenCongratulationObjects()
    {
        var (offer, claimed) = randomRewardType switch
        {
            <= RandomReward.Pearl => (adsPopupRandomRewardItemObj, adsPopupRandomRewardItemClaimedObj),
            RandomReward.InstantMoney => (adsPopupRandomRewardInstantMoneyObj, adsPopupRandomRewardInstantMoneyClaimedObj),
            RandomReward.InstantIslandMoney => (adsPopupRandomRewardInstantIslandMoneyObj, adsPopupRandomRewardInstantIslandMoneyClaimedObj),
            RandomReward.InstantResources => (adsPopupRandomRewardInstantResourcesObj, adsPopupRandomRewardInstantResourcesClaimedObj),
            RandomReward.InstantStars => (adsPopupRandomRewardInstantStarsObj, adsPopupRandomRewardInstantStarsClaimedObj),
            _ => (adsPopupRandomRewardInstantWoodObj, adsPopupRandomRewardInstantWoodClaimedObj),
        };
        // Swaps the offer panel for its claimed twin and hides the watch button. That hidden
        // button is also what the handler's Start looks for to recognise a popup still open on a
        // claimed reward.
        offer?.SetActive(false);
        claimed?.SetActive(true);
        Ads.adsPopupWatchButtonObj?.SetActive(false);
        Ads.congratulationObj?.SetActive(true);
    }

    /// <summary>Closing the offer with the close button, no ad finished: counted as refused, and the wait starts over.</summary>
    public void RefusedToSeeAd()
    {
        // The clamp keeps the kind within 0 to 8, so the refusal always lands on an existing
        // counter.
        var kind = Math.Clamp(randomRewardType, 0, RandomReward.Count - 1);
        ref var refused = ref NotSeen(Record, kind);
        refused = refused == int.MaxValue ? refused : refused + 1;
        handler?.ResetAndDestroy();
    }

    /// <summary>
    /// Returns the counter itself rather than its value, so callers can increment it in place.
    /// Kinds without a case of their own fall to the wood counter.
    /// </summary>
    public static ref int Seen(AdsMainScript.Save s, int kind)
    {
        switch (kind)
        {
            case RandomReward.Vellbar: return ref s.freevellbarSeen;
            case RandomReward.EventTicket: return ref s.eventTicketSeen;
            case RandomReward.EventCoin: return ref s.eventCoinsSeen;
            case RandomReward.Pearl: return ref s.pearlsSeen;
            case RandomReward.InstantMoney: return ref s.instantMoneySeen;
            case RandomReward.InstantIslandMoney: return ref s.instantIslandMoneySeen;
            case RandomReward.InstantResources: return ref s.instantResourcesSeen;
            case RandomReward.InstantStars: return ref s.instantStarsSeen;
            default: return ref s.instantWoodSeen;
        }
    }

    /// <summary>
    /// The refused twin of Seen, with the same mapping and the same fallback to wood; a new kind
    /// needs a case in both.
    /// </summary>
    public static ref int NotSeen(AdsMainScript.Save s, int kind)
    {
        switch (kind)
        {
            case RandomReward.Vellbar: return ref s.freevellbarNotSeen;
            case RandomReward.EventTicket: return ref s.eventTicketNotSeen;
            case RandomReward.EventCoin: return ref s.eventCoinsNotSeen;
            case RandomReward.Pearl: return ref s.pearlsNotSeen;
            case RandomReward.InstantMoney: return ref s.instantMoneyNotSeen;
            case RandomReward.InstantIslandMoney: return ref s.instantIslandMoneyNotSeen;
            case RandomReward.InstantResources: return ref s.instantResourcesNotSeen;
            case RandomReward.InstantStars: return ref s.instantStarsNotSeen;
            default: return ref s.instantWoodNotSeen;
        }
    }

    public void ShowMainScreenAdButton() => showAdRandomMainScreenObj?.SetActive(true);
    public void HideMainScreenAdButton() => showAdRandomMainScreenObj?.SetActive(false);
    public void ShowIslandScreenAdButton() => showAdRandomIslandScreenObj?.SetActive(true);
    public void HideIslandScreenAdButton() => showAdRandomIslandScreenObj?.SetActive(false);
    public void ShowBothAdButtons() { ShowMainScreenAdButton(); ShowIslandScreenAdButton(); }
    public void HideBothAdButtons() { HideMainScreenAdButton(); HideIslandScreenAdButton(); }

    /// <summary>The standing offer: every 2 seconds of frame time the buttons follow whether an ad is ready and the first businesses are owned.</summary>
    public sealed class RandomRewardHandler(GameWorld world) : Behaviour
    {
        public float timePassed;
        /// <summary>
        /// The buttons first change one full interval after the handler is attached, so a new offer
        /// shows up about two seconds late.
        /// </summary>
        public float secondInterval = 2f;

        /// <summary>A popup still open on a claimed random reward offers the new one.</summary>
        public override void Start()
        {
            var ads = world.AdsMainScript;
            // Acts only when the watch button exists, is hidden and the pending ad is a random
            // reward. A visible button means an offer is already on show, and another pending type
            // means the popup belongs to a different ad.
            if (ads.adsPopupWatchButtonObj is not { } watch || watch.ActiveSelf || ads.adTypePending != AdType.RandomReward) return;
            watch.SetActive(true);
            if (ads.adsPopupWatchButton != null) ads.adsPopupWatchButton.Interactable = true;
            // The common "claimed" line belongs to the reward before; the new draw is an offer.
            ads.congratulationObj?.SetActive(false);
        }

        public override void Update()
        {
            timePassed += Engine.Time.DeltaTime;
            if (timePassed < secondInterval) return;
            var rr = world.RandomRewardAd;
            // Losing the ad only hides the buttons. The offer and its handler stay, and the
            // buttons return at a later check once an ad is ready.
            if (!world.AdsMainScript.thereIsAd) rr.HideBothAdButtons();
            else if (world.AdsSeams.IslandIsUnlocked())
            {
                // With the island open, both first businesses have to be owned before either
                // button shows; owning just the city's is not enough.
                if (world.IslandBusinessScript.business[0].save.businessBought != 0 && world.CharacterScript.business[0].save.businessBought != 0)
                    rr.ShowBothAdButtons();
                else rr.HideBothAdButtons();
            }
            else if (world.CharacterScript.business[0].save.businessBought != 0) rr.ShowMainScreenAdButton();
            else rr.HideMainScreenAdButton();
            // Starts again from zero instead of subtracting the interval, so after a long frame
            // there is one check and no catching up.
            timePassed = 0;
        }

        /// <summary>
        /// Undoes everything the start of an offer set up. The timer must return to zero along with
        /// the flag, otherwise the next UpdateRandomReward would find the threshold still passed
        /// and raise a new offer at once.
        /// </summary>
        public void ResetAndDestroy()
        {
            var rr = world.RandomRewardAd;
            world.AdsMainScript.save.timeSinceLastRandomReward = 0;
            rr.HideBothAdButtons();
            rr.advertismentAvailable = false;
            // Clears the field only if it still points at this handler, so a handler that has been
            // replaced can't drop its successor.
            if (ReferenceEquals(rr.handler, this)) rr.handler = null;
            GameObject.RemoveComponent(this);
        }
    }
}

/// <summary>
/// The random reward's reads and grants of island features that may not be in the game yet: the pearl surfboard's
/// effect, the stars per second, and the workshop's wood per cycle and wood balance. Each reads its neutral value
/// until its owner points it at itself; the workshop's two read the workshop.
/// </summary>
public sealed class RandomRewardSeams(GameWorld world)
{
    /// <summary>
    /// Each default reads world when it is called, not when this object is built, so it returns the
    /// current value, and assigning another delegate replaces the source without touching the
    /// reward code.
    /// </summary>
    public Func<double> PearlSurfboardEffect = () => world.PortSeams.SurfboardPearlBonus();
    public Func<double> StarsPerSecond = () => world.IslandFactors.starsPerSecond;
    /// <summary>
    /// SetInstantWoodReward treats zero or less as having no wood to offer, so a replacement can
    /// switch the kind off by returning 0.
    /// </summary>
    public Func<double> WoodGainsTotal = () => world.WorkshopScript.woodGainsTotal;
    public Action<double> AddWood = amount => world.CurrencyHandling.AddWood(amount);
}
