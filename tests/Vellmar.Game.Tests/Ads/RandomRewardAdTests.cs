/*
 * Tests the random reward ad: how a reward is drawn, what each kind is worth, when the offer
 * appears and what watching, refusing or failing the ad does. The nested Fixture builds an
 * AdsWorld from prepared saved values and replaces the random source with a queue, so a test
 * scripts each draw with Roll. A draw takes a roll for the kind and a roll for the amount, and
 * these must be queued before the code that draws runs. Full runs go through MakeOffer, a button
 * press, the popup's watch button and a few frames; the worth tables are tested directly through
 * static methods.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Ads;

public class RandomRewardAdTests
{
    private const string P = AdsMainScript.popupPath;
    private const string R = RandomRewardAd.panelPath;
    private const string CityButton = "Canvas/mainScreen/bg/showAdRandom";
    private const string IslandButton = "Canvas/islandGame/islandMainScreen/showAdRandom";

    /// <summary>A phone build whose draws come from a queue; every kind can settle unless the test says otherwise.</summary>
    internal sealed class Fixture
    {
        public readonly AdsWorld W;
        /// <summary>
        /// Values handed out in the order queued. Values left over are not reported, so a test that
        /// cares how many draws were made checks Asked.
        /// </summary>
        public readonly Queue<int> Rolls = new();
        /// <summary>
        /// Records the bounds of each request, so its length tells how many rolls were taken.
        /// </summary>
        public readonly List<(int min, int max)> Asked = new();

        public Fixture(bool island = false, int cityLevel = 0, bool events = false, int[]? city = null, int islandZero = 1,
            double bank = 0, double wood = 10, float timer = 0, Action<GameWorld>? more = null, AdStandInMode mode = AdStandInMode.Finish)
        {
            W = new AdsWorld(mode: mode, records: x =>
            {
                x.CityScript.save.cityMaxLevel = island ? 29 : cityLevel;
                if (events) x.StoreScript.save.firstTimeBuyPurchased = 1;
                // Unless a test gives its own list, business 0 (the Boutique) and the five
                // resource businesses 5 to 9 are owned, which lets the money and resource kinds
                // settle.
                var units = city ?? [1, 0, 0, 0, 0, 1, 1, 1, 1, 1];
                for (var i = 0; i < 10; i++) x.CharacterScript.business[i].save.businessBought = units[i];
                x.IslandBusinessScript.business[0].save.businessBought = islandZero;
                x.OfficeScript.save.bankAccount = bank;
                // Island money of 10 in this run against 1000 in all is a ratio of 1%, the lowest
                // band of the island table, so island money can settle by default.
                x.IslandStatisticsScript.save.allTimeIslandMoney = 1000;
                x.IslandStatisticsScript.save.islandMoneyThisRun = 10;
                x.AdsMainScript.save.timeSinceLastRandomReward = timer;
                // Runs last, so a test can override the defaults set above it. It acts on the
                // saved values before the world loads them, which the damaged timer test depends
                // on.
                more?.Invoke(x);
            });
            // The seams and the random source are replaced only once the world exists, because
            // they hang on its objects.
            World.RandomRewardSeams.WoodGainsTotal = () => wood;
            World.RandomRewardAd.RandomRange = (a, b) =>
            {
                Asked.Add((a, b));
                // A draw the test did not script fails here with a clear message rather than as an
                // exception from the empty queue.
                Assert.NotEmpty(Rolls);
                var v = Rolls.Dequeue();
                // The upper bound is exclusive, as b - 1 shows. A scripted value outside the range
                // that the game asked for fails the test, so a queue that has slipped out of step
                // is often caught here.
                Assert.InRange(v, a, b - 1);
                return v;
            };
        }

        public GameWorld World => W.World;
        public RandomRewardAd Ad => W.World.RandomRewardAd;

        /// <summary>Presses a button as a player would; it must be pressable.</summary>
        public void Press(string path) => Assert.True(W.Engine.Find(path)!.GetComponent<Button>()!.Press(), path);

        public Fixture Roll(params int[] values)
        {
            foreach (var v in values) Rolls.Enqueue(v);
            return this;
        }

        /// <summary>Runs ad ticks of one second until the offer stands, then lets the poll and the handler show the buttons.</summary>
        public void MakeOffer()
        {
            // 80 frames of 0.1 s are 8 s of play. The fixture's timer therefore has to start
            // within a few seconds of 14400, or the assert below fails.
            W.Service.Ready = _ => true;
            W.Frames(80, 0.1f);
            Assert.True(Ad.advertismentAvailable);
        }
    }

    /// <summary>
    /// Only the Boutique is owned and no resource business, so a resources draw has nothing to pay
    /// and money can take its place.
    /// </summary>
    private static readonly int[] NoBusinessFive = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// The first number picks a kind whose condition is broken by the fixture, and the 1 after it
    /// picks the vellbar. Asked must hold four entries, since the failed draw uses up its amount
    /// roll as well. For the first island run, 1000 of 1000 is a ratio of 100%, above the 50% limit
    /// of the island money table.
    /// </summary>
    [Theory]
    // why the first kind cannot settle; the re-draw lands on the vellbar
    [InlineData("all managers bought")]
    [InlineData("first island run")]
    [InlineData("no island business 0")]
    [InlineData("no workshop")]
    [InlineData("no Boutique")]
    public void AKindWhoseConditionFailsDrawsAgainAndIsNeverOfferedAsZero(string why)
    {
        var (f, r) = why switch
        {
            "all managers bought" => (new Fixture(more: x => { foreach (var m in x.OfficeScript.manager) m.save.bought = true; }), 2),
            "first island run" => (new Fixture(island: true, more: x => x.IslandStatisticsScript.save.islandMoneyThisRun = 1000), 52),
            "no island business 0" => (new Fixture(island: true, islandZero: 0), 72),
            "no workshop" => (new Fixture(island: true, wood: 0), 87),
            _ => (new Fixture(city: [0, 0, 0, 0, 0, 1, 1, 1, 1, 1]), 42),
        };
        f.Roll(r, 50, 1, 50).Ad.DefineRandomReward();
        Assert.Equal(RandomReward.Vellbar, f.Ad.randomRewardType);
        Assert.Equal(4, f.Asked.Count);
        Assert.Equal("1X", f.W.Text(R + "/itemReward/rewardQuantity"));
        Assert.True(f.W.Engine.Find(R + "/itemReward")!.ActiveSelf);
        // The other panels are checked too, because a failed draw must not leave its own panel
        // showing beside the item.
        foreach (var panel in new[] { "instantMoney", "instantIslandMoney", "instantResources", "instantStars", "instantWood" })
            Assert.False(f.W.Engine.Find(R + "/" + panel)!.ActiveSelf);
    }

    [Fact]
    public void ADrawThatNeverSettlesGivesTheVellbarAfterAHundredTries()
    {
        // No Boutique: money and resources always fail; a source that never gives 1 never reaches the vellbar row.
        var f = new Fixture(city: new int[10]);
        // Bypasses the queue and returns the highest value allowed, so the same failing kind comes
        // up in each try.
        f.World.RandomRewardAd.RandomRange = (a, b) => { f.Asked.Add((a, b)); return b - 1; };
        // Remembers the length of the log so that only lines written by this draw are searched for
        // the warning.
        var lines = f.W.Engine.Log.Lines.Count;
        f.Ad.DefineRandomReward();
        Assert.Equal(RandomReward.Vellbar, f.Ad.randomRewardType);
        Assert.Equal(1, f.Ad.randomRewardQuantity);
        // Each failed try takes two rolls and the closing vellbar takes one more for its amount,
        // so 100 tries make 201 requests.
        Assert.Equal(RandomRewardAd.maxDraws * 2 + 1, f.Asked.Count);
        Assert.Single(f.W.Engine.Log.Lines.Skip(lines), l => l.Contains("no random reward settled"));
        Assert.True(f.W.Engine.Find(R + "/itemReward")!.ActiveSelf);
    }

    [Fact]
    public void ResourcesWithoutAPowerlessFactoryBecomeInstantMoneyWithItsOwnRoll()
    {
        var f = new Fixture(city: NoBusinessFive);
        // resources row, its roll, then the money roll (p 90: the top band of the money table)
        f.Roll(42, 10, 90).Ad.DefineRandomReward();
        Assert.Equal(RandomReward.InstantMoney, f.Ad.randomRewardType);
        var t = f.World.OfficeScript.CalculateTimeForTheManager();
        // Shows that the next manager is at least 20 hours away, which puts the draw in the last
        // row of the money table, where a roll of 90 is worth 25200 s, or 7 hours.
        Assert.True(t >= 72000);
        Assert.Equal(25200f, f.Ad.randomRewardTimeWorth);
        Assert.Equal(25200 * f.World.MainScreenScript.totalmps, f.Ad.randomRewardQuantity, 6);
        Assert.True(f.W.Engine.Find(R + "/instantMoney")!.ActiveSelf);
        Assert.False(f.W.Engine.Find(R + "/instantResources")!.ActiveSelf);
    }

    /// <summary>
    /// The roll limits are inclusive: a ticket roll of 80 still gives 1 and 81 gives 2. Coins step
    /// by 5 after 50, 70, 85 and 95. The claimed panel is filled at the same time as the offer
    /// panel, so both texts are checked before an ad is watched.
    /// </summary>
    [Theory]
    // kind, p, amount
    [InlineData(RandomReward.Vellbar, 100, 1)]
    [InlineData(RandomReward.EventTicket, 80, 1)]
    [InlineData(RandomReward.EventTicket, 81, 2)]
    [InlineData(RandomReward.EventCoin, 50, 20)]
    [InlineData(RandomReward.EventCoin, 51, 25)]
    [InlineData(RandomReward.EventCoin, 70, 25)]
    [InlineData(RandomReward.EventCoin, 71, 30)]
    [InlineData(RandomReward.EventCoin, 85, 30)]
    [InlineData(RandomReward.EventCoin, 86, 35)]
    [InlineData(RandomReward.EventCoin, 95, 35)]
    [InlineData(RandomReward.EventCoin, 96, 40)]
    public void ItemAmountsFollowTheirRoll(int kind, int p, int amount)
    {
        var f = new Fixture();
        f.Roll(p);
        Assert.True(f.Ad.SetReward(kind));
        Assert.Equal(kind, f.Ad.randomRewardType);
        Assert.Equal(amount, f.Ad.randomRewardQuantity);
        Assert.Equal(amount + "X", f.W.Text(R + "/itemReward/rewardQuantity"));
        Assert.Equal(amount + "X", f.W.Text(R + "/itemRewardClaimed/rewardQuantity"));
    }

    /// <summary>
    /// A roll above 80 adds one pearl and an effect of 2 or more adds another: 2 or 3 pearls below
    /// that effect, 3 or 4 from it upward. The rows above 4 make sure that a large effect does not
    /// fall out of the bands and back to the base amount.
    /// </summary>
    [Theory]
    // pearl surfboard effect, p, pearls
    [InlineData(0.0, 80, 2)]
    [InlineData(0.0, 81, 3)]
    [InlineData(1.99, 81, 3)]
    [InlineData(2.0, 80, 3)]
    [InlineData(2.0, 81, 4)]
    [InlineData(4.0, 81, 4)]
    [InlineData(4.5, 80, 3)]
    [InlineData(9.0, 81, 4)]
    public void PearlsRiseWithThePearlSurfboardAndAnEffectAboveFourTakesTheTopBand(double effect, int p, int pearls)
    {
        var f = new Fixture();
        f.World.PortSeams.SurfboardPearlBonus = () => effect;
        f.Roll(p);
        Assert.True(f.Ad.SetPearlReward());
        Assert.Equal(pearls, f.Ad.randomRewardQuantity);
        Assert.Same(f.World.SpritesScript.pearlBigSprite, f.W.Engine.Find(R + "/itemReward/rewardIcon")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void TheItemPicturesAreTheVellbarTheEventsTicketTheCoinAndThePearl()
    {
        var f = new Fixture();
        var s = f.World.SpritesScript;
        // Both helpers look the picture up again at each call, so they see the sprite set by the
        // latest reward. The pearl's own picture is checked together with its amounts.
        Sprite? Icon() => f.W.Engine.Find(R + "/itemReward/rewardIcon")!.GetComponent<Image>()!.Sprite;
        Sprite? Claimed() => f.W.Engine.Find(R + "/itemRewardClaimed/rewardIcon")!.GetComponent<Image>()!.Sprite;
        foreach (var (kind, sprite) in new[]
        {
            (RandomReward.Vellbar, s.vellbarSprite[1]),
            (RandomReward.EventTicket, s.eventTicketRewardsSprite[f.World.EventsMainScript.currentEvent]),
            (RandomReward.EventCoin, s.eventCommonRewardsSprite[5]),
        })
        {
            f.Roll(1);
            f.Ad.SetReward(kind);
            // Assert.Same also passes for two nulls, so this rules out a missing sprite on both
            // sides.
            Assert.NotNull(sprite);
            Assert.Same(sprite, Icon());
            Assert.Same(sprite, Claimed());
        }
    }

    /// <summary>
    /// Two lookups decide the worth: the time to the next manager, with new bands starting exactly
    /// at 7200, 18000, 36000 and 72000 s, and the roll, split after 60 and 85. For example 7199 s
    /// with a roll of 86 gives 1800 s, while 7200 s with a roll of 60 already gives 2700 s.
    /// </summary>
    [Theory]
    // seconds to the next manager, p, worth
    [InlineData(3600, 60, 1200f)]
    [InlineData(7199, 61, 1500f)]
    [InlineData(7199, 86, 1800f)]
    [InlineData(7200, 60, 2700f)]
    [InlineData(17999, 85, 3000f)]
    [InlineData(17999, 86, 3600f)]
    [InlineData(18000, 60, 3600f)]
    [InlineData(35999, 85, 7200f)]
    [InlineData(35999, 86, 10800f)]
    [InlineData(36000, 60, 10800f)]
    [InlineData(71999, 85, 14400f)]
    [InlineData(71999, 86, 18000f)]
    [InlineData(72000, 60, 18000f)]
    [InlineData(1e12, 85, 21600f)]
    [InlineData(1e12, 86, 25200f)]
    public void InstantMoneyIsWorthMoreTheLongerTheNextManagerIsAway(double seconds, int p, float worth) =>
        Assert.Equal(worth, RandomRewardAd.MoneyWorth(seconds, p));

    /// <summary>
    /// The rows lie one second either side of the hour, so rounding in the division by income
    /// cannot flip the result. At 3601 s the bank is short by 360.1 times the income per second,
    /// and a tenth of the income closes that gap in 3601 s.
    /// </summary>
    [Theory]
    // the time to the next manager from bank and income; below an hour instant money draws again
    [InlineData(3599.0, false)]
    [InlineData(3601.0, true)]
    public void InstantMoneyNeedsAnHourToTheNextManager(double seconds, bool settles)
    {
        var f = new Fixture();
        var mps = f.World.MainScreenScript.totalmps;
        Assert.True(mps > 0);
        var next = f.World.OfficeScript.managerSlot[0].cost;
        // bank + fee = cost − seconds × income / 10, so the manager is exactly that far away
        f.World.OfficeScript.save.fee = 0;
        f.World.OfficeScript.save.bankAccount = next - seconds * (mps / 10);
        f.Roll(50);
        Assert.Equal(settles, f.Ad.SetInstantMoneyReward());
        if (settles)
        {
            Assert.Equal(1200f, f.Ad.randomRewardTimeWorth);
            Assert.Equal("20 MINUTES", f.W.Text(R + "/instantMoney/hoursWorth"));
            Assert.Equal(f.World.NumberFormat.MainFormat(1200 * mps), f.W.Text(R + "/instantMoney/rewardQuantity"));
            Assert.Equal("20 MINUTES", f.W.Text(R + "/instantMoneyClaimed/hoursWorth"));
        }
    }

    /// <summary>
    /// The share of all-time money earned in this run picks the band, with limits at 30, 40 and
    /// 50%, both ends as the rows show: 30 of 100 gives 1200 s and 31 gives 1800 s. At 100% the
    /// managers decide: with none the lowest band applies, with three the highest.
    /// </summary>
    [Theory]
    // money this run, all-time money, managers bought, p, worth
    [InlineData(30, 100, 0, 60, 1200f)]
    [InlineData(30, 100, 0, 86, 1800f)]
    [InlineData(31, 100, 0, 60, 1800f)]
    [InlineData(40, 100, 0, 85, 2400f)]
    [InlineData(41, 100, 0, 60, 7200f)]
    [InlineData(50, 100, 0, 86, 14400f)]
    [InlineData(51, 100, 3, 60, 25200f)]
    [InlineData(100, 100, 3, 85, 28800f)]
    [InlineData(100, 100, 3, 86, 36000f)]
    [InlineData(100, 100, 0, 60, 1200f)]
    [InlineData(100, 100, 0, 86, 1800f)]
    public void InstantResourcesFollowTheRunRatio(double thisRun, double allTime, int managers, int p, float worth) =>
        Assert.Equal(worth, RandomRewardAd.ResourcesWorth(thisRun, allTime, managers, p));

    /// <summary>
    /// Limits lie at 5, 30 and 50% of all-time island money. Up to 5% a higher roll pays less, from
    /// 43200 down to 36000 s; in the bands above it pays more. Over 50% the method returns null,
    /// meaning that no reward can be given, and the test maps this to 0.
    /// </summary>
    [Theory]
    // island money this run, all-time island money, p, worth (0: draw again)
    [InlineData(5, 100, 60, 43200f)]
    [InlineData(5, 100, 85, 39600f)]
    [InlineData(5, 100, 86, 36000f)]
    [InlineData(6, 100, 60, 7200f)]
    [InlineData(30, 100, 86, 14400f)]
    [InlineData(31, 100, 61, 2700f)]
    [InlineData(50, 100, 86, 3600f)]
    [InlineData(51, 100, 60, 0f)]
    [InlineData(100, 100, 60, 0f)]
    public void InstantIslandMoneyFallsAsTheIslandRunGoesOn(double thisRun, double allTime, int p, float worth) =>
        Assert.Equal(worth, RandomRewardAd.IslandMoneyWorth(thisRun, allTime, p) ?? 0f);

    /// <summary>
    /// The star income is fixed at 0.25 per second, a value that floating point holds exactly, so
    /// the amounts are compared without a tolerance: 10800 s give 2700 stars.
    /// </summary>
    [Theory]
    // p, worth in seconds, worth text
    [InlineData(60, 10800f, "3 HOURS")]
    [InlineData(61, 18000f, "5 HOURS")]
    [InlineData(85, 18000f, "5 HOURS")]
    [InlineData(86, 21600f, "6 HOURS")]
    public void InstantStarsAreHoursOfStarIncome(int p, float worth, string text)
    {
        var f = new Fixture(island: true);
        f.World.RandomRewardSeams.StarsPerSecond = () => 0.25;
        f.Roll(p);
        Assert.True(f.Ad.SetInstantStarsReward());
        Assert.Equal(worth, f.Ad.randomRewardTimeWorth);
        Assert.Equal(worth * 0.25, f.Ad.randomRewardQuantity);
        Assert.Equal(text, f.W.Text(R + "/instantStars/hoursWorth"));
        Assert.Equal(f.World.NumberFormat.MainFormat(worth * 0.25), f.W.Text(R + "/instantStars/rewardQuantity"));
    }

    /// <summary>
    /// The amount is cycles times the 11 wood of one round, while the text turns the cycles into
    /// time at 300 s each. A roll of 51 gives 18 cycles: 198 wood and 5400 s, shown as 1.5 hours.
    /// </summary>
    [Theory]
    // p, workshop cycles, worth text of cycles × 300 s
    [InlineData(50, 12, "1 hour")]
    [InlineData(51, 18, "1.5 HOURS")]
    [InlineData(70, 18, "1.5 HOURS")]
    [InlineData(71, 24, "2 HOURS")]
    [InlineData(85, 24, "2 HOURS")]
    [InlineData(86, 30, "2.5 HOURS")]
    [InlineData(95, 30, "2.5 HOURS")]
    [InlineData(96, 36, "3 HOURS")]
    public void InstantWoodIsWorkshopCyclesAndTheClaimedPanelShowsTheSameTexts(int p, int cycles, string text)
    {
        var f = new Fixture(island: true, wood: 11);
        f.Roll(p);
        Assert.True(f.Ad.SetInstantWoodReward());
        Assert.Equal(cycles * 11.0, f.Ad.randomRewardQuantity);
        Assert.Equal(text, f.W.Text(R + "/instantWood/hoursWorth"));
        Assert.Equal(f.World.NumberFormat.MainFormat(cycles * 11.0), f.W.Text(R + "/instantWood/rewardQuantity"));
        Assert.Equal(f.W.Text(R + "/instantWood/hoursWorth"), f.W.Text(R + "/instantWoodClaimed/hoursWorth"));
        Assert.Equal(f.W.Text(R + "/instantWood/rewardQuantity"), f.W.Text(R + "/instantWoodClaimed/rewardQuantity"));
    }

    /// <summary>
    /// The unit changes exactly at 60, 3600 and 86400 s, and the number is not rounded, so 3599 s
    /// read as 59.983334 minutes. Only exactly one hour and one day have a singular text; 60 s stay
    /// "1 MINUTES". NaN gives an empty text.
    /// </summary>
    [Theory]
    // seconds, text: the largest unit reached, its number in shortest form; one hour and one day are their own terms
    [InlineData(0f, "0 SECONDS")]
    [InlineData(59f, "59 SECONDS")]
    [InlineData(60f, "1 MINUTES")]
    [InlineData(1200f, "20 MINUTES")]
    [InlineData(3599f, "59.983334 MINUTES")]
    [InlineData(3600f, "1 hour")]
    [InlineData(5400f, "1.5 HOURS")]
    [InlineData(43200f, "12 HOURS")]
    [InlineData(86400f, "1 day")]
    [InlineData(129600f, "1.5 DAYS")]
    [InlineData(float.NaN, "")]
    public void TheWorthTextOfADuration(float seconds, string text) =>
        Assert.Equal(text, new Fixture().Ad.SetTimeWorthText(seconds));

    /// <summary>
    /// Unit names come from the language set at the time of the call, while the number keeps its
    /// decimal point in German too.
    /// </summary>
    [Fact]
    public void TheWorthTextIsInThePlayersLanguage()
    {
        var f = new Fixture();
        f.World.Engine.Localization.SetLanguage("German");
        Assert.Equal("20 MINUTEN", f.Ad.SetTimeWorthText(1200));
        Assert.Equal("1.5 STUNDEN", f.Ad.SetTimeWorthText(5400));
    }

    /// <summary>
    /// The offer needs 14400 s in total. From 14390, five seconds reach only 14395 and twelve pass
    /// the limit. The handler count proves that the offer attaches one handler and that none exists
    /// before it.
    /// </summary>
    [Theory]
    // stored timer, seconds of play: offer standing
    [InlineData(14390f, 5, false)]
    [InlineData(14390f, 12, true)]
    [InlineData(14400f, 2, true)]
    public void TheOfferComesAfterFourHours(float timer, int seconds, bool offered)
    {
        var f = new Fixture(timer: timer);
        f.W.Frames(seconds * 10, 0.1f);
        Assert.Equal(offered, f.Ad.advertismentAvailable);
        var host = f.World.BuildSettings.vantyxAdsApiObj!;
        Assert.Equal(offered ? 1 : 0, host.Components.OfType<RandomRewardAd.RandomRewardHandler>().Count());
    }

    /// <summary>
    /// Negative and NaN timers load as 0, and infinity is cut to float.MaxValue. Adding a few
    /// seconds to float.MaxValue rounds back to the same value, so the timer stays finite while it
    /// runs. Ten seconds cover several ad ticks, enough for a second handler to show up in the
    /// count.
    /// </summary>
    [Theory]
    // stored timer: loaded timer, offer standing after ten seconds of play (never twice)
    [InlineData(-5f, 0f, false)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(float.PositiveInfinity, float.MaxValue, true)]
    [InlineData(float.MaxValue, float.MaxValue, true)]
    public void ADamagedTimerLoadsInRangeAndMakesAtMostOneOffer(float stored, float loaded, bool offered)
    {
        var f = new Fixture(timer: stored);
        Assert.Equal(loaded, f.W.Record.timeSinceLastRandomReward);
        f.W.Frames(100, 0.1f);
        Assert.Equal(offered, f.Ad.advertismentAvailable);
        Assert.True(float.IsFinite(f.W.Record.timeSinceLastRandomReward));
        var host = f.World.BuildSettings.vantyxAdsApiObj!;
        Assert.Equal(offered ? 1 : 0, host.Components.OfType<RandomRewardAd.RandomRewardHandler>().Count());
    }

    /// <summary>
    /// Load adds the absence to the stored timer only on phones: 3600 + 18000 = 21600 on platform
    /// 7, but still 3600 on platform 5. It is called again here because the absence is set after
    /// the world was built. Eleven frames of 0.1 s are just enough for one ad tick.
    /// </summary>
    [Theory]
    // time away, stored timer, platform: loaded timer, offered at the first ad tick
    [InlineData(18000.0, 3600f, 7, 21600f, true)]
    [InlineData(3600.0, 3600f, 7, 7200f, false)]
    [InlineData(18000.0, 3600f, 5, 3600f, false)]
    public void TheTimeAwayCountsOnPhones(double away, float stored, int code, float loaded, bool offered)
    {
        var w = new AdsWorld(code, x => x.AdsMainScript.save.timeSinceLastRandomReward = stored);
        w.World.GameSession.offlineTime = away;
        w.World.RandomRewardAd.Load();
        Assert.Equal(loaded, w.Record.timeSinceLastRandomReward);
        w.Frames(11, 0.1f);
        Assert.Equal(offered, w.World.RandomRewardAd.advertismentAvailable);
    }

    /// <summary>
    /// With the island closed the city button needs an ad and the Boutique. Once the island is open
    /// it also needs island business 0, and the island button appears under the same conditions;
    /// the fifth row shows both hidden for lack of that business.
    /// </summary>
    [Theory]
    // island open, island business 0 owned, Boutique owned, ad ready: city button, island button
    [InlineData(false, false, true, true, true, false)]
    [InlineData(false, false, false, true, false, false)]
    [InlineData(false, false, true, false, false, false)]
    [InlineData(true, true, true, true, true, true)]
    [InlineData(true, false, true, true, false, false)]
    [InlineData(true, true, false, true, false, false)]
    public void TheButtonsFollowTheAdAndTheFirstBusinesses(bool island, bool islandZero, bool boutique, bool ready, bool city, bool isle)
    {
        var f = new Fixture(island: island, islandZero: islandZero ? 1 : 0, timer: 14400,
            city: boutique ? [1, 0, 0, 0, 0, 1, 0, 0, 0, 0] : new int[10]);
        f.W.Service.Ready = _ => ready;
        f.W.Frames(80, 0.1f);
        Assert.Equal(ready, f.W.Ads.thereIsAd);
        Assert.Equal(city, f.W.Engine.Find(CityButton)!.ActiveSelf);
        Assert.Equal(isle, f.W.Engine.Find(IslandButton)!.ActiveSelf);
    }

    [Fact]
    public void TheButtonsShowWithinTwoSecondsOfTheOfferAndNeverOffPhones()
    {
        var f = new Fixture(timer: 14393);
        f.W.Service.Ready = _ => true;
        // 5.5 s bring the timer from 14393 to about 14398.5: long enough for the ad to be found,
        // too short for the offer. This separates the wait for the offer from the wait for an ad.
        f.W.Frames(55, 0.1f);
        Assert.True(f.W.Ads.thereIsAd);
        Assert.False(f.Ad.advertismentAvailable);
        Assert.False(f.W.Engine.Find(CityButton)!.ActiveSelf);
        // the tick that crosses four hours attaches the handler; within 2 s of frames the button is up
        var frames = 0;
        while (!f.Ad.advertismentAvailable && frames++ < 50) f.W.Frames(1, 0.1f);
        Assert.True(f.Ad.advertismentAvailable);
        Assert.False(f.W.Engine.Find(CityButton)!.ActiveSelf);
        frames = 0;
        while (!f.W.Engine.Find(CityButton)!.ActiveSelf && frames++ < 40) f.W.Frames(1, 0.1f);
        // The counter only rises when a frame is run, so it equals the frames waited: about 20
        // frames of 0.1 s, the handler's two seconds. If the button never came, the loop would end
        // at 41 and fail here.
        Assert.InRange(frames, 18, 21);

        // The web build gets a timer far past four hours and an owned Boutique, so the platform is
        // what keeps the offer away.
        var web = new AdsWorld(2, x =>
        {
            x.AdsMainScript.save.timeSinceLastRandomReward = 1e6f;
            x.CharacterScript.business[0].save.businessBought = 1;
        });
        web.Frames(80, 0.1f);
        Assert.False(web.World.RandomRewardAd.advertismentAvailable);
        Assert.False(web.Engine.Find(CityButton)!.ActiveSelf);
    }

    /// <summary>
    /// The expected gains follow from the worth tests: wood is 36 cycles of the fixture's 10, which
    /// makes 360, and stars are 10800 s at 0.5 per second, which makes 5400.
    /// </summary>
    [Theory]
    // r, p of the draw, the kind granted, what it adds
    [InlineData(1, 1, RandomReward.Vellbar, "vellbars", 1.0)]
    [InlineData(12, 81, RandomReward.EventTicket, "tickets", 2.0)]
    [InlineData(22, 96, RandomReward.EventCoin, "coins", 40.0)]
    [InlineData(32, 81, RandomReward.Pearl, "pearls", 3.0)]
    [InlineData(87, 96, RandomReward.InstantWood, "wood", 360.0)]
    [InlineData(72, 60, RandomReward.InstantStars, "stars", 10800 * 0.5)]
    public void AWatchedAdGrantsTheDrawAndCountsItsKind(int r, int p, int kind, string what, double added)
    {
        var f = new Fixture(island: true, timer: 14400);
        var wood = 0.0;
        f.World.RandomRewardSeams.AddWood = a => wood += a;
        f.World.RandomRewardSeams.StarsPerSecond = () => 0.5;
        double Balance() => what switch
        {
            "vellbars" => f.World.StoreScript.save.vellbars,
            "tickets" => f.World.EventsMainScript.save.tickets,
            "coins" => f.World.EventsMainScript.save.coins,
            "pearls" => f.World.PortScript.save.pearls,
            "wood" => wood,
            _ => f.World.IslandMainScript.save.stars,
        };
        f.MakeOffer();
        // Read after MakeOffer, whose eight seconds of play could change a balance, so that the
        // difference covers just the draw and the ad.
        var before = Balance();
        var saves = f.W.Game.Loader.Saves.Count;
        // The reward is drawn when the button is pressed, not when the offer appears, so the rolls
        // are queued here.
        f.Roll(r, p);
        f.Press(CityButton);
        Assert.Equal(AdType.RandomReward, f.W.Ads.adTypePending);
        Assert.Equal(kind, f.Ad.randomRewardType);
        f.Press(P + "mainBg/watch");
        f.W.Frames(3);
        Assert.Equal(added, Balance() - before, 6);
        Assert.Equal(1, RandomRewardAd.Seen(f.W.Record, kind));
        Assert.Equal(0, RandomRewardAd.NotSeen(f.W.Record, kind));
        Assert.Equal(1, f.W.Record.totalAdsSeen);
        Assert.True(f.W.Game.Loader.Saves.Count > saves);
        // the offer is used: claimed panel up, watch hidden, buttons hidden, the wait starts over
        var claimed = kind <= RandomReward.Pearl ? "/itemRewardClaimed" : kind == RandomReward.InstantWood ? "/instantWoodClaimed" : "/instantStarsClaimed";
        // The panel name relies on the order of the kind numbers: those up to Pearl are items and
        // share one claimed panel, the instant kinds have their own.
        Assert.True(f.W.Active(R + claimed));
        Assert.True(f.W.Active(P + "congratulationObjs/congratulations"));
        Assert.False(f.W.Engine.Find(P + "mainBg/watch")!.ActiveSelf);
        Assert.False(f.Ad.advertismentAvailable);
        Assert.Null(f.Ad.handler);
        Assert.False(f.W.Engine.Find(CityButton)!.ActiveSelf);
        Assert.False(f.W.Engine.Find(IslandButton)!.ActiveSelf);
        Assert.InRange(f.W.Record.timeSinceLastRandomReward, 0f, 0.5f);
        Assert.Empty(f.World.BuildSettings.vantyxAdsApiObj!.Components.OfType<RandomRewardAd.RandomRewardHandler>());
    }

    /// <summary>
    /// SetReward fixes the kind and the worth with one roll, and GiveAdReward pays. No frames run
    /// in between, so ordinary income cannot blur the differences.
    /// </summary>
    [Theory]
    // instant money, island money or resources: what the grant adds
    [InlineData(RandomReward.InstantMoney)]
    [InlineData(RandomReward.InstantIslandMoney)]
    [InlineData(RandomReward.InstantResources)]
    public void InstantAmountsArePaidThroughTheCurrencies(int kind)
    {
        var f = new Fixture(island: true);
        f.Roll(60);
        Assert.True(f.Ad.SetReward(kind));
        var b = f.World.CharacterScript.business;
        var wallet = f.World.CharacterScript.save;
        var (money, island) = (wallet.money, f.World.IslandMainScript.save.islandMoney);
        // The order matches businesses 5 to 9, whose output per second is read below, so index i
        // means the same resource in each array.
        var resources = new[] { wallet.material, wallet.energy, wallet.food, wallet.iron, wallet.tech };
        // resources are priced at the moment of the grant, by the output per second then
        var rps = new[] { b[5].rps, b[6].rps, b[7].rps, b[8].rps, b[9].rps };
        Assert.All(rps, v => Assert.True(v > 0));
        f.Ad.GiveAdReward();
        var worth = f.Ad.randomRewardTimeWorth;
        var after = new[] { wallet.material, wallet.energy, wallet.food, wallet.iron, wallet.tech };
        switch (kind)
        {
            case RandomReward.InstantMoney:
                Assert.Equal(f.Ad.randomRewardQuantity, wallet.money - money, 6);
                Assert.Equal(f.World.MainScreenScript.totalmps * worth, f.Ad.randomRewardQuantity, 6);
                break;
            case RandomReward.InstantIslandMoney:
                Assert.Equal(f.Ad.randomRewardQuantity, f.World.IslandMainScript.save.islandMoney - island, 6);
                Assert.Equal(f.World.IslandMainScript.totalmps * worth, f.Ad.randomRewardQuantity, 6);
                // A roll of 60 with the fixture's ratio of 1% lands on 43200 s, the first row of
                // the island money table.
                Assert.Equal(43200f, worth);
                break;
            default:
                for (var i = 0; i < 5; i++) Assert.Equal(rps[i] * worth, after[i] - resources[i], 6);
                break;
        }
        Assert.Equal(1, RandomRewardAd.Seen(f.W.Record, kind));
    }

    /// <summary>
    /// Closing with the button counts the reward as not seen, resets the timer and hides the
    /// button. The back key closes the popup as well but leaves the offer and its counters
    /// untouched, so the next press has to draw anew.
    /// </summary>
    [Theory]
    // how the popup is closed: refused counted and the wait restarted?
    [InlineData("x", true)]
    [InlineData("back", false)]
    public void OnlyTheCloseButtonRefusesTheOfferAndAFreshPressDrawsAgain(string how, bool refused)
    {
        var f = new Fixture(island: true, timer: 14400);
        f.MakeOffer();
        f.World.IslandMainScript.GoToIsland();
        f.Roll(87, 50);
        f.Press(IslandButton);
        Assert.Equal(RandomReward.InstantWood, f.Ad.randomRewardType);
        if (how == "x") f.Press(P + "mainBg/close");
        else f.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(f.W.Active("Canvas/popUps/advertismentPopup"));
        Assert.False(f.W.Active(R));
        Assert.Equal(refused ? 1 : 0, f.W.Record.instantWoodNotSeen);
        Assert.Equal(0, f.W.Record.instantWoodSeen);
        Assert.Equal(!refused, f.Ad.advertismentAvailable);
        if (refused)
        {
            Assert.Equal(0f, f.W.Record.timeSinceLastRandomReward);
            Assert.False(f.W.Engine.Find(IslandButton)!.ActiveSelf);
            return;
        }
        // the back key left the offer: the next press draws a fresh reward
        f.Roll(1, 1);
        f.Press(IslandButton);
        Assert.Equal(RandomReward.Vellbar, f.Ad.randomRewardType);
        // The wood panel of the first draw has to be hidden again, or two rewards would be on
        // show.
        Assert.False(f.W.Active(R + "/instantWood"));
        Assert.True(f.W.Active(R + "/itemReward"));
    }

    /// <summary>
    /// Neither counter of the drawn kind may move, because the ad was neither completed nor
    /// refused. The handler has to survive, since it belongs to the offer that still stands.
    /// </summary>
    [Theory]
    [InlineData(AdStandInMode.Skip)]
    [InlineData(AdStandInMode.Fail)]
    public void ASkippedOrFailedAdGrantsNothingAndTheOfferStands(AdStandInMode mode)
    {
        var f = new Fixture(timer: 14400, mode: mode);
        f.MakeOffer();
        var vellbars = f.World.StoreScript.save.vellbars;
        f.Roll(1, 1);
        f.Press(CityButton);
        f.Press(P + "mainBg/watch");
        f.W.Frames(3);
        Assert.Equal(vellbars, f.World.StoreScript.save.vellbars);
        Assert.Equal(0, f.W.Record.freevellbarSeen + f.W.Record.freevellbarNotSeen);
        Assert.True(f.Ad.advertismentAvailable);
        Assert.NotNull(f.Ad.handler);
    }

    /// <summary>
    /// Covers a popup left open on its claimed panel until the next offer is due. The new reward is
    /// then drawn inside the popup without a press on the city button, and the watch button has to
    /// come back and work.
    /// </summary>
    [Fact]
    public void ANewOfferWhileTheClaimedPopupIsOpenOffersTheNextDrawThere()
    {
        var f = new Fixture(timer: 14400);
        f.MakeOffer();
        f.Roll(1, 1);
        f.Press(CityButton);
        f.Press(P + "mainBg/watch");
        f.W.Frames(3);
        Assert.True(f.W.Active(R + "/itemRewardClaimed"));
        Assert.False(f.W.Engine.Find(P + "mainBg/watch")!.ActiveSelf);

        // four more hours with the popup still open
        f.W.Record.timeSinceLastRandomReward = 14400;
        // Queued before the frames run, because the draw happens during them. The 12 frames last
        // 1.2 s, enough for the ad tick that finds the timer at 14400.
        f.Roll(2, 60);
        f.W.Frames(12, 0.1f);
        Assert.True(f.Ad.advertismentAvailable);
        Assert.Equal(RandomReward.InstantMoney, f.Ad.randomRewardType);
        Assert.True(f.W.Active(R + "/instantMoney"));
        Assert.False(f.W.Active(R + "/itemRewardClaimed"));
        var watch = f.W.Engine.Find(P + "mainBg/watch")!;
        Assert.True(watch.ActiveSelf);
        Assert.True(watch.GetComponent<Button>()!.Interactable);
        Assert.False(f.W.Active(P + "congratulationObjs/congratulations"));

        f.Press(P + "mainBg/watch");
        f.W.Frames(3);
        // Watching from the refreshed popup has to grant the second draw, so it is the money
        // counter that rises and the money panel that shows as claimed.
        Assert.Equal(1, f.W.Record.instantMoneySeen);
        Assert.True(f.W.Active(R + "/instantMoneyClaimed"));
    }
}
