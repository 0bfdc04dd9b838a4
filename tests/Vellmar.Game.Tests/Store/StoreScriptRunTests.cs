using Vellmar.Desktop;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Store;

/// <summary>The committed store scripts, run headless through the desktop program with each store stand-in mode.</summary>
public class StoreScriptRunTests
{
    [Theory]
    // store mode, script: a pack that grants once counts 53, a declined one the notice and 3
    [InlineData("ok", "store-small-pack.txt")]
    [InlineData("twice", "store-small-pack.txt")]
    [InlineData("late", "store-small-pack.txt")]
    [InlineData("fail", "store-small-pack-declined.txt")]
    [InlineData("cancel", "store-small-pack-declined.txt")]
    public void TheSmallPackFromTheSettingsMenu(string mode, string script)
    {
        using var run = new TempRunFolder("vellmar-store-");
        // A late answer comes after the script's 3 s wait: the stand-in waits 5 s by default, so the run waits longer.
        var lines = File.ReadAllLines(Script(script));
        if (mode == "late") lines = lines.Select(l => l == "wait 3" ? "wait 8" : l).ToArray();
        var file = run.File("run.txt");
        File.WriteAllLines(file, lines);
        RunPassing("--headless", "--platform", "2", "--data-dir", run.DataDir, "--store", mode, "--script", file);
    }

    [Fact]
    public void AnUnknownStoreModeIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--store", "maybe"]));
        Assert.Contains("--store needs ok, fail, cancel, late, never, twice, other, malformed", e.Message);
    }
}
