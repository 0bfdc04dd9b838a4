using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>Operator commands that would store what no player can use, or answer without saying where they looked.</summary>
public class OperatorCommandTests
{
    public static TheoryData<string, string[]> Refused => new()
    {
        { "empty support code", ["support", "add", "", "1", "1"] },
        { "support code with a space", ["support", "add", "TWO WORDS", "1", "1"] },
        { "support code in small letters", ["support", "add", "summer", "1", "1"] },
        { "support code too long to send", ["support", "add", new string('A', 65), "1", "1"] },
        { "cheater flag on an unknown platform", ["cheater", "Xbox", "1", "1"] },
        { "saves of an unknown platform", ["saves", "Xbox", "1"] },
        { "restore on an unknown platform", ["restore", "Xbox", "1", "1"] },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_command_that_would_store_what_no_player_reaches_is_refused(string why, string[] command)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        var e = await Assert.ThrowsAsync<ArgumentException>(() => Program.RunCommandAsync(store, command, 10, TextWriter.Null));
        Assert.False(e.Message.Contains('\n'), why);
        Assert.Empty(await store.ListSupportCodesAsync());
        Assert.Null(await store.GetAccountAsync(new AccountKey("Xbox", "1")));
    }

    [Fact]
    public async Task A_redeemable_code_is_still_added()
    {
        using var store = await TestStores.OpenAsync("sqlite");
        Assert.Equal(0, await Program.RunCommandAsync(store, ["support", "add", "SUMMER-24", "4", "25"], 10, TextWriter.Null));
        Assert.Equal(new SupportCode("SUMMER-24", 4, 25), Assert.Single(await store.ListSupportCodesAsync()));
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
