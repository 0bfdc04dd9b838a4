using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.IslandStars;

/// <summary>The island's stars and crafting through the desktop program, from a found save.</summary>
public class IslandStarsScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void ACampaignIsBoughtWithStarsAndFinishedWithVellbars()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-stars-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--data-dir", dir,
                "--apply-save", Script("saves/island-stars-crafting.json"), "--clock", "2026-01-05T12:00:00Z",
                "--script", Script("island-stars-crafting.txt")]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
