using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A fresh phone buys a pack while it holds no session of the account's richer city (servers down, or the
/// purchase's own late load got no answer). When the city comes back, in this run or at the next start, it is the
/// city kept, and the pack is in it once: in the game, on the device and on the server, with one transaction.
/// </summary>
public sealed class PaidGrantKeptTests : ClientWorldsInAFolder
{
    public PaidGrantKeptTests() : base("vellmar-kept-") { }

    /// <summary>How the load the purchase makes first fares.</summary>
    public enum Fault { Down, Blackholed, Late, Unavailable, ReplyLost }

    /// <summary>
    /// The phones' main server: it keeps the city it was last sent (the account's richer one at first), makes a new
    /// session with every load, takes a save only with its newest session, and keeps one transaction per order.
    /// </summary>
    private sealed class PhoneServer
    {
        public bool Up;
        public Fault? NextLoad;
        public string City = LoadFromServerTests.Container(5000, 5000);
        public string Session = "device-a";
        public readonly Dictionary<string, string> Transactions = new();
        private int issued;

        public string? Answer(Post p)
        {
            if (p.Script == "time.php") return "1767614400.5";
            if (!Up) return null;
            switch (p.Script)
            {
                case "load.php":
                    var fault = NextLoad;
                    if (fault is Fault.Down) return null;
                    if (fault is Fault.Unavailable) { NextLoad = null; return ScriptedTransport.Unavailable; }
                    Session = "s-" + ++issued;
                    if (fault is Fault.ReplyLost) { NextLoad = null; return null; }
                    var city = JsonNode.Parse(City)!.AsObject();
                    city["timeServer"] = "1767614400.5";
                    city["sessionToken"] = Session;
                    city["googlePlayToken"] = "";
                    return city.ToJsonString();
                case "save.php":
                    if (p["sessionToken"] != Session) return "Disconnect";
                    City = SaveLoad.xorEncryption(p["userId"], p["finalJson"]);
                    return $"Done|{Session}|{{}}|0";
                case "saveTransaction.php":
                    if (p["sessionToken"] != Session) return ScriptedTransport.Forbidden;
                    Transactions.TryAdd(p["orderId"], p["productName"]);
                    return "Done";
            }
            return null;
        }

        /// <summary>The vellbars and the money of the city the server holds.</summary>
        public (int Vellbars, double Money) Held()
        {
            using var c = JsonDocument.Parse(City);
            var vellbars = 0;
            if (c.RootElement.TryGetProperty("store", out var store))
            {
                using var s = JsonDocument.Parse(store.GetString()!);
                vellbars = s.RootElement.GetProperty("vellbars").GetInt32();
            }
            using var stats = JsonDocument.Parse(c.RootElement.GetProperty("statistics").GetString()!);
            return (vellbars, stats.RootElement.GetProperty("allTimeMoney").GetDouble());
        }
    }

    private ClientWorld Start(int code, PhoneServer server)
    {
        var c = ClientWorld.Started(code, cfg => cfg.Store = StoreMode.Ok, dataDir: dir, server: s => s.Answer = server.Answer,
            httpTimeout: TimeSpan.FromMilliseconds(300));
        started.Add(c);
        c.RunUntilLoaded();
        var phone = (PhoneBackEnd?)c.World.BuildSettings.googlePlayApi ?? c.World.BuildSettings.appleStoreApi;
        for (var i = 0; i < 20 && phone is { Store.Initialized: false }; i++) c.Host.RunFrame();
        return c;
    }

    /// <summary>Runs until the server holds the pack and its transaction, and nothing is left to send; at most a minute.</summary>
    private static void RunUntilKept(ClientWorld c, PhoneServer server)
    {
        var w = c.World;
        for (var i = 0; i < 3600; i++)
        {
            if (c.Loader.ServerSavesAnswered && w.GameLoading.finishLoading && !w.PaidGrants.Owing
                && server.Transactions.Count > 0 && server.Held().Vellbars > 0) break;
            c.Host.RunFrame();
            // A load left without an answer ends by the time-out, in real time.
            if (c.Server.Waiting.Count > 0 && i < 1000) Thread.Sleep(1);
        }
        c.Host.RunFrames(5);
    }

    private static void Quit(ClientWorld c)
    {
        c.Loader.WaitForDeviceWrites();
        c.Engine.Application.NotifyQuit();
        c.Engine.Prefs.Save();
    }

    // code, the fault of the purchase's own load, whether the city comes back in this run (else at the next start)
    [Theory]
    [InlineData(3, Fault.Down, true)]
    [InlineData(4, Fault.Down, true)]
    [InlineData(3, Fault.Down, false)]
    [InlineData(4, Fault.Down, false)]
    [InlineData(3, Fault.Blackholed, true)]
    [InlineData(4, Fault.Blackholed, false)]
    [InlineData(3, Fault.Late, false)]
    [InlineData(4, Fault.Late, true)]
    [InlineData(3, Fault.Unavailable, true)]
    [InlineData(4, Fault.Unavailable, false)]
    [InlineData(3, Fault.ReplyLost, false)]
    [InlineData(4, Fault.ReplyLost, true)]
    public void A_pack_bought_without_the_accounts_city_lands_in_it_once(int code, Fault fault, bool inThisRun)
    {
        // The phone starts with the server down; its purchase's load is the first the server hears of it.
        var server = new PhoneServer();
        var c = Start(code, server);
        var w = c.World;
        Assert.Equal(0, w.StoreScript.save.vellbars);
        server.Up = fault != Fault.Down;
        server.NextLoad = fault;
        if (fault is Fault.Blackholed or Fault.Late) c.Server.Held.Add("load.php");
        w.PremiumStore.BuyProduct(0);
        for (var i = 0; i < 3000 && !w.PremiumStore.purchaseFinalized; i++)
        {
            c.Host.RunFrame();
            Thread.Sleep(c.Server.Waiting.Count > 0 ? 1 : 0);
        }
        Assert.True(w.PremiumStore.purchaseFinalized, string.Join("\n", c.Engine.Log.Lines));
        c.Server.Held.Clear();
        // A late reply comes after the game stopped waiting for it.
        if (fault == Fault.Late)
            while (c.Server.Waiting.Count > 0) c.Server.Release("load.php", server.Answer(c.Server.Waiting[0].Post));
        server.Up = true;
        server.NextLoad = null;
        c.Host.RunFrames(3);

        if (!inThisRun)
        {
            Quit(c);
            c = Start(code, server);
            w = c.World;
        }
        else
        {
            // The servers' autosave: a server whose load went unanswered is asked again only at its beat.
            c.Loader.AutosaveRoundBegins();
            c.Loader.Save(3);
        }
        RunUntilKept(c, server);
        var log = string.Join("\n", c.Engine.Log.Lines);
        Assert.True(5000 == w.StatisticsScript.save.allTimeMoney, log);
        Assert.True(50 == w.StoreScript.save.vellbars, log);
        Assert.Equal((50, 5000.0), server.Held());
        Assert.Equal(["Small Pack"], server.Transactions.Values);
        Quit(c);

        // The device keeps it: a start with the servers down finds the city with the pack.
        server.Up = false;
        var again = Start(code, server);
        Assert.Equal(5000, again.World.StatisticsScript.save.allTimeMoney);
        Assert.Equal(50, again.World.StoreScript.save.vellbars);
        Quit(again);
    }
}
