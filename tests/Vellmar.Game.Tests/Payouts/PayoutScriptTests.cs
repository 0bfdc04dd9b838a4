using Vellmar.Engine;

namespace Vellmar.Game.Tests.Payouts;

/// <summary>Runs the committed payout scripts on a loaded game.</summary>
public class PayoutScriptTests
{
    private static string ScriptPath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "tests", "scripts"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "scripts", name);
    }

    [Fact]
    public void BuyingABoutiqueAndUsingAOneHourPayoutPaysAnHourOfItsProfit()
    {
        var w = new PayoutWorld();
        w.UnlockPayouts();
        w.World.CurrencyHandling.AddPayout(1, 0);
        var output = new StringWriter();
        var result = new ScriptRunner(w.Host, output).Run(File.ReadAllLines(ScriptPath("payout-boutique-1hour.txt")));
        Assert.True(result.Passed, $"line {result.Line}: {result.Message}\n{output}");
        Assert.Equal(1, w.B(0).businessTotal);
    }
}
