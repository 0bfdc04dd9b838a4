using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Sales;

/// <summary>The committed free-tab script, run headless on the Steam build through the desktop program.</summary>
public class DailyLoginScriptRunTests
{
    [Fact]
    public void TheFreeTabScriptClaimsTheFirstDayAndRefusesBothWrongCodes()
    {
        var dataDir = Directory.CreateTempSubdirectory("vellmar-daily-").FullName;
        try
        {
            var script = Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", "daily-login.txt");
            var options = DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", dataDir, "--script", script]);
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.True(Program.Run(options, output, errors) == 0, errors + output.ToString());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
