/*
 * Checks how a settings text or file is laid over a fresh GameConfig. Each test runs
 * GameSettings.Apply on a string or GameSettings.ApplyFile on a path, then reads both the config
 * and the lines kept by a Log whose Sink is null. Two kinds of failure are told apart: a single
 * bad value or a repeated key keeps its default, while text that cannot be parsed leaves the whole
 * config at its defaults. Both cost exactly one log line. Tests that need a file or folder of
 * their own make it in the temp directory and delete it in a finally block.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Frame;

public class GameSettingsTests
{
    [Fact]
    public void The_shipped_file_gives_the_guest_identity_and_no_debug_identity()
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
        GameSettings.ApplyFile(config, GameSettings.DefaultPath, log);
        Assert.Empty(log.Lines);
        // Only the lengths of the guest identity are pinned, so another value of 13 and 5
        // characters would pass as well.
        Assert.Equal(13, config.GuestUserId.Length);
        Assert.Equal(5, config.GuestGameAuthToken.Length);
        Assert.Equal("", config.DebugKongregate.userId);
        Assert.Equal(SignInMode.Ok, config.SignIn);
        // No sign-in secret ships: the program's own servers make one a run, a separate server needs one set.
        Assert.Equal("", config.StandInSecret);
    }

    [Fact]
    public void Values_are_read_from_a_settings_text()
    {
        var config = new GameConfig();
        GameSettings.Apply(config, """
            { "signIn": "late", "signInLateSeconds": 2.5,
              "servers": { "steam": ["https://m.test/v6/", "https://b.test/v6/"], "ios": ["https://i.test/v8/"] },
              "releaseSwitches": { "offlineTimeEnabled": false },
              "debugIdentities": { "kongregate": { "userId": "9", "username": "d", "gameAuthToken": "t" }, "phoneAuthToken": "p" },
              "standInSecret": "shared-with-the-server" }
            """, new Log { Sink = null });
        Assert.Equal("shared-with-the-server", config.StandInSecret);
        Assert.Equal(SignInMode.Late, config.SignIn);
        Assert.Equal(2.5f, config.SignInLateSeconds);
        Assert.Equal(("https://m.test/v6/", "https://b.test/v6/"), (config.ServersSteam.main, config.ServersSteam.backup));
        // The ios array holds one address, so backup stays an empty string instead of repeating
        // main or being refused.
        Assert.Equal(("https://i.test/v8/", ""), (config.ServersIOS.main, config.ServersIOS.backup));
        Assert.False(config.Switches.offlineTimeEnabled);
        // The text does not name this switch, so a partial releaseSwitches object changes the
        // switches it names and leaves the others at their defaults.
        Assert.True(config.Switches.enableServerSave);
        Assert.Equal(("9", "t", "p"), (config.DebugKongregate.userId, config.DebugKongregate.gameAuthToken, config.DebugPhoneAuthToken));
    }

    /// <summary>
    /// Each row breaks one thing, and the second argument is the piece of the log line that must
    /// point to it. A repeated key counts as unreadable: with signIn written as "late" and then
    /// "fail", neither the first nor the last value wins and the default stays.
    /// </summary>
    [Theory]
    [InlineData("""{ "signIn": "maybe" }""", "signIn")]
    [InlineData("""{ "signInLateSeconds": "soon" }""", "signInLateSeconds")]
    [InlineData("""{ "signInLateSeconds": -4 }""", "signInLateSeconds")]
    [InlineData("""{ "releaseSwitches": { "enableServerSave": "no" } }""", "enableServerSave")]
    [InlineData("""{ "servers": { "steam": "https://m.test/" } }""", "servers.steam")]
    [InlineData("""{ "guest": { "userId": 12 } }""", "guest.userId")]
    [InlineData("""{ "debugIdentities": { "kongregate": { "gameAuthToken": 5 } } }""", "gameAuthToken")]
    [InlineData("""{ "standInSecret": 7 }""", "standInSecret")]
    [InlineData("""not json""", "not a JSON object")]
    [InlineData("""{ "signIn": "late", "signIn": "fail" }""", "the key 'signIn' is written twice, line 1")]
    [InlineData("""{ "servers": { "steam": ["https://m.test/v6/"],\n "steam": ["https://n.test/v6/"] } }""", "the key 'steam' is written twice, line 2")]
    [InlineData("""{ "guest": { "userId": "a", "gameAuthToken": "b", "userId": "c" } }""", "the key 'userId' is written twice")]
    public void An_unreadable_setting_keeps_its_default_with_one_log_line(string json, string named)
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
        GameSettings.Apply(config, json.Replace("\\n", "\n"), log);
        // Exactly one line is required, so a fault that is both skipped and reported again further
        // up would fail here.
        Assert.Single(log.Lines);
        Assert.Contains(named, log.Lines[0]);
        // The same defaults are checked for every row, whichever setting it breaks, so a fault in
        // one setting must not spill into another. SignIn and its delay are compared with a new
        // GameConfig, which keeps the test valid if those defaults change.
        var fresh = new GameConfig();
        Assert.Equal(fresh.SignIn, config.SignIn);
        Assert.Equal(fresh.SignInLateSeconds, config.SignInLateSeconds);
        Assert.True(config.Switches.enableServerSave);
        Assert.Equal("", config.ServersSteam.main);
        Assert.Equal("", config.GuestUserId);
        Assert.Equal("", config.DebugKongregate.gameAuthToken);
    }

    /// <summary>Half a surrogate pair, escaped, in any text value or key: the file is refused whole with the one "not valid" line.</summary>
    [Theory]
    [InlineData("""{ "signIn": "late", "standInSecret": "\ud800" }""", 1)]
    [InlineData("""{ "signIn": "\ud800" }""", 1)]
    [InlineData("""{ "signIn": "late",\n "ads": { "mode": "fin\udc00ish" } }""", 2)]
    [InlineData("""{ "signIn": "late",\n "debugIdentities": {\n "kongregate": { "userId": "\ud83dx" } } }""", 3)]
    [InlineData("""{ "signIn": "late", "servers": { "steam": ["https://m.test/\udfff"] } }""", 1)]
    [InlineData("""{ "signIn": "late",\n "\ud800": 1 }""", 2)]
    [InlineData("""{ "signIn": "late", "links": { "\ud800x": "https://a.test/" } }""", 1)]
    public void A_lone_surrogate_anywhere_keeps_every_default_with_the_one_not_valid_line(string json, int line)
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
        // In all rows but the second, a valid "late" stands before the broken escape. A reader
        // that applied values as it went would already have changed SignIn by the time it met the
        // fault, so the default found below shows the text is checked before anything is applied.
        GameSettings.Apply(config, json.Replace("\\n", "\n"), log);
        Assert.Equal($"[warn] settings: settings is not a JSON object (not valid JSON, line {line}); defaults kept", Assert.Single(log.Lines));
        Assert.Equal(new GameConfig().SignIn, config.SignIn);
        Assert.Equal("", config.StandInSecret);
        Assert.Equal("", config.ServersSteam.main);
    }

    /// <summary>
    /// A settings file with bytes that are not UTF-8 (a secret or an identity typed in another encoding): refused whole
    /// with the one "not valid" line, never read as other text. One marked as UTF-8 or UTF-16 is read as it is marked.
    /// </summary>
    [Theory]
    [InlineData("7B 22 73 69 67 6E 49 6E 22 3A 22 6C 61 74 65 22 2C 0A 22 73 74 61 6E 64 49 6E 53 65 63 72 65 74 22 3A 22 61 FF 62 22 7D", 2)]
    [InlineData("7B 22 73 69 67 6E 49 6E 22 3A 22 6C 61 74 65 22 2C 22 73 74 61 6E 64 49 6E 53 65 63 72 65 74 22 3A 22 C3 22 7D", 1)]
    [InlineData("EF BB BF 7B 22 73 69 67 6E 49 6E 22 3A 22 6C 61 74 65 22 2C 22 73 74 61 6E 64 49 6E 53 65 63 72 65 74 22 3A 22 C3 A9 22 7D", null)]
    [InlineData("FF FE 7B 00 22 00 73 00 69 00 67 00 6E 00 49 00 6E 00 22 00 3A 00 22 00 6C 00 61 00 74 00 65 00 22 00 2C 00 22 00 73 00 74 00 61 00 6E 00 64 00 49 00 6E 00 53 00 65 00 63 00 72 00 65 00 74 00 22 00 3A 00 22 00 E9 00 22 00 7D 00", null)]
    public void A_file_in_bytes_that_are_not_utf8_keeps_every_default_with_the_one_not_valid_line(string hex, int? line)
    {
        var file = Path.GetTempFileName();
        try
        {
            // The content is written as raw bytes because going through a string and an encoder
            // would replace the invalid sequences under test. Convert.FromHexString accepts no
            // spaces, so they are removed first.
            File.WriteAllBytes(file, Convert.FromHexString(hex.Replace(" ", "")));
            var log = new Log { Sink = null };
            var config = new GameConfig();
            GameSettings.ApplyFile(config, file, log);
            // A null line marks the rows that must be read normally. They return here, past the
            // refusal checks, and the finally block still deletes the file.
            if (line == null)
            {
                Assert.Empty(log.Lines);
                Assert.Equal(SignInMode.Late, config.SignIn);
                Assert.Equal("\u00E9", config.StandInSecret);
                return;
            }
            // ApplyFile puts the path in the message where Apply puts the word "settings", so this
            // text differs from the string tests only in that name and the line number.
            Assert.Equal($"[warn] settings: {file} is not a JSON object (not valid JSON, line {line}); defaults kept", Assert.Single(log.Lines));
            Assert.Equal(new GameConfig().SignIn, config.SignIn);
            Assert.Equal("", config.StandInSecret);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_whole_surrogate_pair_is_read_as_its_character()
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
        // The raw literal passes both escapes to the JSON reader untouched. The reader has to join
        // them: 0x3D * 0x400 + 0x200 + 0x10000 gives 0x1F600, the single character expected below.
        GameSettings.Apply(config, """{ "standInSecret": "key-\ud83d\ude00", "signIn": "late" }""", log);
        Assert.Empty(log.Lines);
        Assert.Equal("key-\U0001F600", config.StandInSecret);
        Assert.Equal(SignInMode.Late, config.SignIn);
    }

    [Theory]
    [InlineData("missing", "no-such-vellmar-settings.json")]
    [InlineData("folder", "it is a folder")]
    public void A_file_that_cannot_be_read_keeps_every_default_with_one_log_line_naming_it(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, kind == "missing" ? "no-such-vellmar-settings.json" : "settings.json");
            // A directory is created under the file's name, so the path exists but cannot be read
            // as a file. In the "missing" case nothing is created at the path.
            if (kind == "folder") Directory.CreateDirectory(path);
            var log = new Log { Sink = null };
            var config = new GameConfig();
            GameSettings.ApplyFile(config, path, log);
            var line = Assert.Single(log.Lines);
            Assert.Contains(path, line);
            Assert.Contains(reason, line);
            Assert.Equal(SignInMode.Ok, config.SignIn);
        }
        finally { dir.Delete(true); }
    }
}
