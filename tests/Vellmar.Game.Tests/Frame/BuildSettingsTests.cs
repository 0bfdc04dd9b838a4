/*
 * Pins down what a platform code decides: names, build rules, forced switches, server addresses,
 * back-end object, canvas scaling and the identity forms. Codes 0 to 4 are release builds and 5 to
 * 8 debug builds, while 9 and -1 stand for codes outside the table. Tests of plain rules build a
 * bare GameWorld; those that need loading, saving or drawing go through TestGame, whose loader
 * records the server addresses, loads and saves. Several rules meet in one code, so a change to
 * the table usually touches more than one test here.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Frame;

public class BuildSettingsTests
{
    /// <summary>
    /// The code is the index into platformName, so the order of that table is part of the contract.
    /// The debug phone codes 7 and 8 count as mobile and as debug mobile, whereas the release
    /// phones 3 and 4 are only mobile.
    /// </summary>
    [Theory]
    [InlineData(0, "Kongregate", false, false)]
    [InlineData(1, "ArmorGames", false, false)]
    [InlineData(2, "Steam", false, false)]
    [InlineData(3, "GooglePlay", true, false)]
    [InlineData(4, "IOS", true, false)]
    [InlineData(5, "DebugKongregate", false, false)]
    [InlineData(6, "DebugArmorGames", false, false)]
    [InlineData(7, "DebugGooglePlay", true, true)]
    [InlineData(8, "DebugIOS", true, true)]
    public void Each_platform_code_has_its_name_and_phone_behaviour(int code, string name, bool mobile, bool debugMobile)
    {
        var world = new GameWorld(new GameEngine(new EngineOptions { Log = new Log { Sink = null } }), new GameConfig { PlatformCode = code });
        Assert.Equal(name, BuildSettings.platformName[code]);
        Assert.Equal(mobile, world.BuildSettings.PlayingOnMobile());
        Assert.Equal(debugMobile, world.BuildSettings.DebuggingOnMobile());
    }

    /// <summary>The server keys accounts by these names: it reads the one table the game sends from, never a copy.</summary>
    [Fact]
    public void The_game_server_knows_the_builds_by_the_same_table() =>
        Assert.Same(BuildSettings.platformName, Vellmar.Server.Identity.IdentityCheck.PlatformNames);

    /// <summary>
    /// Codes 9 and -1 lie outside the name table, so a lookup by plain index would throw; an empty
    /// name is expected from them instead. The button text then ends in a bare line break.
    /// </summary>
    [Theory]
    [InlineData(0, "Kongregate")]
    [InlineData(2, "Steam")]
    [InlineData(4, "IOS")]
    [InlineData(8, "DebugIOS")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void Every_form_and_text_names_the_builds_platform_alike_and_an_unknown_code_names_none(int code, string name)
    {
        var w = TestGame.Started(code).World;
        // Single makes this fail when a form has no platform field and also when it has two.
        static string Platform(List<KeyValuePair<string, string>> form) => form.Single(f => f.Key == "platform").Value;
        Assert.Equal(name, Platform(w.GameInitialize.saveLoad.IdentityFields()));
        Assert.Equal(name, Platform(w.TransactionLog.BuildForm("Small Pack", 5, "1", "purchase")));
        Assert.Equal(name, Platform(PortalPages.ConfirmForm(w, "KG-1", "55vellbars")));
        w.SettingsScript.SetOtherGameText();
        Assert.EndsWith("\n" + name.ToUpperInvariant(), w.SettingsScript.orvaneButtonText!.Content);
    }

    /// <summary>
    /// The whole encoded body is compared as one string, so the order of the fields counts as well
    /// as their values. Form encoding turns the "&amp;" of the token into %26 and the space in the
    /// name into "+", which keeps "T&amp;k" from being split into two fields.
    /// </summary>
    [Theory]
    [InlineData("load", "token=T%26k&userId=42&userName=Pla+yer&platform=Kongregate")]
    [InlineData("report", "token=T%26k&userId=42&userName=Pla+yer&platform=Kongregate&sessionToken=S-1&productName=Small+Pack&price=5&orderId=KG-1&source=purchase")]
    [InlineData("confirmation", "token=T%26k&userId=42&userName=Pla+yer&platform=Kongregate&sessionToken=S-1&productId=55vellbars&orderId=KG-1")]
    public async Task The_forms_that_name_the_player_go_out_as_the_server_reads_them(string form, string body)
    {
        var w = TestGame.Started(0).World;
        (w.UserData.gameAuthToken, w.UserData.userId, w.UserData.username) = ("T&k", "42", "Pla yer");
        // Of the two session tokens the expected bodies carry only the first, S-1, and the load
        // form carries none.
        w.GameInitialize.saveLoad.sessionToken = ["S-1", ""];
        var fields = form switch
        {
            "load" => w.GameInitialize.saveLoad.IdentityFields(),
            "report" => w.TransactionLog.BuildForm("Small Pack", 5, "KG-1", "purchase"),
            _ => PortalPages.ConfirmForm(w, "KG-1", "55vellbars"),
        };
        using var content = new FormUrlEncodedContent(fields);
        Assert.Equal(body, await content.ReadAsStringAsync());
    }

    /// <summary>
    /// Pairs a rule's name with its test, so that a row below can list by name the rules that hold
    /// for its code. A rule added here must also be added to the rows of the codes it holds for, or
    /// they fail.
    /// </summary>
    private static readonly (string Name, Func<BuildSettings, bool> Holds)[] rules =
    [
        ("IsKongregate", b => b.IsKongregate), ("IsArmorGames", b => b.IsArmorGames), ("IsSteam", b => b.IsSteam),
        ("IsGooglePlay", b => b.IsGooglePlay), ("IsAppStore", b => b.IsAppStore), ("IsDebugArmorGames", b => b.IsDebugArmorGames),
        ("IsDebugGooglePlay", b => b.IsDebugGooglePlay), ("OnKongregate", b => b.OnKongregate), ("OnArmorGames", b => b.OnArmorGames),
        ("OnGooglePlay", b => b.OnGooglePlay), ("OnAppStore", b => b.OnAppStore), ("IsKnownBuild", b => b.IsKnownBuild),
        ("IsDebugBuild", b => b.IsDebugBuild), ("IsPortalBuild", b => b.IsPortalBuild), ("IsPortalDebugBuild", b => b.IsPortalDebugBuild),
        ("IsReleasePhoneBuild", b => b.IsReleasePhoneBuild), ("IsDesktopOrPortalBuild", b => b.IsDesktopOrPortalBuild),
        ("OffersGuestPlay", b => b.OffersGuestPlay), ("SubmitsStatistics", b => b.SubmitsStatistics), ("HasStoreBackEnd", b => b.HasStoreBackEnd),
    ];

    [Theory]
    [InlineData(0, "IsKongregate OnKongregate IsKnownBuild IsPortalBuild IsDesktopOrPortalBuild OffersGuestPlay SubmitsStatistics HasStoreBackEnd")]
    [InlineData(1, "IsArmorGames OnArmorGames IsKnownBuild IsPortalBuild IsDesktopOrPortalBuild OffersGuestPlay HasStoreBackEnd")]
    [InlineData(2, "IsSteam IsKnownBuild IsDesktopOrPortalBuild SubmitsStatistics HasStoreBackEnd")]
    [InlineData(3, "IsGooglePlay OnGooglePlay IsKnownBuild IsReleasePhoneBuild OffersGuestPlay SubmitsStatistics HasStoreBackEnd")]
    [InlineData(4, "IsAppStore OnAppStore IsKnownBuild IsReleasePhoneBuild OffersGuestPlay SubmitsStatistics HasStoreBackEnd")]
    [InlineData(5, "OnKongregate IsKnownBuild IsDebugBuild IsPortalBuild IsPortalDebugBuild IsDesktopOrPortalBuild")]
    [InlineData(6, "IsDebugArmorGames OnArmorGames IsKnownBuild IsDebugBuild IsPortalBuild IsPortalDebugBuild IsDesktopOrPortalBuild HasStoreBackEnd")]
    [InlineData(7, "IsDebugGooglePlay OnGooglePlay IsKnownBuild IsDebugBuild")]
    [InlineData(8, "OnAppStore IsKnownBuild IsDebugBuild")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void Each_build_rule_holds_for_exactly_its_builds(int code, string holding)
    {
        var world = new GameWorld(new GameEngine(new EngineOptions { Log = new Log { Sink = null } }), new GameConfig { PlatformCode = code });
        var actual = rules.Where(r => r.Holds(world.BuildSettings)).Select(r => r.Name);
        // Both sides are sorted, so the order of names in a row does not matter.
        // RemoveEmptyEntries turns the "" of codes 9 and -1 into an empty list; without it they
        // would expect one rule with an empty name.
        Assert.Equal(holding.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), actual.Order());
        Assert.Equal(BuildSettings.IsDebugCode(code), world.BuildSettings.IsDebugBuild);
        Assert.Equal(code is >= 0 and <= 4, BuildSettings.IsReleaseCode(code));
    }

    /// <summary>
    /// Unknown codes get the forced switches too, although IsReleaseCode is false for them: only
    /// the debug codes 5 to 8 keep what was configured.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(-1, true)]
    public void Release_codes_force_the_release_switches_on_and_debug_codes_keep_them(int code, bool forced)
    {
        // All nine switches start off, so one that is on afterwards can only have been forced.
        var g = TestGame.Started(code, c =>
        {
            var s = c.Switches;
            s.enableServerSave = s.keepSaveValues = s.enableServerload = s.dontDeleteLocalSave = false;
            s.offlineTimeEnabled = s.keepPayoutValues = s.automatedEventChange = s.disconnectOnMultipleInstance = false;
            s.hideDebugObjects = false;
        });
        var b = g.World.BuildSettings;
        bool[] switches = [b.enableServerSave, b.keepSaveValues, b.enableServerload, b.dontDeleteLocalSave,
            b.offlineTimeEnabled, b.keepPayoutValues, b.automatedEventChange, b.disconnectOnMultipleInstance, b.hideDebugObjects];
        Assert.All(switches, s => Assert.Equal(forced, s));
    }

    /// <summary>
    /// The editor exempts only the debug panel switch: enableServerSave is still forced on, which
    /// shows that the release rule itself ran.
    /// </summary>
    [Fact]
    public void A_release_code_in_the_editor_keeps_the_debug_panel_switch_as_configured()
    {
        var g = TestGame.Started(2, c => c.Switches.hideDebugObjects = false, w => w.Engine.Application.Platform = RuntimePlatform.Editor);
        Assert.False(g.World.BuildSettings.hideDebugObjects);
        Assert.True(g.World.BuildSettings.enableServerSave);
    }

    /// <summary>
    /// The pair holds the main address first and the backup second. A debug code shares the
    /// addresses of its release twin, as 7 does with 3 and 8 with 4, and the phone codes have an
    /// empty backup.
    /// </summary>
    [Theory]
    [InlineData(0, "https://a.test/v6/", "https://b.test/v6/", "kongregateApiObj")]
    [InlineData(1, "https://a.test/v6/", "https://b.test/v6/", "armorGamesApiObj")]
    [InlineData(2, "https://a.test/v6/", "https://b.test/v6/", "steamApiObj")]
    [InlineData(3, "https://a.test/v8/", "", "GooglePlayAPI")]
    [InlineData(4, "https://i.test/v8/", "", "AppleStoreAPI")]
    [InlineData(5, "https://a.test/v6/", "https://b.test/v6/", null)]
    [InlineData(6, "https://a.test/v6/", "https://b.test/v6/", "armorGamesApiObj")]
    [InlineData(7, "https://a.test/v8/", "", "GooglePlayAPI")]
    [InlineData(8, "https://i.test/v8/", "", "AppleStoreAPI")]
    public void Each_code_picks_its_server_pair_and_back_end(int code, string main, string backup, string? backEnd)
    {
        var g = TestGame.Started(code);
        Assert.Equal([main, backup], g.Loader.serverUrl);
        // Code 5 has a null name in its row, so nothing is checked about a back-end object for it.
        if (backEnd != null) Assert.NotNull(g.Engine.Find(backEnd));
        // Only the portal debug code 6 has a back-end object without a sign-in or poller.
        Assert.Equal(code is 5 or 6, g.World.BuildSettings.signInPoller == null);
        Assert.False(g.World.BuildSettings.isGameBeta);
    }

    /// <summary>
    /// Both phone lists are given a backup on purpose, so an empty second address shows that it was
    /// dropped and not merely left unset. The portal and Steam codes keep theirs.
    /// </summary>
    [Theory]
    [InlineData(3, "")]
    [InlineData(4, "")]
    [InlineData(7, "")]
    [InlineData(8, "")]
    [InlineData(0, "https://b.test/v6/")]
    [InlineData(2, "https://b.test/v6/")]
    [InlineData(6, "https://b.test/v6/")]
    public void Phones_have_no_backup_server_even_when_the_settings_name_one(int code, string backup)
    {
        var g = TestGame.Started(code, c =>
        {
            c.ServersGooglePlay.backup = "https://b.test/v8/";
            c.ServersIOS.backup = "https://b.test/v8/";
        });
        Assert.Equal(backup, g.Loader.serverUrl[1]);
        // Clears what starting the game may have saved, so the list holds only the saves of
        // SaveEverywhere. Entry 1 is the backup server, which must be missing when its address is
        // empty.
        g.Loader.Saves.Clear();
        g.World.GameUpdates.SaveEverywhere();
        Assert.Equal(backup != "", g.Loader.Saves.Contains(1));
        // Both phone lists are read whatever the code; each names its own build once.
        Assert.Equal(2, g.Engine.Log.Lines.Count(l => l.Contains("has no backup game server")));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(7, true)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    public void Phones_widen_the_canvas_instead_of_matching(int code, bool expand)
    {
        var g = TestGame.Started(code);
        Assert.Equal(expand, g.World.GameInitialize.mainGameCanvasScaler!.Expand);
    }

    /// <summary>
    /// The smaller of the two ratios to 1920 by 1080 sets the scale. A 2560 by 1080 window gives
    /// min(1.33, 1) = 1, so the view is 1920 wide and starts at x 320. A 720 by 1280 window gives
    /// min(0.375, 1.185) = 0.375, so the view is 720 by 405 and starts at y 437.5.
    /// </summary>
    [Theory]
    [InlineData(7, 2560, 1080)]
    [InlineData(7, 720, 1280)]
    [InlineData(3, 2560, 1080)]
    [InlineData(3, 1280, 720)]
    [InlineData(2, 720, 1280)]
    public void Any_window_shape_shows_the_whole_game_centred_with_bars(int code, int width, int height)
    {
        var g = TestGame.Started(code);
        g.Engine.Application.ScreenSize = new Resolution(width, height);
        g.Host.RunFrame();
        g.Engine.CollectDrawList();
        var list = g.Engine.DrawList;
        var scale = Math.Min(width / 1920f, height / 1080f);
        var view = list.Viewport;
        Assert.Equal((width - 1920 * scale) / 2, view.X, 0.5f);
        Assert.Equal((height - 1080 * scale) / 2, view.Y, 0.5f);
        Assert.Equal(1920 * scale, view.Width, 0.5f);
        Assert.Equal(1080 * scale, view.Height, 0.5f);
        // Nothing is drawn into the bars, and the screen's background fills the game's area edge to edge.
        var widest = 0f;
        foreach (var item in list.Items)
        {
            // Only the part inside the clip reaches the screen. An item may reach into the bars as
            // long as its clip cuts it off there, and one clipped away entirely is skipped.
            var shown = item.Rect.Intersect(item.Clip);
            if (shown.Width <= 0 || shown.Height <= 0) continue;
            Assert.True(shown.X >= view.X - 0.5f && shown.X + shown.Width <= view.X + view.Width + 0.5f, $"drawn from x {shown.X} to {shown.X + shown.Width}");
            Assert.True(shown.Y >= view.Y - 0.5f && shown.Y + shown.Height <= view.Y + view.Height + 0.5f, $"drawn from y {shown.Y} to {shown.Y + shown.Height}");
            widest = Math.Max(widest, shown.Width);
        }
        // The bounds checks above would also pass for an empty draw list; this one needs some
        // visible item to span the full width of the view.
        Assert.Equal(view.Width, widest, 0.5f);
    }

    [Theory]
    [InlineData("https://game.test/v6/", true)]
    [InlineData("http://127.0.0.1:8080/v6/", true)]
    [InlineData("http://localhost/v6/", true)]
    [InlineData("http://[::1]/v6/", true)]
    [InlineData("http://game.test/v6/", false)]
    [InlineData("ftp://game.test/", false)]
    [InlineData("not an address", false)]
    public void Only_secure_or_loopback_server_addresses_are_kept(string address, bool kept)
    {
        var log = new Log { Sink = null };
        var world = new GameWorld(new GameEngine(new EngineOptions { Log = log }),
            new GameConfig { PlatformCode = 2, ServersSteam = new ServerPair { main = address } });
        Assert.Equal(kept ? address : "", world.BuildSettings.serverURLSteam[0]);
        Assert.Equal(kept ? 0 : 1, log.Lines.Count(l => l.Contains("steam main")));
        Assert.DoesNotContain(log.Lines, l => l.Contains(address));
    }

    /// <summary>
    /// Ten seconds of frames give a load time to start if one were going to. The address pair is
    /// two empty strings, not null, so code that indexes it still works.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_code_outside_0_to_8_starts_no_back_end_and_no_load_and_says_so_once(int code)
    {
        var g = TestGame.Started(code);
        g.Host.RunSeconds(10);
        Assert.Null(g.World.BuildSettings.platformPoller);
        Assert.Equal(0, g.Loader.Loads);
        Assert.False(g.World.GameLoading.finishLoading);
        Assert.False(g.World.UserData.isConnectedToAccount);
        Assert.Equal(["", ""], g.Loader.serverUrl);
        // Single also fails on a repeated message, so the report must not come again with later
        // frames.
        Assert.Single(g.Engine.Log.Lines, l => l.Contains($"platform code {code}"));
    }

    [Fact]
    public void Debug_identities_are_never_written_to_the_log()
    {
        // Code 5 signs in with a debug identity. The check of the user id comes first because a
        // log without the identity proves nothing unless one was in use; note that any log line
        // with the digits 42 in it fails the test.
        var g = TestGame.Loaded(5);
        Assert.Equal("42", g.World.UserData.userId);
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("debug-token") || l.Contains("42"));
    }
}
