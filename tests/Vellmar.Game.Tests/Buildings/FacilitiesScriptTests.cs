using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Buildings;

/// <summary>The committed facilities, lab and airport run, headless through the desktop program from its fixture.</summary>
public class FacilitiesScriptTests
{
    [Fact]
    public void Buy_max_buy_all_and_a_trade_from_the_fixture()
    {
        using var run = new TempRunFolder("vellmar-facilities-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir,
            "--apply-save", Script("saves/facilities-lab-airport.json"), "--clock", "2026-01-05T12:00:00Z",
            "--script", Script("facilities-lab-airport.txt"));
    }
}
