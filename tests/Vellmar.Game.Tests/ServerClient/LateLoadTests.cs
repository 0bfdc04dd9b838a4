namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A game whose start missed its servers (down then) makes the start's load once they answer, at the first save or
/// purchase that needs a session, and chooses on it as the start would have: the account's richer city is never
/// written over by the game a fresh device began meanwhile.
/// </summary>
public class LateLoadTests
{
    /// <summary>
    /// Main and backup stand-ins, down until <see cref="Up"/>: each gives a new session with every load, as a game
    /// server does, takes a save only with its newest session (else "Disconnect"), and serves the city it holds.
    /// </summary>
    private sealed class Servers
    {
        public bool Up;
        /// <summary>The all-time money of the city each server holds (null: none yet).</summary>
        public readonly double?[] City = [null, null];
        /// <summary>Each server's newest session; device A played the account before.</summary>
        public readonly string[] Session = ["device-a-main", "device-a-backup"];
        public string GooglePlayToken = "";
        /// <summary>Main-server loads whose reply is lost on the way (the server did make its session).</summary>
        public int MainRepliesLost;
        public readonly List<(int Server, double Money, string Session)> Saves = new();
        public readonly List<string> Reports = new();
        private int issued;
        public SaveLoad? Loader;

        public static int Of(Post p) => p.Base == ClientWorld.Backup ? 1 : 0;

        public string? Answer(Post p)
        {
            if (p.Script == "time.php") return "1767614400.5";
            if (!Up) return null;
            var s = Of(p);
            switch (p.Script)
            {
                case "load.php":
                    Session[s] = $"s{s}-{++issued}";
                    if (s == 0 && MainRepliesLost > 0 && MainRepliesLost-- > 0) return ScriptedTransport.Lost;
                    return LoadFromServerTests.Container(City[s] ?? 0, City[s] ?? 0, token: Session[s], googlePlayToken: GooglePlayToken);
                case "save.php":
                    if (p["sessionToken"] != Session[s]) return "Disconnect";
                    var json = SaveLoad.xorEncryption(p["userId"], p["finalJson"]);
                    var money = Loader!.CreateTheTempVariablesFromText(json).Records.statisticsSave.allTimeMoney;
                    Saves.Add((s, money, Session[s]));
                    City[s] = money;
                    return $"Done|{Session[s]}|{{}}|0";
                case "saveTransaction.php":
                    if (p["sessionToken"] != Session[0]) return ScriptedTransport.Forbidden;
                    Reports.Add(p["productName"]);
                    return "Done";
            }
            return null;
        }
    }

    /// <summary>A fresh device that started with both servers down and played to the given money.</summary>
    private static (ClientWorld Game, Servers Servers) PlayedWhileDown(double played, int code = 5, Action<Vellmar.Game.GameConfig>? configure = null)
    {
        var servers = new Servers();
        var c = ClientWorld.Loaded(code, configure, server: s => s.Answer = servers.Answer);
        servers.Loader = c.Loader;
        Assert.Equal(["", ""], c.Loader.sessionToken);
        c.World.StatisticsScript.save.allTimeMoney = played;
        c.World.StatisticsScript.save.moneyThisRun = played;
        return (c, servers);
    }

    private static void RunUntilSaved(ClientWorld c)
    {
        for (var i = 0; i < 200 && !(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading); i++) c.Host.RunFrame();
        c.Host.RunFrames(2);
        Assert.True(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading, string.Join("\n", c.Engine.Log.Lines));
    }

