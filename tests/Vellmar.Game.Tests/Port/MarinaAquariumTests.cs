/*
 * Checks the marina and aquarium tabs of the port by driving a game world: a test edits the port
 * record, opens the menu, switches to a tab, presses buttons by their scene path and reads texts,
 * sprites and totals back. Pearls pay for both tabs, and the marina has to be complete before the
 * aquarium opens, so aquarium tests load a record with twelve marina items. Totals are multipliers
 * that start at 1, while the labels show the part above 1 as a percentage. The last test sums the
 * static price and effect tables that the buying tests depend on.
 */
using System.Numerics;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Port;

public class MarinaAquariumTests
{
    private const string M = MarinaScript.path;
    private const string A = AquariumScript.path;

    /// <summary>
    /// The records callback edits the save while the world is being built, so loading already works
    /// from those values. City level 13 is enough for the marina (tab 2); the aquarium (tab 3) also
    /// depends on marina items and pearls, so a caller asking for it has to supply both or the tab
    /// stays shut.
    /// </summary>
    private static PortWorld OpenOn(int tab, Action<GameWorld>? records = null)
    {
        var w = new PortWorld(PortWorld.At(13, records));
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(tab);
        return w;
    }

    [Fact]
    public void AFreshMarinaShowsTheScubaGearAndNoTotals()
    {
        var w = OpenOn(2);
        Assert.True(w.Active(M + "nextItem"));
        Assert.Equal("SCUBA GEAR", w.Text(M + "nextItem/nameBg/nameText"));
        Assert.Equal("+ 100 %", w.Text(M + "nextItem/effect/effectText"));
        Assert.Equal("30", w.Text(M + "nextItem/buyButton/marinaItemCost"));
        Assert.Equal("HAPPINESS BONUS", w.Text(M + "nextItem/effect/effectDescription"));
        Assert.Equal("+ 0 %", w.Text(M + "totalRewards/happinessBonus/happinessBonusReward"));
        Assert.Equal("+ 0 %", w.Text(M + "totalRewards/productionSectorProfits/productionSectorProfitsReward"));
        for (var i = 0; i < 12; i++)
            Assert.Same(w.World.SpritesScript.marinaItemsSmallLockedSprite, w.Marina.marinaItemsIconImg[i]!.Sprite);
        // The totals button has two places: beside the next item while something is left to buy,
        // and another one once the marina is complete.
        Assert.Equal(MarinaScript.TotalRewardsBesideNextItem, w.Marina.totalRewardsButtonRect!.AnchoredPosition);
    }

    /// <summary>
    /// The first item costs 30. From 65 pearls 35 remain and the button goes dark, from 70 the
    /// remaining 40 keep it lit, so the second row costs more than 35 and at most 40. 29.5 pearls
    /// are not rounded up to the price.
    /// </summary>
    [Theory]
    // pearls, bought?, pearls left, buy button and flag for the next row
    [InlineData(30, true, 0, false)]
    [InlineData(29.5, false, 29.5, false)]
    [InlineData(65, true, 35, false)]
    [InlineData(70, true, 40, true)]
    public void AnItemCostsItsPearlsAndTheButtonFollowsTheNextRow(double pearls, bool bought, double left, bool nextOn)
    {
        var w = OpenOn(2, x => x.PortScript.save.pearls = pearls);
        w.Press(M + "nextItem/buyButton");
        Assert.Equal(bought ? 1 : 0, w.Record.marinaItems);
        Assert.Equal(left, w.Record.pearls);
        // A refused purchase leaves the first row on show, so the checks on the second row do not
        // apply.
        if (!bought) return;
        Assert.Equal("SAILING BOAT", w.Text(M + "nextItem/nameBg/nameText"));
        Assert.Equal(nextOn, w.Interactable(M + "nextItem/buyButton"));
        Assert.Equal(nextOn, w.Marina.marinaIndicator);
        Assert.Equal(nextOn, w.Port.subMenuButtonNotificationObj[2]!.ActiveSelf);
        // The total starts at 1 and the scuba gear adds 1, the + 100 % on its label, which makes
        // 2.
        Assert.Equal(2.0, w.Marina.happinessBonusTotal);
    }

