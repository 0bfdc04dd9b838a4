using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>Operator commands that would store what no player can use, or answer without saying where they looked.</summary>
public class OperatorCommandTests
{
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "empty support code", ["support", "add", "", "1", "1"], "could never be redeemed" },
        { "support code with a space", ["support", "add", "TWO WORDS", "1", "1"], "could never be redeemed" },
        { "support code in small letters", ["support", "add", "summer", "1", "1"], "could never be redeemed" },
        { "support code too long to send", ["support", "add", new string('A', 65), "1", "1"], "could never be redeemed" },
        // The game upper-cases "i" to "I": a dotted capital I is never what a player's code becomes.
        { "support code with a capital no typing gives", ["support", "add", "GİFT", "4", "1"], "never gives \"İ\"" },
        { "support code taking vellbars away", ["support", "add", "MINUS", "4", "-5"], "quantity -5" },
        { "support code granting nothing", ["support", "add", "NONE", "4", "0"], "quantity 0" },
        { "support quantity beyond the game's integers", ["support", "add", "HUGE", "4", "2147483648"], "quantity 2147483648" },
        { "support type beyond the game's integers", ["support", "add", "HUGE", "99999999999", "1"], "type 99999999999" },
        { "support type no reward has", ["support", "add", "ODD", "99", "1"], "type 99 is no reward" },
        { "support type below the rewards", ["support", "add", "ODD", "-1", "1"], "type -1 is no reward" },
        { "negative cheater flag", ["cheater", "Steam", "1", "-7"], "the flag -7" },
        { "cheater flag that is no flag", ["cheater", "Steam", "1", "2"], "the flag 2" },
        { "cheater flag on an unknown platform", ["cheater", "Xbox", "1", "1"], "unknown platform" },
        { "saves of an unknown platform", ["saves", "Xbox", "1"], "unknown platform" },
        { "restore on an unknown platform", ["restore", "Xbox", "1", "1"], "unknown platform" },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_command_that_would_store_what_no_player_reaches_is_refused(string why, string[] command, string says)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        var e = await Assert.ThrowsAsync<ArgumentException>(() => Program.RunCommandAsync(store, command, 10, TextWriter.Null));
        Assert.False(e.Message.Contains('\n'), why);
        Assert.Contains(says, e.Message);
        Assert.Empty(await store.ListSupportCodesAsync());
        Assert.Null(await store.GetAccountAsync(new AccountKey("Xbox", "1")));
        Assert.Null(await store.GetAccountAsync(new AccountKey("Steam", "1")));
    }

    [Theory]
    [InlineData("SUMMER-24", 4, 25)]
    [InlineData("ÄPFEL", 100, int.MaxValue)]
    [InlineData("PACK-6", 606, 1)]
    [InlineData("FRESH-START", 987, 0)]
    public async Task A_redeemable_code_is_still_added_and_removed(string code, long type, long quantity)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        Assert.Equal(0, await Program.RunCommandAsync(store, ["support", "add", code, type.ToString(), quantity.ToString()], 10, TextWriter.Null));
        Assert.Equal(new SupportCode(code, type, quantity), Assert.Single(await store.ListSupportCodesAsync()));
        Assert.Equal(0, await Program.RunCommandAsync(store, ["support", "remove", code], 10, TextWriter.Null));
        Assert.Empty(await store.ListSupportCodesAsync());
    }

    public static TheoryData<string[], string> NothingThere => new()
    {
        { ["support", "remove", "NOPE"], "no support code NOPE in the " },
        { ["announce", "clear", "--user", "nobody"], "no announcement for nobody in the " },
        { ["announce", "clear"], "no announcement for everyone in the " },
    };

    [Theory, MemberData(nameof(NothingThere))]
    public async Task A_removal_that_finds_nothing_says_so_and_where_it_looked(string[] command, string says)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        // Something else there, which the command must leave alone.
        Assert.Equal(0, await Program.RunCommandAsync(store, ["support", "add", "OTHER", "4", "1"], 10, TextWriter.Null));
        Assert.Equal(0, await Program.RunCommandAsync(store, ["announce", "set", "for another", "--user", "somebody"], 10, TextWriter.Null));
        var output = new StringWriter();
        Assert.Equal(1, await Program.RunCommandAsync(store, command, 10, output, "store \"main\" of SQLite x.db"));
        Assert.Equal(says + "store \"main\" of SQLite x.db", output.ToString().Trim());
        Assert.Single(await store.ListSupportCodesAsync());
        Assert.Equal(0, await Program.RunCommandAsync(store, ["announce", "clear", "--user", "somebody"], 10, TextWriter.Null));
    }

    [Fact]
    public async Task Saves_and_restore_that_find_nothing_say_which_store_they_read()
    {
        var options = TestStores.Options("sqlite", name: "backup");
        using (var backup = options.OpenStore())
        {
            await backup.MigrateAsync();
            await backup.SaveAsync(new AccountKey("Steam", "9"), "", "s", "{}", 5, 10);
        }
        // The backup's file, read without --name backup: the main store there is empty.
        options.Name = "main";
        using var main = options.OpenStore();
        await main.MigrateAsync();
        var where = Program.StoreName(options);
        Assert.Contains("\"main\"", where);
        Assert.Contains(Path.GetFullPath(options.SqlitePath), where);
        var output = new StringWriter();
        Assert.Equal(0, await Program.RunCommandAsync(main, ["saves", "Steam", "9"], 10, output, where));
        Assert.Equal(1, await Program.RunCommandAsync(main, ["restore", "Steam", "9", "1"], 10, output, where));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(where, l.TrimEnd()));
    }
}
