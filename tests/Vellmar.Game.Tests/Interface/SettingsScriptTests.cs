using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Interface;

/// <summary>The committed settings scripts, run headless through the desktop program on one data folder.</summary>
public class SettingsScriptTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void TheNotationScriptPassesAndASecondStartKeepsTheChoices()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vellmar-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var script in new[] { "settings-notation.txt", "settings-notation-again.txt" })
            {
                var options = DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", dataDir, "--script", Script(script)]);
                var output = new StringWriter();
                var errors = new StringWriter();
                Assert.True(Program.Run(options, output, errors) == 0, script + ": " + errors + output);
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
