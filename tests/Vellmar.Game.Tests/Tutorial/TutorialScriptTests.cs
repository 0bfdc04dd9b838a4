using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Tutorial;

/// <summary>The committed first-steps run, headless through the desktop program from its fixture.</summary>
public class TutorialScriptTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void The_first_steps_bring_their_hints_in_order()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-tutorial-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--data-dir", dir,
                "--apply-save", Script("saves/tutorial-start.json"), "--clock", "2026-01-05T12:00:00Z",
                "--script", Script("tutorial-first-steps.txt")]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
