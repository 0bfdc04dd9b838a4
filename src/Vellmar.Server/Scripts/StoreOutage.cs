using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vellmar.Server.Scripts;

/// <summary>
/// A store that cannot answer for now (its database down or refusing connections, a full disk, a log that could not
/// be synced) is answered 503, so the game keeps its save and sends it again. The outage is logged once when it
/// begins and once when the store answers again, not once a request.
/// </summary>
public sealed class StoreOutage(ILogger log)
{
    public const int Status = 503;
    public const string Reply = "Error: store unavailable";

    private int down;

    /// <summary>Whether the failure is the store's state rather than a fault of the request or of the server's code.</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        PostgresException p => p.SqlState.Length >= 2 && p.SqlState[..2] is "08" or "53" or "57" or "58" || p.SqlState is "40001" or "40P01",
        // Anything else of Npgsql's own is about reaching the database: refused, reset, timed out.
        NpgsqlException => true,
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 14,
        IOException or TimeoutException => true,
        DbException => false,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };

    public bool IsDown => Volatile.Read(ref down) == 1;

    public void Failed(Exception e)
    {
        if (Interlocked.Exchange(ref down, 1) == 0)
            log.LogError("the store cannot answer ({Reason}): requests are answered 503 until it does", FirstLine(e.Message));
    }

    /// <summary>A request the store answered.</summary>
    public void Answered()
    {
        if (Volatile.Read(ref down) == 1 && Interlocked.Exchange(ref down, 0) == 1) log.LogWarning("the store answers again");
    }

    private static string FirstLine(string message)
    {
        var end = message.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? message : message[..end];
    }
}
