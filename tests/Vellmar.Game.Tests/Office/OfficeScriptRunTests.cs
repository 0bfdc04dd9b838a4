using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Office;

/// <summary>The office's committed scripts, run headless through the desktop program from a committed save.</summary>
public class OfficeScriptRunTests
{
    private const string Clock = "2026-01-05T12:00:00Z";

    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    private static (int Code, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var code = Program.Run(DesktopOptions.Parse(args), TextWriter.Null, errors);
        return (code, errors.ToString());
    }

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "vellmar-office-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ClaimBySoftResetThenHireRowZero()
    {
        var dir = NewDataDir();
        try
        {
            var run = Run("--headless", "--platform", "5", "--data-dir", dir, "--apply-save", Script("saves/office-fee.json"),
                "--clock", Clock, "--script", Script("office-claim-hire.txt"));
            Assert.True(run.Code == 0, run.Errors);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void AReloadRightAfterASoftResetClaimShowsItClaimed()
    {
        var dir = NewDataDir();
        try
        {
            var first = Run("--headless", "--platform", "5", "--data-dir", dir, "--apply-save", Script("saves/office-fee.json"),
                "--clock", Clock, "--script", Script("office-claim-quit.txt"));
            Assert.True(first.Code == 0, first.Errors);
            var second = Run("--headless", "--platform", "5", "--data-dir", dir, "--clock", "2026-01-05T12:00:30Z",
                "--script", Script("office-claim-reload.txt"));
            Assert.True(second.Code == 0, second.Errors);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
