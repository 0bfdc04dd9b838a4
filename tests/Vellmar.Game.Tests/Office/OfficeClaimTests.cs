/*
 * Checks the claim that moves the fee into the bank account, and the signs that tell the player
 * when it is worth making. CheckIfResetHasEffect compares both amounts with the next manager's
 * cost: a bank that already covers it opens the buy-first table, a sum that does not exceed it
 * opens the can't-buy table, and otherwise type 0 claims with a soft reset and type 1 by spending
 * a skip reset. On the menu stack 70 is the office, 72 the can't-buy table and 73 the buy-first
 * table. The last tests cover entering the office and loading its record.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Office;

/// <summary>The claim against the next manager (row 0 costs 4.4e16 in a new game), the refusals and the indicator.</summary>
public class OfficeClaimTests
{
    /// <summary>
    /// The price at which the cases below turn; several sit exactly on it, so a change to row 0's
    /// cost moves their expected results.
    /// </summary>
    private const double Row0 = 4.4e16;
    private const string Counters = OfficeScript.path + "counters/";

    private static OfficeWorld OpenWithClaimTable(double bank, double fee)
    {
        var w = new OfficeWorld();
        w.OpenOffice();
        w.SetAmounts(bank, fee);
        w.Office.OpenClaimFeeTable();
        // Clears the noted saves last, so that whatever is in the list afterwards was written by
        // the claim under test.
        w.Loader.Written.Clear();
        return w;
    }

    [Theory]
    [InlineData(0, Row0)]          // the fee alone only reaches the cost
    [InlineData(1e16, 3.4e16)]     // bank + fee exactly the cost
    public void ClaimsThatWouldNotPayTheNextManagerOpenTheCantBuyTable(double bank, double fee)
    {
        // Both claim types must be refused alike, each in a fresh world. A sum equal to the cost
        // is still refused: 1e16 + 3.4e16 is exactly 4.4e16, and a claim has to end above it.
        foreach (var type in new[] { 0, 1 })
        {
            var w = OpenWithClaimTable(bank, fee);
            // With three skip resets at hand, the type 1 refusal cannot come from having none, and
            // the count shows that a refused claim spends nothing.
            w.World.StoreScript.save.skipReset = 3;
            var money = w.World.CharacterScript.save.money;
            w.Office.CheckIfResetHasEffect(type);
            Assert.Equal([70, 72], w.Stack);
            Assert.True(w.Active(OfficeScript.path + "cantBuyManagerTable"));
            Assert.False(w.Active(OfficeScript.path + "claimFeeTable"));
            Assert.NotNull(w.Office.cantBuyManagerAvatarImg!.Sprite);
            Assert.Equal((bank, fee, 3, money), (w.Record.bankAccount, w.Record.fee, w.World.StoreScript.save.skipReset, w.World.CharacterScript.save.money));
            Assert.Empty(w.Loader.Written);
            // Closing the top entry removes the refusal alone and leaves the office open beneath
            // it.
            w.World.NavigationControlScript.CloseLastOnMenuStack();
            Assert.Equal([70], w.Stack);
            Assert.False(w.Active(OfficeScript.path + "cantBuyManagerTable"));
        }
    }

    [Theory]
    [InlineData(5e16, 3e16, 0)]    // bank above the cost, whatever the fee
    [InlineData(Row0, 0, 0)]       // bank exactly the cost, no fee: the row can be bought now, the claim adds nothing
    [InlineData(Row0, 0, 1)]
    public void ABankThatPaysTheNextManagerSendsThePlayerToBuyFirst(double bank, double fee, int type)
    {
        var w = OpenWithClaimTable(bank, fee);
        // As the bank is tested before the claim type, a type 1 claim must end here without using
        // up one of these.
        w.World.StoreScript.save.skipReset = 3;
        w.Office.CheckIfResetHasEffect(type);
        Assert.Equal([70, 73], w.Stack);
        Assert.True(w.Active(OfficeScript.path + "buyManagersFirstTable"));
        Assert.False(w.Active(OfficeScript.path + "cantBuyManagerTable"));
        Assert.False(w.Active(OfficeScript.path + "claimFeeTable"));
        Assert.Equal((bank, fee, 3), (w.Record.bankAccount, w.Record.fee, w.World.StoreScript.save.skipReset));
        Assert.Empty(w.Loader.Written);
        // What the table says holds: the row is bought with the bank account.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        // Closing the table leaves the purchase possible: 5e16 goes down to 6e15, and a bank of
        // exactly the cost goes down to zero.
        w.Office.BuyManager(0);
        Assert.True(w.Office.manager[0].save.bought);
        Assert.Equal(bank - Row0, w.Record.bankAccount);
    }

    [Fact]
    public void TheBackKeyClosesTheBuyFirstTableThenTheOffice()
    {
        var w = OpenWithClaimTable(5e16, 3e16);
        w.Office.CheckIfResetHasEffect(0);
        Assert.Equal([70, 73], w.Stack);
        // The back key closes the refusal, then the office.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Equal([70], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        // Popping entry 70 has to close the office itself and bring the main screen back, not just
        // empty the stack.
        Assert.Empty(w.Stack);
        Assert.False(w.Active(OfficeScript.menuPath));
        Assert.True(w.Active("Canvas/mainScreen/bg"));
    }

    [Fact]
    public void ASoftResetClaimRestartsTheRunMovesTheFeeAndSavesTheClaim()
    {
        // The claim needs a sum above the cost. Doubles of this size lie 8 apart, so the extra
        // 1000 is kept while an addition as small as 0.2 is rounded away.
        var w = OpenWithClaimTable(0, Row0 + 1000);
        w.B(0).save.businessBought = 25;
        // Set in the running game to show that the restart clears the businesses but leaves
        // managers alone.
        w.Office.manager[3].save.bought = true;
        w.Office.CheckIfResetHasEffect(0);
        Assert.Equal(0, w.B(0).save.businessBought);
        Assert.Equal(0, w.Record.fee);
        // The reset's starting money paid its tenth into the fee before the claim moved it.
        Assert.Equal(Row0 + 1000 + 0.2, w.Record.bankAccount, 1.0);
        Assert.True(w.Office.manager[3].save.bought);
        Assert.Equal([70], w.Stack);
        // The reset saves the unclaimed state; a second save right after the claim keeps it.
        Assert.Equal(2, w.Loader.Written.Count);
        // The first save happens inside the reset, before the move, so it still holds an empty
        // bank and the full fee. Without the second save, a reload at this point would bring the
        // fee back unclaimed.
        Assert.Equal((3, 0.0), (w.Loader.Written[0].Position, w.Loader.Written[0].Bank));
        Assert.True(w.Loader.Written[0].Fee > Row0);
        Assert.Equal((3, w.Record.bankAccount, 0.0), w.Loader.Written[1]);
        // The preview shows bank plus fee; once the fee is zero, both counters must read the same.
        Assert.Equal(w.Text(Counters + "bankAccount/counter"), w.Text(Counters + "bankAccountAfterReset/counter"));
        // The claimed amount covers row 0, so its button has to be refreshed after the money
        // moves.
        Assert.True(w.Office.managerButton[0]!.Interactable);
    }

    [Fact]
    public void ASkipResetClaimSpendsOneAndLeavesTheRunAsItIs()
    {
        // A fee of 5e16 exceeds the cost with an empty bank, so the claim goes through. No reset
        // pays out starting money here, which is why the amounts below compare exactly.
        var w = OpenWithClaimTable(0, 5e16);
        w.World.StoreScript.save.skipReset = 2;
        w.B(0).save.businessBought = 25;
        var money = w.World.CharacterScript.save.money;
        w.Office.CheckIfResetHasEffect(1);
        Assert.Equal(1, w.World.StoreScript.save.skipReset);
        Assert.Equal(5e16, w.Record.bankAccount);
        Assert.Equal(0.0, w.Record.fee);
        Assert.Equal("$ 50 Qa", w.Text(Counters + "bankAccount/counter"));
        Assert.Equal("$ 50 Qa", w.Text(Counters + "bankAccountAfterReset/counter"));
        Assert.Equal("$ 0", w.Text(Counters + "fee/counter"));
        Assert.Equal(money, w.World.CharacterScript.save.money);
        Assert.Equal(25, w.B(0).save.businessBought);
        Assert.Equal([70], w.Stack);
        // The next autosave writes the claim and the spent skip reset together.
        Assert.Empty(w.Loader.Written);
    }

    [Fact]
    public void ASkipResetClaimWithoutSkipResetsOnlyOpensItsPopup()
    {
        var w = OpenWithClaimTable(0, 5e16);
        // A new game holds no skip resets, so the claim stops at the popup. The amounts stay put
        // and the count must not fall below zero, yet the claim table is closed.
        w.Office.CheckIfResetHasEffect(1);
        Assert.Equal(1, w.OutOfSkipResetPopups);
        Assert.Equal((0.0, 5e16, 0), (w.Record.bankAccount, w.Record.fee, w.World.StoreScript.save.skipReset));
        Assert.False(w.Active(OfficeScript.path + "claimFeeTable"));
        Assert.Empty(w.Loader.Written);
    }

    [Fact]
    public void WithEveryRowBoughtAClaimOpensTheCantBuyTable()
    {
        var w = new OfficeWorld(g => { foreach (var m in g.OfficeScript.manager) m.save.bought = true; });
        w.OpenOffice();
        // Even a huge fee cannot help when no row is left. The empty list has to be handled before
        // a cost is read from slot 0.
        w.SetAmounts(0, 1e300);
        Assert.Empty(w.Office.managerSlot);
        w.Office.OpenClaimFeeTable();
        w.Office.CheckIfResetHasEffect(0);
        Assert.Equal([70, 72], w.Stack);
        Assert.Equal(1e300, w.Record.fee);
        Assert.Same(w.World.SpritesScript.menuButtonSprite[0], w.World.MainScreenScript.officeMenuButtonImg!.Sprite);
    }

    // bank, fee → office button lit, claim hint shown
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(0, Row0, false, false)]
    [InlineData(0, Row0 + 1e3, true, true)]
    [InlineData(1e16, 3.5e16, true, true)]
    [InlineData(Row0, 0, false, false)]
    [InlineData(Row0, 1e3, true, false)]
    [InlineData(5e16, 0, true, false)]
    public void TheOfficeButtonLightsWhenTheNextManagerIsPayableNowOrAfterAClaim(double bank, double fee, bool lit, bool hint)
    {
        var w = new OfficeWorld();
        w.SetAmounts(bank, fee);
        var sprites = w.World.SpritesScript.menuButtonSprite;
        // The button lights when bank plus fee exceeds the cost, so a bank of exactly 4.4e16 with
        // no fee leaves it dark. The hint also needs a bank below the cost, since otherwise a
        // claim isn't what the player lacks.
        Assert.Same(lit ? sprites[1] : sprites[0], w.World.MainScreenScript.officeMenuButtonImg!.Sprite);
        // The office is closed in this test, so the object's own flag is read; its state in the
        // hierarchy would be false whatever the flag says.
        Assert.Equal(hint, w.ActiveSelf(OfficeScript.path + "openClaimFeeSpecial"));
    }

    [Fact]
    public void IncomePaysATenthIntoTheFeeAndLightsTheButtonOnceItReachesTheNextManager()
    {
        var w = new OfficeWorld();
        var c = w.World.CurrencyHandling;
        // Loading a new game may already have put a little into the fee, so the expected value
        // starts from what is there.
        var start = w.Record.fee;
        // A tenth of this brings the fee to about 1e5 below the cost. The next 2e7 adds 2e6, which
        // carries it over.
        c.AddMoney(Row0 * 10 - 1e6);
        Assert.Same(w.World.SpritesScript.menuButtonSprite[0], w.World.MainScreenScript.officeMenuButtonImg!.Sprite);
        c.AddMoney(2e7);
        Assert.Same(w.World.SpritesScript.menuButtonSprite[1], w.World.MainScreenScript.officeMenuButtonImg!.Sprite);
        Assert.Equal(start + (Row0 * 10 - 1e6) / 10 + 2e6, w.Record.fee, 1e3);
        w.OpenOffice();
        Assert.True(w.Active(OfficeScript.path + "openClaimFeeSpecial"));
        Assert.Equal("$ 44 Qa", w.Text(Counters + "fee/counter"));
        // Income feeds the fee only; the bank account grows through claims.
        Assert.Equal("$ 0", w.Text(Counters + "bankAccount/counter"));
    }

    // Lab units, a manager bought, bank account → the office opens (else its popup)
    [Theory]
    [InlineData(0, false, 0, false)]
    [InlineData(1, false, 0, true)]
    [InlineData(0, true, 0, true)]
    [InlineData(0, false, 0.5, true)]
    public void TheOfficeOpensWithALabAManagerOrBankMoney(int labs, bool manager, double bank, bool opens)
    {
        // The cases set one condition at a time, so each is shown to be enough by itself; half a
        // unit of bank money already counts.
        var w = new OfficeWorld(g =>
        {
            g.CharacterScript.business[9].save.businessBought = labs;
            g.OfficeScript.manager[5].save.bought = manager;
            g.OfficeScript.save.bankAccount = bank;
        });
        w.World.MainScreenScript.officeMenuButton!.Press();
        Assert.Equal(opens, w.Active(OfficeScript.menuPath));
        Assert.Equal(opens ? 0 : 1, w.OfficePopups);
        Assert.Equal(opens, w.Stack.Contains(70));
        Assert.Equal(!opens, w.Active("Canvas/mainScreen/bg"));
    }

    // bank account, fee in the record → what the load keeps
    [Theory]
    [InlineData(-5, 7, -5, 7, false)]
    [InlineData(-4, -3, -4, 0, true)]
    [InlineData(double.NaN, double.PositiveInfinity, 0, 0, true)]
    [InlineData(double.NegativeInfinity, 2, 0, 2, true)]
    [InlineData(3, double.NegativeInfinity, 3, 0, true)]
    [InlineData(3, 4, 3, 4, false)]
    public void ADamagedOfficeRecordIsBroughtIntoRangeAtLoadWithOneLogLine_ANegativeBankAccountStays(double bank, double fee, double keptBank, double keptFee, bool logged)
    {
        var w = new OfficeWorld();
        // Earlier loads may have logged such a line too, so only the difference across this load
        // is checked.
        var before = w.Engine.Log.Lines.Count(l => l.Contains("office record"));
        w.World.OfficeScript.save = new OfficeScript.Save { bankAccount = bank, fee = fee };
        w.World.GameLoading.LoadGameValues();
        // Amounts that are not finite become zero, and so does a negative fee, while a negative
        // bank account is kept. Two bad amounts in one record still produce a single log line.
        Assert.Equal((keptBank, keptFee), (w.Record.bankAccount, w.Record.fee));
        Assert.Equal(logged ? 1 : 0, w.Engine.Log.Lines.Count(l => l.Contains("office record")) - before);
    }

    [Fact]
    public void AnOfficeRecordWithMissingKeysKeepsItsDefaults()
    {
        // Read fills the record passed to it, so keys absent from the text keep the values a new
        // Save starts with.
        var record = RecordJson.Read("{\"fee\": 12.5}", new OfficeScript.Save());
        Assert.Equal((123, 0.0, 12.5), (record.noUse, record.bankAccount, record.fee));
    }
}
