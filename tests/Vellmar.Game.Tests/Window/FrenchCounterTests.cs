using System.Diagnostics;
using System.Text.Json.Nodes;
using Vellmar.Desktop;
using Vellmar.Engine;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Window;

/// <summary>
/// The program in a window on a system in the French locale, where what the process's locale makes of the
/// numbers is the point: the money counter's group separator (U+202F) shows as a gap, not as "?" or as nothing.
/// </summary>
public class FrenchCounterTests
{
    private const string Counter = "Canvas/mainScreen/bg/counters/totalMoney/counter";

    /// <summary>Where the counter's text lies in a 1280 x 720 window, from the same layout played in-process.</summary>
    private static RectF CounterBox()
    {
        var g = new EconomyWorld();
        g.World.SplashScreenScript.PlayGame(0);
        g.Engine.Application.ScreenSize = new Resolution(1280, 720);
        g.Engine.CollectDrawList();
        return g.Engine.DrawList.RectOf(g.Engine.Find(Counter)!)!.Value;
    }

    /// <summary>The widths of the blank columns between the inked ones of a white text in a box of the picture.</summary>
    private static List<int> Gaps(PngPixels png, RectF box)
    {
        var inked = new List<bool>();
        for (var x = (int)box.X; x < (int)(box.X + box.Width); x++)
        {
            var any = false;
            for (var y = (int)box.Y; y < (int)(box.Y + box.Height) && !any; y++)
            {
                var (r, g, b) = png.At(x, y);
                any = Math.Min(r, Math.Min(g, b)) > 200;
            }
            inked.Add(any);
        }
        var gaps = new List<int>();
        var first = inked.IndexOf(true);
        var last = inked.LastIndexOf(true);
        for (int x = first, run = 0; first >= 0 && x <= last; x++)
        {
            if (!inked[x]) { run++; continue; }
            if (run > 0) gaps.Add(run);
            run = 0;
        }
        return gaps;
    }

    [Fact]
    public async Task The_money_counter_in_the_French_locale_shows_its_group_separator_as_a_gap()
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "the window tests need xvfb-run (.ci/run installs it)");
        var root = Directory.CreateTempSubdirectory("vellmar-fr-counter-").FullName;
        try
        {
            // A save with 6,160 in the money counter: "$ 6 160" in French, its separator a narrow no-break space.
            var save = JsonNode.Parse(File.ReadAllText(ScriptRuns.Script("saves/five-boutiques.json")))!;
            save["characterValue"] = "{\"noUse\":123,\"money\":6160}";
            File.WriteAllText(Path.Combine(root, "save.json"), save.ToJsonString());
            File.WriteAllText(Path.Combine(root, "settings.json"),
                "{ \"debugIdentities\": { \"kongregate\": { \"userId\": \"fr-1\", \"username\": \"FR\", \"gameAuthToken\": \"fr-token\" } } }");
            var shot = Path.Combine(root, "shot.png");
            File.WriteAllText(Path.Combine(root, "script.txt"),
                $"wait 8\npress Canvas/splashScreen/connectionCompleteBg/playButton\nwait 0.5\nscreenshot {shot}\n");

            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in (string[])["-a", "dotnet", typeof(Program).Assembly.Location, "--platform", "5", "--window", "1280x720",
                         "--apply-save", Path.Combine(root, "save.json"), "--clock", "2026-01-05T12:00:00Z",
                         "--data-dir", Path.Combine(root, "data"), "--script", Path.Combine(root, "script.txt")])
                psi.ArgumentList.Add(a);
            psi.Environment["LC_ALL"] = "fr_FR.UTF-8";
            psi.Environment["LANG"] = "fr_FR.UTF-8";
            psi.Environment["VELLMAR_SETTINGS"] = Path.Combine(root, "settings.json");
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await p.WaitForExitAsync(timeout.Token);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{await output}\n{await errors}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var gaps = Gaps(PngPixels.Read(shot), CounterBox());
            // "$", a space, "6", the separator, "1", "6", "0": two gaps of a space's width, the digits close together.
            Assert.True(gaps.Count >= 3, "the counter shows too little ink: gaps " + string.Join(", ", gaps));
            var space = gaps[0];
            var wide = gaps.Count(g => g * 2 > space);
            Assert.True(wide == 2, $"the counter shows {wide} word gaps, not 2 (\"$ 6 160\"): gaps {string.Join(", ", gaps)} px");
        }
        finally { Directory.Delete(root, true); }
    }
}
