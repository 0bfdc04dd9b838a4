using System.Data.Common;
using Npgsql;

namespace Vellmar.Server.Store;

/// <summary>
/// The store for several server processes: PostgreSQL, rows locked by the transaction that changes them,
/// the schema migrated under an advisory lock so instances starting together migrate once.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private const long MigrationLockKey = 0x56656C6C6D6172; // "Vellmar"
    private readonly NpgsqlDataSource source;

    public PostgresGameStore(string connectionString, string serverName) : base(serverName)
    {
        source = NpgsqlDataSource.Create(connectionString);
    }

    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction t)
    {
        await ExecAsync(c, t, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLockKey));
    }

    public override void Dispose() => source.Dispose();
}
