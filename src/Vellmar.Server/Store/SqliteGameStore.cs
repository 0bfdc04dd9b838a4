using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vellmar.Server.Store;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode. SQLite has one writer at a time, so writers queue
/// on a gate here instead of spinning on the database lock; readers run beside them.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteGameStore(string path, string serverName) : base(serverName)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL keeps readers off the writer's back; a committed save survives a killed process.
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    protected override string ForUpdate => "";

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    protected override ValueTask<DbTransaction> BeginAsync(DbConnection c, bool write) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: !write));

    protected override async ValueTask<IDisposable?> WriteGateAsync()
    {
        await writeGate.WaitAsync();
        return new Release(writeGate);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
        }
    }

    public override void Dispose() => writeGate.Dispose();
}
