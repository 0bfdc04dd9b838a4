using System.Diagnostics;
using System.Globalization;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game;
using R = Raylib_cs.Raylib;

namespace Vellmar.Bench;

/// <summary>
/// Frame time of the real window, unpaced: an empty frame of the drawing library beside the five busiest screens
/// of a late game (main screen, store, events menu, port, island), in one window of the given size. Run under a virtual display:
/// <c>xvfb-run -a -s "-screen 0 2600x1400x24" dotnet run -c Release --project bench/Vellmar.Bench -- window</c>
/// with optional <c>--frames N</c>, <c>--size WxH</c> and <c>--msaa</c>; last, the store drawn anew whole every frame
/// ("store repainted"). <c>--paced [--seconds N]</c> instead plays the
/// late-game main screen in a window paced at 60 frames a second for N seconds (300 unless given) and reports how
/// evenly the frames came: the intervals between frame starts (p50, p90, p99, the longest) and the share over 20 ms.
/// Not a BenchmarkDotNet job: a GL
/// window lives on one thread and cannot be measured in the harness's separate processes.
/// </summary>
internal static class WindowBench
{
    public static int Run(string[] args)
    {
        var frames = 400;
        int width = 1280, height = 720;
        var msaa = false;
        var paced = false;
        var seconds = 300.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size":
                    var p = args[++i].Split('x');
                    (width, height) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
                    break;
                case "--msaa": msaa = true; break;
                case "--paced": paced = true; break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "vellmar-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null }, DataDir = dataDir });
        if (paced)
        {
            var code = Paced(engine, width, height, msaa, seconds);
            Directory.Delete(dataDir, true);
            return code;
        }
        using var window = new WindowHost(engine, width, height, "Vellmar City bench", targetFps: 0, multisample: msaa);

        var empty = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames + 30; i++)
        {
            sw.Restart();
            R.BeginDrawing();
            R.ClearBackground(Raylib_cs.Color.DarkBlue);
            R.EndDrawing();
            if (i >= 30) empty[i - 30] = sw.Elapsed.TotalMilliseconds;
        }

