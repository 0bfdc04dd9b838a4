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
        // The pack's script waits for the main server's session before the press, and past the stand-in's late answer (5 s by default) after it.
        RunPassing("--headless", "--platform", "2", "--data-dir", run.DataDir, "--store", mode, "--script", Script(script));
    }

    [Fact]
    public void AnUnknownStoreModeIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--store", "maybe"]));
        Assert.Contains("--store needs ok, fail, cancel, late, never, twice, other, malformed", e.Message);
    }
}
