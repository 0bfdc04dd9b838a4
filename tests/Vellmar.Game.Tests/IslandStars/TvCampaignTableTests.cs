using System.Security.Cryptography;
using Vellmar.Game;

namespace Vellmar.Game.Tests.IslandStars;

/// <summary>
/// The TV campaigns' cost table as data: its row counts, the rows the game's design fixes, the factor bands, and
/// the growth the authored rows follow between them. The file is pinned so that an edit is a deliberate one.
/// </summary>
public class TvCampaignTableTests
{
    // Table index in the file: 0 campaigns 0-7, 1 "ALL PROFITS", 2 "STAR GAINS", 3 "WOOD GAINS".
    private static (double Cost, double Factor)[] T(int t) => TvStationCampaigns.Tables[t];

    /// <summary>Rows fixed by design, per table: (row, cost).</summary>
    private static readonly (int Row, double Cost)[][] Given =
    [
        [(0, 40), (1, 300), (2, 1500), (3, 4000), (4, 30000), (5, 370000), (6, 3.7e7), (7, 4.2e8), (10, 5.7e11), (20, 9.1e22),
         (50, 6.9e65), (68, 4.7e90), (69, 1.8e90), (98, 9.8e121), (99, 7.9e121), (100, 1.3e122), (108, 8.5e130)],
        [(0, 160), (1, 1200), (2, 6000), (3, 16000), (4, 120000), (5, 1500000), (6, 2.7e7), (7, 4.5e8), (10, 9.8e11), (20, 2.7e25),
         (50, 3.1e71), (66, 8.7e90), (67, 4.8e90), (100, 9.1e124), (106, 8.6e130)],
        [(0, 320), (1, 1500), (2, 7500), (3, 20000), (4, 160000), (5, 2100000), (6, 5.2e7), (7, 7.6e8), (10, 3.5e12), (20, 1.2e23),
         (50, 9.2e68), (100, 7.6e123), (107, 4.7e130)],
        [(0, 400), (1, 1000), (2, 10000), (3, 30000), (4, 300000), (5, 4200000), (6, 8.6e7), (7, 6.6e8), (10, 5.8e11), (20, 4.7e25),
         (50, 9.4e71), (91, 4.7e121), (92, 1.1e121), (100, 7.6e129), (101, 3.5e130)],
    ];

    /// <summary>The only rows cheaper than the row before.</summary>
    private static readonly (int Table, int Row)[] Dips = [(0, 69), (0, 99), (1, 67), (3, 92)];

    /// <summary>The first row priced out of reach (1e300 stars) per table.</summary>
    private static readonly int[] FirstUnpriced = [109, 107, 108, 102];

    public static TheoryData<int, int> Counts => new() { { 0, 120 }, { 1, 118 }, { 2, 121 }, { 3, 115 } };

    [Theory]
    [MemberData(nameof(Counts))]
    public void EachTableHasItsRows(int t, int rows)
    {
        Assert.Equal(rows, T(t).Length);
        var campaigns = t == 0 ? Enumerable.Range(0, 8) : [7 + t];
        Assert.All(campaigns, c => Assert.Equal(rows, TvStationScript.Rows(c)));
    }

    public static TheoryData<int, int, double> GivenRows()
    {
        var data = new TheoryData<int, int, double>();
        for (var t = 0; t < Given.Length; t++)
            foreach (var (row, cost) in Given[t]) data.Add(t, row, cost);
        return data;
    }

    [Theory]
    [MemberData(nameof(GivenRows))]
    public void AFixedRowHasItsCostExactly(int t, int row, double cost) => Assert.Equal(cost, T(t)[row].Cost);

    public static TheoryData<int, int, int, double> Bands => new()
    {
        // table, first row, last row, factor
        { 0, 0, 56, 1.25 }, { 0, 57, 62, 1.2 }, { 0, 63, 87, 1.15 }, { 0, 88, 108, 1.12 }, { 0, 109, 119, 1.25 },
        { 1, 0, 52, 1.25 }, { 1, 53, 55, 1.2 }, { 1, 56, 85, 1.15 }, { 1, 86, 106, 1.12 }, { 1, 107, 117, 1.25 },
        { 2, 0, 53, 1.25 }, { 2, 54, 107, 1.2 }, { 2, 108, 120, 1.25 },
        { 3, 0, 47, 1 }, { 3, 48, 101, 10 }, { 3, 102, 114, 1 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void FactorsFollowTheirBands(int t, int first, int last, double factor)
    {
        for (var r = first; r <= last; r++) Assert.True(T(t)[r].Factor == factor, $"table {t} row {r}: factor {T(t)[r].Factor}, expected {factor}");
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheLastRowsArePricedOutOfReach(int t, int rows)
    {
        for (var r = 0; r < rows; r++)
            Assert.True(r >= FirstUnpriced[t] == (T(t)[r].Cost == 1e300), $"table {t} row {r}: {T(t)[r].Cost}");
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void EveryPricedRowIsDearerThanTheLastExceptTheNamedDips(int t, int rows)
    {
        Assert.True(rows > FirstUnpriced[t]);
        for (var r = 1; r < FirstUnpriced[t]; r++)
        {
            var ratio = T(t)[r].Cost / T(t)[r - 1].Cost;
            if (Dips.Contains((t, r))) Assert.True(ratio < 1, $"table {t} row {r} should be cheaper than row {r - 1}");
            // About a power of ten per row: never flat, never more than a hundredfold.
            else Assert.True(ratio is >= 1.5 and <= 100, $"table {t} row {r}: x{ratio} on row {r - 1}");
        }
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void AuthoredRowsLieLogLinearlyBetweenTheFixedOnesInTwoSignificantDigits(int t, int rows)
    {
        Assert.True(rows > 0);
        var given = Given[t];
        for (var k = 0; k + 1 < given.Length; k++)
        {
            var (lo, a) = given[k];
            var (hi, b) = given[k + 1];
            for (var r = lo + 1; r < hi; r++)
            {
                var cost = T(t)[r].Cost;
                var expected = Math.Log10(a) + (Math.Log10(b) - Math.Log10(a)) * (r - lo) / (hi - lo);
                // Two significant digits move a value by at most 5 % (a mantissa of 1.0 rounded from 1.05).
                Assert.True(Math.Abs(Math.Log10(cost) - expected) <= Math.Log10(1.051), $"table {t} row {r}: {cost} is off the line");
                Assert.Equal(cost, double.Parse(cost.ToString("0.0e0", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    [Fact]
    public void TheFileIsTheOneReviewed()
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(TvStationCampaigns.FilePath)));
        Assert.Equal("151c605043eebb097bbec157f7f106428bbca21a0577971a316cc08c83e4403e", hash);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        // file text, what the error names
        { "{}", "no \"business\" table" },
        { "{\"business\": [[40, 1.25]]}", "1 rows, expected 120" },
        { "not json", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ADamagedTableFailsNamingTheFile(string text, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "tv-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => TvStationCampaigns.Read(file));
            Assert.Contains(file, e.Message);
            Assert.Contains(message, e.Message);
        }
        finally { File.Delete(file); }
    }
}
