using Vellmar.Game;
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

/// <summary>The phones' sign-in: Play Games at start, Game Center from its button, each with its game-server token.</summary>
public class PhoneSignInTests
{
    /// <summary>
    /// Takes the Play back end if the game has one, else the App Store's, under a common type so
    /// that tests can run on both codes.
    /// </summary>
    private static PhoneBackEnd Api(TestGame g) => (PhoneBackEnd?)g.World.BuildSettings.googlePlayApi ?? g.World.BuildSettings.appleStoreApi!;

    /// <summary>
    /// The last column counts only the requests made after the sign-in. A code asked for as part of
    /// the sign-in itself shows in ServerCodeRequested instead, which is why Set expects 0.
    /// </summary>
    public static TheoryData<ServerCodeMode, bool, int> Codes => new()
    {
        { ServerCodeMode.Set, true, 0 },   // the code comes with the sign-in: nothing more is asked
        { ServerCodeMode.Later, true, 1 }, // asked once more; the poller loads once it arrives
        { ServerCodeMode.Empty, false, 1 },// no code ever: not connected, nothing loads
    };

    [Theory, MemberData(nameof(Codes))]
    public void Google_Play_loads_only_once_a_server_code_is_there(ServerCodeMode mode, bool loads, int asked)
    {
        var g = TestGame.Started(3, c => { c.ServerCode = mode; c.SignInLateSeconds = 2; });
        var social = Api(g).Social;
        Assert.True(social.ServerCodeRequested);
        g.Host.RunSeconds(1);
        // One second is short of the two-second delay, so Later must not have loaded yet. For the
        // other two modes the expression is 0 whatever the loader did.
        Assert.Equal(0, g.Loader.Loads > 0 && mode == ServerCodeMode.Later ? 1 : 0);
        // Five seconds in all, well past the delay, so a code that is going to come has come.
        g.Host.RunSeconds(4);
        Assert.Equal(loads ? 1 : 0, g.Loader.Loads);
        Assert.Equal(loads, g.World.UserData.isConnectedToAccount);
        // Waiting must not repeat the question: Later and Empty ask once, however long the poller
        // runs.
        Assert.Equal(asked, social.CodeRequests);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        if (loads) Assert.Equal("stand-in", g.World.UserData.gameAuthToken);
        if (loads) Assert.Equal(1, Api(g).Store.Initializations); // purchasing is set up right after loading starts
    }

