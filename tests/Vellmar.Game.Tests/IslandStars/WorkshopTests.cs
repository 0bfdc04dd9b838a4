/*
 * Checks the island workshop: wood piling up on a 300-second timer, its collection into the
 * balance, wood packs bought with vellbars, five kinds of surfboard with their effects, the menu,
 * and saving and loading. Most tests build an IslandWorld through With, which puts the records in
 * place before the load, then act by pressing buttons at UI paths, stepping time or calling
 * WorkshopScript directly. They then read save records, derived totals and on-screen texts. The
 * order matters: records go in before the load, and a menu is opened before its buttons are
 * pressed. The restart test uses a DeviceWorld on a real folder instead.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Island;
using Vellmar.Game.Tests.Persistence;

namespace Vellmar.Game.Tests.IslandStars;

public class WorkshopTests
{
    private const string P = WorkshopScript.path;
    /// <summary>
    /// The kind number 0 to 4 is appended straight to this prefix, so List + 3 +
    /// "/surfboardBuyButton" is the buy button of kind 3.
    /// </summary>
    private const string List = P + "surfboardList/surfboard";

    /// <summary>An open island whose workshop records are set as a found save would set them, loaded with no time away.</summary>
    private static IslandWorld With(double wood = 0, int pile = 0, float timer = 0, int[]? boards = null, int vellbars = 0)
    {
        // The callback writes into the records before the world finishes loading, so effects,
        // totals and texts are already worked out from these values when the constructor returns.
        // Changing a record afterwards needs an explicit recompute or a reload.
        var w = new IslandWorld(x =>
        {
            x.IslandMainScript.save.wood = wood;
            x.StoreScript.save.vellbars = vellbars;
            var s = x.WorkshopScript.save;
            s.woodAccumulated = pile;
            s.woodAccumulatedTimePassed = timer;
            // With no array given, the save keeps the counts it already has.
            if (boards != null) s.surfboardQuantity = boards;
        });
        return w;
    }

    private static WorkshopScript Shop(IslandWorld w) => w.World.WorkshopScript;
    /// <summary>
    /// Returns the same world it was given, so a test can open the menu and keep the world in one
    /// expression.
    /// </summary>
    private static IslandWorld Opened(IslandWorld w) { w.Press(IslandMainScript.menusButtonPath + "workshop"); return w; }
    /// <summary>
    /// The button counts as lit when it holds the very sprite object at index 1 of the table;
    /// equal-looking sprites would not do.
    /// </summary>
    private static bool Lit(IslandWorld w) =>
        ReferenceEquals(w.World.IslandMainScript.workshopMenuButtonImg!.Sprite, w.World.SpritesScript.menuIslandButtonSprite[1]);
    private static bool Interactable(IslandWorld w, string path) => w.Engine.Find(path)!.GetComponent<Button>()!.Interactable;
    /// <summary>
    /// The order is count, current effect, next effect, cost. Tests rely on it by index, where 2 is
    /// the next effect and 3 the cost.
    /// </summary>
    private static string[] Texts(IslandWorld w, int n) =>
    [
        w.Text(List + n + "/surfboardQuantity"), w.Text(List + n + "/surfboardCurrentEffect/effect"),
        w.Text(List + n + "/surfboardNextEffect/effect"), w.Text(List + n + "/surfboardBuyButton/surfboardCostText"),
    ];
    /// <summary>
    /// Gives the five-entry shape the record needs, with the other four kinds at zero, so a test
    /// sees the effect of one kind alone.
    /// </summary>
    private static int[] Boards(int kind, int rows) { var q = new int[5]; q[kind] = rows; return q; }
    /// <summary>
    /// Rows gives the number of rows of a kind, and a quantity equal to it means that every row is
    /// bought.
    /// </summary>
    private static int[] AllAtTheirLastRow() => Enumerable.Range(0, 5).Select(WorkshopScript.Rows).ToArray();

    // ---- Tables ---------------------------------------------------------------------------------------------

    [Theory]
    // kind, rows, effect with every row bought
    [InlineData(0, 68, 921)]
    [InlineData(1, 4, 1.0)]
    [InlineData(2, 143, 0.715)]
    [InlineData(3, 157, 1.43e25)]
    [InlineData(4, 148, 5.70e30)]
    public void EveryKindEndsAtItsTotalEffect(int kind, int rows, double total)
    {
        // Loading with full counts makes the load itself add up or multiply every row. Kinds 0 to
        // 2 add: 4 pearl rows of 0.25 give 1.0. Kinds 3 and 4 multiply, which is why their totals
        // are so large and are compared within half a percent.
        var w = With(boards: AllAtTheirLastRow());
        Assert.Equal(rows, WorkshopScript.Rows(kind));
        // The multiplying kinds are given to three figures.
        Assert.Equal(total, Shop(w).surfboardEffect[kind], kind >= 3 ? total * 0.005 : 1e-9);
    }

    /// <summary>
    /// Rows count from zero, so row 67 is the last of the 68 rows of kind 0, and row 0 is the price
    /// of the first board. Costs do not simply rise: kind 0 asks 49000 at row 40 and 40000 at row
    /// 41. The tuples are compared exactly, without tolerance.
    /// </summary>
    [Theory]
    // kind, row, wood cost, step: the ends of the runs and the rows that cost less than the one before
    [InlineData(0, 0, 1500, 1)]
    [InlineData(0, 2, 10000, 1)]
    [InlineData(0, 30, 39000, 1)]
    [InlineData(0, 40, 49000, 10)]
    [InlineData(0, 41, 40000, 10)]
    [InlineData(0, 48, 130000, 20)]
    [InlineData(0, 52, 400000, 30)]
    [InlineData(0, 59, 2100000, 40)]
    [InlineData(0, 67, 10000000, 40)]
    [InlineData(1, 0, 3000, 0.25)]
    [InlineData(1, 3, 70000, 0.25)]
    [InlineData(2, 5, 4500, 0.005)]
    [InlineData(2, 55, 9900, 0.005)]
    [InlineData(2, 63, 28000, 0.005)]
    [InlineData(2, 131, 900000, 0.005)]
    [InlineData(2, 132, 900000, 0.005)]
    [InlineData(2, 142, 1000000, 0.005)]
    [InlineData(3, 1, 2500, 1.2)]
    [InlineData(3, 2, 3000, 1.4)]
    [InlineData(3, 33, 7400, 1.45)]
    [InlineData(3, 34, 7000, 1.45)]
    [InlineData(3, 75, 46000, 1.45)]
    [InlineData(3, 145, 900000, 1.45)]
    [InlineData(3, 146, 900000, 1.45)]
    [InlineData(4, 2, 3200, 2.4)]
    [InlineData(4, 40, 10000, 1.6)]
    [InlineData(4, 41, 11000, 1.6)]
    [InlineData(4, 42, 10200, 1.6)]
    [InlineData(4, 67, 39000, 1.6)]
    [InlineData(4, 136, 900000, 1.6)]
    [InlineData(4, 137, 900000, 1.6)]
    [InlineData(4, 147, 1000000, 1.6)]
    public void TheRowsHoldTheirCostsAndSteps(int kind, int row, double cost, double step) =>
        Assert.Equal((cost, step), WorkshopScript.surfboardArray[kind][row]);

    [Fact]
    public void ThePackPricesAreTheProductTablesWoodRows()
    {
        // Where keeps the table's order, so the expected codes 0, 1, 2 also prove that a pack's
        // position, its code and its index in the workshop's arrays are the same number.
        var wood = VellbarProductScript.vellbarProduct.Where(p => p.Type == VellbarProductScript.woodProductType).ToArray();
        Assert.Equal(WorkshopScript.woodProductName, wood.Select(p => p.Key));
        Assert.Equal(WorkshopScript.woodProductCost, wood.Select(p => p.Price));
        Assert.Equal([0, 1, 2], wood.Select(p => p.Code));
    }

    // ---- Production ----------------------------------------------------------------------------------------

    [Theory]
    // timer before, time step, pile after, timer after
    [InlineData(100f, 650f, 20, 150f)]
    [InlineData(299f, 1f, 10, 0f)]
    [InlineData(0f, 299.5f, 0, 299.5f)]
    [InlineData(0f, 900f, 30, 0f)]
    public void ATimeStepCreditsEveryWholeCycleItSpans(float timer, float step, int pile, float after)
    {
        // A cycle lasts 300 seconds and pays 10 wood with no boards. A timer at 100 plus a step of
        // 650 makes 750, which is two cycles, so 20 wood, with 150 left over. Reaching 300 exactly
        // pays at once and leaves 0, while 299.5 pays nothing.
        var w = With(timer: timer);
        w.Step(step);
        Assert.Equal(pile, Shop(w).save.woodAccumulated);
        Assert.Equal(after, Shop(w).save.woodAccumulatedTimePassed, 1e-3);
        // The collect button can be pressed only while there is something in the pile.
        Assert.Equal(pile > 0, Interactable(w, P + "woodProduction"));
    }

    [Fact]
    public void TheTimerStandsStillWhileTheIslandIsLockedOrTheGameLoads()
    {
        var w = With(timer: 100);
        // Level 28 is one short of the level that opens the island, so the 500 seconds that follow
        // must not count.
        w.World.CityScript.save.cityMaxLevel = 28;
        w.Step(500);
        // The island is opened again before the loading flag is cleared, so that only the flag can
        // hold the timer in the second half. Left at 28, the level would stop it and the flag
        // would go untested.
        w.World.CityScript.save.cityMaxLevel = 29;
        w.World.GameLoading.finishLoading = false;
        Shop(w).WoodAccumulatedTimer();
        Assert.Equal((0, 100f), (Shop(w).save.woodAccumulated, Shop(w).save.woodAccumulatedTimePassed));
    }

    [Fact]
    public void TheOpenMenuShowsTheTimeToTheNextBatch()
    {
        var w = Opened(With(timer: 60));
        // The step brings the timer from 60 to 61, and 300 - 61 = 239 seconds is shown as 03:59.
        w.Step(1);
        Assert.Equal("03:59", w.Text(P + "woodProduction/timeLeft"));
        Assert.Equal("x 10", w.Text(P + "woodProduction/outputQuantity"));
    }

    [Theory]
    // visited, seconds away, timer, pile after, popup text, timer after
    [InlineData(true, 1000, 250f, 40, "40", 50f)]
    [InlineData(false, 1000, 250f, 0, "0", 250f)]
    [InlineData(true, 50, 250f, 10, "10", 0f)]
    [InlineData(true, 0, 120f, 0, "0", 120f)]
    public void TimeAwayFillsThePileOfAVisitedIsland(bool visited, double away, float timer, int pile, string popup, float after)
    {
        // Time away is added to the saved timer: 250 + 1000 = 1250 seconds is four cycles, 40
        // wood, with 50 left. An island never visited earns nothing and keeps its timer at 250.
        // The popup names the wood gained during the absence, and reads "0" when no cycle was
        // completed.
        var w = With();
        w.Reload(x =>
        {
            x.IslandMainScript.save.playedIslandGame = visited;
            x.WorkshopScript.save.woodAccumulatedTimePassed = timer;
            x.OfflineEarningsScript.SetInitialIslandValues();
        }, away);
        Assert.Equal(pile, Shop(w).save.woodAccumulated);
        Assert.Equal(popup, w.World.OfflineEarningsScript.woodOfflineText!.Content);
        Assert.Equal(after, Shop(w).save.woodAccumulatedTimePassed, 1e-3);
    }

    [Theory]
    // pile before, seconds away: a huge absence saturates the pile instead of wrapping it
    [InlineData(0, 1e15)]
    [InlineData(int.MaxValue - 5, 300)]
    [InlineData(int.MaxValue, 1e300)]
    public void AHugeAbsenceFillsThePileToItsLargestValue(int pile, double away)
    {
        // The middle case is the tight one: 300 seconds earn a single batch of 10 on a pile with
        // room for 5. The 1e300 case has a cycle count far beyond what an int can hold, so the
        // limit has to be applied before the conversion to int.
        var w = With(pile: pile);
        w.Reload(_ => { }, away);
        Assert.Equal(int.MaxValue, Shop(w).save.woodAccumulated);
    }

    [Fact]
    public void ABigBatchTimesManyCyclesSaturatesInOneFrame()
    {
        var w = With(boards: Boards(0, 68));
        w.World.IslandBonusScript.fullAgentsSetBonus = 1e12;
        // Setting the bonus field does not change the wood per cycle by itself; the total has to
        // be calculated again.
        Shop(w).CalculateWoodGains();
        Assert.Equal(int.MaxValue, Shop(w).woodGainsTotal);
        // 600 seconds are two cycles, and twice int.MaxValue no longer fits in an int, so the
        // product of batch and cycles must be limited as well as the batch.
        w.Step(600);
        Assert.Equal(int.MaxValue, Shop(w).save.woodAccumulated);
    }

    [Fact]
    public void CollectingMovesThePileIntoTheBalance()
    {
        // 1,400 wood and 200 uncollected: the first timber board (1,500) lights the button but is not buyable yet.
        var w = Opened(With(wood: 1400, pile: 200));
        Assert.True(Lit(w));
        Assert.False(Interactable(w, List + "0/surfboardBuyButton"));
        w.Press(P + "woodProduction");
        // The whole pile moves at once, 1400 + 200 = 1600, and the pile is left empty, so a second
        // press could not pay it again.
        Assert.Equal((1600.0, 0), (w.Main.save.wood, Shop(w).save.woodAccumulated));
        Assert.Equal(("1,600", "0"), (w.Text(P + "counters/wood/counter"), w.Text(P + "woodProduction/collectedQuantity")));
        Assert.False(Interactable(w, P + "woodProduction"));
        // Collecting refreshes the buy buttons straight away; no frame is stepped between the
        // press and this check.
        Assert.True(Interactable(w, List + "0/surfboardBuyButton"));
        w.Press(List + "0/surfboardBuyButton");
        Assert.Equal(100, w.Main.save.wood);
    }

    // ---- Wood per cycle and packs --------------------------------------------------------------------------

    [Theory]
    // timber boards, wood campaign, agents bonus, wood per cycle
    [InlineData(0, 0.0, 0.0, 10)]
    [InlineData(1, 0.0, 0.0, 11)]
    [InlineData(31, 0.0, 0.0, 41)]
    [InlineData(0, 2.9, 0.0, 12)]
    [InlineData(0, 0.0, 3.0, 13)]
    [InlineData(1, 1.5, 1.5, 13)]
    public void EachTermOfTheWoodPerCycleIsTruncatedOnItsOwn(int boards, double campaign, double agents, int perCycle)
    {
        // Ten is the base, and each term loses its fraction before the sum. With one board and 1.5
        // from both campaign and agents the result is 10 + 1 + 1 + 1 = 13; adding the fractions
        // first would give 14.
        var w = With(boards: Boards(0, boards));
        w.Factors.businessCampaignEffect[10] = campaign;
        w.World.IslandBonusScript.fullAgentsSetBonus = agents;
        // The two bonus fields are written directly, past the code that would normally announce a
        // change, so the recompute must be called before the total and its label are read.
        w.World.IslandRecompute.WoodGains();
        Assert.Equal(perCycle, Shop(w).woodGainsTotal);
        Assert.Equal("x " + perCycle, w.Text(P + "woodProduction/outputQuantity"));
    }

    [Fact]
    public void TheRandomRewardOffersAndGrantsTheWorkshopsWood()
    {
        // 1500 is exactly the price of the first timber board. The purchase therefore empties the
        // balance, and the 132 granted later is all that remains to be seen.
        var w = With(wood: 1500);
        var seams = w.World.RandomRewardSeams;
        Assert.Equal(10, seams.WoodGainsTotal());
        Shop(w).BuySurfboard(0);
        // The seam was fetched before the purchase and still gives 11, so it reads the current
        // total at each call and holds no earlier value.
        Assert.Equal(11, seams.WoodGainsTotal());
        seams.AddWood(132);
        Assert.Equal(132, w.Main.save.wood);
        Assert.Equal("132", w.Text(P + "counters/wood/counter"));
    }

    [Theory]
    // timber boards bought, the three packs before and after their bonus
    [InlineData(0, new[] { "1000", "2500", "5000" }, new[] { "1000", "2750", "6000" })]
    [InlineData(1, new[] { "1100", "2750", "5500" }, new[] { "1100", "3025", "6600" })]
    public void ThePacksFollowTheWoodPerCycleInPlainForm(int boards, string[] basic, string[] total)
    {
        // The basic amounts are 100, 250 and 500 cycles of wood, and the packs add 0, 10 and 20
        // percent. At 11 wood per cycle the middle pack is 2750 + 275 = 3025. The texts have no
        // thousands separator, unlike the "1,600" of the wood counter.
        var w = With(boards: Boards(0, boards));
        for (var p = 0; p < 3; p++)
        {
            Assert.Equal(basic[p], w.Text(P + "getWoodSubmenu/bg/woodProduct" + p + "/basicQuantity"));
            Assert.Equal(total[p], w.Text(P + "getWoodSubmenu/bg/woodProduct" + p + "/woodQuantity"));
        }
        // The product popup's title shows the pack in the same plain form.
        w.Press(IslandMainScript.menusButtonPath + "workshop");
        // The submenu must be opened before a pack can be pressed, and pressing the pack opens the
        // product popup whose title is read next.
        w.Press(P + "getWood");
        w.Press(P + "getWoodSubmenu/bg/woodProduct1");
        Assert.Equal(total[1] + "\nWOOD", w.Text(VellbarProductScript.path + "name"));
    }

    [Theory]
    // pack, vellbars, wood after, vellbars after, packs bought of it, vellbars asked for
    [InlineData(0, 20, 1000.0, 0, 1, 0)]
    [InlineData(0, 19, 0.0, 19, 0, 1)]
    [InlineData(1, 120, 2750.0, 70, 1, 0)]
    [InlineData(2, 100, 6000.0, 0, 1, 0)]
    [InlineData(2, 60, 0.0, 60, 0, 40)]
    public void APackIsBoughtThroughTheProductPopup(int pack, int vellbars, double wood, int left, int bought, int asked)
    {
        // The packs cost 20, 50 and 100 vellbars. A balance of 60 against the third leaves wood,
        // vellbars and the bought count unchanged and records the shortfall of 40 in
        // vellbarsNeeded. A purchase that goes through leaves that at 0.
        var w = Opened(With(vellbars: vellbars));
        w.Press(P + "getWood");
        Assert.Equal(vellbars.ToString(), w.Text(P + "getWoodSubmenu/bg/vellbar/counter"));
        w.Press(P + "getWoodSubmenu/bg/woodProduct" + pack);
        w.Press(VellbarProductScript.path + "confirm");
        Assert.Equal((wood, left, bought), (w.Main.save.wood, w.World.StoreScript.save.vellbars, w.World.StoreScript.save.woodBought[pack]));
        Assert.Equal(asked, w.World.StoreScript.vellbarsNeeded);
        Assert.Equal(left.ToString(), w.Text(P + "getWoodSubmenu/bg/vellbar/counter"));
    }

    [Fact]
    public void TheWorkshopTestsTheBalanceItselfAndRefusesAnUnknownPack()
    {
        var w = With(vellbars: 19);
        // Calling the method directly goes round the popup, so the refusal at 19 of 20 vellbars
        // has to come from the workshop's own check.
        Shop(w).PurchaseWoodProduct(0);
        Assert.Equal((0.0, 19, 1), (w.Main.save.wood, w.World.StoreScript.save.vellbars, w.World.StoreScript.vellbarsNeeded));
        var lines = new List<string>();
        // The sink is replaced after the first refusal, so only lines from the two unknown packs,
        // one above and one below the range 0 to 2, are collected.
        w.Engine.Log.Sink = lines.Add;
        Shop(w).PurchaseWoodProduct(3);
        Shop(w).PurchaseWoodProduct(-1);
        Assert.Equal(2, lines.Count(l => l.Contains("workshop: no wood pack")));
        Assert.Equal([0, 0, 0], w.World.StoreScript.save.woodBought);
        Assert.Equal(19, w.World.StoreScript.save.vellbars);
    }

    // ---- Surfboards ----------------------------------------------------------------------------------------

    [Theory]
    // kind, rows bought, the four texts (count, current effect, next effect, cost)
    [InlineData(0, 0, "x 0", "+ 0", "+ 1", "1500")]
    [InlineData(0, 31, "x 31", "+ 31", "+ 41", "40000")]
    [InlineData(0, 68, "x 68", "+ 921", "-", "MAX")]
    [InlineData(1, 1, "x 1", "+ 25%", "+ 50%", "50000")]
    [InlineData(1, 4, "x 4", "+ 100%", "-", "MAX")]
    [InlineData(2, 1, "x 1", "+ 0.5%", "+ 1%", "3000")]
    [InlineData(3, 0, "x 0", "x 1", "x 1.2", "1000")]
    [InlineData(4, 1, "x 1", "x 2", "x 6", "2000")]
    public void AKindsTextsFollowItsRows(int kind, int bought, string count, string current, string next, string cost)
    {
        // The next effect is the current one with the next row applied: for kind 0 with 31 bought,
        // 31 + 10 = 41, and for kind 4 with one bought, 2 x 3 = 6. With nothing bought, an adding
        // kind shows 0 and a multiplying kind shows 1, the value that changes nothing. After the
        // last row the texts are "-" and "MAX".
        var w = With(boards: Boards(kind, bought));
        Assert.Equal([count, current, next, cost], Texts(w, kind));
    }

    [Fact]
    public void ThreeProfitBoardsMultiplyEveryIslandProfitAtOnce()
    {
        var w = Opened(With(wood: 10_000));
        // Read before any purchase, because each press recalculates the profit at once.
        var before = w.B(0).profitTotal;
        for (var k = 0; k < 3; k++) w.Press(List + "3/surfboardBuyButton");
        Assert.Equal(10_000 - 1000 - 2500 - 3000, w.Main.save.wood);
        // The three steps multiply: 1.2 x 1.2 x 1.4 = 2.016. The next row's 1.45 then gives the
        // 2.9232 expected in the text below.
        Assert.Equal(2.016, Shop(w).surfboardEffect[3], 1e-12);
        Assert.Equal(before * 2.016, w.B(0).profitTotal, 1e-9);
        var f = w.World.NumberFormat;
        Assert.Equal(["x 3", "x " + f.MainFormat(2.016), "x " + f.MainFormat(2.9232), "4000"], Texts(w, 3));
    }

    [Fact]
    public void FourPearlBoardsDoubleThePearlMissions()
    {
        // Just enough for the whole kind: 3000, 50000 and 70000 for the first, second and fourth
        // rows leave 60000 for the third.
        var w = Opened(With(wood: 183_000));
        for (var k = 0; k < 4; k++) w.Press(List + "1/surfboardBuyButton");
        Assert.Equal(1.0, Shop(w).surfboardEffect[1], 1e-12);
        Assert.Equal([8, 16, 24], w.World.ShipsScript.missionTotalReward);
        // A fifth purchase finds the end of the table.
        w.Main.save.wood = 1e9;
        // The balance was raised to 1e9 first, so that a refusal can only come from the end of the
        // table and not from a lack of wood. Neither count nor balance may move.
        Shop(w).BuySurfboard(1);
        Assert.Equal(4, Shop(w).save.surfboardQuantity[1]);
        Assert.Equal(1e9, w.Main.save.wood);
    }

    [Fact]
    public void TouristAndStarBoardsReachTheirReadersAtOnce()
    {
        var w = Opened(With(wood: 10_000));
        var tourists = w.World.TouristsScript.touristsTotalEffect;
        w.Press(List + "2/surfboardBuyButton");
        // The tourist board adds its step of 0.005 to an effect that has other parts too, so the
        // test compares against the value read before the purchase.
        Assert.Equal(tourists + 0.005, w.World.TouristsScript.touristsTotalEffect, 1e-12);
        w.Press(List + "4/surfboardBuyButton");
        // The star board's effect is read from the shared factors, not from the workshop, which
        // proves that the purchase passes it on.
        Assert.Equal(2, w.Factors.surfboardEffect[4]);
        Assert.Equal(2, Shop(w).surfboardQuantityTotal);
        Assert.Equal(2, w.World.IslandMilestones.Progress(3));
        // The surfboard milestones walk on with the purchase: every row whose requirement two boards meet.
        var rows = IslandMilestones.milestoneArray[3].Skip(1).Count(r => r.req <= 2);
        // The expected number is counted from the milestone table, leaving out row 0, so it
        // follows the table if requirements change.
        Assert.Equal(rows, w.World.IslandMilestones.milestoneReached[3]);
        Assert.Equal(10_000 - 2000 - 500, w.Main.save.wood);
    }

    [Fact]
    public void EveryKindAtItsLastRowShowsMaxAndSellsNothing()
    {
        // With 1e12 wood no price can be the obstacle, so the disabled buttons, the refused
        // purchases and the dark menu button all come from the kinds being complete.
        var w = Opened(With(wood: 1e12, boards: AllAtTheirLastRow()));
        for (var n = 0; n < 5; n++)
        {
            Assert.Equal(("-", "MAX"), (Texts(w, n)[2], Texts(w, n)[3]));
            Assert.False(Interactable(w, List + n + "/surfboardBuyButton"));
            // The direct call matters because the disabled button would already stop a press; the
            // method has to refuse on its own.
            Shop(w).BuySurfboard(n);
        }
        Assert.Equal(1e12, w.Main.save.wood);
        Assert.False(Lit(w));
    }

    // ---- Indicator and tabs --------------------------------------------------------------------------------

    [Theory]
    // wood, whether the button is lit before opening and after the menu was seen and closed
    [InlineData(2000.0, true, false)]
    [InlineData(3000.0, true, true)]
    [InlineData(400.0, false, false)]
    public void ClosingTheMenuMarksWhatWasAffordableAsSeen(double wood, bool before, bool after)
    {
        // With 400 wood not even the cheapest first board, at 500, is affordable, so the button
        // starts dark. Closing the menu does not put the light out in every case: at 3000 wood it
        // stays lit.
        var w = With(wood: wood);
        Assert.Equal(before, Lit(w));
        Opened(w);
        w.Press(P + "close");
        Assert.Equal(after, Lit(w));
        Assert.True(w.Active(IslandMainScript.mainPath + "counters"));
    }

    [Fact]
    public void NewWoodLightsTheButtonForAKindNotSeenAffordable()
    {
        var w = Opened(With(wood: 400));
        w.Press(P + "close");
        Assert.False(Lit(w));
        // The extra 100 brings the balance to 500, exactly the price of the first star board.
        // Having just enough counts as affordable, and the button lights without a frame being
        // stepped.
        w.World.CurrencyHandling.AddWood(100);
        Assert.True(Lit(w));
    }

    [Fact]
    public void TheTabsSwapTheEffectPanels()
    {
        var w = Opened(With());
        // The next-effect panels are the ones showing when the menu opens. Looking at kind 0
        // before the press and kind 4 after it shows that the tab switches the list and not a
        // single row.
        Assert.True(w.ActiveSelf(List + "0/surfboardNextEffect"));
        Assert.False(w.ActiveSelf(List + "0/surfboardCurrentEffect"));
        w.Press(P + "changeEffectMode/currentEffect");
        Assert.True(w.ActiveSelf(List + "4/surfboardCurrentEffect"));
        Assert.False(w.ActiveSelf(List + "4/surfboardNextEffect"));
        var fat = w.World.SpritesScript.buttonFatSprite;
        Assert.Same(fat[1], w.Engine.Find(P + "changeEffectMode/currentEffect")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void TheBackKeyClosesTheSubmenuThenTheMenu()
    {
        var w = Opened(With());
        w.Press(P + "getWood");
        // The stack lists the menus in the order they were opened, and the back key takes the last
        // one. The submenu therefore has to lie above the workshop, or the first press would close
        // the wrong one.
        Assert.Equal([(int)OpenedName.IslandWorkshop, (int)OpenedName.IslandWorkshopGetWoodSubmenu], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.ActiveSelf(P + "getWoodSubmenu"));
        Assert.True(w.ActiveSelf("Canvas/islandGame/islandMenus/workshop"));
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(w.Stack);
        Assert.False(w.ActiveSelf("Canvas/islandGame/islandMenus/workshop"));
        Assert.True(w.Active(IslandMainScript.mainPath + "counters"));
    }

    // ---- Records -------------------------------------------------------------------------------------------

    [Fact]
    public void SurfboardsPileAndTimerOutliveARestart()
    {
        var dir = DeviceWorld.NewDataDir();
        try
        {
            // Both worlds work on the same folder, and the second one learns of the first only
            // through what was saved there.
            var first = new DeviceWorld(dir, 5);
            var g = first.World;
            // Earn the city up to the level that opens the island.
            g.CurrencyHandling.AddMoney(1e188);
            // Money alone does not open the island: the city level has to be worked out from it
            // before GoToIsland is called.
            g.CityScript.CalculateCityXPAndLevel();
            g.IslandMainScript.GoToIsland();
            g.CurrencyHandling.AddWood(5000);
            g.WorkshopScript.BuySurfboard(0);
            g.WorkshopScript.BuySurfboard(3);
            // The boards are bought first, so the timer pays 11 per cycle: 650 seconds give two
            // cycles, 22 wood, with 50 left. The balance is 5000 - 1500 - 1000 = 2500.
            g.GameUpdates.centralTime = 650;
            g.WorkshopScript.WoodAccumulatedTimer();
            first.SaveNow();
            first.Quit();

            var second = new DeviceWorld(dir, 5).World;
            var s = second.WorkshopScript;
            Assert.Equal([1, 0, 0, 1, 0], s.save.surfboardQuantity);
            // The exact pile and timer also show that the second start adds no wood for time away.
            Assert.Equal((22, 50f), (s.save.woodAccumulated, s.save.woodAccumulatedTimePassed));
            Assert.Equal((2500.0, 11, 1.2), (second.IslandMainScript.save.wood, s.woodGainsTotal, s.surfboardEffect[3]));
            // The label is already right without the menu having been opened in the second world.
            Assert.Equal("x 11", second.Engine.Find(P + "woodProduction/outputQuantity")!.GetComponent<Text>()!.Content);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row spoils one part of the record. Short or missing counts are filled up with zeros,
    /// surplus ones are cut off, and each count is held between 0 and the rows of its kind, so 999
    /// pearl boards become 4. A negative pile and a negative or NaN timer become 0.
    /// </summary>
    public static TheoryData<int[]?, int, float, int[], int, float> DamagedRecords => new()
    {
        // counts, pile, timer; counts, pile and timer after the load
        { [3], 0, 10f, [3, 0, 0, 0, 0], 0, 10f },
        { [1, 2, 3, 4, 5, 6, 7], 0, 10f, [1, 2, 3, 4, 5], 0, 10f },
        { null, 0, 10f, [0, 0, 0, 0, 0], 0, 10f },
        { [-4, 999, 0, 0, 0], 0, 10f, [0, 4, 0, 0, 0], 0, 10f },
        { [0, 0, 0, 0, 0], -50, 10f, [0, 0, 0, 0, 0], 0, 10f },
        { [0, 0, 0, 0, 0], 0, float.NaN, [0, 0, 0, 0, 0], 0, 0f },
        { [0, 0, 0, 0, 0], 0, -1f, [0, 0, 0, 0, 0], 0, 0f },
        // A timer past its cycle ends at the cycle's end: it pays one batch, not a billion seconds of them.
        { [0, 0, 0, 0, 0], 0, 1e9f, [0, 0, 0, 0, 0], 10, 0f },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecordIsBroughtIntoRangeWithOneLine(int[]? counts, int pile, float timer, int[] countsAfter, int pileAfter, float timerAfter)
    {
        var w = With();
        var lines = new List<string>();
        // The sink has to be in place before the reload, since the line is written while the
        // record is being loaded.
        w.Engine.Log.Sink = lines.Add;
        w.Reload(x =>
        {
            var s = x.WorkshopScript.save;
            // The null case is passed on purpose, because a stored record may lack the array.
            s.surfboardQuantity = counts!;
            s.woodAccumulated = pile;
            s.woodAccumulatedTimePassed = timer;
        });
        var after = Shop(w).save;
        Assert.Equal(countsAfter, after.surfboardQuantity);
        Assert.Equal((pileAfter, timerAfter), (after.woodAccumulated, after.woodAccumulatedTimePassed));
        // One line per load, however much is wrong: the row with both -4 and 999 must still give a
        // single one.
        Assert.Single(lines, l => l.Contains("workshop:"));
        // The total has to come from the corrected counts, so the damaged -4 and 999 add up to 4.
        Assert.Equal(countsAfter.Sum(), Shop(w).surfboardQuantityTotal);
    }
}
