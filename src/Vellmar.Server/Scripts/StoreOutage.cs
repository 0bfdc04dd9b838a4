using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vellmar.Server.Scripts;

/// <summary>
/// A store that cannot answer for now (its database down or refusing connections, a full disk, a log that could not
/// be synced, a database damaged under the server: pages overwritten, a table gone) is answered 503, so the game
/// keeps its save and sends it again. The outage is logged once when it begins and once when the store answers
/// again, not once a request: it ends only when nothing failed for <see cref="QuietSeconds"/>, since a store that
/// is half broken (reads answered, writes not) would otherwise begin and end it with every other request.
/// </summary>
public sealed class StoreOutage(ILogger log, TimeProvider? clock = null)
{
    public const int Status = 503;
    public const string Reply = "Error: store unavailable";

    /// <summary>How long the store must answer without a failure before the outage is over.</summary>
    public const double QuietSeconds = 5;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private int down;
    private long lastFailure;

    /// <summary>Whether the failure is the store's state rather than a fault of the request or of the server's code.</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        PostgresException p => IsDatabaseState(p.SqlState),
        // Anything else of Npgsql's own is about reaching the database: refused, reset, timed out.
        NpgsqlException => true,
        // 1: a table or column gone (the statements are the server's own); 11 and 26: the file damaged or not a database.
        SqliteException s => s.SqliteErrorCode is 1 or 5 or 6 or 8 or 10 or 11 or 13 or 14 or 26,
        IOException or TimeoutException => true,
        DbException => false,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };

    /// <summary>
    /// Whether a PostgreSQL error is the database's state, which an operator or a fail-over sets and no request
    /// causes: the statements are the server's own, so what is left (a constraint, a value) is a fault of the request
    /// or of the code and keeps its stack trace.
    /// </summary>
    internal static bool IsDatabaseState(string sqlState) => sqlState.Length == 5 && (sqlState[..2] switch
    {
        // 08 the connection; 28 the role refused (its password or rights changed); 3D the database gone or renamed;
        // 42 the schema not what this server made (a table or column gone, rights taken away); 53 out of disk,
        // memory or connections (a connection limit); 55 a database closed to connections or a lock not had in
        // time; 57 ended or cancelled by the operator, or starting up or shutting down; 58 the system's I/O;
        // XX the database found its own files damaged.
        "08" or "28" or "3D" or "42" or "53" or "55" or "57" or "58" or "XX" => true,
        // A read-only database (a standby after a fail-over, default_transaction_read_only) and the sessions or
        // transactions the operator's timeouts end. The rest of the class is the code misusing a transaction.
        "25" => sqlState is "25006" or "25P03" or "25P04",
        // Two writers colliding: the change may simply be sent again.
        "40" => sqlState is "40001" or "40P01",
        _ => false,
    });

    public bool IsDown => Volatile.Read(ref down) == 1;

    public void Failed(Exception e)
    {
        Volatile.Write(ref lastFailure, clock.GetUtcNow().UtcTicks);
        if (Interlocked.Exchange(ref down, 1) == 0)
            log.LogError("the store cannot answer ({Reason}): requests are answered 503 until it does", FirstLine(e.Message));
    }

    /// <summary>A request the store answered.</summary>
    public void Answered()
    {
        if (Volatile.Read(ref down) == 0 || clock.GetUtcNow().UtcTicks - Volatile.Read(ref lastFailure) < QuietSeconds * TimeSpan.TicksPerSecond) return;
        if (Interlocked.Exchange(ref down, 0) == 1) log.LogWarning("the store answers again");
    }

    private static string FirstLine(string message)
    {
        var end = message.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? message : message[..end];
    }
}
