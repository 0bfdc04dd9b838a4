using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Interface;

/// <summary>The committed settings scripts, run headless through the desktop program on one data folder.</summary>
public class SettingsScriptTests
{
    [Fact]
    public void TheNotationScriptPassesAndASecondStartKeepsTheChoices()
    {
        using var run = new TempRunFolder("vellmar-settings-");
        foreach (var script in new[] { "settings-notation.txt", "settings-notation-again.txt" })
            RunPassing("--headless", "--platform", "2", "--data-dir", run.DataDir, "--script", Script(script));
    }
}
