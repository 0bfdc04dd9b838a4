using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Vellmar.Server;

/// <summary>
/// At most <see cref="Limit"/> connections open at once. A connection over it is answered 503 and closed, so a flood
/// of connections cannot take the descriptors the store and the runtime need (a thread that cannot get one ends the
/// process), while the connections already open are served as before. The overload is logged once when the first
/// connection is refused and once when it is over: fewer connections open than nine tenths of the limit, and none
/// refused for a second.
/// </summary>
public sealed class ConnectionBound : IDisposable
{
    public const string Reply = "Error: server busy";

    /// <summary>
    /// Refused connections being answered at once (the answer written, the request read); past these the oldest still
    /// waiting for its request is let go, or when every one is reading, the new one is answered and closed at once.
    /// </summary>
    internal const int MaxAnswering = 192;

    /// <summary>Descriptors kept free beside the connections and the store: refusals being answered, threads starting, files the runtime opens late.</summary>
    internal const int Spare = MaxAnswering + 128;

    private static readonly byte[] Answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " +
        Reply.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n" + Reply);

    private readonly ILogger log;
    private readonly TimeProvider clock = TimeProvider.System;
    private readonly ITimer ticker;
    private int open, answering, overloaded;
    private long refused, lastRefusal;

    public ConnectionBound(int limit, ILogger log)
    {
        Limit = limit;
        this.log = log;
        ticker = clock.CreateTimer(_ => CheckOverloadOver(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public int Limit { get; }

    /// <summary>
    /// Connections taken from the listen queue and not yet closed, at most: those served, the refusals being answered
    /// and a few being closed at once. The rest of <see cref="Spare"/> stays for threads and files.
    /// </summary>
    internal int MostTaken => Limit + MaxAnswering + 64;

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref open);

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if (Interlocked.Increment(ref open) > Limit)
        {
            Interlocked.Decrement(ref open);
            await RefuseAsync(connection);
            return;
        }
        try { await next(connection); }
        finally { Interlocked.Decrement(ref open); }
    }

    /// <summary>A refused connection being answered: idle until its request comes, and while idle the first to go when room is needed.</summary>
    private sealed class Refusal
    {
        public readonly CancellationTokenSource Stop = new(TimeSpan.FromSeconds(2));
        public LinkedListNode<Refusal>? Waiting;
        /// <summary>0 waiting for its request, 1 reading it, 2 let go.</summary>
        public int State;
    }

    /// <summary>Refusals waiting for their requests, oldest first.</summary>
    private readonly LinkedList<Refusal> waiting = new();

    private async Task RefuseAsync(ConnectionContext connection)
    {
        Interlocked.Increment(ref refused);
        Volatile.Write(ref lastRefusal, clock.GetUtcNow().UtcTicks);
        if (Interlocked.Exchange(ref overloaded, 1) == 0)
            log.LogWarning("more than {Limit} connections at once: new ones are answered 503 until fewer are open", Limit);
        var refusal = new Refusal();
        var reading = Interlocked.Increment(ref answering) <= MaxAnswering || MakeRoom();
        try
        {
            // The answer first, then the request read and dropped until the client closes: closing with its request
            // unread would reset the connection, and the client would never read the answer.
            await connection.Transport.Output.WriteAsync(Answer, refusal.Stop.Token);
            if (!reading) return;
            lock (waiting) refusal.Waiting = waiting.AddLast(refusal);
            for (long read = 0; read < 2 << 20;)
            {
                var result = await connection.Transport.Input.ReadAsync(refusal.Stop.Token);
                // Its request has begun: no longer one to let go for another.
                if (read == 0 && result.Buffer.Length > 0 && Interlocked.CompareExchange(ref refusal.State, 1, 0) != 0) break;
                read += result.Buffer.Length;
                connection.Transport.Input.AdvanceTo(result.Buffer.End);
                if (result.IsCompleted || result.IsCanceled) break;
            }
        }
        catch (OperationCanceledException) { }
        catch (ConnectionResetException) { }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        finally
        {
            Interlocked.Exchange(ref refusal.State, 2);
            lock (waiting)
                if (refusal.Waiting?.List != null) waiting.Remove(refusal.Waiting);
            refusal.Stop.Dispose();
            Interlocked.Decrement(ref answering);
        }
    }

    /// <summary>
    /// Lets the oldest refusal still waiting for its request go, so that a new one is answered in its place: a flood's
    /// connections send nothing and wait longest, a player's request comes at once. False when every one is reading.
    /// </summary>
    private bool MakeRoom()
    {
        while (true)
        {
            Refusal oldest;
            lock (waiting)
            {
                if (waiting.First is not { } first) return false;
                oldest = first.Value;
                waiting.RemoveFirst();
            }
            if (Interlocked.CompareExchange(ref oldest.State, 2, 0) != 0) continue;
            try { oldest.Stop.Cancel(); }
            catch (ObjectDisposedException) { }
            return true;
        }
    }

    private void CheckOverloadOver()
    {
        if (Volatile.Read(ref overloaded) == 0 || Open > Limit * 9L / 10 || clock.GetUtcNow().UtcTicks - Volatile.Read(ref lastRefusal) < TimeSpan.TicksPerSecond) return;
        if (Interlocked.Exchange(ref overloaded, 0) == 1)
            log.LogWarning("connections are taken again ({Refused} refused meanwhile)", Interlocked.Exchange(ref refused, 0));
    }

    /// <summary>
    /// The bound the process's descriptor limit allows: what it leaves after the descriptors open now, those the store
    /// may open (<paramref name="storeDescriptors"/>) and <see cref="Spare"/>. Null where the limit cannot be read.
    /// </summary>
    public static int? FromDescriptorLimit(int storeDescriptors)
    {
        if (DescriptorLimit() is not { } max || OpenDescriptors() is not { } now) return null;
        return (int)Math.Clamp(max - now - storeDescriptors - Spare, 16, int.MaxValue);
    }

    /// <summary>The process's limit of open descriptors (its soft limit); null where it cannot be read or has none.</summary>
    internal static long? DescriptorLimit()
    {
        try
        {
            // "Max open files            1024                 1024                 files"
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static int? OpenDescriptors()
    {
        try { return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count(); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Dispose() => ticker.Dispose();
}
