using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmar.Server.Identity;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server;

/// <summary>
/// The game server program: "serve" (the default) runs one logical server; the other commands change or show
/// what its store holds, for the people who run it.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Vellmar.Server [COMMAND] [--name main|backup] [--url URL] [--db FILE] [--postgres CONNECTION]
                              [--secret-file FILE] [--debug-identities FILE] [--game-center-key FILE] [--game-center-bundle ID]
                              [--game-center-max-age SECONDS] [--steam-app-id ID] [--quiet]
        commands:
          serve                                      run the server (default)
          announce set TEXT [--user ID]              an announcement for everyone, or for one player
          announce clear [--user ID]
          version set NUMBER --stop true|false --text TEXT
          version clear
          support add CODE TYPE QUANTITY             a support code (single use per account)
          support remove CODE
          support list
          social set CODE TYPE QUANTITY              the current social code
          social clear
          cheater PLATFORM USERID FLAG               the cheater flag of an account (0 until set)
          saves PLATFORM USERID                      the stored versions of an account's save
          restore PLATFORM USERID VERSION            make an old version the newest
          transactions PLATFORM USERID
        The PostgreSQL connection string may come from VELLMAR_SERVER_POSTGRES, the stand-in sign-in secret from
        VELLMAR_SERVER_SECRET or --secret-file (the game's sign-in stand-ins must sign with the same one). Without
        --game-center-key, Game Center signatures are checked with the stand-in's key made from that secret; one
        older than --game-center-max-age (600 seconds by default) is refused. The Steam app id (default 2417001)
        must be the game's own.
        """;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            var (command, options) = Parse(args);
            if (command.Count == 0 || command[0] == "serve")
            {
                if (options.StandInSecret.Length == 0)
                    Console.Error.WriteLine($"no sign-in secret ({ServerOptions.SecretVariable} or --secret-file): only configured debug identities and Game Center players with --game-center-key sign in");
                await using var host = await GameServerHost.StartAsync(options);
                Console.WriteLine($"Vellmar game server \"{options.Name}\" listening on {host.Address} ({(options.PostgresConnection != null ? "PostgreSQL" : "SQLite " + Path.GetFullPath(options.SqlitePath))})");
                await host.WaitForShutdownAsync();
                return 0;
            }
            using var store = options.OpenStore();
            await store.MigrateAsync();
            return await RunCommandAsync(store, command, options.Now(), Console.Out);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    internal static (List<string> Command, ServerOptions Options) Parse(string[] args)
    {
        var options = new ServerOptions
        {
            PostgresConnection = NullIfEmpty(Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable)),
            StandInSecret = Environment.GetEnvironmentVariable(ServerOptions.SecretVariable) ?? "",
        };
        var command = new List<string>();
        string? user = null, stop = null, text = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--name": options.Name = Next(); break;
                case "--url": options.Url = Next(); break;
                case "--db": options.SqlitePath = Next(); break;
                case "--postgres": options.PostgresConnection = Next(); break;
                case "--secret-file": options.StandInSecret = File.ReadAllText(Next()).Trim(); break;
                case "--debug-identities": options.DebugIdentities = ReadIdentities(Next()); break;
                case "--game-center-key": options.GameCenterPublicKey = File.ReadAllText(Next()).Trim(); break;
                case "--game-center-bundle": options.GameCenterBundleId = Next(); break;
                case "--game-center-max-age":
                    var age = Next();
                    options.GameCenterMaxAgeSeconds = double.TryParse(age, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a >= 1 && a <= 86400
                        ? a : throw new ArgumentException($"--game-center-max-age {age}: a number of seconds from 1 to 86400");
                    break;
                case "--steam-app-id":
                    var appId = Next();
                    options.SteamAppId = uint.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var app) && app != 0
                        ? app : throw new ArgumentException($"--steam-app-id {appId}: a positive whole number");
                    break;
                case "--quiet": options.Verbose = false; break;
                case "--user": user = Next(); break;
                case "--stop": stop = Next(); break;
                case "--text": text = Next(); break;
                case "--help" or "-h": throw new ArgumentException("");
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                    command.Add(args[i]);
                    break;
            }
        }
        if (user != null) command.AddRange(["--user", user]);
        if (stop != null) command.AddRange(["--stop", stop]);
        if (text != null) command.AddRange(["--text", text]);
        return (command, options);
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static List<DebugIdentity> ReadIdentities(string path)
    {
        var list = new List<DebugIdentity>();
        if (JsonNode.Parse(File.ReadAllText(path)) is not JsonArray array) throw new ArgumentException($"{path}: not a JSON array");
        foreach (var item in array)
        {
            var platform = item?["platform"]?.GetValue<string>() ?? "";
            var id = item?["userId"]?.GetValue<string>() ?? "";
            var token = item?["token"]?.GetValue<string>() ?? "";
            if (platform.Length == 0 || id.Length == 0 || token.Length == 0) throw new ArgumentException($"{path}: every identity needs platform, userId and token");
            list.Add(new DebugIdentity(platform, id, token));
        }
        return list;
    }

    /// <summary>One operator command against the store; 0 on success, 2 on a malformed command.</summary>
    internal static async Task<int> RunCommandAsync(IGameStore store, IReadOnlyList<string> command, double now, TextWriter output)
    {
        string Arg(int i, string what) => i < command.Count && !command[i].StartsWith("--", StringComparison.Ordinal)
            ? command[i] : throw new ArgumentException($"{command[0]}: {what} missing");
        string? Named(string name)
        {
            for (var i = 0; i + 1 < command.Count; i++) if (command[i] == name) return command[i + 1];
            return null;
        }
        long Number(string s, string what) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{what} is not a whole number");
        // Replies are split on "|": a bar inside a value would cut it.
        string NoBar(string s, string what) => s.Contains('|') ? throw new ArgumentException($"{what} must not hold \"|\"") : s;

        switch (command[0], command.Count > 1 ? command[1] : "")
        {
            case ("announce", "set"):
                await store.SetAnnouncementAsync(Named("--user") ?? "", NoBar(Arg(2, "TEXT"), "the announcement"), now);
                output.WriteLine("announcement set");
                return 0;
            case ("announce", "clear"):
                await store.ClearAnnouncementAsync(Named("--user") ?? "");
                output.WriteLine("announcement cleared");
                return 0;
            case ("version", "set"):
            {
                var version = Number(Arg(2, "NUMBER"), "the version");
                var stop = (Named("--stop") ?? "false").ToLowerInvariant();
                if (stop is not ("true" or "false")) throw new ArgumentException("--stop is true or false");
                await store.SetSettingAsync(ScriptHandlers.VersionSetting, version.ToString(CultureInfo.InvariantCulture));
                await store.SetSettingAsync(ScriptHandlers.VersionStopSetting, stop);
                await store.SetSettingAsync(ScriptHandlers.VersionTextSetting, NoBar(Named("--text") ?? "", "the text"));
                output.WriteLine("version set");
                return 0;
            }
            case ("version", "clear"):
                await store.SetSettingAsync(ScriptHandlers.VersionSetting, null);
                await store.SetSettingAsync(ScriptHandlers.VersionStopSetting, null);
                await store.SetSettingAsync(ScriptHandlers.VersionTextSetting, null);
                output.WriteLine("version cleared");
                return 0;
            case ("support", "add"):
                await store.AddSupportCodeAsync(new SupportCode(NoBar(Arg(2, "CODE"), "the code"),
                    Number(Arg(3, "TYPE"), "the type"), Number(Arg(4, "QUANTITY"), "the quantity")));
                output.WriteLine("support code added");
                return 0;
            case ("support", "remove"):
                await store.RemoveSupportCodeAsync(Arg(2, "CODE"));
                output.WriteLine("support code removed");
                return 0;
            case ("support", "list"):
                foreach (var c in await store.ListSupportCodesAsync()) output.WriteLine($"{c.Code}\t{c.RewardType}\t{c.Quantity}");
                return 0;
            case ("social", "set"):
            {
                var code = new JsonObject
                {
                    ["code"] = NoBar(Arg(2, "CODE"), "the code"),
                    ["rewardType"] = Number(Arg(3, "TYPE"), "the type"),
                    ["rewardQuantity"] = Number(Arg(4, "QUANTITY"), "the quantity"),
                };
                await store.SetSettingAsync(ScriptHandlers.SocialCodeSetting, code.ToJsonString());
                output.WriteLine("social code set");
                return 0;
            }
            case ("social", "clear"):
                await store.SetSettingAsync(ScriptHandlers.SocialCodeSetting, null);
                output.WriteLine("social code cleared");
                return 0;
            case ("cheater", _):
                await store.SetCheaterAsync(new AccountKey(Arg(1, "PLATFORM"), Arg(2, "USERID")), Number(Arg(3, "FLAG"), "the flag"));
                output.WriteLine("cheater flag set");
                return 0;
            case ("saves", _):
                foreach (var s in await store.ListSavesAsync(new AccountKey(Arg(1, "PLATFORM"), Arg(2, "USERID"))))
                    output.WriteLine($"{s.Version}\t{DateTimeOffset.FromUnixTimeMilliseconds((long)(s.SavedAt * 1000)):u}\t{s.Length} characters");
                return 0;
            case ("restore", _):
            {
                var ok = await store.RestoreAsync(new AccountKey(Arg(1, "PLATFORM"), Arg(2, "USERID")), Number(Arg(3, "VERSION"), "the version"), now, 10);
                output.WriteLine(ok ? "restored as the newest version" : "no such version");
                return ok ? 0 : 1;
            }
            case ("transactions", _):
                foreach (var t in await store.ListTransactionsAsync(new AccountKey(Arg(1, "PLATFORM"), Arg(2, "USERID"))))
                    output.WriteLine($"{DateTimeOffset.FromUnixTimeMilliseconds((long)(t.At * 1000)):u}\t{t.ProductName}\t{t.Price}\t{t.OrderId}\t{t.Source}");
                return 0;
            default:
                throw new ArgumentException($"unknown command {string.Join(' ', command.Take(2))}");
        }
    }
}