    [Fact]
    public void AllTwelveItemsRaiseBothTotalsTo25AndOpenTheSecondSlotOnTheWay()
    {
        // 1020 is the exact price of all twelve items, so the loop ends at zero pearls and one
        // wrong price would stop a purchase before the end.
        var w = OpenOn(2, x => x.PortScript.save.pearls = 1020);
        var hotel = w.World.CharacterScript.business[4];
        var farm = w.World.CharacterScript.business[7];
        // The businesses need units and a computed profit before the first purchase, because the
        // final check compares the farm's profit with this starting value.
        foreach (var b in new[] { hotel, farm }) { b.save.businessBought = 10; b.CalculateBusinessNumber(); }
        w.World.BusinessScript.HappinessCalculations();
        w.World.BusinessScript.ProfitCalculations();
        var farmProfit = farm.profitTotal;
        for (var i = 0; i < 12; i++)
        {
            w.Press(M + "nextItem/buyButton");
            Assert.Equal(i + 1, w.Record.marinaItems);
            // The second mission slot opens with the fifth item: i is 4 on that press and the
            // count has just become 5.
            Assert.Equal(i >= 4, w.Ships.missionMax == 2);
        }
        Assert.Equal(0, w.Record.pearls);
        Assert.Equal(25.0, w.Marina.happinessBonusTotal);
        Assert.Equal(25.0, w.Marina.productionSectorProfitsTotal);
        // The label drops the base of 1: (25 - 1) * 100 gives 2,400 %.
        Assert.Equal("+ 2,400 %", w.Text(M + "totalRewards/happinessBonus/happinessBonusReward"));
        Assert.Equal("+ 2,400 %", w.Text(M + "totalRewards/productionSectorProfits/productionSectorProfitsReward"));
        Assert.Equal(new Vector2(-420, -380), w.Marina.totalRewardsButtonRect!.AnchoredPosition);
        Assert.False(w.Active(M + "nextMarinaItemButton"));
        Assert.True(w.Active(M + "totalRewards"));
        Assert.False(w.Marina.marinaIndicator);
        // The production total went from 1 to 25, so the farm earns 25 times its starting profit.
        // The tolerance is relative, since the product is a rounded double.
        Assert.Equal(farmProfit * 25, farm.profitTotal, farmProfit * 25 * 1e-9);
        Assert.False(w.Active(ShipsScript.path + "missions/currentMission1/locked"));
        // More pearls must not light the flag again when no item is left to buy.
        w.World.CurrencyHandling.AddPearl(1000);
        Assert.False(w.Marina.marinaIndicator);
    }

    [Fact]
    public void OnlyOwnedItemsPreview()
    {
        // Three owned items are the indices 0 to 2, so index 5 is locked and index 2 is the last
        // one that can be previewed.
        var w = OpenOn(2, x => x.PortScript.save.marinaItems = 3);
        w.Press(M + "marinaItemsBg/marinaItem5");
        Assert.False(w.Active(M + "previewItem"));
        w.Press(M + "marinaItemsBg/marinaItem2");
        Assert.True(w.Active(M + "previewItem"));
        Assert.False(w.Active(M + "nextItem"));
        Assert.Equal("SURFBOARD", w.Text(M + "previewItem/nameBg/nameText"));
        Assert.Equal("+ 250 %", w.Text(M + "previewItem/effect/effectText"));
        Assert.Same(w.World.SpritesScript.marinaItemsSmallSprite[2], w.Marina.marinaItemsIconImg[2]!.Sprite);
    }

