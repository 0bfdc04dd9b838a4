using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Sales;

/// <summary>The committed free-tab script, run headless on the Steam build through the desktop program.</summary>
public class DailyLoginScriptRunTests
{
    [Fact]
    public void TheFreeTabScriptClaimsTheFirstDayAndRefusesBothWrongCodes()
    {
        using var run = new TempRunFolder("vellmar-daily-");
        RunPassing("--headless", "--platform", "2", "--data-dir", run.DataDir, "--script", Script("daily-login.txt"));
    }
}
