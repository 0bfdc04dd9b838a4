using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vellmar.Server;

namespace Vellmar.LoadGen;

/// <summary>What a flood run does: how many connections it holds open for how long, under which descriptor limit.</summary>
public sealed class FloodSettings
{
    public int Connections = 1100;
    public double Seconds = 20;
    /// <summary>The server's descriptor limit (ulimit -n); null: the one this process has.</summary>
    public int? Descriptors = 1024;
    public int Accounts = 20, Saves = 200, After = 100;
    public string? Postgres, Dir;
}

/// <summary>What the flood did to the server, and whether it held.</summary>
public sealed record FloodReport(
    string Started, int Held, int Refused, int Saves, int Done, int Busy, int Unanswered, int Lost, int AfterDone, int After,
    int OverloadBegun, int OverloadEnded, bool Up, IReadOnlyList<string> ServerLines, IReadOnlyList<string> Problems, double OpenSeconds = 0, long PeakMegabytes = 0)
{
    /// <summary>Up through it all, every honest save answered, none answered "Done" lost, every save after it stored, the overload logged once each way.</summary>
    public bool Clean => Up && Unanswered == 0 && Lost == 0 && AfterDone == After && OverloadBegun == 1 && OverloadEnded == 1;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"flood: {Held} connections held, {Refused} of them refused by the server; honest saves during it: {Saves} sent, {Done} \"Done\", " +
        $"{Busy} refused as busy, {Unanswered} unanswered, {Lost} lost; after it: {AfterDone} of {After} saves in a row \"Done\"; " +
        $"overload logged {OverloadBegun} time(s) as begun, {OverloadEnded} as over; server {(Up ? "up" : "gone")}, " +
        $"its memory at most {PeakMegabytes} MB; the flood took {OpenSeconds:0.0} s to open");
}

/// <summary>
/// A flood of idle connections against the server program: it is started under a descriptor limit, its accounts
/// sign in, then far more connections than it may take are opened and held while honest saves go on, half over the
/// connections the accounts already had, half over new ones. Every honest save must be answered ("Done", or 503 as
/// busy), none answered "Done" may be lost, and once the flood is gone saves must go through again.
/// </summary>
public static class FloodRun
{
    /// <summary>Connections one holder process keeps open: well under the descriptor limit of a process.</summary>
    private const int PerHolder = 8000;

