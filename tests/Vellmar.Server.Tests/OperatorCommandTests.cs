/*
 * Runs operator command lines through Program.RunCommandAsync against a test store and checks the
 * exit code, the text written and what the store holds afterwards. A command with unusable
 * arguments ends in an ArgumentException and leaves the store as it was. A command that finds
 * nothing to act on returns 1 and names the store it looked in, and one that works returns 0. The
 * refusals and the empty removals are tables of arguments with a piece of the expected message,
 * each fed to one theory. The last argument of RunCommandAsync, where given, is the store
 * description those answers end with.
 */
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>Operator commands that would store what no player can use, or answer without saying where they looked.</summary>
public class OperatorCommandTests
{
    /// <summary>
    /// Each row is a label for the failure message, the command line and a piece of the refusal
    /// text, matched as a substring. Many values sit one step outside a range: 2147483648 is
    /// int.MaxValue + 1, -2147483649 is int.MinValue - 1, 18446744073709551616 is 2 to the 64th,
    /// and the id of 129 characters is one over the 128 its message names.
    /// </summary>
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
        // The game reads the version as a 32-bit integer and shows a server text only when it is longer than one character.
        { "version beyond the game's integers", ["version", "set", "2147483648", "--stop", "true", "--text", "Please update"], "the version 2147483648 is beyond the game's whole numbers" },
        { "version below the game's integers", ["version", "set", "-2147483649", "--text", "Please update"], "the version -2147483649 is beyond" },
        { "version notice without a text", ["version", "set", "500"], "version set: --text missing: the game would open a notice that says nothing" },
        { "stopping version notice of one character", ["version", "set", "500", "--stop", "true", "--text", "x"], "--text \"x\" with --stop true: the game stops only for a text longer than one character" },
        { "version notice of blanks", ["version", "set", "500", "--stop", "false", "--text", "   "], "--text \"   \": the game would open a notice that says nothing" },
        { "announcement of one character", ["announce", "set", "x"], "announce set: \"x\" is never shown: the game shows an announcement only if it is longer than one character" },
        { "announcement of one blank", ["announce", "set", " "], "announce set: \" \" is never shown" },
        { "announcement of blank lines for one player", ["announce", "set", "\n\n", "--user", "1"], "announce set: \"\\n\\n\" is never shown" },
        // Ids no player of the platform can have.
        { "cheater flag for a Steam id of letters", ["cheater", "Steam", "abc", "1"], "cheater: the user id \"abc\" is no Steam player's" },
        { "cheater flag for a Steam id with leading zeros", ["cheater", "Steam", "00001", "1"], "the user id \"00001\" is no Steam player's: a Steam id is the 64-bit number" },
        { "cheater flag for a Steam id beyond 64 bits", ["cheater", "Steam", "18446744073709551616", "1"], "no Steam player's" },
        { "cheater flag for Steam id 0", ["cheater", "Steam", "0", "1"], "no Steam player's" },
        { "cheater flag for an empty id", ["cheater", "Kongregate", "", "1"], "cheater: the user id \"\" is no Kongregate player's: it is empty" },
        { "cheater flag for a portal's visitor", ["cheater", "Kongregate", "0", "1"], "visitor" },
        { "cheater flag for an id longer than a request carries", ["cheater", "GooglePlay", new string('g', 129), "1"], "longer than the 128 characters" },
        { "cheater flag for an id with a control character", ["cheater", "IOS", "G:1\t2", "1"], "control character" },
    };

    /// <summary>
    /// One set of store checks serves all the rows, so a new row for a command that writes
    /// somewhere else needs its own check here, or a partial write would go unnoticed.
    /// </summary>
    [Theory, MemberData(nameof(Refused))]
    public async Task A_command_that_would_store_what_no_player_reaches_is_refused(string why, string[] command, string says)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        // The output is thrown away because a refusal has to arrive as the exception; a command
        // that only printed its complaint and returned would fail here.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => Program.RunCommandAsync(store, command, 10, TextWriter.Null));
        // The message has to stay on one line even when it quotes the operator's text. The
        // announcement of two line feeds is the row that tests this: its expected text holds them
        // escaped, as backslash and n.
        Assert.False(e.Message.Contains('\n'), why);
        Assert.Contains(says, e.Message);
        Assert.Empty(await store.ListSupportCodesAsync());
        // These two keys cover the rows that name user 1 on Xbox or Steam: a refused saves,
        // restore or cheater command must not create the account it was asked about.
        Assert.Null(await store.GetAccountAsync(new AccountKey("Xbox", "1")));
        Assert.Null(await store.GetAccountAsync(new AccountKey("Steam", "1")));
        // Only in a cheater command are elements 1 and 2 the platform and the user id, hence the
        // guard. It looks up the id exactly as typed, so a row such as "00001" is checked under
        // that spelling too.
        if (command[0] == "cheater") Assert.Null(await store.GetAccountAsync(new AccountKey(command[1], command[2])));
        // The version and its text are two separate settings, so both are read: a command refused
        // for its text after storing the number would pass a check of the text alone.
        Assert.Null(await store.GetSettingAsync(Scripts.ScriptHandlers.VersionSetting));
        Assert.Null(await store.GetSettingAsync(Scripts.ScriptHandlers.VersionTextSetting));
        // Player 1 is the target of the row with --user 1 and would also be shown an announcement
        // meant for everyone, so this one lookup covers both kinds.
        Assert.Null(await store.DueAnnouncementAsync("1"));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_cheater_flag_for_an_account_nobody_has_says_so_and_sets_nothing(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        foreach (var (platform, id) in new[] { ("Steam", "999"), ("Kongregate", "1000001") })
        {
            var key = new AccountKey(platform, id);
            var output = new StringWriter();
            // The id is well formed but has no account, so the answer is exit code 1 and a printed
            // line, not the exception that a malformed id gets.
            Assert.Equal(1, await Program.RunCommandAsync(store, ["cheater", platform, id, "1"], 10, output, "store \"main\" of SQLite x.db"));
            Assert.Equal($"no account {platform} {id} in the store \"main\" of SQLite x.db", output.ToString().Trim());
            // Setting a flag must not create the account as a side effect, so the key still has to
            // be unknown after the command.
            Assert.Null(await store.GetAccountAsync(key));

            // Once the player has signed in, the flag is set on that account.
            await store.StartSessionAsync(key, "session-" + id);
            // A new writer is needed because the old one still holds the "no account" line and the
            // next check compares the whole output.
            output = new StringWriter();
            Assert.Equal(0, await Program.RunCommandAsync(store, ["cheater", platform, id, "1"], 10, output));
            Assert.Equal("cheater flag set", output.ToString().Trim());
            Assert.Equal(1, (await store.GetAccountAsync(key))!.Cheater);
        }
    }

    /// <summary>
    /// These are the accepted neighbours of the refused rows: a text of two characters, and both
    /// ends of the 32-bit range, -2147483648 and 2147483647. The text "!" passes with one character
    /// because --stop true is absent; the refused table has "x" with --stop true.
    /// </summary>
    [Theory]
    [InlineData("announce", "set", "OK")]
    [InlineData("version", "set", "418", "--stop", "true", "--text", "Please update")]
    [InlineData("version", "set", "-2147483648", "--text", "An old build's notice")]
    [InlineData("version", "set", "2147483647", "--stop", "false", "--text", "ok")]
    // Shown, as a notice the player closes.
    [InlineData("version", "set", "418", "--text", "!")]
    public async Task A_text_the_game_shows_is_still_taken(params string[] command)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        Assert.Equal(0, await Program.RunCommandAsync(store, command, 10, TextWriter.Null));
        // Element 2 is the announcement's text here but the version number in the other branch,
        // where it is compared as the very string typed.
        if (command[0] == "announce") Assert.Equal(command[2], (await store.DueAnnouncementAsync("1"))?.Text);
        else
        {
            Assert.Equal(command[2], await store.GetSettingAsync(Scripts.ScriptHandlers.VersionSetting));
            // The last element is taken as the text, so each version row has to end with the value
            // of --text; a row with another option last would compare the wrong thing.
            Assert.Equal(command[^1], await store.GetSettingAsync(Scripts.ScriptHandlers.VersionTextSetting));
        }
    }

    /// <summary>
    /// Zero is judged together with the type: quantity 0 is accepted for type 987, while the
    /// refused table has it for type 4. The quantity int.MaxValue is the largest that fits, one
    /// below the refused 2147483648, and "ÄPFEL" shows that a capital outside ASCII is allowed.
    /// </summary>
    [Theory]
    [InlineData("SUMMER-24", 4, 25)]
    [InlineData("ÄPFEL", 100, int.MaxValue)]
    [InlineData("PACK-6", 606, 1)]
    [InlineData("FRESH-START", 987, 0)]
    public async Task A_redeemable_code_is_still_added_and_removed(string code, long type, long quantity)
    {
        using var store = await TestStores.OpenAsync("sqlite");
        Assert.Equal(0, await Program.RunCommandAsync(store, ["support", "add", code, type.ToString(), quantity.ToString()], 10, TextWriter.Null));
        // Assert.Single fails unless exactly one code is stored and then hands it over, so count
        // and content are checked in one step.
        Assert.Equal(new SupportCode(code, type, quantity), Assert.Single(await store.ListSupportCodesAsync()));
        Assert.Equal(0, await Program.RunCommandAsync(store, ["support", "remove", code], 10, TextWriter.Null));
        Assert.Empty(await store.ListSupportCodesAsync());
    }

    /// <summary>
    /// Each expected text stops after "in the " because the test appends the store description to
    /// it. A clear without --user is answered as one for everyone.
    /// </summary>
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
        // This announcement belongs to somebody, so neither the clear for nobody nor the clear for
        // everyone may match it.
        Assert.Equal(0, await Program.RunCommandAsync(store, ["announce", "set", "for another", "--user", "somebody"], 10, TextWriter.Null));
        var output = new StringWriter();
        Assert.Equal(1, await Program.RunCommandAsync(store, command, 10, output, "store \"main\" of SQLite x.db"));
        Assert.Equal(says + "store \"main\" of SQLite x.db", output.ToString().Trim());
        Assert.Single(await store.ListSupportCodesAsync());
        // A clear returns 0 only when there was something to clear, so this call proves that
        // somebody's announcement outlived the command under test.
        Assert.Equal(0, await Program.RunCommandAsync(store, ["announce", "clear", "--user", "somebody"], 10, TextWriter.Null));
    }

    [Fact]
    public async Task Saves_and_restore_that_find_nothing_say_which_store_they_read()
    {
        var options = TestStores.Options("sqlite", name: "backup");
        using (var backup = options.OpenStore())
        {
            await backup.MigrateAsync();
            // The save goes in under the name "backup" and is the only one written, so whatever
            // the main store then reports can't come from a save of its own.
            await backup.SaveAsync(new AccountKey("Steam", "9"), "", "s", "{}", 5, 10);
        }
        // The backup's file, read without --name backup: the main store there is empty.
        options.Name = "main";
        using var main = options.OpenStore();
        await main.MigrateAsync();
        // The description is taken after the name was changed, so it has to say main. It carries
        // the full path because a relative one would depend on the directory the command was run
        // from.
        var where = Program.StoreName(options);
        Assert.Contains("\"main\"", where);
        Assert.Contains(Path.GetFullPath(options.SqlitePath), where);
        var output = new StringWriter();
        // An empty list is still a valid answer to saves, which returns 0, while restore couldn't
        // do what it was asked and returns 1. Both have to write a line.
        Assert.Equal(0, await Program.RunCommandAsync(main, ["saves", "Steam", "9"], 10, output, where));
        Assert.Equal(1, await Program.RunCommandAsync(main, ["restore", "Steam", "9", "1"], 10, output, where));
        // Both commands wrote to the same writer, so two lines are expected, one from each. The
        // split is on the line feed only; TrimEnd below removes the carriage return that Windows
        // line ends leave behind.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(where, l.TrimEnd()));
    }
}
