/*
 * Checks the table that CityFacilitiesValues.Table gives for each kind of city facility: 0 is
 * material, 1 energy and 2 food. Cost and Step turn a row and a facility into a column of that
 * table, and the tests read it through them. Some tests pin single cells, others loop over the
 * rows to hold rules such as rising costs and bounded steps, and the last pins the steps file byte
 * for byte. Material steps are added up because they give units, while energy and food steps are
 * multiplied because they give factors.
 */
using System.Security.Cryptography;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Buildings;

public class CityFacilityTableTests
{
    /// <summary>
    /// Facility k owns two neighbouring columns, the step first and the cost second, so facility 3
    /// has its step in column 6 and its cost in column 7. Row r belongs to the purchase that leads
    /// from level r to level r + 1.
    /// </summary>
    private static double Cost(int kind, int row, int k) => CityFacilitiesValues.Table(kind)[row, 2 * k + 1];
    private static double Step(int kind, int row, int k) => CityFacilitiesValues.Table(kind)[row, 2 * k];

    /// <summary>
    /// Stored costs are rounded to three digits, halves upward, but the growth runs on the
    /// unrounded value. For facility 0 of kind 2, 3,750,000 times 70 is 262,500,000, which is
    /// stored as 2.63e8.
    /// </summary>
    [Theory]
    // kind, row, facility, cost
    [InlineData(0, 0, 0, 5)]
    [InlineData(0, 1, 0, 400)]
    [InlineData(0, 2, 0, 12500)]
    [InlineData(0, 3, 0, 120000)]
    [InlineData(0, 4, 0, 9600000)]
    [InlineData(0, 7, 0, 2.02e12)]
    [InlineData(0, 7, 1, 2.3e12)]
    [InlineData(0, 8, 0, 8.06e13)]   // from the unshortened 2.016e12, not the stored 2.02e12
    [InlineData(0, 8, 1, 2.07e14)]
    [InlineData(0, 50, 0, 4.91e91)]
    [InlineData(0, 50, 1, 1.57e90)]
    [InlineData(0, 98, 0, 4.14e179)]
    [InlineData(0, 98, 1, 1.12e179)]
    [InlineData(0, 99, 0, 2.49e181)]
    [InlineData(1, 4, 3, 7470000)]
    [InlineData(1, 5, 0, 3.74e8)]    // 373,500,000: the half goes up
    [InlineData(1, 50, 4, 1.22e90)]
    [InlineData(1, 98, 2, 8.71e178)]
    [InlineData(1, 99, 0, 5.22e180)]
    [InlineData(2, 2, 0, 3750000)]
    [InlineData(2, 3, 0, 2.63e8)]    // ties to even would give 2.62e8
    [InlineData(2, 0, 2, 500)]
    [InlineData(2, 1, 2, 15000)]
    [InlineData(2, 2, 2, 1.5e6)]
    [InlineData(2, 3, 2, 7.5e7)]
    [InlineData(2, 50, 0, 8.65e94)]
    [InlineData(2, 50, 2, 2.47e94)]
    [InlineData(2, 98, 1, 6.25e182)]
    [InlineData(2, 98, 2, 1.56e182)]
    [InlineData(2, 99, 0, 2.5e184)]
    public void Costs_follow_the_growth_rule(int kind, int row, int k, double cost) => Assert.Equal(cost, Cost(kind, row, k));

