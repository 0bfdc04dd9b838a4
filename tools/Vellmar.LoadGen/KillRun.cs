using System.Diagnostics;
using System.Globalization;
using Vellmar.Server;

namespace Vellmar.LoadGen;

/// <summary>
/// The server program killed with SIGKILL under load, again and again, on one store. After every restart each
/// account's save must be the last one answered "Done", or the one still unanswered at the kill: never older.
/// </summary>
public static class KillRun
{
    public static async Task<int> RunAsync(LoadOptions o, TextWriter output)
    {
        var secret = "loadgen-" + Guid.NewGuid().ToString("N");
        var dir = LoadRun.TempFolder(o.Dir, "vellmar-kill-");
        // With PostgreSQL the SQLite file is never opened; the accounts' ids are fresh, so a shared database is fine.
        var dbPath = Path.Combine(dir, "main.db");
        var postgres = o.Postgres;
        var rnd = new Random();
        using var http = LoadRun.NewClient(o.Concurrency);
        var wire = new Wire(http, secret) { KeepBodies = o.Accounts <= 4000 };
        var prefix = "k" + Guid.NewGuid().ToString("N")[..6] + "-";
        var accounts = Enumerable.Range(0, o.Accounts).Select(i => new Account(prefix + i, "") { Seed = i }).ToArray();
        var saves = new SaveSet(o.SizeKb * 1024, o.Reuse, o.Accounts);
        output.WriteLine($"kill test: {o.KillRounds} kills, {o.Accounts} accounts, {o.Concurrency} workers, container {saves.Sample.Length} characters, " +
                         (postgres != null ? "PostgreSQL" : "SQLite " + dbPath));
        long acknowledged = 0, lost = 0, unanswered = 0;
        var restarts = new List<double>();
        try
        {
            for (var round = 0; round <= o.KillRounds; round++)
            {
                var started = Stopwatch.StartNew();
                using var server = new ServerProcess(dbPath, postgres, secret, descriptors: null);
                restarts.Add(started.Elapsed.TotalMilliseconds);
                foreach (var a in accounts) a.Server = server.Base;
                // Every account's save as this start finds it, against what the last run was told.
                var roundLost = 0;
                await Parallel.ForEachAsync(accounts, new ParallelOptions { MaxDegreeOfParallelism = o.Concurrency }, async (a, _) =>
                {
                    var stored = await wire.LoadAsync(a);
                    if (stored < a.LastDone || stored > a.Sent) Interlocked.Increment(ref roundLost);
                    if (stored != a.LastDone) Interlocked.Increment(ref unanswered);
                    a.LastDone = stored;
                    a.Sent = Math.Max(a.Sent, stored);
                });
                lost += roundLost;
                if (roundLost > 0) output.WriteLine($"  start {round}: {roundLost} account(s) lost an answered save");
                if (round == o.KillRounds) break;

                // Load for a while, then kill the server with saves in flight.
                using var stop = new CancellationTokenSource();
                var load = LoadRun.SaveForAsync(wire, accounts, saves, o.Concurrency, TimeSpan.FromMinutes(10), stopOnFailure: true, stop.Token);
                await Task.Delay(TimeSpan.FromMilliseconds(500 + rnd.Next(2000)));
                server.Kill();
                stop.Cancel();
                var r = await load;
                acknowledged += r.Saves;
                if (r.Errors > 0) throw new LoadFailure($"kill {round + 1}: {r.Errors} save(s) refused before the kill: {string.Join("; ", r.FirstErrors)}");
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  kill {round + 1}: {r.Saves} saves answered \"Done\" in {r.Seconds:0.0} s"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        restarts.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills {o.KillRounds}: {acknowledged} saves answered \"Done\", {lost} lost, {unanswered} unanswered saves found stored, " +
            $"restart median {restarts[restarts.Count / 2]:0} ms"));
        return lost == 0 ? 0 : 1;
    }
}
