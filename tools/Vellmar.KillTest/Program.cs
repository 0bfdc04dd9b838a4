using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vellmar.Game;

namespace Vellmar.KillTest;

/// <summary>
/// Kills the desktop program (headless) with SIGKILL at random moments of play and starts it again on the same data
/// folder, many times, and checks every restart against what was on the disk when the program died:
/// <list type="bullet">
/// <item>the restart loads a save (a restart that starts a new game has lost everything);</item>
/// <item>the save it loads is at least as far as the last copy on the disk at the kill (no save that reached the
/// disk is lost, so a damaged newest copy that falls back on an older one counts as a loss);</item>
/// <item>no more than one autosave (8 s) of real time passed between the store's last write and the kill.</item>
/// </list>
/// It also counts, without failing, the copies older than three of the usual spells between two copies (the copy
/// being written, the newer one waiting, the time until the next was due), and prints the play lost at the game's
/// headless pace, which runs far ahead of real time.
/// The first start on the fresh folder buys the first Boutique; each later one presses Play and plays on.
/// Run by hand: <c>dotnet run -c Release --project tools/Vellmar.KillTest -- [--platforms 3,5] [--runs 200]</c>;
/// with <c>--purchase</c>, the kills come after purchase answers instead (<see cref="PurchaseKills"/>).
/// Exits 1 when any restart broke a rule.
/// </summary>
public static partial class Program
{
    private const double PollMs = 20;
    /// <summary>The game's device autosave comes every 8 s of play; in real play, every 8 s of real time.</summary>
    private const double AutosaveSeconds = 8;