    public static async Task<FloodReport> RunAsync(FloodSettings s, TextWriter output)
    {
        var secret = "flood-" + Guid.NewGuid().ToString("N");
        var dir = LoadRun.TempFolder(s.Dir, "vellmar-flood-");
        var problems = new ConcurrentQueue<string>();
        try
        {
            using var server = new ServerProcess(Path.Combine(dir, "main.db"), s.Postgres, secret, s.Descriptors);
            output.WriteLine(server.Started);
            // The accounts' own connections: opened before the flood and kept, as a playing game keeps its own.
            using var kept = LoadRun.NewClient(s.Accounts);
            // A connection of its own for every save, as a game that starts while the flood goes on.
            using var fresh = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(30) };
            var keptWire = new Wire(kept, secret);
            var freshWire = new Wire(fresh, secret);
            var accounts = Enumerable.Range(0, s.Accounts).Select(i => new Account("fl" + i, server.Base) { Seed = i }).ToArray();
            var saves = new SaveSet(4096, reuse: true, s.Accounts);
            try { await Task.WhenAll(accounts.Select(async a => a.Sent = a.LastDone = await keptWire.LoadAsync(a))); }
            catch (HttpRequestException e)
            {
                await Task.Delay(500);
                throw new LoadFailure($"the accounts could not sign in ({e.Message}); server {(server.Up ? "up" : "gone")}: " + string.Join(" | ", server.Lines.Take(30)));
            }

            var holders = Enumerable.Range(0, (s.Connections + PerHolder - 1) / PerHolder)
                .Select(i => new Holder(server.Port, Math.Min(PerHolder, s.Connections - i * PerHolder))).ToArray();
            var opening = Stopwatch.StartNew();
            var held = (await Task.WhenAll(holders.Select(h => h.OpenedAsync()))).Sum();
            var openSeconds = opening.Elapsed.TotalSeconds;
            var flooding = Stopwatch.StartNew();
            output.WriteLine($"  {held} connections open");

            // The honest saves, spread over the time the flood is held; each account sends one after another.
            int done = 0, busy = 0, unanswered = 0;
            var perAccount = (s.Saves + s.Accounts - 1) / s.Accounts;
            var gap = TimeSpan.FromSeconds(s.Seconds / (perAccount + 1));
            var sent = 0;
            await Task.WhenAll(accounts.Select(async (a, n) =>
            {
                for (var i = 0; i < perAccount && Interlocked.Increment(ref sent) <= s.Saves; i++)
                {
                    await Task.Delay(gap);
                    try
                    {
                        var (ok, reply) = await ((i + n) % 2 == 0 ? keptWire : freshWire).SaveAsync(a, saves);
                        if (ok) Interlocked.Increment(ref done);
                        else if (reply == "503 " + ConnectionBound.Reply) Interlocked.Increment(ref busy);
                        else
                        {
                            Interlocked.Increment(ref unanswered);
                            problems.Enqueue("during the flood: " + reply);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref unanswered);
                        problems.Enqueue("during the flood: " + e.Message);
                    }
                }
            }));
            var left = TimeSpan.FromSeconds(s.Seconds) - flooding.Elapsed;
            if (left > TimeSpan.Zero) await Task.Delay(left);
            var refused = (await Task.WhenAll(holders.Select(h => h.ReleaseAsync()))).Sum();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  flood held {flooding.Elapsed.TotalSeconds:0.0} s and let go"));

            // Once the server has seen the flood go, every save must go through again.
            var over = Stopwatch.StartNew();
            while (server.Lines.Count(l => l.Contains("connections are taken again", StringComparison.Ordinal)) == 0 && over.Elapsed < TimeSpan.FromSeconds(15) && server.Up)
                await Task.Delay(50);
            var lost = 0;
            foreach (var a in server.Up ? accounts : [])
            {
                var stored = await freshWire.LoadAsync(a);
                if (stored < a.LastDone || stored > a.Sent)
                {
                    lost++;
                    problems.Enqueue($"{a.Id}: stored {stored}, last answered \"Done\" {a.LastDone}");
                }
                a.Sent = Math.Max(a.Sent, stored);
            }
            var afterDone = 0;
            for (var i = 0; i < s.After && server.Up; i++)
            {
                var (ok, reply) = await freshWire.SaveAsync(accounts[i % accounts.Length], saves);
                if (ok) afterDone++;
                else problems.Enqueue("after the flood: " + reply);
            }
            var lines = server.Lines;
            if (server.Ended is { } ended) problems.Enqueue("the server ended: " + ended);
            return new FloodReport(server.Started, held, refused, Math.Min(sent, s.Saves), done, busy, unanswered, lost, afterDone, s.After,
                lines.Count(l => l.Contains("connections at once", StringComparison.Ordinal)),
                lines.Count(l => l.Contains("connections are taken again", StringComparison.Ordinal)),
                server.Up, lines, problems.ToArray(), openSeconds, server.PeakMegabytes());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The server program, under a descriptor limit of its own when asked; every line it writes is kept.</summary>
    /// <summary>A process of this program holding connections open (<see cref="HoldAsync"/>), so that no process needs more descriptors than it has.</summary>
    private sealed class Holder
    {
        private readonly Process process;

        public Holder(int port, int count)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vellmar.LoadGen.dll"), "--hold",
                         port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi) ?? throw new LoadFailure("a connection holder did not start");
        }

        private async Task<int> ReadCountAsync(string word)
        {
            var line = await process.StandardOutput.ReadLineAsync() ?? throw new LoadFailure("a connection holder stopped");
            return line.StartsWith(word + " ", StringComparison.Ordinal) ? int.Parse(line[(word.Length + 1)..], CultureInfo.InvariantCulture)
                : throw new LoadFailure("a connection holder said: " + line);
        }

        public Task<int> OpenedAsync() => ReadCountAsync("held");

        /// <summary>Lets its connections go; how many of them the server had answered or closed meanwhile.</summary>
        public async Task<int> ReleaseAsync()
        {
            process.StandardInput.Close();
            var refused = await ReadCountAsync("refused");
            await process.WaitForExitAsync();
            process.Dispose();
            return refused;
        }
    }

    /// <summary>
    /// The holder's side: opens <paramref name="count"/> connections to the loopback port, says how many, keeps them
    /// open and idle until its input closes, then says how many the server answered or closed, and lets them go.
    /// </summary>
    public static async Task<int> HoldAsync(int port, int count, TextReader input, TextWriter output)
    {
        var sockets = new ConcurrentBag<Socket>();
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, _) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await socket.ConnectAsync(endpoint, timeout.Token);
                sockets.Add(socket);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException) { socket.Dispose(); }
        });
        output.WriteLine("held " + sockets.Count.ToString(CultureInfo.InvariantCulture));
        output.Flush();
        while (await input.ReadLineAsync() != null) { }
        // Readable without a request sent: the server answered it (503) or closed it.
        var refused = sockets.Count(s => s.Poll(0, SelectMode.SelectRead));
        foreach (var s in sockets) s.Dispose();
        output.WriteLine("refused " + refused.ToString(CultureInfo.InvariantCulture));
        output.Flush();
        return 0;
    }
}
