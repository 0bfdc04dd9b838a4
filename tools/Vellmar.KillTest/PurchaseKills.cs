using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Vellmar.Game;

namespace Vellmar.KillTest;

/// <summary>
/// Kills the desktop program (headless) with SIGKILL a swept while after each purchase answer, and checks that
/// every paid order keeps its grant: each start buys the small pack (50 vellbars); the program logs the answer as
/// it grants ("purchase of … granted"), and the kill comes 10 to 300 ms after that line. The next start must hold
/// 50 vellbars more than the start before it (fewer: the paid order lost its grant; more: it was granted twice),
/// and the game server's records (Steam's finalised orders, the transaction reports) never count more orders than
/// the device holds grants for. It also measures the window left: from the answer (the line, and on Steam the
/// service's own stamp of the finalisation) to the first device copy on the disk that holds the grant (its write
/// time, and when this tool first read it). With the game's own servers the server's store is
/// "server/main.db" of the data folder; with separate ones (<c>--server</c>), <c>--server-db</c> names it.
/// Run by hand: <c>dotnet run -c Release --project tools/Vellmar.KillTest -- --purchase [--platforms 1,2,3] [--runs 30]</c>.
/// Exits 1 when any paid order lost its grant or was granted twice.
/// </summary>
public static partial class PurchaseKills
{
    private const int Pack = 50;