    public static int Main(string[] args)
    {
        if (args.Contains("--purchase")) return PurchaseKills.Run(args);
        var platforms = new List<int> { 3, 5 };
        var runs = 200;
        var seed = 20261218;
        var maxDelayMs = 2500;
        var keep = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--platforms": platforms = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--max-delay-ms": maxDelayMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--keep": keep = true; break;
                default:
                    Console.Error.WriteLine("usage: Vellmar.KillTest [--platforms 3,5] [--runs 200] [--seed N] [--max-delay-ms 2500] [--keep]");
                    return 2;
            }
        }
        var program = Path.Combine(AppContext.BaseDirectory, "Vellmar.Desktop.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"no desktop program at {program}: build the tool first");
            return 2;
        }
        Console.WriteLine($"kill test: {runs} kills per build, builds {string.Join(", ", platforms)}, load {File.ReadAllText("/proc/loadavg").Trim()}");
        var failed = false;
        foreach (var code in platforms)
        {
            var report = new Run(program, code, runs, new Random(seed + code), maxDelayMs).Play(keep);
            Console.WriteLine(report.Summary());
            failed |= !report.Passed;
        }
        Console.WriteLine($"load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        return failed ? 1 : 0;
    }

    [GeneratedRegex(@"account device save: loaded the (\w+) copy \(played ([0-9.]+) s\)")]
    private static partial Regex LoadedLine();

    /// <summary>A copy seen on the disk: when (ms into the run) and how far it had played (s).</summary>
    public sealed record Sample(double T, double Played);

    /// <summary>
    /// The game's pace near the kill (game seconds per real second), from the copies seen in the last second: the
    /// pace of the whole run would count a stall before the kill (the machine busy) as play. When copies come less
    /// often than that, the last two copies give it; with fewer than two there is none (NaN).
    /// </summary>
    public static double Pace(IReadOnlyList<Sample> samples)
    {
        if (samples.Count < 2) return double.NaN;
        var first = samples.Count - 1;
        while (first > 0 && samples[first - 1].T >= samples[^1].T - 1000) first--;
        if (first == samples.Count - 1) first--;
        var seconds = (samples[^1].T - samples[first].T) / 1000;
        return seconds > 0 ? (samples[^1].Played - samples[first].Played) / seconds : double.NaN;
    }

    /// <summary>The report line of a copy older than three spells between copies; the play lost only when the pace is known.</summary>
    public static string LateCopyLine(int kill, double lostMs, double lostGame, double gap) =>
        string.Create(CultureInfo.InvariantCulture, $"kill {kill}: the copy on the disk was {lostMs:0} ms ") +
        (double.IsFinite(lostGame) ? string.Create(CultureInfo.InvariantCulture, $"({lostGame:0.#} s of play) ") : "") +
        string.Create(CultureInfo.InvariantCulture, $"old; copies came every {gap:0} ms");

    private sealed class Report(int code)
    {
        public int Kills, Restarts, NewGames, LostSaves, OverAutosave, LateCopies, FellBack, DamagedNewest, EndedEarly;
        public readonly List<double> LostMs = new(), LostGameSeconds = new(), GapMs = new();
        public readonly List<string> Problems = new();
        public bool Passed => NewGames == 0 && LostSaves == 0 && OverAutosave == 0 && EndedEarly == 0;

        public string Summary()
        {
            static string P(List<double> v, double q) => v.Count == 0 ? "-" : v.Order().ElementAt((int)Math.Min(v.Count - 1, Math.Floor(q * v.Count))).ToString("0", CultureInfo.InvariantCulture);
            var lines = new List<string>
            {
                $"build {code}: {Kills} kills, {Restarts} restarts checked: {NewGames} new games, {LostSaves} lost saves, " +
                $"{OverAutosave} lost more than one autosave ({AutosaveSeconds:0} s) of real time, " +
                $"{LateCopies} copies older than three spells between copies, {FellBack} loaded the previous copy, " +
                $"{DamagedNewest} found the newest copy damaged, {EndedEarly} runs ended before the kill",
                $"  real time from the copy on the disk to the kill (ms): p50 {P(LostMs, 0.5)}, p99 {P(LostMs, 0.99)}, max {P(LostMs, 1)}",
                $"  game time lost at a kill (s; one autosave is 8 s): p50 {P(LostGameSeconds, 0.5)}, p99 {P(LostGameSeconds, 0.99)}, max {P(LostGameSeconds, 1)}",
                $"  real time between two copies seen on the disk (ms): p50 {P(GapMs, 0.5)}, p99 {P(GapMs, 0.99)}, max {P(GapMs, 1)}",
            };
            lines.AddRange(Problems.Take(10).Select(p => "  " + p));
            return string.Join(Environment.NewLine, lines);
        }
    }

    private sealed class Run(string program, int code, int runs, Random rnd, int maxDelayMs)
    {
        private readonly string dir = Path.Combine(Path.GetTempPath(), $"vellmar-killtest-{code}-{Guid.NewGuid():N}");
        private readonly Report report = new(code);
        private string? userId;

        public Report Play(bool keep)
        {
            Directory.CreateDirectory(dir);
            var first = Path.Combine(dir, "..", Path.GetFileName(dir) + "-first.txt");
            var play = Path.Combine(dir, "..", Path.GetFileName(dir) + "-play.txt");
            try
            {
                File.WriteAllLines(first, FirstRun);
                File.WriteAllLines(play, PlayScript());
                var (exit, output) = RunToEnd(first);
                var start = Disk();
                if (exit != 0 || start == null)
                {
                    report.Problems.Add($"the first run (exit {exit}) left no readable save: {output.Split('\n').LastOrDefault(l => l.Length > 0)}");
                    report.EndedEarly++;
                    return report;
                }
                // What the last kill left on the disk: the restart must load at least this far.
                double? onDisk = start.Value;
                for (var i = 0; i < runs; i++) onDisk = KillOnce(play, onDisk);
                return report;
            }
            finally
            {
                File.Delete(first);
                File.Delete(play);
                if (!keep && Directory.Exists(dir)) Directory.Delete(dir, true);
                else if (keep) Console.WriteLine($"build {code}: data folder kept at {dir}");
            }
        }

        private (int Exit, string Output) RunToEnd(string script)
        {
            using var p = Start(script);
            var output = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output.Result);
        }

        private Process Start(string script)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { program, "--headless", "--platform", code.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--script", script })
                psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }

        private double? KillOnce(string script, double? onDisk)
        {
            var clock = Stopwatch.StartNew();
            var loaded = new TaskCompletionSource<(string Which, double Played)>(TaskCreationOptions.RunContinuationsAsynchronously);
            var damaged = false;
            using var p = Start(script);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.Contains("device save (newest copy)", StringComparison.Ordinal)) damaged = true;
                var m = LoadedLine().Match(e.Data);
                if (m.Success) loaded.TrySetResult((m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();

            var samples = new List<Sample>();
            var exited = p.WaitForExitAsync();
            var first = Task.WhenAny(loaded.Task, exited, Task.Delay(60000)).Result;
            report.Restarts++;
            if (first != loaded.Task)
            {
                report.NewGames++;
                report.Problems.Add($"restart {report.Restarts}: {(first == exited ? $"ended (exit {p.ExitCode})" : "did not load in 60 s")} without loading a save");
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return Disk() ?? onDisk;
            }
            var (which, played) = loaded.Task.Result;
            var loadedWall = DateTime.UtcNow;
            if (damaged) report.DamagedNewest++;
            if (which != "newest") report.FellBack++;
            // The log line rounds to a thousandth of a second.
            if (onDisk is { } before && played < before - 0.001)
            {
                report.LostSaves++;
                report.Problems.Add($"restart {report.Restarts}: loaded the {which} copy at {played:0.###} s of play, the disk held {before:0.###} s at the kill");
            }

            // Play for a random while, watching each copy reach the disk, then kill.
            var killAt = clock.Elapsed.TotalMilliseconds + rnd.Next(0, maxDelayMs);
            var last = double.NaN;
            while (clock.Elapsed.TotalMilliseconds < killAt && !p.HasExited)
            {
                var now = Disk();
                if (now is { } d && d != last)
                {
                    samples.Add(new Sample(clock.Elapsed.TotalMilliseconds, d));
                    last = d;
                }
                Thread.Sleep(TimeSpan.FromMilliseconds(PollMs));
            }
            if (p.HasExited)
            {
                report.EndedEarly++;
                report.Problems.Add($"restart {report.Restarts}: the program ended by itself (exit {p.ExitCode}) before the kill");
                return Disk() ?? onDisk;
            }
            // Stamped before the signal: a write that lands while it is on its way only makes the loss look smaller.
            var killedWall = DateTime.UtcNow;
            p.Kill();
            p.WaitForExit();
            report.Kills++;

            var after = Disk();
            if (after == null)
            {
                report.Problems.Add($"kill {report.Kills}: no readable copy on the disk after the kill");
                return onDisk;
            }
            for (var i = 1; i < samples.Count; i++) report.GapMs.Add(samples[i].T - samples[i - 1].T);
            // When the copy left on the disk got there: the store's last write (only saves write it during play).
            var reached = File.GetLastWriteTimeUtc(Path.Combine(dir, "preferences.json"));
            // Play before the load is the last run's, already counted at its kill.
            if (reached < loadedWall) reached = loadedWall;
            var lostMs = Math.Max(0, (killedWall - reached).TotalMilliseconds);
            report.LostMs.Add(lostMs);
            var rate = Pace(samples);
            if (Environment.GetEnvironmentVariable("VELLMAR_KILLTEST_TRACE") == "1")
                Console.WriteLine($"  kill {report.Kills}: loaded {played:0.###} s, {samples.Count} copies seen, {rate:0} game s a second, disk after {after:0.###} s, written {lostMs:0} ms before the kill");
            var lostGame = double.IsFinite(rate) && rate > 0 ? rate * lostMs / 1000 : double.NaN;
            if (double.IsFinite(lostGame)) report.LostGameSeconds.Add(lostGame);
            if (lostMs > AutosaveSeconds * 1000)
            {
                report.OverAutosave++;
                report.Problems.Add($"kill {report.Kills}: the copy on the disk was {lostMs:0} ms old, more than one autosave");
            }
            // At a kill the copy being written is lost, and so is the newer one waiting behind it, and the time until
            // the next one was due: about three of the usual spells between two copies (the autosave interval, or
            // the time one write takes when that is longer). Older is a writer behind, or a game that stalled (the
            // machine busy, a reply awaited), which the play figure then shows.
            var gap = report.GapMs.Count > 0 ? report.GapMs.Order().ElementAt(report.GapMs.Count / 2) : double.PositiveInfinity;
            if (lostMs > 3 * gap + PollMs)
            {
                report.LateCopies++;
                report.Problems.Add(LateCopyLine(report.Kills, lostMs, lostGame, gap));
            }
            return after;
        }

        /// <summary>Play time of the copy a load would take from the preferences (newest, else previous); null if none reads.</summary>
        private double? Disk()
        {
            Dictionary<string, string>? store;
            try { store = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, "preferences.json"))); }
            catch (Exception e) when (e is IOException or JsonException) { return null; }
            if (store == null) return null;
            var ids = userId != null ? [userId] : store.Keys.Where(k => k.StartsWith(DeviceSaves.PreferencePrefix, StringComparison.Ordinal)).Select(k => k[3..]).ToArray();
            foreach (var id in ids)
            {
                foreach (var key in new[] { DeviceSaves.PreferenceKey(id), DeviceSaves.PreviousKey(id) })
                {
                    if (!store.TryGetValue(key, out var text) || PlayedIn(text, id) is not { } played) continue;
                    userId = id;
                    return played;
                }
            }
            return null;
        }

        private static double? PlayedIn(string enciphered, string id)
        {
            try
            {
                using var container = JsonDocument.Parse(StringCipher.Decrypt(enciphered, id));
                using var statistics = JsonDocument.Parse(container.RootElement.GetProperty("statistics").GetString()!);
                return statistics.RootElement.GetProperty("onlineTime").GetDouble();
            }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>First start on a fresh folder: the language, the agreement, Play, the first Boutique, some play.</summary>
    internal static readonly string[] FirstRun =
    [
        "wait 8",
        "press Canvas/languageMenu/background/languageList/language0",
        "press Canvas/languageMenu/background/confirmationBox/confirmLanguage",
        "wait 1",
        "press Canvas/splashScreen/connectionCompleteBg/agreement/bg/agree_opt-in",
        "press Canvas/splashScreen/connectionCompleteBg/agreement/bg/agreeButton",
        "press Canvas/splashScreen/connectionCompleteBg/playButton",
        "press Canvas/mainScreen/bg/businesses/cover0",
        "wait 20",
    ];

    /// <summary>
    /// Every later start: Play, then play on for longer than any run lasts. It buys nothing: a press of a button
    /// the player cannot afford ends a script, and the run with it.
    /// </summary>
    private static IEnumerable<string> PlayScript()
    {
        yield return "wait 3";
        yield return "press Canvas/splashScreen/connectionCompleteBg/playButton";
        yield return "wait 80000";
    }
}
