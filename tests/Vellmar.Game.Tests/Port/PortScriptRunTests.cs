using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Port;

/// <summary>The committed port run, headless through the desktop program, from its save fixture.</summary>
public class PortScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void ExportLevelUpMissionAndMarinaItemFromASavedCity()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-port-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse([
                "--headless", "--platform", "5", "--data-dir", dir, "--apply-save", Script("saves/port-level-14.json"),
                "--clock", "2026-01-05T12:00:00Z", "--script", Script("port-ships-marina.txt"),
            ]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