    public static int Run(string[] args)
    {
        var platforms = new List<int> { 1, 2, 3 };
        var runs = 30;
        int fromMs = 10, toMs = 300;
        string? server = null, backup = null, serverDb = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--purchase": break;
                case "--platforms": platforms = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--from-ms": fromMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--to-ms": toMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--server": server = Next(); break;
                case "--backup-server": backup = Next(); break;
                case "--server-db": serverDb = Next(); break;
                default:
                    Console.Error.WriteLine("usage: Vellmar.KillTest --purchase [--platforms 1,2,3] [--runs 30] [--from-ms 10] [--to-ms 300] [--server BASE --backup-server BASE --server-db FILE]");
                    return 2;
            }
        }
        var program = Path.Combine(AppContext.BaseDirectory, "Vellmar.Desktop.dll");
        Console.WriteLine($"purchase kill test: {runs} kills per build, {fromMs} to {toMs} ms after the answer, builds {string.Join(", ", platforms)}, " +
            $"{(server == null ? "the game's own servers" : "servers at " + server)}, load {File.ReadAllText("/proc/loadavg").Trim()}");
        var failed = false;
        foreach (var code in platforms)
        {
            var sweep = new Sweep(program, code, runs, fromMs, toMs, server, backup, serverDb);
            var passed = sweep.Play();
            Console.WriteLine(sweep.Summary());
            failed |= !passed;
        }
        Console.WriteLine($"load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        return failed ? 1 : 0;
    }

    [GeneratedRegex("^\\[info\\] purchase of \"[^\"]*\" granted \\(order \"([^\"]*)\"\\)")]
    private static partial Regex GrantLine();

    private sealed class Sweep(string program, int code, int runs, int fromMs, int toMs, string? server, string? backup, string? serverDb)
    {
        private readonly string dir = Path.Combine(Path.GetTempPath(), $"vellmar-purchasekill-{code}-{Guid.NewGuid():N}");
        private string? userId;
        private int paid, kills, kept, lost, twice, noAnswer, unchecked_, heldBefore;
        private readonly List<double> killAfter = new(), toMtime = new(), toSeen = new(), fromServerStamp = new();
        private readonly List<string> problems = new();
        private (long Finalized, long Reports) lastServer;

        public bool Play()
        {
            Directory.CreateDirectory(dir);
            var first = dir + "-first.txt";
            var buy = dir + "-buy.txt";
            var look = dir + "-look.txt";
            try
            {
                File.WriteAllLines(first, Program.FirstRun);
                File.WriteAllLines(buy, BuyRun);
                File.WriteAllLines(look, LookRun);
                using (var p = Start(first))
                {
                    p.StandardError.ReadToEndAsync();
                    p.StandardOutput.ReadToEnd();
                    p.WaitForExit();
                    if (p.ExitCode != 0 || Vellbars() is not { } start || start != 0)
                    {
                        problems.Add($"the first run (exit {p.ExitCode}) left no readable save with no vellbars");
                        return false;
                    }
                }
                for (var i = 0; i < runs; i++)
                {
                    var delay = runs == 1 ? fromMs : fromMs + (toMs - fromMs) * i / (double)(runs - 1);
                    KillAfterAnswer(buy, delay);
                }
                // The last kill's restart: load, and look at what the device holds, without buying.
                KillAfterAnswer(look, 0, buying: false);
                return problems.Count == 0;
            }
            finally
            {
                File.Delete(first);
                File.Delete(buy);
                File.Delete(look);
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
        }

        private Process Start(string script)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            var args = new List<string> { program, "--headless", "--platform", code.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--script", script };
            if (server != null) args.AddRange(["--server", server, "--backup-server", backup ?? server]);
            foreach (var a in args) psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }

        /// <summary>
        /// One start: it loads (the restart of the last kill, checked against the orders paid so far), buys the small
        /// pack, and is killed <paramref name="delayMs"/> after the answer's line.
        /// </summary>
        private void KillAfterAnswer(string script, double delayMs, bool buying = true)
        {
            var clock = Stopwatch.StartNew();
            var loaded = new ManualResetEventSlim();
            double answeredAt = -1;
            DateTime answeredWall = default;
            var answered = new ManualResetEventSlim();
            using var p = Start(script);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.Contains("account device save: loaded", StringComparison.Ordinal)) loaded.Set();
                if (!answered.IsSet && GrantLine().IsMatch(e.Data))
                {
                    answeredAt = clock.Elapsed.TotalMilliseconds;
                    answeredWall = DateTime.UtcNow;
                    answered.Set();
                }
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var restart = kills;
            if (!loaded.Wait(60000))
            {
                problems.Add($"restart {restart}: no device save loaded in 60 s");
                Stop(p);
                return;
            }
            var loadedWall = DateTime.UtcNow;
            // What the restart holds: the first copy it writes after its load (before this start's own purchase).
            int? restartHolds = null;
            while (!answered.IsSet && !p.HasExited && clock.Elapsed.TotalSeconds < 60)
            {
                if (File.GetLastWriteTimeUtc(CopyPath()) > loadedWall && Vellbars() is { } v)
                {
                    restartHolds = v;
                    break;
                }
                Thread.Sleep(2);
            }
            if (restartHolds is { } held)
            {
                // Against what the last restart held and the order answered since: one loss is counted once.
                var expected = heldBefore + (restart > 0 ? Pack : 0);
                if (held < expected) { lost++; problems.Add($"restart {restart}: {held} vellbars where the last restart held {heldBefore} and one order was paid since (its grant lost; kill {restart} came {killAfter[^1]:0.0} ms after the answer)"); }
                else if (held > expected) { twice++; problems.Add($"restart {restart}: {held} vellbars where the last restart held {heldBefore} and one order was paid since (granted twice)"); }
                else if (restart > 0) kept++;
                heldBefore = held;
            }
            else if (restart > 0)
            {
                unchecked_++;
                problems.Add($"restart {restart}: wrote no copy before its purchase");
            }
            if (!buying)
            {
                Stop(p);
                return;
            }

            if (!answered.Wait(60000))
            {
                noAnswer++;
                problems.Add($"kill {kills + 1}: no purchase answer in 60 s");
                Stop(p);
                return;
            }
            // Until the kill, watch for the first copy on the disk that holds this grant.
            var killAt = answeredAt + delayMs;
            double? seenAt = null;
            DateTime mtime = default;
            while (clock.Elapsed.TotalMilliseconds < killAt)
            {
                if (seenAt == null && Vellbars() is { } v && v >= heldBefore + Pack)
                {
                    seenAt = clock.Elapsed.TotalMilliseconds;
                    mtime = File.GetLastWriteTimeUtc(CopyPath());
                }
                Thread.Sleep(1);
            }
            var killedAt = clock.Elapsed.TotalMilliseconds;
            Stop(p);
            if (Environment.GetEnvironmentVariable("VELLMAR_KILLTEST_TRACE") == "1")
                Console.WriteLine($"  kill {kills + 1}: restart held {restartHolds?.ToString(CultureInfo.InvariantCulture) ?? "-"}, killed {killedAt - answeredAt:0.0} ms after the answer, " +
                    $"grant seen {(seenAt is { } t ? (t - answeredAt).ToString("0.0", CultureInfo.InvariantCulture) + " ms after it" : "never")}, disk now {Vellbars()?.ToString(CultureInfo.InvariantCulture) ?? "-"}");
            kills++;
            paid++;
            killAfter.Add(killedAt - answeredAt);
            if (seenAt is { } s)
            {
                toSeen.Add(s - answeredAt);
                toMtime.Add((mtime - answeredWall).TotalMilliseconds);
                if (code == 2 && FinalizedStamp() is { } stamp)
                    fromServerStamp.Add((mtime - DateTime.UnixEpoch).TotalMilliseconds - stamp * 1000);
            }
            // The server never knows of more paid orders than the device will hold grants for.
            var now = Server();
            if (now.Finalized > paid && code == 2) problems.Add($"kill {kills}: the server holds {now.Finalized} finalised orders for {paid} answers");
            lastServer = now;
        }

        private static void Stop(Process p)
        {
            // Process.Kill is SIGKILL.
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }

        private string CopyPath() => code == 2
            ? Path.Combine(dir, Vellmar.Platforms.SteamRemoteStorage.FolderName, DeviceSaves.FileName(UserId() ?? "none"))
            : Path.Combine(dir, Vellmar.Engine.PreferenceStore.FileName);

        private string? UserId()
        {
            if (userId != null) return userId;
            if (code == 2)
            {
                var folder = Path.Combine(dir, Vellmar.Platforms.SteamRemoteStorage.FolderName);
                var file = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + DeviceSaves.FileSuffix).FirstOrDefault() : null;
                return userId = file == null ? null : Path.GetFileNameWithoutExtension(file);
            }
            var store = Prefs();
            return userId = store?.Keys.FirstOrDefault(k => k.StartsWith(DeviceSaves.PreferencePrefix, StringComparison.Ordinal))?[DeviceSaves.PreferencePrefix.Length..];
        }

        private Dictionary<string, string>? Prefs()
        {
            try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, Vellmar.Engine.PreferenceStore.FileName))); }
            catch (Exception e) when (e is IOException or JsonException) { return null; }
        }

        /// <summary>The vellbars of the newest device copy on the disk; null when none reads.</summary>
        private int? Vellbars()
        {
            if (UserId() is not { } id) return null;
            string? text;
            try
            {
                text = code == 2 ? Encoding.UTF8.GetString(File.ReadAllBytes(CopyPath())) : Prefs()?.GetValueOrDefault(DeviceSaves.PreferenceKey(id));
            }
            catch (IOException) { return null; }
            if (text == null) return null;
            try
            {
                using var container = JsonDocument.Parse(StringCipher.Decrypt(text, id));
                using var store = JsonDocument.Parse(container.RootElement.GetProperty("store").GetString()!);
                return store.RootElement.TryGetProperty("vellbars", out var v) ? v.GetInt32() : 0;
            }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return null;
            }
        }

        private string Db => serverDb ?? Path.Combine(dir, "server", "main.db");

        private (long Finalized, long Reports) Server()
        {
            if (!File.Exists(Db)) return (0, 0);
            using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
            c.Open();
            long Count(string sql)
            {
                using var q = c.CreateCommand();
                q.CommandText = sql;
                // Only this build's player: a separate server may hold other builds' runs.
                q.Parameters.AddWithValue("$id", UserId() ?? "");
                return (long)q.ExecuteScalar()!;
            }
            return (Count("SELECT COUNT(*) FROM steam_orders WHERE server = 'main' AND status = 'finalized' AND steam_id = $id"),
                Count("SELECT COUNT(*) FROM transactions WHERE server = 'main' AND user_id = $id"));
        }

        /// <summary>The purchase service's stamp of its last finalisation (seconds since 1970).</summary>
        private double? FinalizedStamp()
        {
            if (!File.Exists(Db)) return null;
            using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT MAX(finished_at) FROM steam_orders WHERE server = 'main' AND status = 'finalized' AND steam_id = $id";
            q.Parameters.AddWithValue("$id", UserId() ?? "");
            return q.ExecuteScalar() is double d ? d : null;
        }

        public string Summary()
        {
            static string P(List<double> v, double q) => v.Count == 0 ? "-" : v.Order().ElementAt((int)Math.Min(v.Count - 1, Math.Floor(q * v.Count))).ToString("0.0", CultureInfo.InvariantCulture);
            static string R(List<double> v) => $"min {P(v, 0)}, p50 {P(v, 0.5)}, p90 {P(v, 0.9)}, max {P(v, 1)}";
            var lines = new List<string>
            {
                $"build {code}: {kills} kills after an answer, {paid} paid orders: {kept} restarts kept every grant, {lost} lost one, {twice} had one twice, " +
                $"{unchecked_} not checked, {noAnswer} starts got no answer; the server recorded {lastServer.Finalized} finalised Steam orders and {lastServer.Reports} transaction reports",
                $"  kill after the answer's line (ms): {R(killAfter)}",
                $"  answer's line to the grant's copy written (file time, ms): {R(toMtime)}",
                $"  answer's line to the grant's copy read from the disk by this tool (ms): {R(toSeen)}",
            };
            if (code == 2) lines.Add($"  service's finalisation stamp to the grant's copy written (ms): {R(fromServerStamp)}");
            lines.AddRange(problems.Take(12).Select(p => "  " + p));
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>Play, let the device save twice, buy the small pack through the settings' store link, play on.</summary>
    private static readonly string[] BuyRun =
    [
        "wait 8",
        "press Canvas/splashScreen/connectionCompleteBg/playButton",
        "wait 20",
        "press Canvas/mainScreen/bg/mainButtonsBg/settings",
        "press Canvas/menus/settings/supportMenuButton",
        "press Canvas/menus/settings/bg/support/socialMedia/openStore",
        "press Canvas/menus/store/storeMain/buyVellbarsButton",
        "press Canvas/premiumStore/premiumStore/vellbarTable/standardProducts/product0",
        "wait 80000",
    ];

    private static readonly string[] LookRun =
    [
        "wait 8",
        "press Canvas/splashScreen/connectionCompleteBg/playButton",
        "wait 80000",
    ];
}
