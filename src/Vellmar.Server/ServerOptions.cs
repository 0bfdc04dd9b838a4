using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Server;

/// <summary>
/// How one logical game server runs: its name (main or backup: their stores and sessions are their own), where it
/// listens, which store, the stand-in sign-in secret and debug identities, and the limits of a request.
/// </summary>
public sealed class ServerOptions
{
    public const string PostgresVariable = "VELLMAR_SERVER_POSTGRES";
    public const string SecretVariable = "VELLMAR_SERVER_SECRET";

    public string Name { get; set; } = "main";
    /// <summary>Where Kestrel listens; port 0 picks a free one.</summary>
    public string Url { get; set; } = "http://127.0.0.1:5080";
    /// <summary>The SQLite file; used when no PostgreSQL connection string is set.</summary>
    public string SqlitePath { get; set; } = "vellmar-server.db";
    public string? PostgresConnection { get; set; }
    public string StandInSecret { get; set; } = "";
    public List<DebugIdentity> DebugIdentities { get; set; } = new();
    /// <summary>The Game Center signing key's public half (SubjectPublicKeyInfo, Base64); empty: no App Store player signs in.</summary>
    public string GameCenterPublicKey { get; set; } = "";
    public string GameCenterBundleId { get; set; } = "city.vellmar.game";
    /// <summary>How old a Game Center identity signature may be; the App Store build fetches a fresh one every few minutes.</summary>
    public double GameCenterMaxAgeSeconds { get; set; } = GameCenterVerifier.DefaultMaxAgeSeconds;
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Connections open at once; those over it are answered 503. Null: what the process's descriptor limit leaves
    /// beside the store's (none where there is no such limit).
    /// </summary>
    public int? MaxConnections { get; set; }
    /// <summary>A whole request body; a scrambled save of tens of KB can triple when URL-encoded.</summary>
    public long MaxBodyBytes { get; set; } = 1 << 20;
    public int KeepVersions { get; set; } = 10;
    public int SupportAttemptsPerWindow { get; set; } = 10;
    public double SupportWindowSeconds { get; set; } = 3600;
    /// <summary>The game's Steam app id, which every purchase-service form must name: the game's own (its default is the game's default).</summary>
    public uint SteamAppId { get; set; } = 2417001;
    /// <summary>Open Steam orders one Steam id may have at once; the form is not signed, so this is what bounds it.</summary>
    public int SteamOpenOrdersPerAccount { get; set; } = 10;
    /// <summary>How long an order stays open for its finalisation; an overlay purchase takes minutes.</summary>
    public double SteamOrderOpenSeconds { get; set; } = 3600;
    /// <summary>Whether this server also runs the Steam purchase service (every server but a backup does).</summary>
    public bool SteamPurchases { get; set; } = true;
    /// <summary>The web portals' purchase ledger; without one no portal purchase is confirmed.</summary>
    public Portals.IPortalLedger? PortalLedger { get; set; }
    /// <summary>Logs requests' outcomes (never their fields) at information level; off for the embedded servers.</summary>
    public bool Verbose { get; set; } = true;
    /// <summary>Where the server's log lines go besides the console; tests read them.</summary>
    internal Microsoft.Extensions.Logging.ILoggerProvider? Logs { get; set; }

    public IGameStore OpenStore() =>
        string.IsNullOrEmpty(PostgresConnection)
            ? new SqliteGameStore(SqlitePath, Name)
            : new PostgresGameStore(PostgresConnection, Name);

    public double Now() => Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
}
