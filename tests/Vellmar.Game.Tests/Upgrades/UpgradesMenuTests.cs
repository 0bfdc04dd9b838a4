/*
 * Exercises the upgrades menu against a real game world: which rows fill the ten slots, what a
 * purchase does to money, totals and profits, and when buttons, story text and the menu indicator
 * change. Each test builds its own UpgradesWorld, so no state passes between tests. Rows marked
 * bought in the constructor's callback are in place before loading, and the slots and totals then
 * come from the load. Later steps call the menu's methods directly and read back fields or
 * displayed text. Buy calls take a slot index, not a row code, and the two differ once a lower row
 * is bought.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Upgrades;

public class UpgradesMenuTests
{
    [Fact]
    public void AFreshGameListsRows0To9AndEveryTotalIsOne()
    {
        var w = new UpgradesWorld();
        Assert.Equal(Enumerable.Range(0, 10), w.Upgrades.upgradeSlot.Select(u => u.code));
        Assert.All(w.Upgrades.upgradeTotalEffects, t => Assert.Equal(1.0, t));
        Assert.Equal("ORSINO LAVETTE", w.Text(UpgradesWorld.Slot(0, "/upgradeName")));
        Assert.Equal("BOUTIQUE PROFITS", w.Text(UpgradesWorld.Slot(0, "/upgradeType")));
        Assert.Equal("X 28", w.Text(UpgradesWorld.Slot(0, "/upgradeEffect")));
        Assert.Equal("345 Qa", w.Text(UpgradesWorld.Slot(0, "/upgradeCost")));
        Assert.Equal("MATERIALS RESEARCH", w.Text(UpgradesWorld.Slot(1, "/upgradeName")));
        Assert.Equal("FACTORY PROFITS", w.Text(UpgradesWorld.Slot(1, "/upgradeType")));
        Assert.Equal("NIGHT CLUB PROFITS", w.Text(UpgradesWorld.Slot(9, "/upgradeType")));
    }

    [Fact]
    public void ACityWideRowShowsAllTheProfitsAndItsFactorWithADecimalPoint()
    {
        // Rows 0 to 29 are bought before loading, so the first unbought row, 30, lands in slot 0.
        var w = new UpgradesWorld(world => { for (var i = 0; i <= 29; i++) world.UpgradesScript.upgrade[i].save.bought = true; });
        Assert.Equal(30, w.Upgrades.upgradeSlot[0].code);
        Assert.Equal("CITY COUNCIL", w.Text(UpgradesWorld.Slot(0, "/upgradeName")));
        Assert.Equal("ALL THE PROFITS", w.Text(UpgradesWorld.Slot(0, "/upgradeType")));
        Assert.Equal("X 2.7", w.Text(UpgradesWorld.Slot(0, "/upgradeEffect")));
    }

    /// <summary>
    /// Factors for the same business multiply: row 0 gives 28 and the total of 700 leaves 25 for
    /// row 13. With both rows gone from the list, the ten slots hold rows 1 to 10.
    /// </summary>
    [Fact]
    public void RowsZeroAndThirteenBoughtGiveTheBoutique700()
    {
        var w = new UpgradesWorld(world =>
        {
            world.UpgradesScript.upgrade[0].save.bought = true;
            world.UpgradesScript.upgrade[13].save.bought = true;
        });
        Assert.Equal(700, w.Upgrades.upgradeTotalEffects[0]);
        for (var t = 1; t <= 10; t++) Assert.Equal(1.0, w.Upgrades.upgradeTotalEffects[t]);
        Assert.Equal(1, w.Upgrades.upgradeSlot[0].code);
        Assert.Equal(10, w.Upgrades.upgradeSlot[9].code);
    }

    [Fact]
    public void ALabRowRecomputesOnlyTheLabAndACityWideRowAllTen()
    {
        // Each business owns one unit, so that its profit gives a multiplier something to act on.
        var w = new UpgradesWorld(world => { foreach (var b in world.CharacterScript.business) b.save.businessBought = 1; });
        var before = Enumerable.Range(0, 10).Select(i => w.B(i).profitTotal).ToArray();
        w.Money = 1e47;
        // The value -1 is a marker: a business that still shows it after the purchase was not
        // recomputed.
        foreach (var b in w.World.CharacterScript.business) b.profitTotal = -1;
        w.Upgrades.BuyMoneyUpgrade(6); // row 6, Pendrake: Lab x 260
        Assert.Equal(before[9] * 260, w.B(9).profitTotal, 6);
        for (var i = 0; i < 9; i++) Assert.Equal(-1, w.B(i).profitTotal);

        foreach (var b in w.World.CharacterScript.business) b.profitTotal = -1;
        // With row 6 gone the slots hold rows 0 to 5 and 7 to 10, so slot 9 now means row 10.
        Assert.Equal(10, w.Upgrades.upgradeSlot[9].code);
        w.Upgrades.BuyMoneyUpgrade(9); // row 10, Trained Managers: all x 3
        // The Lab keeps its earlier factor, so it ends at 3 x 260 = 780 times its starting profit,
        // the others at 3 times.
        for (var i = 0; i < 10; i++)
            Assert.Equal(before[i] * 3 * (i == 9 ? 260 : 1), w.B(i).profitTotal, 6);
        Assert.Equal(3, w.Upgrades.upgradeTotalEffects[10]);
    }

    [Fact]
    public void BuyingSlotThreeShiftsTheListAndShowsTheNewSlotsStory()
    {
        var w = new UpgradesWorld();
        w.Money = 2e30;
        w.Upgrades.BuyMoneyUpgrade(3);
        Assert.True(w.Upgrades.upgrade[3].save.bought);
        // Neighbouring doubles near 1e30 lie about 1.4e14 apart, so the difference is compared
        // with a tolerance of 1e16.
        Assert.Equal(2e30 - 1e30, w.Money, 1e16);
        Assert.Equal(4, w.Upgrades.upgradeSlot[3].code);
        Assert.Equal(10, w.Upgrades.upgradeSlot[9].code);
        Assert.Equal("LIGHTNING BOLT", w.Text(UpgradesWorld.Slot(3, "/upgradeName")));
        // Row 4 has moved up into slot 3, so the story shown belongs to the row now in the slot,
        // not to the one just bought.
        Assert.Equal(UpgradesScript.upgradesStory[4], w.Text(UpgradesScript.path + "storyBg/storyText"));
        Assert.Equal(27, w.Upgrades.upgradeTotalEffects[8]);
        Assert.Equal(1, w.Upgrades.upgradesCount);
        Assert.Equal(1, w.World.StatisticsScript.save.upgradesAllTimeMax);
    }

    [Fact]
    public void ABuyPressWithoutTheMoneyChangesNothing()
    {
        var w = new UpgradesWorld();
        // Row 0 costs 345 Qa, which is 3.45e17, so this balance falls just short.
        w.Money = 3e17;
        w.Upgrades.BuyMoneyUpgrade(0);
        Assert.False(w.Upgrades.upgrade[0].save.bought);
        Assert.Equal(3e17, w.Money);
    }

    [Fact]
    public void BuyMaxBuysInCodeOrderAndStopsAtTheFirstRowItCannotPay()
    {
        var w = new UpgradesWorld();
        // Enough for rows 0 to 3, of which row 3 alone takes 1e30; the remainder does not cover
        // row 4, which then heads the list.
        w.Money = 2e30;
        w.Upgrades.BuyMaxUpgrades();
        Assert.Equal([true, true, true, true, false], w.Upgrades.upgrade.Take(5).Select(u => u.save.bought));
        Assert.Equal(4, w.Upgrades.upgradeSlot[0].code);
        Assert.Equal(4, w.Upgrades.upgradesCount);
        // One product covers four totals at once: 28 x 250 x 20 x 27 = 3,780,000.
        Assert.Equal(28.0 * 250 * 20 * 27, w.Upgrades.upgradeTotalEffects[0] * w.Upgrades.upgradeTotalEffects[5]
                                           * w.Upgrades.upgradeTotalEffects[1] * w.Upgrades.upgradeTotalEffects[8]);
    }

    [Fact]
    public void BuyMaxDoesNotSkipTheExpensiveRow131ForTheCheaperRow132()
    {
        // Leaves row 131 in slot 0 and row 132 in slot 1, a pair whose costs fall instead of
        // rising.
        var w = new UpgradesWorld(world => { for (var i = 0; i <= 130; i++) world.UpgradesScript.upgrade[i].save.bought = true; });
        w.Money = 1e247; // above row 132's 3e246, below row 131's 2e247
        w.Upgrades.BuyMaxUpgrades();
        Assert.False(w.Upgrades.upgrade[131].save.bought);
        Assert.False(w.Upgrades.upgrade[132].save.bought);
        Assert.Equal(1e247, w.Money);
        // The same balance does buy row 132 directly, which shows that the order, not the price,
        // held it back above.
        w.Upgrades.BuyMoneyUpgrade(1); // row 132 through its own slot
        Assert.True(w.Upgrades.upgrade[132].save.bought);
    }

    [Fact]
    public void WithFourRowsLeftTheOtherSlotsHideAndBuyingTheLastSlotKeepsTheStory()
    {
        // Only four rows stay unbought, so slots 0 to 3 are filled and the other six have nothing
        // to show.
        var w = new UpgradesWorld(world => { for (var i = 0; i <= 132; i++) world.UpgradesScript.upgrade[i].save.bought = true; });
        w.Upgrades.OpenMenu();
        Assert.Equal(4, w.Upgrades.upgradeSlot.Count);
        for (var j = 0; j < 10; j++) Assert.Equal(j < 4, w.Active(UpgradesWorld.Slot(j)));
        // Puts a known story on screen first, so that the comparison at the end can tell whether
        // the purchase replaced it.
        w.Upgrades.ShowStory(0);
        var shown = w.Text(UpgradesScript.path + "storyBg/storyText");
        w.Money = 1e253;
        // Slot 3 is the last filled one: no later row moves into it, so it hides and there is no
        // new story to show.
        w.Upgrades.BuyMoneyUpgrade(3);
        Assert.Equal(3, w.Upgrades.upgradeSlot.Count);
        Assert.False(w.Active(UpgradesWorld.Slot(3)));
        Assert.Equal(shown, w.Text(UpgradesScript.path + "storyBg/storyText"));
    }

    [Fact]
    public void ButtonsFollowTheMoneyWhileTheMenuIsOpen()
    {
        var w = new UpgradesWorld();
        w.Upgrades.OpenMenu();
        Assert.False(w.Upgrades.moneyUpgradesBuyButton[0]!.Interactable);
        Assert.False(w.Upgrades.buyMaxButton!.Interactable);
        // AddMoney is used here instead of the Money setter because the open menu has to react to
        // the change. 2e22 covers row 0 or row 1 but not row 2.
        w.World.CurrencyHandling.AddMoney(2e22);
        Assert.True(w.Upgrades.moneyUpgradesBuyButton[0]!.Interactable);
        Assert.True(w.Upgrades.moneyUpgradesBuyButton[1]!.Interactable);
        Assert.False(w.Upgrades.moneyUpgradesBuyButton[2]!.Interactable);
        Assert.True(w.Upgrades.buyMaxButton!.Interactable);
        Assert.Equal("$ 20 Sx", w.Text(UpgradesScript.path + "counters/totalMoney/counter"));
    }

    [Fact]
    public void TheIndicatorHighlightsOnlyAnUnseenAffordableFirstSlot()
    {
        var w = new UpgradesWorld();
        // UpgradesWorld does not initialise the sprites, and the indicator check needs them to
        // compare against.
        w.World.SpritesScript.Initialize();
        var sprites = w.World.SpritesScript.menuButtonSprite;
        // Supplies an image when the main screen has none, so that the indicator has a target to
        // draw on.
        var img = w.World.MainScreenScript.upgradesMenuButtonImg
                  ??= w.Engine.Scenes.Ensure("test/upgradesButton").AddComponent<Vellmar.Engine.Image>();
        w.World.CurrencyHandling.AddMoney(1e18);
        Assert.Same(sprites[1], img.Sprite);
        // Opening the menu is what marks the affordable first row as seen; the second entry stays
        // false.
        w.Upgrades.OpenMenu();
        w.Upgrades.CloseMenu();
        Assert.Equal([true, false], w.Upgrades.hasSeenTheUpgrade.Take(2));
        // Doubles near 1e18 are 128 apart, so adding 1 leaves the balance as it was; the call
        // serves to have the indicator evaluated again.
        w.World.CurrencyHandling.AddMoney(1);
        Assert.Same(sprites[0], img.Sprite);
    }

    [Fact]
    public void OpeningShowsTheMenuOnTheStackAndTheBackKeyClosesIt()
    {
        var w = new UpgradesWorld();
        w.Upgrades.OpenMenu();
        Assert.True(w.Active("Canvas/menus/upgrades"));
        Assert.Equal([(int)OpenedName.Upgrades], w.World.NavigationControlScript.menuStack);
        // Closing through the stack must both hide the menu and remove its entry, or the next back
        // key would act on a closed menu.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active("Canvas/menus/upgrades"));
        Assert.Empty(w.World.NavigationControlScript.menuStack);
    }
}
