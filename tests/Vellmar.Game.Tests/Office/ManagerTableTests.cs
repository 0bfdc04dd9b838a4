/*
 * Guards the managers table, which is plain data, against unintended edits. The tests go from
 * coarse to fine: counts and totals per type, cost steps and anchors, chosen rows in full, and
 * finally a hash over each field of the table in row order. They read the shared
 * ManagerTable.Rows, apart from the last, which hands damaged files to ManagerTable.Read. A
 * deliberate change to a row needs a new hash, and often new counts, totals or anchors too.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Office;

/// <summary>The managers table as data: its fixed rows, its shape, and a freeze of its row order.</summary>
public class ManagerTableTests
{
    private static IReadOnlyList<ManagerTable.Row> Rows => ManagerTable.Rows;

    // type: rows, managers (HIRE), investments, lowest and highest effect, product of all effects.
    public static TheoryData<int, int, int, int, double, double, double> Types => new()
    {
        { 0, 59, 26, 33, 1.5, 3.5, 6.76e20 },
        { 1, 45, 17, 28, 4, 30, 5.50e50 },
        { 2, 73, 21, 52, 2, 70, 1.33e47 },
        { 3, 109, 21, 88, 2, 1000, 1.80e87 },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void EachTypeHasItsRowsRangeAndAllBoughtTotal(int type, int rows, int hire, int invest, double low, double high, double total)
    {
        var of = Rows.Where(r => r.Type == type).ToList();
        Assert.Equal(rows, of.Count);
        Assert.Equal(hire, of.Count(r => !r.Invest));
        Assert.Equal(invest, of.Count(r => r.Invest));
        Assert.All(of, r => Assert.InRange(r.Effect, low, high));
        var product = of.Aggregate(1.0, (p, r) => p * r.Effect);
        // Compares a ratio because the totals run from about 1e20 to 1e87, where a fixed tolerance
        // would mean nothing. One percent covers the expected values being written with three
        // digits.
        Assert.InRange(product / total, 0.99, 1.01);
    }

    [Fact]
    public void TheTableHas286RowsOf85ManagersAnd201Investments()
    {
        // These are the sums of the four types above: 59 + 45 + 73 + 109 = 286, 26 + 17 + 21 + 21
        // = 85 and 33 + 28 + 52 + 88 = 201. Together the two tests rule out a row of any other
        // type.
        Assert.Equal(286, Rows.Count);
        Assert.Equal(85, Rows.Count(r => !r.Invest));
        Assert.Equal(201, Rows.Count(r => r.Invest));
    }

    [Fact]
    public void TheMostFrequentEffectsAreThoseOfEachKind()
    {
        // Groups a type's rows by effect and takes one group more than asked for, so that the last
        // wanted group can be shown to be strictly larger than the next. A tie throws, since the
        // leaders would then depend on row order. For type 0 with n = 2, the second count must
        // beat the third. The result is sorted by effect, so expected lists are written in
        // ascending order.
        List<double> Leading(int type, int n) => Rows.Where(r => r.Type == type).GroupBy(r => r.Effect)
            .OrderByDescending(g => g.Count()).Take(n + 1).Select(g => (g.Key, g.Count())).ToList() is var top
            && top[n - 1].Item2 > top[n].Item2
                ? top.Take(n).Select(t => t.Key).Order().ToList()
                : throw new Xunit.Sdk.XunitException($"type {type}: no clear {n} leading effects");
        Assert.Equal([2.0, 2.5], Leading(0, 2));
        Assert.Equal([3.0], Leading(2, 1));
        Assert.Equal([3.0, 4.0], Leading(3, 2));
        var resource = Rows.Where(r => r.Type == 1).ToList();
        // Doubling the count avoids integer division: of 45 rows, 23 pass (46 > 45) and 22 don't
        // (44).
        Assert.True(resource.Count(r => r.Effect is >= 11 and <= 15) * 2 > resource.Count, "over half of the resource rows give 11 to 15");
    }

    [Fact]
    public void CostsRiseStrictlyByFactorsOf156To2500()
    {
        // Both bounds are inclusive, and a lowest factor above 1 is what makes the costs rise
        // strictly. Row 1 against row 0 gives 5e17 / 4.4e16, about 11.4.
        for (var i = 1; i < Rows.Count; i++)
            Assert.InRange(Rows[i].Cost / Rows[i - 1].Cost, 1.56, 2500);
    }

    /// <summary>
    /// Every twentieth row and the last one pin the absolute costs, as the ratios above would still
    /// hold if the whole column were multiplied by one number. Exact equality works because the
    /// costs are compared as parsed, without arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0, 4.4e16)]
    [InlineData(20, 2.5e31)]
    [InlineData(40, 5e47)]
    [InlineData(60, 8.7e65)]
    [InlineData(80, 2.8e80)]
    [InlineData(100, 1.7e95)]
    [InlineData(120, 3.1e109)]
    [InlineData(140, 8.26e123)]
    [InlineData(160, 3.1e137)]
    [InlineData(180, 9e151)]
    [InlineData(200, 1.4e167)]
    [InlineData(220, 8.9e182)]
    [InlineData(240, 2e199)]
    [InlineData(260, 1.5e224)]
    [InlineData(280, 1.4e248)]
    [InlineData(285, 8e251)]
    public void CostAnchors(int row, double cost) => Assert.Equal(cost, Rows[row].Cost);

    // row, investment, type, effect, cost, the whole name or (for managers) the epithet after the first name.
    public static TheoryData<int, bool, int, double, double, string> Telling => new()
    {
        { 0, false, 2, 2, 4.4e16, "The Advertiser" },
        { 1, true, 0, 2, 5e17, "Green Energy Investments" },
        { 2, true, 3, 15, 1e19, "Industrial Expertise" },
        { 3, false, 3, 4, 1e20, "The Restless Beast" },
        { 4, true, 3, 2.5, 7e20, "Graphene Materials" },
        { 5, false, 1, 12, 1.8e21, "The Agriculture Manager" },
        { 6, false, 0, 2.5, 1e22, "The Golden Boy" },
        { 7, true, 1, 15, 2.5e22, "" },
        { 8, false, 2, 4, 7.2e22, "The Super Star" },
        { 9, true, 2, 2.5, 5e23, "Scale Economy-o-meter" },
        { 10, false, 0, 2, 1.5e24, "The Money Addict" },
        { 11, true, 3, 25, 3e25, "A good day for Factories" },
        { 17, false, 3, 70, 1e29, "The Master of all Factories" },
        { 40, true, 3, 1000, 5e47, "Time Warp" },
        { 44, false, 2, 50, 2e53, "The Mysterious" },
        { 49, true, 1, 9, 5e57, "Cooling System" },
        { 99, false, 3, 4, 3.7e94, "the Young" },
        { 206, true, 3, 200, 1.9e172, "Gold Rush" },
        { 220, true, 3, 99, 8.9e182, "Double it Double it!!!" },
        { 229, true, 0, 1.5, 1.1e189, "Break the Boundaries" },
        { 231, true, 2, 70, 4.5e190, "The Sun is Shining" },
        { 261, false, 2, 4, 8.5e225, "The Mystic" },
        { 279, true, 3, 97, 1e247, "Growth Index" },
        { 285, false, 0, 3.1, 8e251, "the Hawaiian" },
    };

    [Theory]
    [MemberData(nameof(Telling))]
    public void TellingRows(int row, bool invest, int type, double effect, double cost, string name)
    {
        var r = Rows[row];
        Assert.Equal((invest, type, effect, cost), (r.Invest, r.Type, r.Effect, r.Cost));
        if (name.Length == 0) return;
        // An investment must match in full. For a manager the comma and space are put in front, so
        // the epithet has to be complete: row 285 must end in ", the Hawaiian", and "Hawaiian"
        // alone would fail.
        if (invest) Assert.Equal(name, r.Name);
        else Assert.EndsWith(", " + name, r.Name);
    }

    [Fact]
    public void TheExtremesAreWhereTheTellingRowsSayTheyAre()
    {
        Assert.Equal(40, IndexOfMax(Rows.Select(r => r.Effect)));
        Assert.Equal(1000, Rows.Max(r => r.Effect));
        Assert.Equal(70, Rows.Where(r => !r.Invest).Max(r => r.Effect));
        Assert.Equal(70, Rows.Where(r => r.Type == 2).Max(r => r.Effect));
        Assert.Equal(1.5, Rows.Min(r => r.Effect));
        Assert.All(Rows, r => Assert.True(r.Effect > 1));
    }

    /// <summary>
    /// MaxBy keeps the first of equal maxima, so the result is the earliest row with the highest
    /// effect.
    /// </summary>
    private static int IndexOfMax(IEnumerable<double> xs) => xs.Select((x, i) => (x, i)).MaxBy(t => t.x).i;

    [Fact]
    public void CodesFollowTheRowsSaveFiveAndManagerNamesHaveAFirstName()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            // Five rows have a code other than their index: 60 to 63 carry 61 to 64, and 67
            // carries 66. Codes 64 and 66 therefore occur twice, and 60 and 67 not at all, so a
            // code can't serve as a unique key for a row.
            var expected = i is >= 60 and <= 63 ? i + 1 : i == 67 ? 66 : i;
            Assert.Equal(expected, Rows[i].Code);
        }
        // Managers given whole keep their own form; every other manager reads "First name, epithet".
        int[] whole = [27, 84, 91, 107, 120];
        // The index is attached before the filter, so the exceptions in whole are table rows and
        // not positions among the managers.
        foreach (var (r, i) in Rows.Select((r, i) => (r, i)).Where(t => !t.r.Invest && !whole.Contains(t.i)))
            Assert.Matches(@"^[A-Z][a-z]+, \S", r.Name);
        Assert.Equal("......, He never said his name", Rows[27].Name);
        Assert.Equal("The \"Work Harder\" boss", Rows[21].Name[(Rows[21].Name.IndexOf(", ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal(286, Rows.Select(r => r.Name).Distinct().Count());
    }

    /// <summary>
    /// The saved "managers" letters are positional: moving, inserting or removing a row would hand every later
    /// player's purchases to other rows. Edits in place change this sum too, and must be made on purpose.
    /// </summary>
    [Fact]
    public void RowOrderIsFrozen()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Rows.Count; i++)
        {
            var r = Rows[i];
            // The "R" format and the invariant culture give the same text on a machine with any
            // regional settings. The separators keep neighbouring fields from running together,
            // and changing this layout changes the sum just as an edit to the table does.
            text.Append(i).Append('|').Append(r.Code).Append('|').Append(r.Effect.ToString("R", CultureInfo.InvariantCulture))
                .Append('|').Append(r.Cost.ToString("R", CultureInfo.InvariantCulture)).Append('|').Append(r.Invest)
                .Append('|').Append(r.Type).Append('|').Append(r.Name).Append('\n');
        }
        var sum = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        Assert.Equal("FEFE20BB84BE461B6C41DC0B7E54B97CF86BDD4E99255A6B72B9617154EB9755", sum);
    }

    /// <summary>
    /// The three contents fail at different depths: valid JSON without rows, a row whose type 7 is
    /// outside 0 to 3, and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"managers\": []}")]
    [InlineData("{\"managers\": [{\"code\": 0, \"effect\": 2, \"cost\": 1, \"invest\": false, \"type\": 7, \"name\": \"X\"}]}")]
    [InlineData("not json")]
    public void ADamagedTableFileFailsLoudlyWithItsName(string content)
    {
        // A fresh name for each case keeps runs from sharing a file, and the finally block deletes
        // it even when an assertion fails.
        var file = Path.Combine(Path.GetTempPath(), "managers-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, content);
        try
        {
            // Throws accepts exactly this type, so a parser's own exception has to be turned into
            // InvalidDataException, with the file's path in its message.
            var e = Assert.Throws<InvalidDataException>(() => ManagerTable.Read(file));
            Assert.Contains(file, e.Message);
        }
        finally { File.Delete(file); }
    }
}
