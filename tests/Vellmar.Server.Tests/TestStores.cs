using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// The stores every store and script test runs on: SQLite always, PostgreSQL when the environment gives a
/// connection string (CI starts a PostgreSQL and always does). Each test gets its own logical server name, so
/// tests share one PostgreSQL database without seeing each other's rows.
/// </summary>
public static class TestStores
{
    public const string PostgresVariable = "VELLMAR_TEST_POSTGRES";
    public const string Secret = "test-secret";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static IEnumerable<object[]> Kinds()
    {
        yield return ["sqlite"];
        // On CI the PostgreSQL rows always run: a missing connection string fails them instead of hiding them.
        if (PostgresConnection != null || Environment.GetEnvironmentVariable("CI") == "true") yield return ["postgres"];
    }

    public static ServerOptions Options(string kind, string? dir = null, string? name = null)
    {
        dir ??= Directory.CreateTempSubdirectory("vellmar-server-").FullName;
        return new ServerOptions
        {
            Name = name ?? "t" + Guid.NewGuid().ToString("N"),
            Url = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(dir, "server.db"),
            PostgresConnection = kind == "postgres"
                ? PostgresConnection ?? throw new InvalidOperationException($"{PostgresVariable} is not set")
                : null,
            StandInSecret = Secret,
            DebugIdentities = [new DebugIdentity("DebugKongregate", "dbg1", "debug-token")],
            Verbose = false,
        };
    }

    public static async Task<IGameStore> OpenAsync(string kind)
    {
        var store = Options(kind).OpenStore();
        await store.MigrateAsync();
        return store;
    }

    public static string Token(string platform, string userId) =>
        platform == "Steam" ? StandInTokens.SteamTicket(Secret, userId) : StandInTokens.Sign(Secret, platform, userId);
}
