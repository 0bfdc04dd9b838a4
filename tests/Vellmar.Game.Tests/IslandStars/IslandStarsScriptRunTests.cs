using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.IslandStars;

/// <summary>The island's stars and crafting through the desktop program, from a found save.</summary>
public class IslandStarsScriptRunTests
{
    [Fact]
    public void ACampaignIsBoughtWithStarsAndFinishedWithVellbars()
    {
        using var run = new TempRunFolder("vellmar-stars-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir,
            "--apply-save", Script("saves/island-stars-crafting.json"), "--clock", "2026-01-05T12:00:00Z",
            "--script", Script("island-stars-crafting.txt"));
    }
}
