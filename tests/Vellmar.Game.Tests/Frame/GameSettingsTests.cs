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
    public void An_unreadable_setting_keeps_its_default_with_one_log_line(string json, string named)
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
        GameSettings.Apply(config, json, log);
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

    [Fact]
    public void A_missing_file_keeps_every_default_with_one_log_line()
    {
        var log = new Log { Sink = null };
        var config = new GameConfig();
        GameSettings.ApplyFile(config, Path.Combine(Path.GetTempPath(), "no-such-vellmar-settings.json"), log);
        Assert.Single(log.Lines);
        Assert.Equal(SignInMode.Ok, config.SignIn);
    }
}
