/*
 * Pins the upgrade table and its stories, so that an accidental edit to a row, a cost or a text is
 * noticed. Two tests read the static table and stories directly, while the others go through a
 * loaded UpgradesWorld, where the rows carry a bought flag and feed the total effects.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Upgrades;

public class UpgradeTableTests
{
    [Fact]
    public void TheTableHas137RowsInCodeOrderWithTheirStories()
    {
        var w = new UpgradesWorld();
        var rows = w.Upgrades.upgrade;
        Assert.Equal(137, rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            // A row's code must equal its position, because the stories are matched to the rows by
            // index.
            Assert.Equal(i, rows[i].code);
            Assert.Equal(UpgradesScript.upgradesStory[i], rows[i].story);
            Assert.Equal(Upgrade.upgradeTypes[rows[i].type], rows[i].textType);
            Assert.False(rows[i].save.bought);
        }
        // The second word uses the Greek capitals Tau, Eta and Epsilon. Retyping it in Latin
        // letters looks the same but breaks this match.
        Assert.Equal("ALL \u03A4\u0397\u0395", Upgrade.upgradeTypes[10]);
        // Names keep the players' spellings.
        Assert.Equal("Tourism Advertisment", rows[16].name);
        Assert.Equal("Breakfast Inlcuded", rows[126].name);
        Assert.Equal("Is that a Watermill ?", rows[48].name);
    }

    [Fact]
    public void RowsPerTypeFactorRangesAndTheOneFallingCost()
    {
        var rows = UpgradeTable.rows;
        var perType = rows.GroupBy(r => r.type).ToDictionary(g => g.Key, g => g.Count());
        // Rows per type, from 0 to 10; they add up to the 137 rows.
        int[] expected = [13, 13, 13, 12, 13, 13, 12, 12, 11, 12, 13];
        for (var t = 0; t <= 10; t++) Assert.Equal(expected[t], perType[t]);
        Assert.All(rows.Where(r => r.type < 10), r => Assert.InRange(r.effect, 12, 4444));
        Assert.All(rows.Where(r => r.type == 10), r => Assert.InRange(r.effect, 2.5, 3.3));
        // Collects each row cheaper than the one before it. Only row 132 may be, so a new row must
        // otherwise keep costs from falling.
        var falls = Enumerable.Range(1, rows.Length - 1).Where(i => rows[i].cost < rows[i - 1].cost).ToArray();
        Assert.Equal([132], falls);
        Assert.Equal(3.45e17, rows[0].cost);
        Assert.Equal(8e252, rows[136].cost);
    }

    [Fact]
    public void StoriesAreOneParagraphOfTheAllowedLength()
    {
        var stories = UpgradesScript.upgradesStory;
        Assert.Equal(137, stories.Length);
        Assert.All(stories, s =>
        {
            Assert.InRange(s.Length, 96, 479);
            Assert.DoesNotContain('\n', s);
            Assert.DoesNotContain('\r', s);
        });
        // Exactly one story has both curly quotation marks.
        Assert.Single(stories, s => s.Contains('\u201C') && s.Contains('\u201D'));
        Assert.Equal(137, stories.Distinct().Count());
    }

    [Fact]
    public void AllThirteenCityWideFactorsMultiplyTo1181433_49632()
    {
        var w = new UpgradesWorld(world =>
        {
            // Marks only the 13 city-wide rows as bought before loading, so the totals are built
            // from the save.
            foreach (var u in world.UpgradesScript.upgrade) u.save.bought = u.type == Upgrade.AllBusinesses;
        });
        Assert.Equal(1_181_433.49632, w.Upgrades.upgradeTotalEffects[10], 5);
        // City-wide upgrades have a total of their own at index 10 and must not leak into the
        // single types, which stay at exactly 1.
        for (var t = 0; t < 10; t++) Assert.Equal(1.0, w.Upgrades.upgradeTotalEffects[t]);
    }
}