    // the money of the game in play, of the main and the backup server's city (null: none, -1: still down) → the money played on
    [Theory]
    [InlineData(100, 5000.0, 5000.0, 5000)]
    [InlineData(100, 5000.0, -1.0, 5000)]
    [InlineData(100, 300.0, 5000.0, 5000)]
    [InlineData(5000, 100.0, 100.0, 5000)]
    [InlineData(100, null, null, 100)]
    public void The_load_the_start_missed_is_chosen_on_before_any_save_goes(double played, double? main, double? backup, double kept)
    {
        var (c, servers) = PlayedWhileDown(played);
        servers.City[0] = main;
        servers.City[1] = backup;
        servers.Up = true;
        if (backup == -1)
        {
            servers.City[1] = null;
            c.Server.Answer = p => Servers.Of(p) == 1 && p.Script != "time.php" ? null : servers.Answer(p);
        }
        var code = c.World.RedeemCodeScript.load.code;
        c.Loader.Save(3);
        RunUntilSaved(c);

        Assert.Equal(kept, c.World.StatisticsScript.save.allTimeMoney);
        // A server's save that wins brings its reply's social code, as at a start; otherwise only the session is taken.
        Assert.Equal(kept == played ? code : "SPRING", c.World.RedeemCodeScript.load.code);
        Assert.False(c.Loader.disconnected);
        var up = backup == -1 ? new[] { 0 } : [0, 1];
        Assert.All(up, s => Assert.Equal(servers.Session[s], c.Loader.sessionToken[s]));
        if (kept == played) Assert.Equal(up, servers.Saves.Select(s => s.Server).Order());
        // The game a fresh device began never reaches a server that holds a richer city.
        else Assert.True(servers.Saves.Count == 0, string.Join("\n", c.Engine.Log.Lines));

        // The game goes on from the city it kept: its next saves carry that city, with the sessions of the late load.
        servers.Saves.Clear();
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.Equal(up, servers.Saves.Select(s => s.Server).Order());
        Assert.All(servers.Saves, s => Assert.Equal(kept, s.Money));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void The_Google_Play_token_of_a_late_load_is_kept_as_a_start_keeps_it(int code)
    {
        var (c, servers) = PlayedWhileDown(100, code);
        servers.GooglePlayToken = "game-server-token";
        servers.Up = true;
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.Equal("game-server-token", c.World.UserData.gameAuthToken);
        var save = Assert.Single(c.Server.Of("save.php"));
        Assert.Equal("game-server-token", save["token"]);
    }

    [Fact]
    public void After_a_late_load_whose_reply_was_lost_no_save_goes_until_a_load_has_answered()
    {
        var (c, servers) = PlayedWhileDown(100);
        servers.Up = true;
        // The main server made the session of that load, but the game never heard it.
        servers.MainRepliesLost = 1;
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.Equal([1], servers.Saves.Select(s => s.Server));
        Assert.DoesNotContain(c.Server.Of("save.php"), p => p.Base == ClientWorld.Main);
        Assert.False(c.Loader.disconnected);
        Assert.Equal("", c.Loader.sessionToken[0]);

        servers.Saves.Clear();

        // A server whose load got no answer is asked again at the next round of autosaves, not before.
        var loads = c.Server.Of("load.php").Count();
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.Equal(loads, c.Server.Of("load.php").Count());
        Assert.Equal([1], servers.Saves.Select(s => s.Server));
        servers.Saves.Clear();

        c.Loader.AutosaveRoundBegins();
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.False(c.Loader.disconnected, string.Join("\n", c.Engine.Log.Lines));
        Assert.Equal([0, 1], servers.Saves.Select(s => s.Server).Order());
    }

    [Fact]
    public void A_manual_load_made_while_a_saves_late_load_is_out_decides_and_that_save_is_not_sent()
    {
        var (c, servers) = PlayedWhileDown(100, configure: config => config.Switches.hideDebugObjects = false);
        servers.City[0] = 5000;
        servers.Up = true;
        c.Server.Held.Add("load.php");
        c.Loader.Save(0);
        c.Host.RunFrames(2);
        Assert.Equal(2, c.Server.Waiting.Count);
        c.World.DebugScript.manualServer!.ManualLoad();
        c.Host.RunFrames(2);
        // The save's load answers after the manual load began: its replies are dropped.
        c.Server.Release("load.php", servers.Answer(c.Server.Waiting[0].Post));
        c.Server.Release("load.php", servers.Answer(c.Server.Waiting[0].Post));
        c.Host.RunFrames(3);
        Assert.Equal(["", ""], c.Loader.sessionToken);
        Assert.Empty(c.Server.Of("save.php"));
        c.Server.Release("load.php", servers.Answer(Assert.Single(c.Server.Waiting).Post));
        c.Server.Held.Clear();
        RunUntilSaved(c);

        Assert.Equal(5000, c.World.StatisticsScript.save.allTimeMoney);
        Assert.Equal(servers.Session[0], c.Loader.sessionToken[0]);
        // No save went with an empty session, nor with the game the manual load replaced.
        Assert.Empty(c.Server.Of("save.php"));
        c.Loader.Save(0);
        RunUntilSaved(c);
        Assert.Equal((0, 5000.0, servers.Session[0]), Assert.Single(servers.Saves));
        Assert.False(c.Loader.disconnected);
    }

    [Fact]
    public void A_late_load_reply_for_another_player_changes_neither_the_session_nor_the_game()
    {
        var (c, servers) = PlayedWhileDown(100);
        servers.City[0] = servers.City[1] = 5000;
        servers.Up = true;
        c.Server.Held.Add("load.php");
        c.Loader.Save(3);
        c.Host.RunFrames(2);
        c.World.UserData.userId = "someone-else";
        while (c.Server.Waiting.Count > 0) c.Server.Release("load.php", servers.Answer(c.Server.Waiting[0].Post));
        c.Host.RunFrames(5);
        Assert.Equal(["", ""], c.Loader.sessionToken);
        Assert.Equal(100, c.World.StatisticsScript.save.allTimeMoney);
        Assert.Empty(c.Server.Of("save.php"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void On_the_phones_a_purchase_report_refused_for_no_session_goes_again_once_the_session_is_there(int code)
    {
        var (c, servers) = PlayedWhileDown(100, code);
        servers.Up = true;
        c.World.GameInitialize.transactionLog!.SendTransaction("Small Pack", 5, "order-late");
        c.Loader.Save(3);
        RunUntilSaved(c);
        c.Host.RunFrames(3);
        var reports = c.Server.Of("saveTransaction.php").ToList();
        Assert.Equal(2, reports.Count);
        Assert.Equal(["", servers.Session[0]], reports.Select(r => r["sessionToken"]));
        Assert.Equal(["Small Pack"], servers.Reports);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void On_the_phones_a_purchase_waits_for_the_late_load_so_its_grant_lands_in_the_city_kept(int code)
    {
        var (c, servers) = PlayedWhileDown(100, code, cfg => cfg.Store = Vellmar.Platforms.StoreMode.Ok);
        servers.City[0] = 5000;
        servers.Up = true;
        var w = c.World;
        w.PremiumStore.BuyProduct(0);
        for (var i = 0; i < 600 && !w.PremiumStore.purchaseFinalized; i++) c.Host.RunFrame();
        Assert.True(w.PremiumStore.purchaseFinalized, string.Join("\n", c.Engine.Log.Lines));
        c.Loader.Save(3);
        RunUntilSaved(c);

        Assert.Equal(5000, w.StatisticsScript.save.allTimeMoney);
        Assert.Equal(50, w.StoreScript.save.vellbars);
        Assert.Contains(servers.Saves, s => s.Money == 5000);
        Assert.DoesNotContain(servers.Saves, s => s.Money == 100);
    }
}
