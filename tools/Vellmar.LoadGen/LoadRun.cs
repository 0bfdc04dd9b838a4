using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using Vellmar.Server;

namespace Vellmar.LoadGen;

public sealed record LoadResult(long Saves, double Seconds, double P50, double P99, long Errors, int Lost, IReadOnlyList<string> FirstErrors)
{
    public bool Clean => Errors == 0 && Lost == 0 && Saves > 0;
    public double PerSecond => Seconds > 0 ? Saves / Seconds : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"saves {Saves} in {Seconds:0.0} s: {PerSecond:0} saves/s, p50 {P50:0.0} ms, p99 {P99:0.0} ms, errors {Errors}, lost {Lost}");
}

/// <summary>One measured run: the servers (in this process unless a target is given), the accounts' loads, the saves, the check.</summary>
public static class LoadRun
{
    public static HttpClient NewClient(int concurrency) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A fresh folder under <paramref name="parent"/>, or under the system's temporary folder.</summary>
    public static string TempFolder(string? parent, string prefix) => parent == null
        ? Directory.CreateTempSubdirectory(prefix).FullName
        : Directory.CreateDirectory(Path.Combine(Path.GetFullPath(parent), prefix + Guid.NewGuid().ToString("N")[..8])).FullName;

    public static async Task<LoadResult> RunAsync(LoadOptions o, TextWriter output)
    {
        var hosts = new List<GameServerHost>();
        var secret = o.Secret ?? "loadgen-" + Guid.NewGuid().ToString("N");
        string? tempDir = null;
        try
        {
            string[] bases;
            string what;
            if (o.Target != null)
            {
                bases = [o.Target];
                what = "the server at " + o.Target;
            }
            else
            {
                tempDir = TempFolder(o.Dir, "vellmar-loadgen-");
                var name = "load" + Guid.NewGuid().ToString("N")[..8];
                for (var i = 0; i < o.Instances; i++)
                    hosts.Add(await GameServerHost.StartAsync(new ServerOptions
                    {
                        // As the desktop program runs its own: loopback, a free port, the store in the data folder, quiet.
                        Name = name, Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(tempDir, "server", "main.db"),
                        PostgresConnection = o.Postgres, StandInSecret = secret, Verbose = false,
                    }));
                bases = hosts.Select(h => h.BaseAddress()).ToArray();
                what = o.Postgres != null ? $"PostgreSQL, {o.Instances} in-process instance(s)" : "SQLite, in-process (embedded)";
            }
            using var http = NewClient(o.Concurrency);
            var wire = new Wire(http, secret) { KeepBodies = o.Accounts <= 4000 };
            var accounts = Enumerable.Range(0, o.Accounts).Select(i => new Account("lg" + i, bases[i % bases.Length])).ToArray();
            var saves = new SaveSet(o.SizeKb * 1024, o.Reuse, o.Accounts);
            var sample = saves.Sample;
            var kind = saves.Reuse ? "one container for every save" : $"fresh containers, {saves.PerAccount} of its own per account";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"container {sample.Length} characters, {sample.PackedLength() / 1024.0:0.0} KB packed; {kind}; {o.Accounts} accounts, {o.Concurrency} workers, {o.Seconds} s, {what}"));

            for (var i = 0; i < accounts.Length; i++) accounts[i].Seed = i;
            await Parallel.ForEachAsync(accounts, new ParallelOptions { MaxDegreeOfParallelism = o.Concurrency }, async (a, _) =>
            {
                var seq = await wire.LoadAsync(a);
                a.Sent = a.LastDone = seq;
            });
            // Every body is built before anything is measured: the generator's own work must not set the figure.
            if (wire.KeepBodies) Parallel.ForEach(accounts, a => wire.Prepare(a, saves));

            // Unmeasured, but not unchecked: its errors count with the run's.
            var warm = o.Warmup > 0 ? await SaveForAsync(wire, accounts, saves, o.Concurrency, TimeSpan.FromSeconds(o.Warmup), stopOnFailure: false) : null;

