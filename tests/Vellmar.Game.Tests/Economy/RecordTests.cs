/*
 * Checks the Manager records and the store's profit boosters. A Manager works out its texts from
 * its constructor numbers and keeps its bought flag in a letter string, so those tests need only
 * plain rows, which Rows supplies unbought. The booster test builds an EconomyWorld instead,
 * because it reads the boosters as a loaded game holds them.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Economy;

public class ManagerAndBoosterRecordTests
{
    private static Manager[] Rows(int n) =>
        Enumerable.Range(0, n).Select(i => new Manager(i, 2, 100, 0, i % 4, "ignored", "row " + i)).ToArray();

    [Theory]
    [InlineData(0, "All Profits")]
    [InlineData(1, "Resource Production")]
    [InlineData(2, "Happiness Bonus")]
    [InlineData(3, "Production Sector Profits")]
    public void TypeTerm_ComesFromTheType_NotTheArgument(int type, string term)
    {
        var m = new Manager(7, 3, 50, 0, type, "Something Else", "Joe");
        Assert.Equal(term, m.textType);
        Assert.Equal(type, m.type);
    }

    /// <summary>
    /// Zero gives HIRE, while 1 and 5 both give INVEST, so the number works as a flag and not as an
    /// index.
    /// </summary>
    [Theory]
    [InlineData(0, "HIRE")]
    [InlineData(1, "INVEST")]
    [InlineData(5, "INVEST")]
    public void BuyType_HireForManagers_InvestForInvestments(int managerOrInvestment, string buyType)
    {
        var m = new Manager(1, 3, 50, managerOrInvestment, 0, "", "x");
        Assert.Equal(buyType, m.buyType);
        Assert.False(m.save.bought);
    }

    [Theory]
    [InlineData("ABA", new[] { true, false, true, false, false })]   // shorter: the rest not bought
    [InlineData("AAAAAAA", new[] { true, true, true, true, true })] // longer: extra letters ignored
    [InlineData("", new[] { false, false, false, false, false })]
    [InlineData(null, new[] { false, false, false, false, false })]
    [InlineData("aAxBA", new[] { false, true, false, false, true })] // only a capital A counts
    public void Letters_ReadBack(string? letters, bool[] bought)
    {
        var rows = Rows(5);
        // All rows start bought, so the expected false values prove that FromLetters also clears
        // flags, even for rows past the end of the text or when it is null.
        foreach (var r in rows) r.save.bought = true;
        Manager.FromLetters(rows, letters);
        Assert.Equal(bought, rows.Select(r => r.save.bought).ToArray());
    }

    [Fact]
    public void Letters_RoundTrip()
    {
        var rows = Rows(6);
        rows[1].save.bought = rows[4].save.bought = true;
        // Letter order is row order: rows 1 and 4 are bought, so an A stands at positions 1 and 4.
        var text = Manager.ToLetters(rows);
        Assert.Equal("BABBAB", text);
        var again = Rows(6);
        Manager.FromLetters(again, text);
        Assert.Equal(rows.Select(r => r.save.bought), again.Select(r => r.save.bought));
    }

    [Fact]
    public void Store_MakesSevenBoostersFromItsTables()
    {
        var w = new EconomyWorld();
        var b = w.World.StoreScript.profitBoosterProduct;
        Assert.Equal(7, b.Length);
        for (var i = 0; i < b.Length; i++)
        {
            Assert.Equal(i, b[i].code);
            // Costs run from 20 to 80 in tens, and effects from 3 to 2187.
            Assert.Equal(20 + 10 * i, b[i].profitBoosterCost);
            Assert.Equal(Math.Pow(3, i + 1), b[i].profitBoosterEffect);
            Assert.Equal($"ALL PROFITS x {Math.Pow(3, i + 1)}", b[i].name);
            // A new game's load unlocks booster 0 only, whose thresholds are 0.
            Assert.Equal(i == 0, b[i].profitBoosterUnlocked);
        }
    }
}