    [Fact]
    public void A_kept_server_token_is_used_and_no_code_is_asked_for()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-token-").FullName;
        // The file has to exist before the game starts, because the choice between a kept token
        // and a new code is made during start-up.
        File.WriteAllText(Path.Combine(dir, GooglePlayAPI.tokenName), "server-token-1");
        var g = Started(3, dir);
        var social = Api(g).Social;
        Assert.False(social.ServerCodeRequested);
        g.Host.RunSeconds(2);
        Assert.Equal("server-token-1", g.World.UserData.gameAuthToken);
        // With a kept token neither the sign-in nor a later request asks for a code, yet the game
        // still loads once.
        Assert.Equal(0, social.CodeRequests);
        Assert.Equal(1, g.Loader.Loads);
    }

    /// <summary>
    /// Builds by hand what TestGame.Started would give, because the data folder has to be passed in
    /// when the engine is constructed.
    /// </summary>
    private static TestGame Started(int code, string dataDir, Action<GameConfig>? configure = null)
    {
        // A game whose engine keeps its files in a data folder, as the desktop program's does.
        var engine = new Vellmar.Engine.GameEngine(new Vellmar.Engine.EngineOptions { Log = new Vellmar.Engine.Log { Sink = null }, DataDir = dataDir });
        // Set before the world starts, so that requests made during start-up already go to the
        // offline transport.
        engine.Http.Transport = new OfflineTransport();
        var clock = new ManualClock(TestGame.Start);
        var config = new GameConfig { PlatformCode = code, Clock = clock };
        config.ServersGooglePlay = new ServerPair { main = "https://a.test/v8/" };
        config.ServersIOS = new ServerPair { main = "https://i.test/v8/" };
        configure?.Invoke(config);
        // The recording loader is put in place before Start, so the first load already goes
        // through it.
        var world = new GameWorld(engine, config) { CreateSaveLoad = static w => new RecordingSaveLoad(w) { Apply = RecordingSaveLoad.English } };
        world.Start();
        // The world is started before its main scene is loaded, and one frame is run afterwards,
        // so callers receive a game that has already begun updating.
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var host = new Vellmar.Engine.HeadlessHost(engine);
        host.RunFrame();
        return new TestGame { Engine = engine, World = world, Host = host, Clock = clock };
    }

    [Fact]
    public void The_server_token_is_kept_in_a_file_only_the_user_can_read_and_never_logged()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-token-").FullName;
        var g = Started(3, dir);
        var api = g.World.BuildSettings.googlePlayApi!;
        // With no file the answer is the noToken marker, so callers can tell "nothing kept" from a
        // real token.
        Assert.Equal(GooglePlayAPI.noToken, api.RetrieveLastLocalToken());
        // Saving has to reach three places: the file, the token in UserData, and what
        // RetrieveLastLocalToken gives from then on.
        g.World.ServerClientSeams.SaveGooglePlayTokenLocally("tok-secret-77");
        var path = Path.Combine(dir, GooglePlayAPI.tokenName);
        Assert.Equal("tok-secret-77", File.ReadAllText(path));
        // The comparison is for equality, so any right for the group or others fails it. Windows
        // is left out because .NET does not support Unix file modes there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("tok-secret-77", g.World.UserData.gameAuthToken);
        Assert.Equal("tok-secret-77", api.RetrieveLastLocalToken());
        // A blank token from the server changes nothing.
        g.World.ServerClientSeams.SaveGooglePlayTokenLocally("");
        Assert.Equal("tok-secret-77", api.RetrieveLastLocalToken());
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("tok-secret-77"));
        // The file is the token's only home; a copy in the preferences would outlive
        // DeleteLocalToken.
        Assert.False(g.Engine.Prefs.HasKey(GooglePlayAPI.tokenName));
        api.DeleteLocalToken();
        Assert.False(File.Exists(path));
        Assert.Equal(GooglePlayAPI.noToken, api.RetrieveLastLocalToken());
    }

    [Fact]
    public void Sign_out_and_exit_forgets_the_token_and_quits_after_saving()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-token-").FullName;
        var g = Started(3, dir);
        g.World.ServerClientSeams.SaveGooglePlayTokenLocally("tok-1");
        var api = g.World.BuildSettings.googlePlayApi!;
        g.World.SplashSeams.SignOutGoogleServiceAndExit();
        Assert.Equal(1, api.Social.SignOuts);
        Assert.Equal(GooglePlayAPI.noToken, api.RetrieveLastLocalToken());
        // The SaveExit component on the attaching object is the sign that saving and quitting is
        // under way; the test looks for it and does not wait for the quit.
        Assert.NotNull(g.World.GameInitialize.scriptAttachingObj.GetComponent<SettingsScript.SaveExit>());
        // The plain sign-out reaches the games service as well, which takes the count from 1 to 2.
        g.World.SplashSeams.SignOutGoogleService();
        Assert.Equal(2, api.Social.SignOuts);
    }

    [Fact]
    public void A_guest_flag_on_the_device_skips_the_sign_in_and_offers_login_and_guest()
    {
        // Written before the start because the flag is read while the game starts. It is the text
        // "true", not a number or a boolean.
        var g = TestGame.Started(3, before: w => w.Engine.Prefs.SetString("GuestPlay", "true"));
        Assert.Equal(0, Api(g).Social.SignInRequests);
        // The platform counts as having replied although nobody signed in, so the splash is not
        // left waiting for an answer.
        Assert.True(g.World.BuildSettings.platformHasReplied);
        Assert.False(g.World.UserData.isConnectedToAccount);
        Assert.True(g.World.BuildSettings.signInPoller!.allowUpdate);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_guest_who_signs_in_switches_through_the_account_road_and_never_saves_under_the_account_before(int code)
    {
        // The failing sign-in leaves the player without an account, and the preset guest id and
        // token let guest play load.
        var g = TestGame.Started(code, c => { c.SignIn = SignInMode.Fail; c.GuestUserId = "guest-id"; c.GuestGameAuthToken = "guest-token"; });
        g.Host.RunSeconds(1);
        g.World.GuestScript.PlayAsGuest();
        g.Host.RunSeconds(2);
        Assert.True(g.World.GameLoading.finishLoading);
        Assert.Equal("guest-id", g.World.UserData.userId);
        var api = Api(g);
        api.Social.Mode = SignInMode.Ok;
        api.SignIn();
        // The games service answers, then the token comes: until the switch the guest keeps the guest's id.
        var ids = new List<string>();
        // The id is sampled after each frame, not just at the end, to catch a value that shows
        // only briefly. Exactly two distinct ids may appear, the guest's and then the account's; a
        // passing "0" would be a third and fail.
        for (var i = 0; i < 6; i++) { g.Host.RunFrame(); ids.Add(g.World.UserData.userId); }
        Assert.Equal(["guest-id", "1000001"], ids.Distinct());
        Assert.False(g.World.GuestScript.playingAsGuest);
        // One load was for the guest and one for the account, so the switch loads the account's
        // own game.
        Assert.Equal(2, g.Loader.Loads);
        Assert.Equal("false", g.Engine.Prefs.GetString("GuestPlay"));
        Assert.False(string.IsNullOrEmpty(g.World.UserData.gameAuthToken));
    }

    [Fact]
    public void The_App_Store_answers_at_start_without_a_sign_in_and_its_login_button_loads_with_a_signature()
    {
        var g = TestGame.Started(4);
        var api = Api(g);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        Assert.False(g.World.UserData.isConnectedToAccount);
        Assert.Equal(0, api.Social.SignInRequests);
        // Idle time alone must not start a load; only the login button below does.
        g.Host.RunSeconds(3);
        Assert.Equal(0, g.Loader.Loads);
        g.World.SplashSeams.ShowLoginBox(PlatformKind.AppleStore);
        g.Host.RunSeconds(2);
        Assert.Equal(1, api.Social.SignatureRequests);
        Assert.StartsWith("gc1.", g.World.UserData.gameAuthToken);
        Assert.Equal(1, g.Loader.Loads);
        Assert.True(g.World.GameLoading.finishLoading);
        // The player's id, name and token must all stay out of the log, even after a complete
        // sign-in.
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("1000001") || l.Contains("Player") || l.Contains("gc1."));
    }

    [Fact]
    public void The_App_Store_poller_traces_its_three_stages_in_the_debug_text()
    {
        var g = TestGame.Started(8, c => c.Switches.hideDebugMobileObjects = false);
        g.Host.RunSeconds(2);
        var text = g.World.DebugScript.debugText?.Content ?? "";
        // "Loged out | " is taken out first because it may stand among the stages; what is pinned
        // is the order of the three Enter marks.
        Assert.StartsWith("Enter1 | Enter2 | Enter3 | ", text.Replace("Loged out | ", ""));
        Assert.True(g.World.GameLoading.finishLoading);
        Assert.Equal("42", g.World.UserData.userId);
    }

    [Fact]
    public void A_second_App_Store_back_end_removes_its_object()
    {
        var g = TestGame.Started(4);
        var live = g.World.BuildSettings.appleStoreApi!;
        var obj = g.Engine.Scenes.CreateRoot("another");
        // The second back end shares the live one's services, so it differs only in its object and
        // in coming second.
        var again = obj.AddComponent(new AppleStoreAPI(g.World, live.Social, live.Store));
        again.Initialize();
        // The destroyed state is read only after a frame has run.
        g.Host.RunFrame();
        Assert.True(obj.IsDestroyed);
        Assert.Same(live, g.World.BuildSettings.appleStoreApi);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Achievements_go_one_per_check_lowest_first_and_a_failed_report_is_retried(int code)
    {
        var g = TestGame.Loaded(code);
        var api = Api(g);
        var flags = g.World.PlatformAchievements;
        var ids = g.World.Config.PhoneServices.achievementIds;
        // Three threshold flags are set (they stay set); the player already holds the second one on the platform.
        foreach (var i in new[] { 10, 12, 15 }) flags.platformAchievements[i] = true;
        api.achievementsIDs[ids[12]] = true;
        api.Social.FailingReports.Add(ids[15]);
        // Puts the next check at a known moment, five seconds from now: nothing may be reported at
        // 4.9 seconds, and the first report is due by 5.1.
        api.achievementCheckTimer = 5f;
        g.Host.RunSeconds(4.9);
        Assert.Empty(api.Social.Reported);
        g.Host.RunSeconds(0.2);
        Assert.Equal([ids[10]], api.Social.Reported);
        g.Host.RunSeconds(10);
        // Flag 12 is already held, so the check after 10 goes on to 15. That report fails, leaves
        // 15 marked as not held, and so the next check sends it again.
        Assert.Equal([ids[10], ids[15]], api.Social.Reported);
        g.Host.RunSeconds(10);
        Assert.Equal([ids[10], ids[15], ids[15]], api.Social.Reported);
        // Only a successful report marks an achievement as held.
        Assert.True(api.achievementsIDs[ids[10]]);
        Assert.False(api.achievementsIDs[ids[15]]);
    }

    /// <summary>
    /// A null board means the statistic is not sent at all. Names are matched with their case, so
    /// "max level" finds nothing although "Max Level" does.
    /// </summary>
    public static TheoryData<string, string?> Boards => new()
    {
        { "Max Level", "vellmar_max_level" },
        { "Max Island Upgrades", "vellmar_max_island_upgrades" },
        { "max level", null },
        { "initialized", null },
    };

    [Theory, MemberData(nameof(Boards))]
    public void Statistics_go_to_their_leaderboard_by_exact_name(string name, string? board)
    {
        foreach (var code in new[] { 3, 4 })
        {
            var g = TestGame.Loaded(code);
            var api = Api(g);
            api.SubmitStat(name, 30);
            Assert.Equal(board == null ? [] : [(board, 30L)], api.Social.Scores);
        }
    }

    [Fact]
    public void The_App_Store_logs_each_statistic_and_its_answer()
    {
        var g = TestGame.Loaded(4);
        var api = Api(g);
        api.Social.ScoresFail = true;
        api.SubmitStat("Max Level", 30);
        // The service's answer comes some frames after the score is sent, so the failure line
        // needs these frames.
        g.Host.RunFrames(3);
        // The search is over a list, so the whole line has to match, its "[info] " prefix
        // included.
        Assert.Contains("[info] Max Level: 30", g.Engine.Log.Lines);
        Assert.Contains("[info] Failed In Posting Leaderboard 1 Score", g.Engine.Log.Lines);
    }

    [Theory]
    [InlineData(3, "achievements")]
    [InlineData(4, "leaderboards")]
    public void The_settings_buttons_show_the_screens_or_sign_a_guest_in(int code, string screen)
    {
        var g = TestGame.Loaded(code);
        var api = Api(g);
        Action show = screen == "achievements" ? g.World.PopupSeams.ShowAllAchievements : g.World.PopupSeams.ShowAllLeaderboards;
        // Loading may already have signed the player in, so the later request is counted from here
        // and not from zero.
        var before = api.Social.SignInRequests;
        show();
        Assert.Equal([screen], api.Social.ScreensShown);
        // Setting the flag is enough to make the same button start a sign-in; the list of shown
        // screens then stays at one.
        g.Engine.Prefs.SetString("GuestPlay", "true");
        show();
        Assert.Single(api.Social.ScreensShown);
        Assert.Equal(before + 1, api.Social.SignInRequests);
    }

    [Fact]
    public void A_different_player_after_loading_is_ignored()
    {
        var g = TestGame.Loaded(3);
        var api = Api(g);
        // The game is already loaded for 1000001, so another account's sign-in may neither replace
        // the id nor load again. A guest is different and does switch.
        api.Social.Identity = new SignInIdentity("2000002", "Other", "code-2");
        api.SignIn();
        g.Host.RunSeconds(2);
        Assert.Equal("1000001", g.World.UserData.userId);
        Assert.Equal(1, g.Loader.Loads);
    }

    /// <summary>
    /// The last column is the number of loads, and the theory also derives the connection state and
    /// the user id from it.
    /// </summary>
    public static TheoryData<int, SignInMode, int> Answers()
    {
        var rows = new TheoryData<int, SignInMode, int>();
        foreach (var code in new[] { 3, 4 })
        {
            rows.Add(code, SignInMode.Ok, 1);
            rows.Add(code, SignInMode.Late, 1);
            rows.Add(code, SignInMode.Twice, 1);
            rows.Add(code, SignInMode.Fail, 0);
            rows.Add(code, SignInMode.Never, 0);
            rows.Add(code, SignInMode.Malformed, 0);
        }
        return rows;
    }

    [Theory, MemberData(nameof(Answers))]
    public void Each_games_service_answer_loads_at_most_once(int code, SignInMode mode, int loads)
    {
        var g = TestGame.Started(code, c => { c.SignIn = mode; c.SignInLateSeconds = 2; });
        // Pressed for both codes, because the App Store sends no sign-in request until its button
        // is used.
        AppStoreLogin.Press(g.World);
        g.Host.RunSeconds(6);
        Assert.Equal(loads, g.Loader.Loads);
        Assert.Equal(loads == 1, g.World.UserData.isConnectedToAccount);
        // "0" is the id of a player who has not been signed in.
        Assert.Equal(loads == 1 ? "1000001" : "0", g.World.UserData.userId);
        // Only a never-answering Play Games leaves the splash pending; the App Store has answered from the start.
        Assert.Equal(!(mode == SignInMode.Never && code == 3), g.World.BuildSettings.platformHasReplied);
    }
}
