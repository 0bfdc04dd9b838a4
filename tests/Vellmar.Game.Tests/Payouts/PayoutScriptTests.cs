/*
 * Replays a committed text script of player actions against a loaded game and passes if the runner
 * reports no failed line.
 */
using Vellmar.Engine;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Payouts;

/// <summary>Runs the committed payout scripts on a loaded game.</summary>
public class PayoutScriptTests
{
    [Fact]
    public void BuyingABoutiqueAndUsingAOneHourPayoutPaysAnHourOfItsProfit()
    {
        var w = new PayoutWorld();
        // The script needs the payout buttons, which a city without a manager, lab or bank account
        // does not show.
        w.UnlockPayouts();
        w.World.CurrencyHandling.AddPayout(1, 0);
        var output = new StringWriter();
        var result = new ScriptRunner(w.Host, output).Run(File.ReadAllLines(Script("payout-boutique-1hour.txt")));
        Assert.True(result.Passed, $"line {result.Line}: {result.Message}\n{output}");
        Assert.Equal(1, w.B(0).businessTotal);
    }
}
