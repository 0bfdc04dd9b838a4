using System.Text.Json.Nodes;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// Main and backup game-server stand-ins that keep each save whole and serve it back, as a game server does: a new
/// session with every load, a save taken only with the newest one (else "Disconnect"), one transaction per order id,
/// and support codes from a table, each redeemed once per account.
/// </summary>
internal sealed class CityServers(string time = CityServers.January5)
{
    public const string January5 = "1767614400.5";
    /// <summary>The servers' clock, as "time.php" and every load reply give it.</summary>
    public readonly string Time = time;
    public double Now => double.Parse(Time, System.Globalization.CultureInfo.InvariantCulture);
    public readonly bool[] Up = [true, true];
    /// <summary>Both servers up or down at once.</summary>
    public bool AllUp { set => Up[0] = Up[1] = value; }
    /// <summary>The servers each save was taken by, in order.</summary>
    public readonly List<int> SavedTo = new();
    public readonly string?[] Json = [null, null];
    public readonly string[] Session = ["", ""];
    public readonly Dictionary<string, string> Transactions = new();
    public readonly Dictionary<string, string> Codes = new() { ["RESET-ME"] = $"Done|{SupportCodeScript.HardResetCode}|0", ["VB50"] = "Done|4|50" };
    private readonly HashSet<string> redeemed = new();
    private int issued;

    private static int Of(Post p) => p.Base == ClientWorld.Backup ? 1 : 0;

    public string? Answer(Post p)
    {
        if (p.Script == "time.php") return Time;
        var s = Of(p);
        if (!Up[s]) return null;
        switch (p.Script)
        {
            case "load.php":
                Session[s] = $"s{s}-{++issued}";
                var reply = JsonNode.Parse(Json[s] ?? "{}")!.AsObject();
                reply["timeServer"] = Time;
                reply["sessionToken"] = Session[s];
                reply["googlePlayToken"] = "";
                return reply.ToJsonString();
            case "save.php":
                if (p["sessionToken"] != Session[s]) return "Disconnect";
                Json[s] = SaveLoad.xorEncryption(p["userId"], p["finalJson"]);
                SavedTo.Add(s);
                return $"Done|{Session[s]}|{{}}|0";
            case "saveTransaction.php":
                if (p["sessionToken"] != Session[0]) return ScriptedTransport.Forbidden;
                Transactions.TryAdd(p["orderId"], p["productName"]);
                return "Done";
            case "getSupportCode.php":
                var code = p["supportCode"];
                return p["sessionToken"] == Session[0] && Codes.TryGetValue(code, out var r) && redeemed.Add(code) ? r : "";
        }
        return "";
    }

    /// <summary>The city server s holds, as a load reads it.</summary>
    public TempVariables City(ClientWorld reader, int s) => reader.Loader.CreateTheTempVariablesFromText(Json[s]!).Records;

    /// <summary>The all-time money of the city server s holds.</summary>
    public double Money(ClientWorld reader, int s) => City(reader, s).statisticsSave.allTimeMoney;

    public ClientWorld Game(int code, string? dataDir = null, Action<Vellmar.Game.GameConfig>? configure = null) =>
        ClientWorld.Loaded(code, configure, dataDir: dataDir, server: t => t.Answer = Answer);

    /// <summary>The servers a build has: the phones have a main server only.</summary>
    public static int[] Of(int code) => code is 3 or 4 or 7 or 8 ? [0] : [0, 1];

    public static void RunUntilSaved(ClientWorld c)
    {
        for (var i = 0; i < 400 && !(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading && !c.World.PaidGrants.Owing); i++) c.Host.RunFrame();
        c.Host.RunFrames(2);
        Assert.True(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading, string.Join("\n", c.Engine.Log.Lines));
    }

    public static void Quit(ClientWorld c)
    {
        c.Loader.WaitForDeviceWrites();
        c.Engine.Application.NotifyQuit();
        c.Engine.Prefs.Save();
    }
}
