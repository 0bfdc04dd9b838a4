using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Island;

/// <summary>The island's committed script, run headless through the desktop program from a committed save.</summary>
public class IslandScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void FromCityLevelThirtyTheIslandOpensBuysItsFirstShopAndEarns()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-island-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--data-dir", dir,
                "--apply-save", Script("saves/island-open.json"), "--clock", "2026-01-05T12:00:00Z",
                "--script", Script("island-spine.txt")]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
