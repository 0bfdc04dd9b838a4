/*
 * Checks what a manager purchase changes in a fully loaded headless game: the money, the shown
 * rows, the four totals and the businesses that read them. The tests build their own OfficeWorld,
 * so they share no state and can run in isolation. Most then set the amounts and buy through the
 * row's button or BuyManager, which takes a position in managerSlot and not a row of the 286-row
 * manager table. Those two numbers agree in a new game and drift apart once an early row is
 * bought; Index turns a listed manager back into its table row.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Office;

/// <summary>Buying managers with the bank account, the two ten-row views, the totals and the saved letters.</summary>
public class ManagerTests
{
    private const string Effects = OfficeScript.path + "effectsBg/";

    /// <summary>
    /// Sets the flags through beforeLoad, ahead of LoadGameValues, so that the load builds the
    /// lists, totals and bought count from them without spending money. With rows 0, 1 and 2 set,
    /// row 3 becomes the first listed row.
    /// </summary>
    private static OfficeWorld WithBought(params int[] rows) => new(g =>
    {
        foreach (var r in rows) g.OfficeScript.manager[r].save.bought = true;
    });

    [Fact]
    public void BuyingRowZeroPaysFromTheBankDoublesHappinessAndSavesOnce()
    {
        var w = new OfficeWorld();
        w.OpenOffice();
        // Row 0 costs 4.4e16, so 5e16 pays for it and leaves 6e15. These values are exact as
        // doubles, which lets the later check compare without a tolerance.
        w.SetAmounts(5e16, 0);
        Assert.Equal(("HIRE", "X 2", "44 Qa"), (w.Text(OfficeWorld.RowPath(0, "/buyButton/managerBuyDesc")),
            w.Text(OfficeWorld.RowPath(0, "/managerEffect")), w.Text(OfficeWorld.RowPath(0, "/buyButton/managerCost"))));
        Assert.Equal("Happiness Bonus", w.Text(OfficeWorld.RowPath(0, "/managerType")));
        Assert.Equal(w.Office.manager[0].name.ToUpperInvariant(), w.Text(OfficeWorld.RowPath(0, "/managerName")));
        Assert.Same(w.World.SpritesScript.multiplierEffectSprite[2], w.Office.managerEffectImg[0]!.Sprite);
        w.B(0).save.businessBought = 10;
        // The ten units were written straight into the save record, so the business values must be
        // recalculated before the happiness share is read as the baseline.
        w.World.BusinessScript.Load();
        var happinessShare = w.B(0).special;

        Assert.True(w.Office.managerButton[0]!.Press());

        Assert.True(w.Office.manager[0].save.bought);
        Assert.Equal(6e15, w.Record.bankAccount);
        Assert.Equal("$ 6 Qa", w.Text(OfficeScript.path + "counters/bankAccount/counter"));
        Assert.Equal("X2", w.Text(Effects + "happinessBonus/totalEffect"));
        // Row 0 raises happiness alone, so the other three totals must still show their neutral
        // factor.
        foreach (var other in new[] { "allProfits", "resourceProduction", "productionSectorProfits" })
            Assert.Equal("X1", w.Text(Effects + other + "/totalEffect"));
        Assert.Equal(2 * happinessShare, w.B(0).special, 1e-12);
        Assert.Equal(1, w.World.StatisticsScript.save.managersBought);
        // Comparing with a one-element list checks two things at once: the purchase saved a single
        // time, and it did so at position 3.
        Assert.Equal([3], w.Loader.Written.Select(s => s.Position));
        // The bought row leaves the list and the rows behind it move up, so the first place on
        // screen now belongs to row 1.
        Assert.Same(w.Office.manager[1], w.Office.managerSlot[0]);
        Assert.Equal("500 Qa", w.Text(OfficeWorld.RowPath(0, "/buyButton/managerCost")));
        Assert.Equal("INVEST", w.Text(OfficeWorld.RowPath(0, "/buyButton/managerBuyDesc")));
        // The remaining 6e15 is far below row 1's 5e17, so the redrawn row must come up with its
        // button off.
        Assert.False(w.Office.managerButton[0]!.Interactable);
    }

    [Fact]
    public void TheSeventiethManagerUnlocksTheNineTimesBoosterWithItsPopupAtOnce()
    {
        // Rows 0 to 68 make 69 managers, one short of the unlock; the first listed row is then row
        // 69, whose purchase is the seventieth.
        var w = WithBought(Enumerable.Range(0, 69).ToArray());
        w.OpenOffice();
        var store = w.World.StoreScript;
        Assert.Equal(69, w.World.StatisticsScript.save.managersBought);
        Assert.False(store.profitBoosterProduct[1].profitBoosterUnlocked);
        // Gives the bank exactly the listed cost, read from the slot because the row's price is
        // not written out in this test.
        w.SetAmounts(w.Office.managerSlot[0].cost, 0);

        Assert.True(w.Office.managerButton[0]!.Press());

        Assert.Equal(70, w.World.StatisticsScript.save.managersBought);
        Assert.True(store.profitBoosterProduct[1].profitBoosterUnlocked);
        Assert.Contains(store.profitBoosterProduct[1], store.profitBoosterSlot);
        var popups = w.World.PopUpsScript;
        Assert.True(popups.newBoosterPopupObj!.ActiveSelf);
        Assert.Equal("X 9", popups.newBoosterEffectText!.Content);
    }

    // bank account, the row's place in the list → bought
    [Theory]
    [InlineData(4.4e16, 0, true)]       // exactly the cost buys it
    [InlineData(4.39e16, 0, false)]
    [InlineData(2e19, 2, true)]         // a listed row other than the first
    [InlineData(1e30, 10, false)]       // no such slot
    [InlineData(1e30, -1, false)]
    public void APurchaseNeedsTheBankMoneyAndAListedUnboughtRow(double bank, int slot, bool bought)
    {
        // In a new game the ten slots hold rows 0 to 9, so slot 2 is row 2, while 10 and -1 lie
        // just outside the list. BuyManager must turn those away without an exception, however
        // large the bank.
        var w = new OfficeWorld();
        // The fee is far above the price of the rows tried here, so a purchase that drew on it
        // would succeed where the bank alone falls short.
        w.SetAmounts(bank, 1e40);
        w.Office.BuyManager(slot);
        Assert.Equal(bought ? 1 : 0, w.Office.manager.Count(m => m.save.bought));
        Assert.Equal(bought ? 1 : 0, w.Loader.Written.Count);
        if (!bought) Assert.Equal(bank, w.Record.bankAccount);
        // The fee never pays for a row.
        Assert.Equal(1e40, w.Record.fee);
    }

    [Fact]
    public void ARowAlreadyBoughtIsNotBoughtAgain()
    {
        var w = new OfficeWorld();
        w.SetAmounts(1e30, 0);
        var m = w.Office.managerSlot[0];
        // Sets the flag without a reload, so the row is still listed in slot 0. BuyManager
        // therefore has to look at the flag itself and cannot rely on the list holding unbought
        // rows.
        m.save.bought = true;
        w.Office.BuyManager(0);
        Assert.Equal(1e30, w.Record.bankAccount);
        Assert.Empty(w.Loader.Written);
    }

    [Fact]
    public void BuyingALaterRowSkipsItInTheNextTenAndTheLastTenOrderByRow()
    {
        var w = new OfficeWorld();
        w.SetAmounts(1e30, 0);
        w.Office.BuyManager(2);
        // After row 2 is gone slot 0 is still row 0, so this buys row 0. The next ten then start
        // at row 1, pass over row 2 and are filled up to row 11.
        w.Office.BuyManager(0);
        Assert.Equal([1, 3, 4, 5, 6, 7, 8, 9, 10, 11], w.Office.managerSlot.Select(Index(w)));
        Assert.Equal([2, 0], w.Office.lastManagerSlot.Select(Index(w)));
        // Row 0 gives happiness x2 and row 2 gives production x15, so the product of 30 shows that
        // both factors were applied, one to each total or at least neither lost.
        Assert.Equal(2 * 15, w.Office.happinessBonus * w.Office.productionSectorProfits);
    }

    /// <summary>
    /// Finds a manager's row by searching the whole table, so that the lists can be compared as
    /// plain row numbers.
    /// </summary>
    private static Func<Manager, int> Index(OfficeWorld w) => m => Array.IndexOf(w.Office.manager, m);

    [Fact]
    public void TheLastTenViewShowsBoughtRowsWithTheirButtonsOffAndSwitchesBack()
    {
        var w = WithBought(0, 1, 2);
        w.OpenOffice();
        // With 1e40 in the bank, the buttons found off below are off because the rows are bought
        // and not for lack of money. The same sum makes rows 3 to 12 payable after the reopening.
        w.SetAmounts(1e40, 0);
        w.Engine.Find(OfficeScript.path + "seeNextLastManagers")!.GetComponent<Vellmar.Engine.Button>()!.Press();
        Assert.Equal(1, w.Office.managerMode);
        Assert.Equal("SEE_NEXT_10", w.Office.seeNextLastManagersText!.Term);
        // Three bought rows fill the first three places, highest row first; the seven places left
        // over must be hidden so that they don't keep showing the previous view.
        for (var j = 0; j < 10; j++) Assert.Equal(j < 3, w.ActiveSelf(OfficeWorld.RowPath(j)));
        Assert.Equal(w.Office.manager[2].name.ToUpperInvariant(), w.Text(OfficeWorld.RowPath(0, "/managerName")));
        Assert.Equal(w.Office.manager[0].name.ToUpperInvariant(), w.Text(OfficeWorld.RowPath(2, "/managerName")));
        for (var j = 0; j < 3; j++) Assert.False(w.Office.managerButton[j]!.Interactable);

        // Reopening the office brings the next ten back, every row shown and payable again.
        w.Office.CloseMenu();
        w.Office.OpenMenu();
        Assert.Equal(0, w.Office.managerMode);
        Assert.Equal("SEE_LAST_10", w.Office.seeNextLastManagersText!.Term);
        for (var j = 0; j < 10; j++)
        {
            Assert.True(w.ActiveSelf(OfficeWorld.RowPath(j)));
            Assert.True(w.Office.managerButton[j]!.Interactable);
        }
    }

    [Fact]
    public void WithEveryRowBoughtTheNextTenIsEmptyAndTheLastTenEndsTheTable()
    {
        var w = new OfficeWorld(g => { foreach (var m in g.OfficeScript.manager) m.save.bought = true; });
        Assert.Empty(w.Office.managerSlot);
        for (var j = 0; j < 10; j++) Assert.False(w.ActiveSelf(OfficeWorld.RowPath(j)));
        // With no listed manager there is no cost to wait for, so the method must return zero
        // without reading slot 0.
        Assert.Equal(0, w.Office.CalculateTimeForTheManager());
        Assert.Equal(286, w.World.StatisticsScript.save.managersBought);
        w.Office.ChangeManagerMode();
        // The table ends at row 285, so the last ten run from 285 down to 276.
        Assert.Equal(Enumerable.Range(276, 10).Reverse(), w.Office.lastManagerSlot.Select(Index(w)));
        for (var j = 0; j < 10; j++) Assert.True(w.ActiveSelf(OfficeWorld.RowPath(j)));
        Assert.Equal("X" + w.World.NumberFormat.MainFormat(w.Office.allProfits), w.Text(Effects + "allProfits/totalEffect"));
        // The totals are products of many factors, so these checks allow one percent around a
        // rounded expected value.
        Assert.InRange(w.Office.allProfits / 6.76e20, 0.99, 1.01);
        Assert.InRange(w.Office.productionSectorProfits / 1.80e87, 0.99, 1.01);
    }

    [Fact]
    public void FewerThanTenUnboughtRowsShowOnlyThatMany()
    {
        // Of the 286 rows 282 are bought, which leaves rows 282 to 285 for the first four places.
        var w = new OfficeWorld(g => { for (var i = 0; i < 282; i++) g.OfficeScript.manager[i].save.bought = true; });
        for (var j = 0; j < 10; j++) Assert.Equal(j < 4, w.ActiveSelf(OfficeWorld.RowPath(j)));
    }

    [Fact]
    public void TheTotalsMultiplyTheBusinessesThatReadThem()
    {
        // The plain game owns the same units as the other one, so a ratio between the two comes
        // from the managers alone. Ten units in each business keep the divisors above zero.
        var plain = new OfficeWorld(g => g.CharacterScript.business[0].save.businessBought = g.CharacterScript.business[5].save.businessBought = 10);
        // Rows 1 (all profits x2), 2 (production x15), 5 (resources x12), 0 (happiness x2).
        var bought = new OfficeWorld(g =>
        {
            g.CharacterScript.business[0].save.businessBought = g.CharacterScript.business[5].save.businessBought = 10;
            foreach (var r in new[] { 0, 1, 2, 5 }) g.OfficeScript.manager[r].save.bought = true;
        });
        // Business 5 takes all profits x2 and production x15, hence 30. The resource factor of 12
        // goes into its special value instead and must not appear in this ratio.
        Assert.Equal(2.0 * 15, bought.B(5).profitTotal / plain.B(5).profitTotal, 1e-9);
        Assert.Equal(12.0, bought.B(5).special / plain.B(5).special, 1e-9);
        Assert.Equal(2.0, bought.B(0).special / plain.B(0).special, 1e-9);
        // Doubling the special of business 0 also raises the city's total happiness, which feeds
        // its profit. The expected ratio is therefore the all-profits 2 times the measured rise in
        // happiness.
        var happiness = bought.World.MainScreenScript.totalHappiness / plain.World.MainScreenScript.totalHappiness;
        Assert.Equal(2.0 * happiness, bought.B(0).profitTotal / plain.B(0).profitTotal, 1e-9);
        Assert.Equal(("X2", "X12", "X2", "X15"), (bought.Text(Effects + "allProfits/totalEffect"), bought.Text(Effects + "resourceProduction/totalEffect"),
            bought.Text(Effects + "happinessBonus/totalEffect"), bought.Text(Effects + "productionSectorProfits/totalEffect")));
    }

    [Theory]
    [InlineData(1)]   // all profits: every business recalculated in one batch
    [InlineData(0)]   // happiness: the five shares, then the service profits
    [InlineData(2)]   // production sector
    [InlineData(5)]   // resources
    public void AfterAPurchaseTheCityTotalsAgreeWithTheBusinesses(int row)
    {
        var w = new OfficeWorld(g => { foreach (var b in g.CharacterScript.business) b.save.businessBought = 50; });
        w.SetAmounts(1e30, 0);
        // BuyManager wants a list position, so the row is looked up in managerSlot first.
        w.Office.BuyManager(w.Office.managerSlot.IndexOf(w.Office.manager[row]));
        var all = w.World.CharacterScript.business;
        var main = w.World.MainScreenScript;
        // The tolerance scales with the total, because adding large doubles in another order can
        // change the last digits.
        Assert.Equal(all.Sum(b => b.mps), main.totalmps, main.totalmps * 1e-12);
        // Total happiness starts from 1 and adds the special values of businesses 0 to 4.
        Assert.Equal(1 + all.Take(5).Sum(b => b.special), main.totalHappiness, 1e-12);
        // A percentage depends on the city total as well as on the business itself, so this text
        // goes stale if a purchase changes the total without redrawing it.
        Assert.Equal("(" + w.World.NumberFormat.PercentageFormat(all[9].mps * 100 / main.totalmps) + "%)",
            w.World.BusinessScript.profitPercentageText[9]!.Content);
    }

    [Theory]
    [InlineData(0)]   // next ten
    [InlineData(1)]   // last ten
    public void ANotationChangeRedrawsTheShownCostsAndTheTotals(int mode)
    {
        // Thirteen bought rows fill both views: rows 13 to 22 in the next ten, and rows 12 down to
        // 3 in the last ten.
        var w = WithBought(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12);
        w.OpenOffice();
        if (mode == 1) w.Office.ChangeManagerMode();
        var shown = mode == 0 ? w.Office.managerSlot : w.Office.lastManagerSlot;
        w.World.SettingsScript.SetNotation(1);
        for (var j = 0; j < 10; j++)
            Assert.Equal(w.World.NumberFormat.MainFormat(shown[j].cost), w.Text(OfficeWorld.RowPath(j, "/buyButton/managerCost")));
        Assert.Equal("X" + w.World.NumberFormat.MainFormat(w.Office.productionSectorProfits), w.Text(Effects + "productionSectorProfits/totalEffect"));
        // The comparisons above would also pass if the notation had stayed the same, so this looks
        // for the exponent letter in the text itself.
        Assert.Contains("e", w.Text(OfficeWorld.RowPath(0, "/buyButton/managerCost")));
    }

    // letters → rows bought (the rest not)
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("AAB", new[] { 0, 1 })]
    [InlineData("BAaAxA", new[] { 1, 3, 5 })]
    public void SavedLettersSetTheFlagsAndTheCountIsRecounted(string letters, int[] bought)
    {
        var w = new OfficeWorld();
        // A capital A marks a bought row; other letters, a small a included, do not, and rows past
        // the end of the text stay unbought. BAaAxA thus gives rows 1, 3 and 5.
        var staged = w.World.GameInitialize.saveLoad.ManagersLoad(letters);
        for (var i = 0; i < staged.Length; i++) w.Office.manager[i].save.bought = staged[i].bought;
        // Plants a wrong count, so the test passes only if the load counts the flags again.
        w.World.StatisticsScript.save.managersBought = 99;
        w.World.GameLoading.LoadGameValues();
        Assert.Equal(bought, Enumerable.Range(0, 286).Where(i => w.Office.manager[i].save.bought));
        Assert.Equal(bought.Length, w.World.StatisticsScript.save.managersBought);
        // The first listed row must be the lowest unbought one: row 2 for AAB, but row 0 for
        // BAaAxA.
        Assert.Same(w.Office.manager[Enumerable.Range(0, 286).First(i => !bought.Contains(i))], w.Office.managerSlot[0]);
    }

    [Fact]
    public void ALongerLetterTextIgnoresItsExtraLettersAndTheTextRoundTrips()
    {
        var w = new OfficeWorld();
        // This text has 289 letters. The first A falls on row 285, the last of the table, and the
        // three after it have no row to go to.
        var staged = w.World.GameInitialize.saveLoad.ManagersLoad(new string('B', 285) + "AAAA");
        Assert.Equal(286, staged.Length);
        Assert.True(staged[285].bought);
        Assert.Equal(1, staged.Count(s => s.bought));
        w.Office.manager[7].save.bought = true;
        var text = w.World.GameInitialize.saveLoad.ManagersSave();
        Assert.Equal(286, text.Length);
        Assert.Equal(7, text.IndexOf('A'));
        Assert.Equal(1, text.Count(ch => ch == 'A'));
    }

    [Fact]
    public void TheHardResetUnbuysEveryRowAndTheSoftResetKeepsThem()
    {
        var w = WithBought(0, 1, 40);
        w.World.SoftResetScript.InitiateSoftReset();
        Assert.Equal(3, w.Office.manager.Count(m => m.save.bought));
        // Row 1 supplies the all-profits 2 and row 40 the remaining 1000; read after the soft
        // reset, the product shows that the totals survive it along with the flags.
        Assert.Equal(1000.0 * 2, w.Office.productionSectorProfits * w.Office.allProfits);
        w.World.HardResetScript.HardReset();
        Assert.DoesNotContain(w.Office.manager, m => m.save.bought);
        Assert.Equal(0, w.World.StatisticsScript.save.managersBought);
        // With nothing bought the totals must return to 1, the neutral factor, since businesses
        // multiply by them.
        Assert.Equal((1.0, 1.0, 1.0, 1.0), (w.Office.allProfits, w.Office.resourceProduction, w.Office.happinessBonus, w.Office.productionSectorProfits));
        Assert.Same(w.Office.manager[0], w.Office.managerSlot[0]);
    }

    // income per second, bank account, fee → seconds until the first row not yet payable
    [Theory]
    [InlineData(1e15, 0, 0, 4.4e16 * 10 / 1e15)]
    [InlineData(1e15, 2e16, 2e16, 4e15 * 10 / 1e15)]
    [InlineData(1e15, 4.5e16, 0, (5e17 - 4.5e16) * 10 / 1e15)]   // row 0 payable: row 1's gap alone
    [InlineData(0, 0, 0, 0)]
    [InlineData(-5, 0, 0, 0)]
    public void TimeForTheManagerCountsATenthOfTheIncome(double mps, double bank, double fee, double seconds)
    {
        var w = new OfficeWorld();
        w.SetAmounts(bank, fee);
        w.World.MainScreenScript.totalmps = mps;
        // A tenth of income reaches the fee, so the wait is the gap times ten over the income:
        // with 2e16 in both bank and fee, 4e15 is missing, which takes 40 seconds at 1e15. Income
        // of zero or below gives 0, and there the tolerance is zero too.
        Assert.Equal(seconds, w.Office.CalculateTimeForTheManager(), seconds * 1e-12);
    }

    [Fact]
    public void WithEveryListedRowPayableTheTimeIsZeroOrLess()
    {
        var w = new OfficeWorld();
        w.SetAmounts(1e30, 0);
        // Income is above zero here, so the result comes from the missing gap and not from the
        // no-income case.
        w.World.MainScreenScript.totalmps = 1e10;
        Assert.True(w.Office.CalculateTimeForTheManager() <= 0);
    }
}
