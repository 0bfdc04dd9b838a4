using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Island;

/// <summary>The island reset through the desktop program, then a second start on the same data dir.</summary>
public class IslandPrestigeScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    private static (int Code, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var code = Program.Run(DesktopOptions.Parse(args), TextWriter.Null, errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void TheClaimedTouristsOutliveARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-prestige-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Run("--headless", "--platform", "5", "--data-dir", dir, "--apply-save", Script("saves/island-prestige.json"),
                "--clock", "2026-01-05T12:00:00Z", "--script", Script("island-prestige-1.txt"));
            Assert.True(first.Code == 0, first.Errors);
            var second = Run("--headless", "--platform", "5", "--data-dir", dir, "--clock", "2026-01-05T12:05:00Z",
                "--script", Script("island-prestige-2.txt"));
            Assert.True(second.Code == 0, second.Errors);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