        var world = LateGame(engine, window);
        // Each frame also drawn whole and compared with the window (slow: the times then mean nothing).
        window.CheckFrames = Environment.GetEnvironmentVariable("VB_CHECK") != null;
        Console.WriteLine($"window {width}x{height}, {frames} frames, multisampling {(msaa ? "4x" : "off")}");
        Report("empty frame", empty);
        var emptyMedian = Percentile(empty, 0.5);
        var slow = Environment.GetEnvironmentVariable("VB_SLOW") != null;
        foreach (var (name, open) in Screens(world))
        {
            open();
            window.ResetCheck();
            var gc0 = GC.CollectionCount(0);
            var game = new double[frames];
            for (var i = 0; i < frames + 30; i++)
            {
                sw.Restart();
                window.RunFrame();
                if (i >= 30) game[i - 30] = sw.Elapsed.TotalMilliseconds;
                if (i >= 30 && slow && game[i - 30] > 10) Console.WriteLine($"  slow {game[i - 30]:0.0} ms gc{GC.CollectionCount(0) - gc0}: {window.CacheStats}");
            }
            Report(name, game, emptyMedian, GC.CollectionCount(0) - gc0);
            if (window.CheckFrames) Console.WriteLine($"  {window.DifferingFrames} of {window.CheckedFrames} frames differ from drawing every entry");
            if (Environment.GetEnvironmentVariable("VB_STATS") != null) Stats(engine, window, width, height, name);
        }
        StoreRepainted(world, window, frames, emptyMedian);
        Directory.Delete(dataDir, true);
        return 0;
    }

    /// <summary>
    /// The store drawn anew whole: every other frame closes it and the next opens it again, so each timed frame
    /// paints every picture and label of the store over the main screen (its outlined labels the most of them).
    /// </summary>
    private static void StoreRepainted(GameWorld world, WindowHost window, int frames, double emptyMedian)
    {
        var sw = new Stopwatch();
        var gc0 = GC.CollectionCount(0);
        var ms = new double[frames];
        for (var i = 0; i < frames + 10; i++)
        {
            Bench.LateGame.CloseMenus(world);
            window.RunFrame();
            world.StoreScript.OpenMenu();
            sw.Restart();
            window.RunFrame();
            if (i >= 10) ms[i - 10] = sw.Elapsed.TotalMilliseconds;
        }
        Report("store repainted", ms, emptyMedian, GC.CollectionCount(0) - gc0);
    }

    /// <summary>The late game played in a paced window: every interval between two frame starts, as a player sees them.</summary>
    private static int Paced(GameEngine engine, int width, int height, bool msaa, double seconds)
    {
        using var window = new WindowHost(engine, width, height, "Vellmar City bench", targetFps: 60, multisample: msaa);
        LateGame(engine, window);
        var intervals = new List<double>((int)(seconds * 62));
        var busy = 0;
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        var load0 = LoadAverage();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var spun0 = window.WaitSpunSeconds;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            window.RunFrame();
            if (window.LastWorkSeconds > 0.020) busy++;
            var now = clock.Elapsed.TotalMilliseconds;
            intervals.Add(now - last);
            last = now;
        }
        var wall = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var spun = window.WaitSpunSeconds - spun0;
        var ms = intervals.ToArray();
        var over = ms.Count(x => x > 20);
        Console.WriteLine($"window {width}x{height} paced at 60 frames/s, {seconds:0} s, {ms.Length} frames ({ms.Length / seconds:0.0} frames/s)");
        Console.WriteLine($"frame interval p50 {Percentile(ms, 0.5):0.00} ms   p90 {Percentile(ms, 0.9):0.00} ms   p99 {Percentile(ms, 0.99):0.00} ms   longest {ms.Max():0.0} ms");
        Console.WriteLine($"over 20 ms: {over} frames, {100.0 * over / ms.Length:0.00} %, of which {busy} took over 20 ms before any wait;   {GC.CollectionCount(0) - gc0} collections ({GC.CollectionCount(1) - gc1} of them gen 1, {GC.CollectionCount(2) - gc2} gen 2), {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0} ms paused");
        // Whether the slow frames bunch (pictures loading as they first show, a busy neighbour) or spread evenly.
        var byMinute = new List<int>();
        var elapsed = 0.0;
        foreach (var x in ms)
        {
            elapsed += x;
            var minute = (int)(elapsed / 60000);
            while (byMinute.Count <= minute) byMinute.Add(0);
            if (x > 20) byMinute[minute]++;
        }
        Console.WriteLine($"over 20 ms by minute: {string.Join(", ", byMinute)}");
        // All threads of the process, beside the part of one core the frame wait spent spinning.
        Console.WriteLine($"process CPU {100 * cpu / wall:0.0} % of a core, of which the wait spun {100 * spun / wall:0.0} %;   pacing: {window.Pacing};   load average {load0} at the start, {LoadAverage()} at the end");
        return 0;
    }

    /// <summary>The machine's load over the last 1, 5 and 15 minutes, as uptime gives it.</summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The five busiest screens of a late game, each opened from the one before as a player would.</summary>
    private static (string, Action)[] Screens(GameWorld world) =>
    [
        ("late-game main screen", () => { }),
        ("store", () => world.StoreScript.OpenMenu()),
        ("events menu", () => { Bench.LateGame.CloseMenus(world); world.EventsMainScript.OpenEventTabMenu(); }),
        ("port", () => { Bench.LateGame.CloseMenus(world); world.PortScript.OpenMenu(); }),
        ("island main screen", () => { Bench.LateGame.CloseMenus(world); world.IslandMainScript.GoToIsland(); }),
    ];

    private static void Stats(GameEngine engine, WindowHost window, int width, int height, string name)
    {
        var items = engine.DrawList.Items;
        var byKey = new Dictionary<string, (int n, double area)>();
        foreach (var it in items)
        {
            var key = it.Kind == DrawKind.Text ? "text" : (it.Graphic is Image { Sprite: { } sp } ? sp.Path : "panel" + (((Image)it.Graphic).CornerRadius > 0 ? " rounded" : ""));
            var v = it.Rect.Intersect(it.Clip);
            var a = Math.Max(0, v.Width) * Math.Max(0, v.Height);
            byKey[key] = byKey.TryGetValue(key, out var o) ? (o.n + 1, o.area + a) : (1, a);
        }
        Console.WriteLine($"{items.Length} items; {window.CacheStats}");
        foreach (var (k, v) in byKey.OrderByDescending(x => x.Value.area).Take(25)) Console.WriteLine($"  {k,-50} {v.n,4} {v.area / (width * height),6:0.00} screens");
        window.Screenshot($"/tmp/bench-{name.Replace(' ', '-')}.png");
    }

    /// <summary>
    /// The main screen of a long game (the state <see cref="Bench.LateGame"/> sets: every business bought by the
    /// hundreds, the island open with a campaign, an event, port missions, big numbers everywhere).
    /// </summary>
    private static GameWorld LateGame(GameEngine engine, WindowHost window)
    {
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 7 });
        world.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        LoadedGame.Load(world, window.RunFrame);
        Bench.LateGame.Apply(world);
        Bench.LateGame.Play(world, window.RunFrame);
        return world;
    }

    private static void Report(string what, double[] ms, double emptyMedian = 0, int collections = -1) =>
        Console.WriteLine($"{what,-24} median {Percentile(ms, 0.5),7:0.000} ms   p99 {Percentile(ms, 0.99),7:0.000} ms   ({1000 / Percentile(ms, 0.5):0} frames/s)"
            + (emptyMedian > 0 ? $"   {Percentile(ms, 0.5) / emptyMedian:0.00}x the empty frame" : "")
            + (collections >= 0 ? $", {collections} collections" : ""));

    private static double Percentile(double[] ms, double q)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
