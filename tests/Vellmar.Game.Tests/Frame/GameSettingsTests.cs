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
        Assert.Equal(("https://i.test/v8/", ""), (config.ServersIOS.main, config.ServersIOS.backup));
        Assert.False(config.Switches.offlineTimeEnabled);
        Assert.True(config.Switches.enableServerSave);
        Assert.Equal(("9", "t", "p"), (config.DebugKongregate.userId, config.DebugKongregate.gameAuthToken, config.DebugPhoneAuthToken));
    }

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
        Assert.Single(log.Lines);
        Assert.Contains(named, log.Lines[0]);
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
        GameSettings.Apply(config, json.Replace("\\n", "\n"), log);
        Assert.Equal($"[warn] settings: settings is not a JSON object (not valid JSON, line {line}); defaults kept", Assert.Single(log.Lines));
        Assert.Equal(new GameConfig().SignIn, config.SignIn);
        Assert.Equal("", config.StandInSecret);
        Assert.Equal("", config.ServersSteam.main);
    }

    [Fact]
    public void A_whole_surrogate_pair_is_read_as_its_character()
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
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
