using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vellmar.Server.Store;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode. SQLite has one writer at a time, so every change
/// goes to one writer connection that commits the changes waiting at that moment together (each in a savepoint
/// of its own, so one that gives up or fails takes nothing else with it). Commits are synchronous=FULL: the log is
/// on disk before the commit returns, and a change is answered only after its commit, so an answered save
/// survives a power cut; grouping the waiting changes makes that one disk sync for many saves.
/// Readers use their own connections beside the writer.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const int MaxBatch = 256;
    private readonly string connectionString;
    private readonly BlockingCollection<Job> jobs = new(new ConcurrentQueue<Job>());
    private readonly Thread writer;

    private sealed record Job(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done);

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
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Larger pages keep a save of tens of KB on fewer overflow pages; only a new file takes the size.
            // WAL keeps readers off the writer's back.
            cmd.CommandText = "PRAGMA page_size=16384; PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        walPath = full + "-wal";
        // The writer has a thread of its own: SQLite's calls block, and a change must not wait for a pool thread to
        // wake the writer on a busy machine. Its calls complete at once, so its awaits never leave the thread.
        writer = new Thread(() => WriterLoopAsync().GetAwaiter().GetResult()) { IsBackground = true, Name = "store writer " + serverName };
        writer.Start();
        checkpointer = Task.Run(CheckpointLoopAsync);
    }

    private readonly string walPath;
    private readonly Task checkpointer;
    private readonly CancellationTokenSource stopping = new();

    /// <summary>
    /// Copies the log into the database beside the writer instead of in its commits; a log grown past its bound
    /// (a writer that never pauses) is copied with the writer held back for that moment.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try { await Task.Delay(500, stopping.Token); } catch (OperationCanceledException) { break; }
            try
            {
                var large = File.Exists(walPath) && new FileInfo(walPath).Length > 256L << 20;
                await using var c = await OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = large ? "PRAGMA wal_checkpoint(RESTART);" : "PRAGMA wal_checkpoint(PASSIVE);";
                await cmd.ExecuteNonQueryAsync();
            }
            catch (SqliteException) { }
            catch (IOException) { }
        }
    }

    protected override string ForUpdate => "";

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    protected override ValueTask<DbTransaction> BeginAsync(DbConnection c, bool write) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: !write));

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var job = new Job(async (c, t) => await work(c, t), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        try { jobs.Add(job); }
        catch (InvalidOperationException) { throw new InvalidOperationException("the store's writer has stopped"); }
        return (T)(await job.Done.Task)!;
    }

    /// <summary>Commits the writer has made: one for each batch of changes.</summary>
    internal long Commits => Interlocked.Read(ref commits);
    private long commits;

    /// <summary>A setting of the writer's connection, as the writer runs it ("synchronous", "journal_mode").</summary>
    internal Task<object?> WriterPragmaAsync(string name)
    {
        if (name is not ("synchronous" or "journal_mode" or "cache_size")) throw new ArgumentException("not a setting the writer reports", nameof(name));
        return WriteAsync<object?>(async (c, t) =>
        {
            await using var cmd = Command(c, t, "PRAGMA " + name);
            return await cmd.ExecuteScalarAsync();
        });
    }

    // Named as in the statement: an unprefixed name is looked up under each prefix SQLite allows, at every run.
    protected override string KeptParameterName(string name) => "@" + name;

    // A save goes to the writer as its UTF-8 bytes, stored as the same text: the one writer thread does not convert
    // tens of KB for every save.
    protected override object JsonValue(string json) => System.Text.Encoding.UTF8.GetBytes(json);

    protected override string JsonParameterSql => "CAST(@j AS TEXT)";

    private DbConnection? writerConnection;
    private readonly Dictionary<string, DbCommand> prepared = new();

    /// <summary>The writer keeps its statements prepared; everyone else makes fresh ones.</summary>
    protected override DbCommand? CachedCommand(DbConnection c, string sql)
    {
        if (!ReferenceEquals(c, writerConnection)) return null;
        if (!prepared.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            prepared[sql] = cmd;
        }
        return cmd;
    }

    private async Task WriterLoopAsync()
    {
        try
        {
            await using var c = await OpenAsync();
            writerConnection = c;
            await using (var cmd = c.CreateCommand())
            {
                // A batch of saves is megabytes of pages: a larger cache keeps them from spilling mid-batch.
                cmd.CommandText = "PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536;";
                await cmd.ExecuteNonQueryAsync();
            }
            try { await WriteBatchesAsync(c); }
            finally
            {
                foreach (var cmd in prepared.Values) cmd.Dispose();
                prepared.Clear();
                writerConnection = null;
            }
        }
        catch (Exception e)
        {
            // No writer, no changes: every change asked for from now on fails at once instead of waiting forever.
            jobs.CompleteAdding();
            while (jobs.TryTake(out var job)) job.Done.TrySetException(e);
        }
    }

    private async Task WriteBatchesAsync(DbConnection c)
    {
        var batch = new List<(Job Job, object? Result, Exception? Error)>(MaxBatch);
        while (jobs.TryTake(out var first, Timeout.Infinite))
        {
            batch.Clear();
            Job? current = null;
            try
            {
                await using var t = await BeginAsync(c, write: true);
                for (var job = first; job != null; job = batch.Count < MaxBatch && jobs.TryTake(out var next) ? next : null)
                {
                    current = job;
                    // Kept statements rather than the transaction's savepoint calls, which prepare anew each time.
                    await ExecAsync(c, t, "SAVEPOINT job");
                    try
                    {
                        var result = await job.Work(c, t);
                        await ExecAsync(c, t, "RELEASE job");
                        batch.Add((job, result, null));
                    }
                    catch (Exception e)
                    {
                        await ExecAsync(c, t, "ROLLBACK TO job");
                        await ExecAsync(c, t, "RELEASE job");
                        batch.Add(IsAbort(e, out var aborted) ? (job, aborted, null) : (job, null, e));
                    }
                    current = null;
                }
                await t.CommitAsync();
                Interlocked.Increment(ref commits);
            }
            catch (Exception e)
            {
                // The transaction failed: nothing of this batch is stored, and every change in it says so.
                foreach (var (job, _, _) in batch) job.Done.TrySetException(e);
                current?.Done.TrySetException(e);
                continue;
            }
            foreach (var (job, result, error) in batch)
                if (error != null) job.Done.TrySetException(error);
                else job.Done.TrySetResult(result);
        }
    }

    public override void Dispose()
    {
        jobs.CompleteAdding();
        stopping.Cancel();
        writer.Join(TimeSpan.FromSeconds(10));
        try { checkpointer.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        stopping.Dispose();
    }
}
