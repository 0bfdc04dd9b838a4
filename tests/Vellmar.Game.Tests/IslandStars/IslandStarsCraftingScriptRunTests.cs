/*
 * Runs the desktop program in-process on a scripted crafting session and passes when its exit code
 * is 0.
 */
using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.IslandStars;

/// <summary>The island crafting script, run headless through the desktop program from its committed save.</summary>
public class IslandStarsCraftingScriptRunTests
{
    /// <summary>
    /// The scripts folder is found beside the asset root, through their common parent directory.
    /// </summary>
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void TheWorkshopCraftsABoardSellsPacksAndProducesWood()
    {
        // A fresh folder name keeps runs from sharing saved data.
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-crafting-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Collected so that a failing run shows the program's own error output as the
            // assertion message.
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--data-dir", dir,
                "--apply-save", Script("saves/island-stars-crafting.json"), "--clock", "2026-01-05T12:00:00Z",
                "--script", Script("island-stars-crafting.txt")]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