    [Fact]
    public void Telling_costs_hold_for_every_facility_of_a_row()
    {
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(9600000, Cost(0, 4, k));
            Assert.Equal(3.74e8, Cost(1, 5, k));
            Assert.Equal(8.71e178, Cost(1, 98, k));
        }
        // Facility 1 is left out here because its cost in row 98 is 1.12e179, and facility 2 on
        // the next line because its cost in row 3 is 7.5e7.
        foreach (var k in new[] { 0, 2, 3, 4 }) Assert.Equal(4.14e179, Cost(0, 98, k));
        foreach (var k in new[] { 0, 1, 3, 4 }) Assert.Equal(2.63e8, Cost(2, 3, k));
    }

    [Fact]
    public void Every_cost_is_three_digits_and_rises()
    {
        for (var kind = 0; kind < 3; kind++)
            for (var k = 0; k < 5; k++)
                for (var row = 1; row < CityFacilitiesValues.Rows; row++)
                {
                    var c = Cost(kind, row, k);
                    Assert.True(c > Cost(kind, row - 1, k), $"kind {kind} facility {k} row {row}");
                    // Scales the cost to a number from 100 to 999, so 2.63e8 is divided by 1e6 and
                    // gives 263; a fourth digit would leave a fraction. The comparison allows for
                    // six decimals because powers of ten and the division are inexact at large
                    // exponents.
                    var mantissa = c / Math.Pow(10, Math.Floor(Math.Log10(c)) - 2);
                    Assert.Equal(Math.Round(mantissa), mantissa, 6);
                }
    }

    [Fact]
    public void Material_steps_add_up_to_the_level_99_units()
    {
        var expected = new[] { 1877, 1866, 1871, 1866, 1886 };
        for (var k = 0; k < 5; k++)
        {
            double sum = 0;
            // Level 99 is reached through rows 0 to 98, so the step in row 99 does not count.
            for (var row = 0; row < 99; row++) sum += Step(0, row, k);
            Assert.Equal(expected[k], sum);
        }
        Assert.Equal([20.0, 15, 30, 10, 20], Enumerable.Range(0, 5).Select(k => Step(0, 4, k)));
        // Material steps repeat every five rows from row 4 up to row 92: facility 0 has 20 in row
        // 4 and again in rows 9, 14 and so on. Later rows are not held to this cycle.
        for (var row = 9; row <= 92; row++)
            for (var k = 0; k < 5; k++) Assert.Equal(Step(0, row - 5, k), Step(0, row, k));
    }

    [Theory]
    // kind, row, the five steps
    [InlineData(1, 0, new[] { 11, 10, 9, 8, 7 })]
    [InlineData(1, 2, new[] { 40, 30, 45, 32, 39 })]
    [InlineData(1, 8, new[] { 7, 6, 4, 5, 3 })]
    [InlineData(1, 93, new[] { 4, 7, 4, 5, 4 })]
    [InlineData(1, 99, new[] { 4, 5, 3, 6, 4 })]
    [InlineData(2, 0, new[] { 10, 15, 12, 14, 5 })]
    [InlineData(2, 8, new[] { 4, 7, 5, 8, 9 })]
    [InlineData(2, 96, new[] { 3, 3, 3, 7, 2 })]
    [InlineData(2, 99, new[] { 2, 2, 2, 3, 2 })]
    public void Telling_step_rows(int kind, int row, int[] steps) =>
        Assert.Equal(steps.Select(s => (double)s), Enumerable.Range(0, 5).Select(k => Step(kind, row, k)));

    [Fact]
    public void Authored_steps_stay_within_their_bands()
    {
        var energy = new List<double>();
        for (var row = 3; row < 99; row++)
            for (var k = 0; k < 5; k++) energy.Add(Step(1, row, k));
        Assert.All(energy, s => Assert.InRange(s, 3, 7));
        // Orders the step values by how often they occur, so 4 has to lead and 3 has to follow.
        var byCount = energy.GroupBy(s => s).OrderByDescending(g => g.Count()).Select(g => g.Key).ToArray();
        Assert.Equal([4.0, 3.0], byCount[..2]);
        for (var k = 0; k < 5; k++)
        {
            // The bounds are on the whole multiplier at level 99, so raising one step may need
            // another lowered, even when both stay within their bands.
            Assert.InRange(Product(1, k), 4e62, 2e65);
            Assert.InRange(Product(2, k), 3e71, 5e74);
            for (var row = 3; row <= 70; row++) Assert.InRange(Step(2, row, k), 2, 15);
            for (var row = 71; row < 99; row++) Assert.InRange(Step(2, row, k), 2, 7);
        }
        // The second argument of Range is a count: this covers rows 9 to 70, and the later one
        // rows 71 to 92.
        var early = Enumerable.Range(9, 62).SelectMany(r => Enumerable.Range(0, 5).Select(k => Step(2, r, k))).ToArray();
        Assert.True(early.Count(s => s is >= 4 and <= 9) > early.Length / 2);
        var late = Enumerable.Range(71, 22).SelectMany(r => Enumerable.Range(0, 5).Select(k => Step(2, r, k))).ToArray();
        Assert.True(late.Count(s => s is >= 2 and <= 5) > late.Length / 2);
    }

    [Fact]
    public void Steps_file_is_frozen()
    {
        // The authored steps are balance data: a change to them must be deliberate and change this checksum too.
        var bytes = File.ReadAllBytes(Path.Combine(AssetPaths.Root, CityFacilitiesValues.StepsFile));
        // The hash covers the raw bytes, so even changed spacing or line endings in the file fail
        // here.
        Assert.Equal("fa1d9416620811f7d10e5a42df45114f5d78ae22879fcf7bde9190f7290d24f8",
            Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    private static double Product(int kind, int k)
    {
        double p = 1;
        for (var row = 0; row < 99; row++) p *= Step(kind, row, k);
        return p;
    }
}
