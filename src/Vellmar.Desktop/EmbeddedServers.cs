using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Server;
using Vellmar.Server.Identity;

namespace Vellmar.Desktop;

/// <summary>
/// With no game-server address in the settings, the desktop program runs main and backup itself, in-process on
/// loopback ports, their stores in the data folder (so runs on separate data folders never share an account).
/// The sign-in stand-in's tokens are signed with the configured secret ("standInSecret", VELLMAR_SERVER_SECRET),
/// which a separate server is given too, or, with none, with one made for this run and handed to the servers; the
/// debug builds' identities are the only ones the servers accept on the debug platform names.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    private readonly List<GameServerHost> hosts = new();
    // Opened here rather than by the hosts, so a store that fails to open is closed before it is moved aside.
    private readonly List<Vellmar.Server.Store.IGameStore> stores = new();

    /// <summary>The folder of the servers' stores in a data folder.</summary>
    public static string StoreFolder(string dataDir) => Path.Combine(dataDir, "server");

    private EmbeddedServers() { }

    public string MainBase { get; private set; } = "";
    public string BackupBase { get; private set; } = "";

    /// <summary>Points the build's empty server pairs at a separate server given on the command line.</summary>
    public static void UseServer(GameConfig config, string main, string backup)
    {
        foreach (var (pair, phone) in Pairs(config))
        {
            pair.main = main;
            pair.backup = phone ? "" : backup;
        }
    }

    /// <summary>Whether the build's own pair has no main address, so that the program must run its servers.</summary>
    public static bool Needed(GameConfig config) => string.IsNullOrEmpty(PairOf(config).main);

    /// <summary>
    /// Starts the servers, or, when their store can't be used (the folder unreadable or read-only, a file where a
    /// folder belongs, a damaged database), says why in one log line and leaves the build's addresses empty: the
    /// game then plays on the device save with the cloud-blocked icons, as with a server it can't reach. A damaged
    /// database is moved aside, never deleted, so the next start opens a fresh one.
    /// </summary>
    public static EmbeddedServers? TryStart(GameConfig config, string dataDir, Log log)
    {
        try { return Start(config, dataDir); }
        catch (StoreUnusableException e)
        {
            var aside = e.Damaged ? KeepAside(e.Path) : null;
            // Under the key of the build's own "no server address" warning, so the player's log says it once.
            log.WarnOnce("no-server", $"game server store {e.Path}: {e.Reason}; "
                      + (aside != null ? $"kept aside as {Path.GetFileName(aside)}; " : "")
                      + "the game servers are off this run, the game plays on the device save");
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Nothing to listen on, for one: the game still plays, as with a server it can't reach.
            log.WarnOnce("no-server", $"the game servers could not start ({e.Message}); they are off this run, the game plays on the device save");
            return null;
        }
        catch (Exception e) when (e is OutOfMemoryException or TypeInitializationException { InnerException: OutOfMemoryException })
        {
            // No memory or thread left for them (ulimit -v, ulimit -u): the game may still play, as without a server.
            log.WarnOnce("no-server", $"the game servers could not start ({Log.OneLine(e)}); they are off this run, the game plays on the device save");
            return null;
        }
    }

    /// <summary>
    /// With a separate server: the stand-in signs with the configured secret, which that server must share; with
    /// none, nothing can sign in there, and the log says why.
    /// </summary>
    public static void SignForSeparateServer(GameConfig config, Vellmar.Engine.Log log)
    {
        if (string.IsNullOrEmpty(config.StandInSecret))
        {
            log.Warn($"no sign-in secret set (standInSecret in the settings, or {GameSettings.SecretVariable}): a separate game server will refuse this build's sign-in");
            return;
        }
        config.GameCenterKey ??= StandInTokens.GameCenterStandInKey(config.StandInSecret);
        SignStandIn(config, config.StandInSecret);
    }

    public static EmbeddedServers Start(GameConfig config, string dataDir)
    {
        var secret = string.IsNullOrEmpty(config.StandInSecret) ? Convert.ToHexString(RandomNumberGenerator.GetBytes(32)) : config.StandInSecret;
        // The Game Center stand-in signs identities with a key made from the secret; the servers get its public half.
        config.GameCenterKey ??= StandInTokens.GameCenterStandInKey(secret);
        var gameCenterKey = Convert.ToBase64String(config.GameCenterKey.ExportSubjectPublicKeyInfo());
        var debug = DebugIdentities(config);
        var servers = new EmbeddedServers();
        try
        {
            var folder = StoreFolder(dataDir);
            if (File.Exists(folder)) throw new StoreUnusableException(folder, "is a file, not a folder", damaged: false);
            foreach (var name in new[] { "main", "backup" })
            {
                var options = new ServerOptions
                {
                    Name = name,
                    Url = "http://127.0.0.1:0",
                    SqlitePath = Path.Combine(folder, name + ".db"),
                    StandInSecret = secret,
                    DebugIdentities = debug,
                    // Only the main server confirms portal purchases; both reach the stand-in portals' ledger.
                    PortalLedger = name == "main" ? new LedgerLink(config.PortalLedger) : null,
                    GameCenterPublicKey = gameCenterKey,
                    GameCenterBundleId = config.GameCenterBundleId,
                    SteamAppId = config.SteamAppId,
                    Clock = config.Clock,
                    Verbose = false,
                };
                servers.stores.Add(OpenStore(options));
                servers.hosts.Add(GameServerHost.StartAsync(options, servers.stores[^1]).GetAwaiter().GetResult());
            }
        }
        catch
        {
            servers.Dispose();
            throw;
        }
        servers.MainBase = servers.hosts[0].BaseAddress("v6");
        servers.BackupBase = servers.hosts[1].BaseAddress("v6");
        foreach (var (pair, phone) in Pairs(config))
        {
            if (!string.IsNullOrEmpty(pair.main)) continue;
            var version = phone ? "v8" : "v6";
            pair.main = servers.hosts[0].BaseAddress(version);
            pair.backup = phone ? "" : servers.hosts[1].BaseAddress(version);
        }
        SignStandIn(config, secret);
        return servers;
    }

    /// <summary>The stand-in's token for the build's platform: signed for its user id, a one-time code on Google Play.</summary>
    private static void SignStandIn(GameConfig config, string secret)
    {
        var code = config.PlatformCode;
        // The App Store player's token is Game Center's identity signature, made at sign-in.
        if (!BuildSettings.IsReleaseCode(code) || BuildSettings.IsAppStoreCode(code)) return;
        var who = config.StandInIdentity;
        who.gameAuthToken = BuildSettings.IsGooglePlayCode(code)
            ? StandInTokens.OneTimeCode(secret, who.userId)
            : StandInTokens.Sign(secret, BuildSettings.PlatformNameOf(code), who.userId);
        // Play Games hands out a new one-time code each time another is asked for.
        if (BuildSettings.IsGooglePlayCode(code)) config.FreshServerCode = () => StandInTokens.OneTimeCode(secret, who.userId);
    }

    private static List<DebugIdentity> DebugIdentities(GameConfig config)
    {
        var list = new List<DebugIdentity>();
        void Add(string platform, Identity id, string token)
        {
            if (!string.IsNullOrEmpty(id.userId) && !string.IsNullOrEmpty(token)) list.Add(new DebugIdentity(platform, id.userId, token));
        }
        Add(PlatformNames.DebugKongregate, config.DebugKongregate, config.DebugKongregate.gameAuthToken);
        Add(PlatformNames.DebugArmorGames, config.DebugArmorGames, config.DebugArmorGames.gameAuthToken);
        // The phone debug builds share the first portal's debug id and name, with a token of their own.
        Add(PlatformNames.DebugGooglePlay, config.DebugKongregate, config.DebugPhoneAuthToken);
        Add(PlatformNames.DebugIOS, config.DebugKongregate, config.DebugPhoneAuthToken);
        return list;
    }

    private static ServerPair PairOf(GameConfig config) => BuildSettings.ServerPairOf(config);

    private static IEnumerable<(ServerPair Pair, bool Phone)> Pairs(GameConfig config) =>
    [
        (config.ServersKongregate, false), (config.ServersArmorGames, false), (config.ServersSteam, false),
        (config.ServersGooglePlay, true), (config.ServersIOS, true),
    ];

    /// <summary>The game server's way to the stand-in portals' ledger, in the same process.</summary>
    private sealed class LedgerLink(Vellmar.Platforms.PortalLedger ledger) : Vellmar.Server.Portals.IPortalLedger
    {
        public Task<string?> ClaimAsync(string portal, string userId, string productId, string claim) =>
            Task.FromResult(ledger.Claim(portal, userId, productId, claim));
    }

    /// <summary>One server's store, opened and brought to the current schema; why it can't be, named by its file.</summary>
    private static Vellmar.Server.Store.IGameStore OpenStore(ServerOptions options)
    {
        var path = options.SqlitePath;
        if (Directory.Exists(path)) throw new StoreUnusableException(path, "is a folder, not a database file", damaged: false);
        Vellmar.Server.Store.IGameStore? store = null;
        try
        {
            store = options.OpenStore();
            store.MigrateAsync().GetAwaiter().GetResult();
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            store?.Dispose();
            // Only a file SQLite itself calls damaged is moved; a locked, unreadable or read-only one is left as it is.
            var damaged = e is SqliteException { SqliteErrorCode: 11 or 26 } && File.Exists(path);
            throw new StoreUnusableException(path, e.Message, damaged);
        }
    }

    /// <summary>Renames a damaged store and its log files to one free "NAME.damaged-STAMP" name; null when it can't be.</summary>
    private static string? KeepAside(string path)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
            foreach (var companion in new[] { "-wal", "-shm" })
                if (File.Exists(path + companion)) File.Move(path + companion, aside + companion);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private sealed class StoreUnusableException(string path, string reason, bool damaged) : Exception(reason)
    {
        public string Path { get; } = path;
        public string Reason { get; } = reason;
        public bool Damaged { get; } = damaged;
    }

    public void Dispose()
    {
        foreach (var host in hosts) host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        hosts.Clear();
        foreach (var store in stores) store.Dispose();
        stores.Clear();
    }
}
