using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Island;

/// <summary>The island reset through the desktop program, then a second start on the same data dir.</summary>
public class IslandPrestigeScriptRunTests
{
    [Fact]
    public void TheClaimedTouristsOutliveARestart()
    {
        using var run = new TempRunFolder("vellmar-prestige-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--apply-save", Script("saves/island-prestige.json"),
            "--clock", "2026-01-05T12:00:00Z", "--script", Script("island-prestige-1.txt"));
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--clock", "2026-01-05T12:05:00Z",
            "--script", Script("island-prestige-2.txt"));
    }
}