    /// <summary>
    /// Two ways in: a complete marina with at least 500 pearls, or a complete marina with an
    /// aquarium item already owned. The second keeps the tab open after the pearls are spent, as
    /// the row with one item and zero pearls shows. Eleven marina items are refused however many
    /// pearls there are.
    /// </summary>
    [Theory]
    // marina items, aquarium items, pearls, unlocked
    [InlineData(12, 0, 500, true)]
    [InlineData(12, 0, 499.9, false)]
    [InlineData(11, 0, 5000, false)]
    [InlineData(12, 1, 0, true)]
    public void TheAquariumOpensWithTheMarinaCompleteAndFiveHundredPearls(int marina, int items, double pearls, bool open)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.marinaItems = marina;
            x.PortScript.save.aquariumItems = items;
            x.PortScript.save.pearls = pearls;
        }));
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(3);
        Assert.Equal(open, w.Aquarium.AquariumIsUnlocked());
        Assert.Equal(open, w.Active("Canvas/menus/port/bg/aquarium"));
        // The 500 pearls are a threshold and not a price, so opening the tab leaves them in place.
        Assert.Equal(pearls, w.Record.pearls);
        // An open aquarium may have its flag on or off depending on the pearls, so the flag is
        // checked just for the locked case.
        if (!open) Assert.False(w.Aquarium.aquariumIndicator);
    }

    [Fact]
    public void AFreshAquariumShowsTheOctopus()
    {
        var w = OpenOn(3, x => { x.PortScript.save.marinaItems = 12; x.PortScript.save.pearls = 500; });
        Assert.Equal("OCTOPUS", w.Text(A + "buyItemsBg/nameBg/name"));
        Assert.Equal("60", w.Text(A + "buyItemsBg/buyButton/costText"));
        Assert.Equal("0/60", w.Text(A + "itemsCounter/counter"));
        Assert.Equal("+ 0 %", w.Text(A + "buyItemsBg/currentEffectText"));
        Assert.Equal("+ 25 %", w.Text(A + "buyItemsBg/nextEffectText"));
        Assert.True(w.Aquarium.aquariumIndicator);
    }

    /// <summary>
    /// From 117 pearls the purchase at 59 leaves 58, exactly the next price, and the button stays
    /// lit; from 116 it leaves 57, one short.
    /// </summary>
    [Theory]
    // one item owned: row 1 costs 59, row 2 costs 58
    [InlineData(117, 58, true)]
    [InlineData(116, 57, false)]
    public void TheAquariumButtonFollowsTheNextRowAfterABuy(double pearls, double left, bool on)
    {
        var w = OpenOn(3, x =>
        {
            x.PortScript.save.marinaItems = 12;
            x.PortScript.save.aquariumItems = 1;
            x.PortScript.save.pearls = pearls;
        });
        w.Press(A + "buyItemsBg/buyButton");
        Assert.Equal(2, w.Record.aquariumItems);
        Assert.Equal(left, w.Record.pearls);
        // Item objects count from 0, so the second purchase reveals item1.
        Assert.True(w.Engine.Find(A + "aquariumItems/item1")!.ActiveSelf);
        Assert.Equal("BLUE SHRIMP", w.Text(A + "buyItemsBg/nameBg/name"));
        Assert.Equal("2/60", w.Text(A + "itemsCounter/counter"));
        Assert.Equal(on, w.Interactable(A + "buyItemsBg/buyButton"));
        Assert.Equal(on, w.Aquarium.aquariumIndicator);
    }

    [Fact]
    public void SixtyItemsMakeTheLevelPanelAndLevelUpsAddHalfEach()
    {
        // 2430 pays for the sixty items and the further 72 for exactly one level-up.
        var w = OpenOn(3, x => { x.PortScript.save.marinaItems = 12; x.PortScript.save.pearls = 2430 + 72; });
        var lab = w.World.CharacterScript.business[9];
        var labProfit = lab.profitTotal;
        var calls = 0;
        // The counter replaces the seam after the world has loaded, so it counts calls made by the
        // purchases and none from loading.
        w.World.PortSeams.CalculateAquariumBonus = () => calls++;
        for (var i = 0; i < 60; i++) w.Press(A + "buyItemsBg/buyButton");
        Assert.Equal(60, w.Record.aquariumItems);
        Assert.Equal(60, calls);
        Assert.Equal(72, w.Record.pearls);
        // The sixty item effects add up to 38.25 on top of the base 1. The label shows 3,825 %,
        // and a level-up adds 0.5, hence 3,875 % for the next step.
        Assert.Equal(39.25, w.Aquarium.aquariumEffect);
        Assert.Equal("+ 3,825 %", w.Text(A + "levelUpBg/currentEffectText"));
        Assert.Equal("+ 3,875 %", w.Text(A + "levelUpBg/nextEffectText"));
        Assert.Equal("60", w.Text(A + "levelUpBg/levelBg/levelText"));
        Assert.Equal("72", w.Text(A + "levelUpBg/buyButton/costText"));
        Assert.Equal("60/60", w.Text(A + "itemsCounter/counter"));
        Assert.False(w.Active(A + "buyItemsBg"));
        Assert.True(w.Active(A + "levelUpBg"));
        Assert.True(w.Interactable(A + "levelUpBg/buyButton"));
        Assert.Equal(labProfit * 39.25, lab.profitTotal, labProfit * 39.25 * 1e-9);
        w.Press(A + "levelUpBg/buyButton");
        Assert.Equal(61, w.Record.aquariumItems);
        Assert.Equal(39.75, w.Aquarium.aquariumEffect);
        Assert.Equal("61", w.Text(A + "levelUpBg/levelBg/levelText"));
        Assert.Equal(0, w.Record.pearls);
        // A level-up raises the same aquariumItems count but does not call the bonus seam, so the
        // counter stays at 60.
        Assert.Equal(60, calls);
        Assert.False(w.Aquarium.aquariumIndicator);
        // With no pearls left the press must change nothing.
        w.Press(A + "levelUpBg/buyButton");
        Assert.Equal(61, w.Record.aquariumItems);
    }

    /// <summary>
    /// Counts up to 60 add item effects and those above add 0.5 each, so 64 gives 39.25 + 4 * 0.5 =
    /// 41.25. The counts 9, 29 and 49 catch a shifted row in the effect table.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(9, 3.25)]
    [InlineData(29, 13.25)]
    [InlineData(49, 28.25)]
    [InlineData(60, 39.25)]
    [InlineData(64, 41.25)]
    public void TheAquariumEffectOfALoadedCount(int items, double effect)
    {
        var w = new PortWorld(PortWorld.At(13, x => { x.PortScript.save.marinaItems = 12; x.PortScript.save.aquariumItems = items; }));
        Assert.Equal(effect, w.Aquarium.aquariumEffect, 1e-12);
        // Sixty objects exist, so at 64 all of them show and the extra four are levels without an
        // object.
        for (var i = 0; i < 60; i++) Assert.Equal(i < items, w.Aquarium.aquariumItemObj[i]!.ActiveSelf);
    }

    [Fact]
    public void TheItemTablesSumAsTheyShould()
    {
        double effect = 0, cost = 0;
        for (var i = 0; i < 60; i++) { effect += AquariumScript.ItemEffect(i); cost += AquariumScript.ItemCost(i); }
        // The sums leave out the base of 1 that the running totals include, so 38.25 here is 39.25
        // in the game.
        Assert.Equal(38.25, effect);
        Assert.Equal(2430, cost);
        // Prices turn at row 35. Falling by one from 60 to 25 gives 1530, and rising by one from
        // 26 to 49 gives 900, together the 2430 above.
        Assert.Equal(25, AquariumScript.ItemCost(35));
        Assert.Equal(26, AquariumScript.ItemCost(36));
        double happiness = 0, production = 0, pearls = 0;
        for (var i = 0; i < 12; i++)
        {
            // Kind 2 feeds the happiness total and any other kind the production total. Each side
            // sums to 24, which with the base makes the 25 of a complete marina.
            if (MarinaScript.Kind(i) == 2) happiness += MarinaScript.Effect(i); else production += MarinaScript.Effect(i);
            pearls += MarinaScript.Cost(i);
        }
        Assert.Equal(24, happiness);
        Assert.Equal(24, production);
        Assert.Equal(1020, pearls);
    }
}
