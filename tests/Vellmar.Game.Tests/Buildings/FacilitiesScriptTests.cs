using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Buildings;

/// <summary>The committed facilities, lab and airport run, headless through the desktop program from its fixture.</summary>
public class FacilitiesScriptTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void Buy_max_buy_all_and_a_trade_from_the_fixture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-facilities-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--data-dir", dir,
                "--apply-save", Script("saves/facilities-lab-airport.json"), "--clock", "2026-01-05T12:00:00Z",
                "--script", Script("facilities-lab-airport.txt")]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
