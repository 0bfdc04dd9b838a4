using System.Diagnostics;
using System.Globalization;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game;
using R = Raylib_cs.Raylib;

namespace Vellmar.Bench;

/// <summary>
/// Frame time of the real window, unpaced: an empty frame of the drawing library beside the late-game main
/// screen, in one window of the given size. Run under a virtual display:
/// <c>xvfb-run -a -s "-screen 0 2600x1400x24" dotnet run -c Release --project bench/Vellmar.Bench -- window</c>
/// with optional <c>--frames N</c>, <c>--size WxH</c> and <c>--msaa</c>. Not a BenchmarkDotNet job: a GL
/// window lives on one thread and cannot be measured in the harness's separate processes.
/// </summary>
internal static class WindowBench
{
    public static int Run(string[] args)
    {
        var frames = 400;
        int width = 1280, height = 720;
        var msaa = false;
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
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "vellmar-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null }, DataDir = dataDir });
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
        var game = new double[frames];
        for (var i = 0; i < frames + 30; i++)
        {
            sw.Restart();
            window.RunFrame();
            if (i >= 30) game[i - 30] = sw.Elapsed.TotalMilliseconds;
        }
        if (!world.MainScreenScript.mainScreenObj!.ActiveInHierarchy) throw new InvalidOperationException("the main screen is not shown");

        if (Environment.GetEnvironmentVariable("VB_STATS") != null)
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
            Console.WriteLine($"{items.Length} items, {window.CachedLayers} from the cached layers; {window.CacheStats}");
            foreach (var (k, v) in byKey.OrderByDescending(x => x.Value.area).Take(25)) Console.WriteLine($"  {k,-50} {v.n,4} {v.area / (width * height),6:0.00} screens");
            window.Screenshot("/tmp/bench-late.png");
        }
        Console.WriteLine($"window {width}x{height}, {frames} frames, multisampling {(msaa ? "4x" : "off")}");
        Report("empty frame", empty);
        Report("late-game main screen", game);
        Console.WriteLine($"ratio of medians {Percentile(game, 0.5) / Percentile(empty, 0.5):0.00}");
        Directory.Delete(dataDir, true);
        return 0;
    }

    /// <summary>
    /// The main screen of a long game: every business bought by the hundreds, the city high, store, payouts
    /// and island open, big numbers everywhere.
    /// </summary>
    private static GameWorld LateGame(GameEngine engine, WindowHost window)
    {
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 5 });
        world.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        for (var i = 0; i < 900 && !world.GameLoading.finishLoading; i++)
        {
            window.RunFrame();
            if (world.LanguageMenuScript.languageMenuObj is { ActiveSelf: true })
            {
                world.LanguageMenuScript.SetLanguage("English");
                world.LanguageMenuScript.ConfirmLanguage();
            }
        }
        if (!world.GameLoading.finishLoading) throw new InvalidOperationException("the game did not load");
        for (var i = 0; i < 10; i++) world.CharacterScript.business[i].save.businessBought = 400 - 30 * i;
        world.CharacterScript.save.money = 4.2e33;
        world.StatisticsScript.save.moneyThisRun = 1e40;
        world.StatisticsScript.save.allTimeMoney = 1e42;
        world.StatisticsScript.save.managersBought = 40;
        world.OfficeScript.save.bankAccount = 1e20;
        world.OfficeScript.save.fee = 3e19;
        for (var i = 0; i < 60; i++) world.UpgradesScript.upgrade[i].save.bought = true;
        world.GameLoading.LoadGameValues();
        if (world.LegalScript.agreeOptInButton is { } optIn) optIn.Press();
        world.LegalScript.agreeButton?.Press();
        world.SplashScreenScript.playButton?.Press();
        for (var i = 0; i < 30; i++) window.RunFrame();
        world.MainScreenScript.OpenMainScreen();
        return world;
    }

    private static void Report(string what, double[] ms) =>
        Console.WriteLine($"{what,-24} median {Percentile(ms, 0.5),7:0.000} ms   p99 {Percentile(ms, 0.99),7:0.000} ms   ({1000 / Percentile(ms, 0.5):0} frames/s)");

    private static double Percentile(double[] ms, double q)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
