using System.Diagnostics;
using System.Globalization;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// Whether a real window counts every click and key tap, however short: the settings menu's gameplay tab in a fresh game in a
/// paced window, five of its option buttons each clicked ten times by <c>xdotool click</c> (press and release
/// with no hold between), then twenty <c>xdotool key Escape</c> taps. Every press of a button is counted by a
/// listener of its own and every Escape the game hears by a behaviour reading the key; the run prints the counts
/// and exits 1 when any press was lost or doubled. Needs xdotool and a virtual display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Vellmar.Bench -- window-input</c>; <c>--hold MS</c> holds
/// each click that long, and <c>VELLMAR_BUTTON_HOOK=off</c> leaves the button events out, as on systems without them.
/// </summary>
internal static class WindowInputCheck
{
    private const string Title = "Vellmar City input check";
    private const int Clicks = 10, Taps = 20;

    private static readonly string[] Options =
    [
        "gameplay/notationMode/notation0", "gameplay/notationMode/notation1", "gameplay/buyingMode/buyMode0",
        "gameplay/buyingMode/buyMode1", "gameplay/timeMode/businessTime0", "gameplay/timeMode/businessTime1",
        "gameplay/moneyPerSecMode/moneyPerSecButton0", "gameplay/moneyPerSecMode/moneyPerSecButton1",
    ];

    private sealed class EscapeCounter : Behaviour
    {
        public int Down, Up;

        public override void Update()
        {
            if (Engine.Keyboard.GetKeyDown(Key.Escape)) Down++;
            if (Engine.Keyboard.GetKeyUp(Key.Escape)) Up++;
        }
    }

    public static int Run(string[] args)
    {
        // --hold MS: each click held that long (xdotool mousedown, sleep, mouseup) instead of press and release at once.
        double? hold = null;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--hold") hold = double.Parse(args[++i], CultureInfo.InvariantCulture);
        var dataDir = Path.Combine(Path.GetTempPath(), "vellmar-input-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try { return Check(dataDir, hold); }
        finally { Directory.Delete(dataDir, true); }
    }

    private static int Check(string dataDir, double? hold)
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null }, DataDir = dataDir });
        using var window = new WindowHost(engine, 1280, 720, Title, targetFps: 60);
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 2 });
        LoadedGame.Load(world, window.RunFrame);
        Bench.LateGame.Play(world, window.RunFrame);
        world.SettingsScript.OpenMenu();
        engine.Find(SettingsScript.menuPath + "gameplayMenuButton")?.GetComponent<Button>()?.Press();
        for (var i = 0; i < 30; i++) window.RunFrame();

        // Five options on the open tab that the pointer reaches at their centre.
        engine.CollectDrawList();
        var targets = new List<(string path, System.Numerics.Vector2 at, int[] count)>();
        foreach (var option in Options)
        {
            var o = engine.Find(SettingsScript.path + option);
            var button = o?.GetComponent<Button>();
            if (button == null || !o!.ActiveInHierarchy || engine.DrawList.RectOf(o) is not RectF r) continue;
            if (engine.DrawList.HitTest(r.Center, out _) != button) continue;
            var count = new int[1];
            button.AddListener(() => count[0]++);
            targets.Add((option, r.Center, count));
            if (targets.Count == 5) break;
        }
        if (targets.Count < 5) throw new InvalidOperationException($"only {targets.Count} option buttons can be clicked");
        var escape = engine.Scenes.CreateRoot("escapeCounter").AddComponent(new EscapeCounter());

        var done = false;
        string? failure = null;
        var driver = new Thread(() =>
        {
            try
            {
                var id = Xdotool("search", "--sync", "--name", Title).Split('\n')[0].Trim();
                Xdotool("windowfocus", "--sync", id);
                foreach (var (_, at, _) in targets)
                {
                    Xdotool("mousemove", "--window", id, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
                    Thread.Sleep(300);
                    if (hold is not { } ms) Xdotool("click", "--repeat", Clicks.ToString(CultureInfo.InvariantCulture), "--delay", "150", "1");
                    else
                        for (var c = 0; c < Clicks; c++)
                        {
                            Xdotool("mousedown", "1", "sleep", (ms / 1000).ToString("0.####", CultureInfo.InvariantCulture), "mouseup", "1");
                            Thread.Sleep(150);
                        }
                    Thread.Sleep(300);
                }
                // Out of the menus' way, so nothing under the pointer changes what the taps do.
                Xdotool("mousemove", "--window", id, "2", "2");
                Xdotool("key", "--repeat", Taps.ToString(CultureInfo.InvariantCulture), "--delay", "150", "Escape");
                Thread.Sleep(500);
            }
            catch (Exception e) { failure = e.Message; }
            finally { Volatile.Write(ref done, true); }
        }) { IsBackground = true };
        driver.Start();
        while (!Volatile.Read(ref done)) window.RunFrame();
        for (var i = 0; i < 30; i++) window.RunFrame();
        if (failure != null) { Console.WriteLine("xdotool: " + failure); return 2; }

        var ok = true;
        foreach (var (path, at, count) in targets)
        {
            Console.WriteLine($"{path,-36} at ({at.X:0}, {at.Y:0}): {count[0]} of {Clicks} clicks counted");
            ok &= count[0] == Clicks;
        }
        Console.WriteLine($"clicks {(hold is { } held ? $"held {held:0.#} ms" : "with no hold")}; button events {(Environment.GetEnvironmentVariable("VELLMAR_BUTTON_HOOK") == "off" ? "not heard (VELLMAR_BUTTON_HOOK=off)" : "heard where the system allows")}; pacing: {window.Pacing}");
        Console.WriteLine($"Escape: {escape.Down} presses and {escape.Up} releases of {Taps} taps counted");
        ok &= escape.Down == Taps && escape.Up == Taps;
        Console.WriteLine(ok ? "every click and tap counted once" : "presses lost or doubled");
        return ok ? 0 : 1;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error.Trim()}");
        return output;
    }
}