            var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pausedBefore = GC.GetTotalPauseDuration();
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var result = await SaveForAsync(wire, accounts, saves, o.Concurrency, TimeSpan.FromSeconds(o.Seconds), stopOnFailure: false);
            // What this process spent per save (the servers too, unless they run elsewhere): a figure the machine's load moves less.
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"this process: {cpu / Math.Max(1, result.Saves):0.00} ms of CPU a save, {GC.CollectionCount(0) - gcBefore.Item1} / {GC.CollectionCount(1) - gcBefore.Item2} / " +
                $"{GC.CollectionCount(2) - gcBefore.Item3} collections (gen 0 / 1 / 2) pausing it {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms, " +
                $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC"));
            if (o.Target == null && o.Postgres == null)
            {
                var db = Path.Combine(tempDir!, "server", "main.db");
                long Size(string f) => File.Exists(f) ? new FileInfo(f).Length : 0;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"SQLite: log file {Size(db + "-wal") / 1048576.0:0.0} MB, store {Size(db) / 1048576.0:0.0} MB"));
            }

            var (lost, wrong) = await CheckAsync(wire, accounts, saves, o.Concurrency);
            var final = result with { Lost = lost, Errors = result.Errors + (warm?.Errors ?? 0), FirstErrors = [.. warm?.FirstErrors ?? [], .. result.FirstErrors, .. wrong] };
            output.WriteLine(final);
            foreach (var e in final.FirstErrors) output.WriteLine("  error: " + e);
            return final;
        }
        finally
        {
            foreach (var h in hosts) await h.DisposeAsync();
            if (tempDir != null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Loads every account that had a save answered "Done": a save whose answer never came may have landed, but
    /// one older than the last "Done" is lost, and so is one that is not, whole, the save sent with its seq.
    /// Returns the lost and the first few of them described.
    /// </summary>
    public static async Task<(int Lost, List<string> FirstLost)> CheckAsync(Wire wire, Account[] accounts, SaveSet saves, int concurrency)
    {
        var lost = 0;
        var described = new List<string>();
        await Parallel.ForEachAsync(accounts, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (a, _) =>
        {
            if (a.LastDone == 0) return;
            var (lastDone, sent) = (a.LastDone, a.Sent);
            var loaded = await wire.LoadContainerAsync(a);
            var stored = Wire.SeqOf(loaded);
            var differs = stored < lastDone || stored > sent ? "seq" : saves.ContainerOf(a, stored).FirstDifference(loaded, stored);
            if (differs == null) return;
            Interlocked.Increment(ref lost);
            lock (described) if (described.Count < 5) described.Add($"{a.Id}: the stored save (seq {stored}, last \"Done\" {lastDone}) differs in \"{differs}\"");
        });
        return (lost, described);
    }

    /// <summary>
    /// The workers post saves until <paramref name="duration"/> is over; each worker owns its accounts, so one save
    /// of an account is in flight at a time. With <paramref name="stopOnFailure"/> a worker stops at the first
    /// request that gets no answer (the server was killed) instead of counting it as an error.
    /// </summary>
    public static async Task<LoadResult> SaveForAsync(Wire wire, Account[] accounts, SaveSet saves, int concurrency, TimeSpan duration,
        bool stopOnFailure, CancellationToken stop = default)
    {
        var latencies = new List<double>[concurrency];
        var errors = 0L;
        var done = 0L;
        var firstErrors = new List<string>();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            var mine = accounts.Where((_, i) => i % concurrency == w).ToArray();
            var lat = latencies[w] = new List<double>();
            for (var round = 0; clock.Elapsed < duration && !stop.IsCancellationRequested && mine.Length > 0; round++)
            {
                var a = mine[round % mine.Length];
                var start = Stopwatch.GetTimestamp();
                string? failure;
                try
                {
                    var (ok, reply) = await wire.SaveAsync(a, saves);
                    lat.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (ok) { Interlocked.Increment(ref done); continue; }
                    failure = reply;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    if (stopOnFailure) return;
                    failure = e.GetType().Name + ": " + e.Message;
                }
                Interlocked.Increment(ref errors);
                lock (firstErrors) if (firstErrors.Count < 5) firstErrors.Add(failure);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new LoadResult(done, elapsed, P(0.50), P(0.99), errors, 0, firstErrors);
    }
}
