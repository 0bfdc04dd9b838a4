using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Island;

/// <summary>The island's committed script, run headless through the desktop program from a committed save.</summary>
public class IslandScriptRunTests
{
    [Fact]
    public void FromCityLevelThirtyTheIslandOpensBuysItsFirstShopAndEarns()
    {
        using var run = new TempRunFolder("vellmar-island-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir,
            "--apply-save", Script("saves/island-open.json"), "--clock", "2026-01-05T12:00:00Z",
            "--script", Script("island-spine.txt"));
    }
}
