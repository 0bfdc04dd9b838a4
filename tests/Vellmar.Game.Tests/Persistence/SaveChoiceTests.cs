using System.Globalization;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>The one choice between saves, its rule row by row, what the kept save gets, and the guest's road.</summary>
public sealed class SaveChoiceTests : IDisposable
{
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// A candidate written "hard/ever/soft/run" (reset counts and money), "-" for a save that counts as none, "v" for
    /// one that holds only vellbars; a trailing "+name" names a grant of it.
    /// </summary>
    private static TempVariables Candidate(string text)
    {
        var s = new TempVariables();
        var parts = text.Trim().Split('+');
        foreach (var name in parts.Skip(1)) s.storeSave.grantedOrders.Add("0 " + name);
        var what = parts[0];
        if (what == "-") return s;
        if (what == "v")
        {
            s.storeSave.vellbars = 5;
            return s;
        }
        var f = what.Split('/').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        s.statisticsSave.hardResetsMade = (int)f[0];
        s.statisticsSave.allTimeMoney = f[1];
        s.statisticsSave.softResetsMade = (int)f[2];
        s.statisticsSave.moneyThisRun = f[3];
        return s;
    }

    // candidates in the order they came → the one kept, and why
    [Theory]
    [InlineData("0/500/0/10; 0/800/0/10", 1, "more money ever")]
    [InlineData("0/800/0/10; 0/500/0/10", 0, "more money ever")]
    [InlineData("0/800/0/10; 0/800/0/10", 1, "full tie")]                 // the server's save, parsed later
    [InlineData("0/800/0/10; 0/800/0/9", 0, "more money this run")]       // the device's richer run
    [InlineData("0/1e20/0/4e19; 0/1e20/1/0", 1, "soft reset")]            // the reset's 2 lost to rounding
    [InlineData("0/1e20/1/0; 0/1e20/0/4e19", 0, "soft reset")]
    [InlineData("0/1e20/2/5; 0/1e20/1/4e19", 0, "soft reset")]
    [InlineData("0/1.01e20/0/1e18; 0/1e20/1/0", 0, "more money ever")]    // more money ever still comes first
    [InlineData("0/1662/0/1662; 1/0/0/0", 1, "hard reset")]
    [InlineData("1/0/0/0; 0/1662/0/1662", 0, "hard reset")]
    [InlineData("1/0/0/0; 0/5e9/7/5e9; 0/5e9/7/5e9", 0, "hard reset")]
    [InlineData("1/500/0/500; 1/100/0/100", 0, "more money ever")]        // a richer save after the reset wins
    [InlineData("2/10/0/10; 1/1e20/9/1e20", 0, "hard reset")]
    [InlineData("-; v", 1, "counts as no save")]
    [InlineData("v; -", 0, "counts as no save")]                          // none never wins, though later
    [InlineData("-; -", 1, "full tie")]
    // The device's save beside the two servers' copies of one save: why the device's lost, not the servers' tie.
    [InlineData("0/800/0/10; 0/900/0/0; 0/900/0/0", 2, "more money ever")]
    [InlineData("0/1662/0/1662; 1/0/0/0; 1/0/0/0", 2, "hard reset")]
    [InlineData("0/1e20/0/4e19; 0/1e20/1/0; 0/1e20/1/0", 2, "soft reset")]
    [InlineData("-; v; v", 2, "counts as no save")]
    [InlineData("0/900/0/0; 0/900/0/0; 0/800/0/10", 1, "more money ever")]
    [InlineData("0/900/0/0; 0/900/0/0; 0/900/0/0", 2, "full tie")]
    [InlineData("0/500/0/0", 0, "the only save")]
    public void The_rule_keeps_the_furthest_save(string candidates, int kept, string why)
    {
        var list = candidates.Split(';').Select(Candidate).ToList();
        var choice = SaveChoice.Choose(list)!;
        Assert.Equal(kept, choice.Winner);
        Assert.Contains(why, choice.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_kept_save_gets_each_grant_the_others_name_once_and_their_highest_reset_counts()
    {
        var list = new[] { "0/100/3/0+a+b", "1/50/1/0+b+c", "1/60/0/0+c+d", "0/90/0/0+a+e" }.Select(Candidate).ToList();
        var choice = SaveChoice.Choose(list)!;
        Assert.Equal(2, choice.Winner);
        Assert.Equal(["0 a", "0 b", "0 e"], choice.Grants);
        Assert.Equal(new SaveChoice.Marks(3, 1), choice.Marks);
        Assert.Null(SaveChoice.Choose([]));
    }

    private const string OlderBuild = "{\"statistics\":\"{\\\"allTimeMoney\\\":1e20,\\\"moneyThisRun\\\":4e19}\"}";

    // a container's statistics record → the counts read, and whether the record's one line says it mended them
    [Theory]
    [InlineData("{\\\"allTimeMoney\\\":1e20,\\\"moneyThisRun\\\":4e19}", 0, 0, false)]
    [InlineData("{\\\"allTimeMoney\\\":5,\\\"softResetsMade\\\":3,\\\"hardResetsMade\\\":1}", 3, 1, false)]
    [InlineData("{\\\"allTimeMoney\\\":5,\\\"softResetsMade\\\":-4,\\\"hardResetsMade\\\":-2147483648}", 0, 0, true)]
    [InlineData("{\\\"allTimeMoney\\\":5,\\\"softResetsMade\\\":1e30,\\\"hardResetsMade\\\":2.5}", int.MaxValue, 0, true)]
    // the build before the counts marked a hard reset with a flag alone
    [InlineData("{\\\"allTimeMoney\\\":0,\\\"hardResetDone\\\":true}", 0, 1, false)]
    [InlineData("{\\\"hardResetDone\\\":true,\\\"hardResetsMade\\\":3}", 0, 3, false)]
    public void Reset_counts_are_read_as_stored_clamped_or_absent(string statistics, int soft, int hard, bool mended)
    {
        var w = new DeviceWorld(dir, 5);
        var before = w.Log.Lines.Count;
        var s = w.Loader.CreateTheTempVariablesFromText("{\"statistics\":\"" + statistics + "\"}").Records.statisticsSave;
        Assert.Equal((soft, hard), (s.softResetsMade, s.hardResetsMade));
        var lines = w.Log.Lines.Skip(before).Where(l => l.Contains("statistics", StringComparison.Ordinal)).ToList();
        Assert.Equal(mended ? 1 : 0, lines.Count);
    }

    [Fact]
    public void A_save_of_an_older_build_counts_as_made_before_any_reset()
    {
        var w = new DeviceWorld(dir, 5);
        var older = w.Loader.CreateTheTempVariablesFromText(OlderBuild).Records;
        Assert.Equal(0, SaveChoice.Choose([Candidate("0/1e20/1/0"), older])!.Winner);
        Assert.Equal(1, SaveChoice.Choose([older, Candidate("1/3/0/3")])!.Winner);
        // Beside a save of its own build and no reset, it is ranked as before: the later of a full tie.
        Assert.Equal(1, SaveChoice.Choose([Candidate("0/1e20/0/4e19"), older])!.Winner);
    }

    private static TempVariables Account(SaveLoad loader, int hard, int soft, double ever)
    {
        var t = loader.NewTempVariables();
        t.statisticsSave.allTimeMoney = t.statisticsSave.moneyThisRun = ever;
        t.statisticsSave.hardResetsMade = hard;
        t.statisticsSave.softResetsMade = soft;
        t.storeSave.grantedOrders.Add("0 account-pack");
        t.storeSave.vellbars = 50;
        t.settingsSave.language = "English";
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Guest_progress_adopted_into_an_account_is_never_taken_over_by_the_accounts_older_save(bool afterPlay)
    {
        var w = new DeviceWorld(dir, 5);
        var loader = w.Loader;
        var world = w.World;
        // The account went through resets; the guest has none of its own, and is ahead by its money.
        var account = Account(loader, 2, 5, 500);
        var guest = Account(loader, 0, 0, 900);
        guest.storeSave.grantedOrders.Clear();
        guest.storeSave.vellbars = 0;
        if (afterPlay)
        {
            loader.finalSave = guest;
            loader.FinalizeLoad();
            w.RunUntilLoaded();
        }
        world.GameLoading.finishLoading = false;
        loader.accountSaveList.Clear();
        loader.accountSaveList.Add(account);
        loader.guestLocalLoadExist = true;
        loader.guestSave = guest;
        world.SplashScreenScript.hasPressedPlay = afterPlay;
        // The guest question reads the money alone: the two histories' resets are not compared.
        Assert.True(loader.GuestSaveMoreAdvanced());
        loader.CompareAccountSaves();
        Assert.True(world.GuestScript.chooseProgressObj!.ActiveSelf);
        world.GuestScript.SelectGuestProgress();
        w.RunUntilLoaded();
        w.Host.RunFrames(3);

        var stats = world.StatisticsScript.save;
        Assert.Equal((900.0, 2, 5), (stats.allTimeMoney, stats.hardResetsMade, stats.softResetsMade));
        // The account's paid pack comes along with the progress kept.
        Assert.Equal(50, world.StoreScript.save.vellbars);
        var adopted = loader.CreateTheTempVariablesFromText(loader.BuildContainer().ToJson()).Records;
        Assert.Equal(1, SaveChoice.Choose([Account(loader, 2, 5, 500), adopted])!.Winner);
        Assert.Equal(0, SaveChoice.Choose([adopted, Account(loader, 2, 5, 500)])!.Winner);
    }
}
