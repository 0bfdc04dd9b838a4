/*
 * Feeds hand-built JSON text to TrophyTables.Parse and checks both the ladders it returns and the
 * InvalidDataException it throws. File wraps city and island rows in fixed surrounding lines, so a
 * row's index decides its line number. All the faults but the empty city start from a good file
 * and spoil one piece of it. Load is tried only with a path that does not exist.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Trophies;

/// <summary>A broken trophy data file stops start-up with its name and the line of the fault.</summary>
public class TrophyDataFileTests
{
    /// <summary>
    /// The second range has no end, so a table must close it with its own "last": 300 gives 50,
    /// 100, 200, 300 and therefore needs four effects.
    /// </summary>
    private const string Grid = "\"grid\": [{\"from\": 50, \"to\": 100, \"step\": 50}, {\"from\": 200, \"step\": 100}]";

    private static string File(string city, string island) =>
        "{\n  \"city\": {\n    " + Grid + ",\n    \"tables\": [\n" + city + "\n    ]\n  },\n" +
        "  \"island\": {\n    " + Grid + ",\n    \"tables\": [\n" + island + "\n    ]\n  }\n}\n";

    private static string Tables(int n, Func<int, string> row) => string.Join(",\n", Enumerable.Range(0, n).Select(row));

    private static string GoodCity(int k) => $"      {{\"name\": \"C{k}\", \"last\": 300, \"effects\": [2, 3, 4, 5]}}";
    /// <summary>
    /// The extra requirement 75 is sorted in between 50 and 100, so "last" 200 still makes four
    /// requirements for the four effects.
    /// </summary>
    private static string GoodIsland(int k) => $"      {{\"name\": \"I{k}\", \"last\": 200, \"extra\": [75], \"effects\": [2, 3, 4, 5]}}";

    [Fact]
    public void AWellFormedFileGivesItsLadders()
    {
        var (city, island) = TrophyTables.Parse(File(Tables(10, GoodCity), Tables(8, GoodIsland)), "t.json");
        Assert.Equal([50, 100, 200, 300], city.tables[3].Select(t => t.req));
        Assert.Equal([50, 75, 100, 200], island.tables[7].Select(t => t.req));
        Assert.Equal([2.0, 3, 4, 5], island.tables[0].Select(t => t.effect));
        Assert.Equal("I7", island.names[7]);
    }

    // A fault, and the line of the file it is reported on (the broken table's line, or where the syntax breaks).
    public static TheoryData<string, string, int, string> Faults => new()
    {
        { "a missing effect", File(Tables(10, k => k == 4 ? "      {\"name\": \"C4\", \"last\": 300, \"effects\": [2, 3, 4]}" : GoodCity(k)), Tables(8, GoodIsland)), 9, "3 effects for 4 requirements" },
        { "a word for a number", File(Tables(10, k => k == 0 ? "      {\"name\": \"C0\", \"last\": 300, \"effects\": [2, \"x\", 4, 5]}" : GoodCity(k)), Tables(8, GoodIsland)), 5, "effect 1 of C0" },
        { "a zero effect", File(Tables(10, GoodCity), Tables(8, k => k == 2 ? "      {\"name\": \"I2\", \"last\": 200, \"effects\": [2, 0, 4]}" : GoodIsland(k))), 22, "effect 1 of I2" },
        { "a row on the grid twice", File(Tables(10, k => k == 1 ? "      {\"name\": \"C1\", \"last\": 300, \"extra\": [100], \"effects\": [2, 3, 4, 5, 6]}" : GoodCity(k)), Tables(8, GoodIsland)), 6, "already on the grid" },
        { "an open step without its end", File(Tables(10, k => k == 9 ? "      {\"name\": \"C9\", \"effects\": [2]}" : GoodCity(k)), Tables(8, GoodIsland)), 14, "needs a \"last\"" },
        { "a table too few", File(Tables(9, GoodCity), Tables(8, GoodIsland)), 2, "needs 10 tables, has 9" },
        { "a broken bracket", File(Tables(10, GoodCity), Tables(8, GoodIsland)).Replace("\"I3\", \"last\": 200,", "\"I3\", \"last\": 200 ]"), 23, "" },
        { "an empty city", "{\"city\": {}}", 1, "\"city\" has no \"grid\"" },
        { "no island", File(Tables(10, GoodCity), Tables(8, GoodIsland)).Replace("\"island\"", "\"isle\""), 1, "the \"island\" ladders are missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AMalformedFileNamesItselfAndTheLine(string fault, string text, int line, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrophyTables.Parse(text, "/data/trophies.json"));
        Assert.StartsWith($"/data/trophies.json:{line}:", e.Message);
        // An empty expected message matches any text, so the broken bracket is checked only for
        // its file name and line.
        Assert.True(e.Message.Contains(message), $"{fault}: {e.Message}");
    }

    [Fact]
    public void AMissingFileNamesItself()
    {
        // A fresh GUID in the folder name keeps the path from existing on the machine that runs
        // the test.
        var path = Path.Combine(Path.GetTempPath(), "vellmar-no-" + Guid.NewGuid().ToString("N"), "trophies.json");
        var e = Assert.Throws<InvalidDataException>(() => TrophyTables.Load(path));
        Assert.StartsWith(path + ":", e.Message);
    }
}
