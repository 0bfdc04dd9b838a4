/*
 * Checks which saves count as progress when the city has earned nothing. Two of the tests start a
 * world, change it, save and quit, then start a second world on the same folder and look at its
 * records and its log. The third skips the restart and gives two records straight to the loader's
 * comparison. Hold supplies the purchase or grant that makes the difference.
 */
namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// A save whose city has earned nothing yet still counts when it holds something bought or granted; only a new
/// game in all but name is set aside, and the log never calls that one loaded.
/// </summary>
public sealed class EarlyPurchaseSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each row of a theory gets a folder of
    /// its own.
    /// </summary>
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public static TheoryData<int, string> Holdings()
    {
        var rows = new TheoryData<int, string>();
        // Vellbars run on six platform codes and the other six kinds on code 2 alone, which makes
        // 12 rows.
        foreach (var code in new[] { 0, 1, 2, 3, 4, 6 }) rows.Add(code, "vellbars");
        foreach (var kind in new[] { "payout", "booster", "skipReset", "firstBuy", "buyer", "tickets" }) rows.Add(2, kind);
        return rows;
    }

    private static void Hold(GameWorld w, string kind)
    {
        var store = w.StoreScript.save;
        // A kind added to Holdings needs a case here, or the world would hold nothing.
        switch (kind)
        {
            case "vellbars": store.facebookLike = true; w.CurrencyHandling.AddVellbars(53); break;
            case "payout": store.payoutOwn[2] = 3; break;
            case "booster": store.resourceBooster = 1; break;
            case "skipReset": store.skipReset = 2; break;
            case "firstBuy": store.firstTimeBuyPurchased = 1; break;
            case "buyer": w.EventSale.save.loyaltyCard = 1; break;
            case "tickets": w.EventsMainScript.save.tickets += 5; break;
        }
    }

    [Theory, MemberData(nameof(Holdings))]
    public void A_save_that_earned_nothing_but_holds_a_purchase_comes_back(int code, string kind)
    {
        var first = new DeviceWorld(dir, code);
        // One business is the mark to look for after the restart; it does not make the save count,
        // as the next test shows.
        first.World.CharacterScript.business[0].save.businessBought = 1;
        Hold(first.World, kind);
        // Guards the premise: with money earned, the save could count without the holding.
        Assert.Equal(0, first.World.StatisticsScript.save.allTimeMoney);
        // Read after Hold, so the comparison also suits the kinds that add no vellbars.
        var vellbars = first.World.StoreScript.save.vellbars;
        first.SaveNow();
        first.Quit();

        var second = new DeviceWorld(dir, code);
        Assert.Equal(1, second.World.CharacterScript.business[0].save.businessBought);
        Assert.Equal(vellbars, second.World.StoreScript.save.vellbars);
        Assert.Contains(second.Log.Lines, l => l.Contains("account device save: loaded the newest copy"));
        Assert.DoesNotContain(second.Log.Lines, l => l.Contains("counts as no save"));
        second.Quit();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void A_save_that_holds_nothing_starts_a_new_game_and_is_not_called_loaded(int code)
    {
        var first = new DeviceWorld(dir, code);
        first.World.CharacterScript.business[0].save.businessBought = 1;
        first.SaveNow();
        first.Quit();

        var second = new DeviceWorld(dir, code);
        Assert.Equal(0, second.World.CharacterScript.business[0].save.businessBought);
        Assert.Contains(second.Log.Lines, l => l.Contains("account device save: read the newest copy") && l.Contains("counts as no save"));
        // This text is shorter than the one sought above, so it also matches a loaded line that
        // lacks the word account.
        Assert.DoesNotContain(second.Log.Lines, l => l.Contains("device save: loaded"));
        second.Quit();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Between_two_saves_that_earned_nothing_the_one_holding_a_purchase_wins_in_either_order(bool holderFirst)
    {
        var w = new DeviceWorld(dir, 2);
        var loader = new ComparingOnly(w.World);
        var holder = new TempVariables();
        holder.storeSave.vellbars = 53;
        var empty = new TempVariables();
        loader.accountSaveList.AddRange(holderFirst ? [holder, empty] : [empty, holder]);
        loader.CompareAccountSaves();
        // Single proves that one record is left and Same that it is the very holder instance, so a
        // merged or copied record would fail.
        Assert.Same(holder, Assert.Single(loader.accountSaveList));
        Assert.True(loader.ThereIsAccountSave());
        w.Quit();
    }

    /// <summary>The comparison alone: the cases that follow it are not run.</summary>
    private sealed class ComparingOnly(GameWorld world) : SaveLoad(world)
    {
        /// <summary>
        /// Left empty so that the comparison's result stays in accountSaveList for the test to
        /// inspect, with no load started on the world.
        /// </summary>
        protected override void HandleLoadingCases() { }
    }
}
