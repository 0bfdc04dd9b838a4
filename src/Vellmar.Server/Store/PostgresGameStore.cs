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
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The same few statements run for every save: prepared once per connection unless the operator said otherwise.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
            builder.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        }
        source = builder.Build();
    }

    protected override string ForUpdate => " FOR UPDATE";

    protected override bool ReadsInTransaction => false;

    protected override async Task ExecAllAsync(DbConnection c, DbTransaction t, (string Sql, (string Name, object Value)[] Args)[] statements)
    {
        await using var batch = ((NpgsqlConnection)c).CreateBatch();
        batch.Transaction = (NpgsqlTransaction)t;
        foreach (var (sql, args) in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.Add(new NpgsqlParameter(name, value));
            batch.BatchCommands.Add(cmd);
        }
        await batch.ExecuteNonQueryAsync();
    }

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction t)
    {
        await ExecAsync(c, t, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLockKey));
    }

    public override void Dispose() => source.Dispose();
}
