/*
 * Checks which save a starting game ends up with when the account and a guest may each offer one.
 * Most cases fill the loader's account list and guest save by hand through Save and Decide, run
 * CompareAccountSaves, then let the world run until it is loaded. The outcome is read from the
 * character's money, which carries a marker of the save it came from, or from the guest choice
 * objects when the loader stops to ask. The last two cases skip the comparison and call a single
 * loader step directly.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Persistence;

public sealed class LoadingCaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own directory call and its own Dispose.
    /// </summary>
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, so a case that left none on disk
        // would fail in cleanup without this check.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// The marker goes into the character's money, apart from the two statistics amounts being
    /// compared, so a later look at that money tells which save was applied.
    /// </summary>
    private static TempVariables Save(SaveLoad loader, double allTime, double thisRun, double marker)
    {
        var t = loader.NewTempVariables();
        t.statisticsSave.allTimeMoney = allTime;
        t.statisticsSave.moneyThisRun = thisRun;
        t.characterSave.money = marker;
        t.settingsSave.language = "English";
        return t;
    }

    /// <summary>Runs the comparison and the loading cases on the given account saves (in parse order) and guest save.</summary>
    private static DeviceWorld Decide(DeviceWorld w, (double AllTime, double Run, double Marker)[] account,
        (double AllTime, double Run, double Marker)? guest = null, bool afterPlay = false)
    {
        var loader = w.Loader;
        // Lowered first, so that a true read later comes from the load started here and not from
        // an earlier one.
        w.World.GameLoading.finishLoading = false;
        loader.accountSaveList.Clear();
        // List order stands for parse order and settles full ties: with 800/10 against 800/10 the
        // second entry is the one applied.
        foreach (var a in account) loader.accountSaveList.Add(Save(loader, a.AllTime, a.Run, a.Marker));
        loader.guestLocalLoadExist = guest != null;
        if (guest is { } g) loader.guestSave = Save(loader, g.AllTime, g.Run, g.Marker);
        w.World.SplashScreenScript.hasPressedPlay = afterPlay;
        // The account list, the guest save with its flag, and the play flag must all be set by
        // now, because this call decides on them. An empty list means the account has no save.
        loader.CompareAccountSaves();
        return w;
    }

    [Theory]
    [InlineData(500, 10, 800, 10, 2)]  // more money ever wins
    [InlineData(800, 10, 500, 10, 1)]
    [InlineData(800, 10, 800, 10, 2)]  // a full tie: the later answer
    [InlineData(800, 10, 800, 9, 1)]   // equal ever, the earlier one's run is richer
    [InlineData(800, 9, 800, 10, 2)]
    public void TheRichestAccountSave_IsApplied(double allTime1, double run1, double allTime2, double run2, double applied)
    {
        var w = Decide(new DeviceWorld(dir, 5), [(allTime1, run1, 1), (allTime2, run2, 2)]);
        w.RunUntilLoaded();
        Assert.Equal(applied, w.World.CharacterScript.save.money);
        // The candidates are gone once one has been applied, so they cannot enter a later
        // comparison.
        Assert.Empty(w.Loader.accountSaveList);
    }

    [Theory]
    // the first save (the device's, parsed first) against two equal server saves: hard resets and money of each
    [InlineData(0, 1662, 1, 100, "made after a hard reset the other was made before")]
    [InlineData(0, 800, 0, 900, "more money ever")]
    [InlineData(0, 900, 0, 900, "a full tie, which goes to the later")]
    public void TheStartsLine_NamesTheTestThatDecided_NotTheServersTie(int hard1, double ever1, int hard2, double ever2, string why)
    {
        var w = new DeviceWorld(dir, 5);
        var loader = w.Loader;
        w.World.GameLoading.finishLoading = false;
        loader.accountSaveList.Clear();
        // Saves 2 and 3 are equal, so 3 beats 2 only by coming later, yet the logged reason must
        // be the test that beat save 1. In the first row that is the hard reset, 1 against 0,
        // although save 1 has 1662 against 100.
        foreach (var (hard, ever, marker) in new[] { (hard1, ever1, 1), (hard2, ever2, 2), (hard2, ever2, 3) })
        {
            var save = Save(loader, ever, ever, marker);
            save.statisticsSave.hardResetsMade = hard;
            loader.accountSaveList.Add(save);
        }
        loader.CompareAccountSaves();
        Assert.Contains(w.Log.Lines, l => l.Contains($"3 account saves compared: the server's is kept ({why})", StringComparison.Ordinal));
        w.RunUntilLoaded();
        Assert.Equal(3, w.World.CharacterScript.save.money);
    }

    [Fact]
    public void AnAccountSaveWithoutMoneyEver_CountsAsNone_AndANewGameStarts()
    {
        // Money in hand does not make this a save: with nothing ever earned and no resets, the 77
        // must not show up in the game that starts.
        var w = Decide(new DeviceWorld(dir, 5), [(0, 0, 77)]);
        w.RunUntilLoaded();
        Assert.NotEqual(77, w.World.CharacterScript.save.money);
        Assert.False(w.Loader.ThereIsAccountSave());
    }

    /// <summary>
    /// The account stands at 500 ever and 5 this run. In the last row the guest's run of 50 does
    /// not help, since 100 against 500 ever has already decided.
    /// </summary>
    [Theory]
    [InlineData(900, 0, true)]   // guest richer ever: ahead
    [InlineData(500, 5, true)]   // equal ever, guest run no poorer: ahead
    [InlineData(500, 4, false)]
    [InlineData(100, 50, false)]
    public void TheGuestSave_IsAheadOrNot(double guestAllTime, double guestRun, bool ahead)
    {
        var w = new DeviceWorld(dir, 5);
        var loader = w.Loader;
        loader.accountSaveList.Clear();
        loader.accountSaveList.Add(Save(loader, 500, 5, 1));
        loader.guestSave = Save(loader, guestAllTime, guestRun, 2);
        Assert.Equal(ahead, loader.GuestSaveMoreAdvanced());
    }

    /// <summary>
    /// The guest wins on 900 against 500 ever despite a run of 0 against 5, so the loader asks the
    /// player instead of applying a save.
    /// </summary>
    [Fact]
    public void BeforePlay_AGuestAheadOfTheAccount_OpensTheChoice_WithTheAccountColumn()
    {
        var w = Decide(new DeviceWorld(dir, 5), [(500, 5, 1)], guest: (900, 0, 2));
        var g = w.World.GuestScript;
        Assert.True(g.chooseProgressObj!.ActiveSelf);
        Assert.True(g.accountProgressObj!.ActiveSelf);
        Assert.False(g.accountNoProgressObj!.ActiveSelf);
        Assert.True(g.guestMoreAdvancedObj!.ActiveSelf);
        Assert.Equal((1, 500), (g.cityLevelAccount, g.totalMoneyAccount));
        Assert.Equal(900, g.totalMoneyGuest);
        // Loading stays open while the question is up; only the selection below lets it finish,
        // with the guest's marker 2.
        Assert.False(w.World.GameLoading.finishLoading);
        g.SelectGuestProgress();
        w.RunUntilLoaded();
        Assert.Equal(2, w.World.CharacterScript.save.money);
    }

    [Fact]
    public void BeforePlay_AGuestSaveAndNoAccountSave_OffersTheGuestAgainstANewAccount()
    {
        var w = Decide(new DeviceWorld(dir, 5), [], guest: (10, 1, 2));
        var g = w.World.GuestScript;
        Assert.True(g.chooseProgressObj!.ActiveSelf);
        Assert.True(g.accountNoProgressObj!.ActiveSelf);
        Assert.False(g.accountProgressObj!.ActiveSelf);
    }

    [Fact]
    public void BeforePlay_AGuestBehindTheAccount_AppliesTheAccount()
    {
        // With 100 against 500 the guest is behind, so no question is opened and the account's
        // marker 1 is applied.
        var w = Decide(new DeviceWorld(dir, 5), [(500, 5, 1)], guest: (100, 0, 2));
        w.RunUntilLoaded();
        Assert.Equal(1, w.World.CharacterScript.save.money);
        Assert.False(w.World.GuestScript.chooseProgressObj!.ActiveSelf);
    }

    [Fact]
    public void AfterPlay_AnAccountWithoutSave_TakesTheProgressInPlay()
    {
        var w = new DeviceWorld(dir, 5);
        w.World.CharacterScript.save.money = 4321;
        Decide(w, []);
        // The flag is lowered again so that the true asserted below belongs to the second
        // comparison, the one made with play pressed.
        w.World.GameLoading.finishLoading = false;
        w.World.SplashScreenScript.hasPressedPlay = true;
        w.Loader.CompareAccountSaves();
        // The stored text is read from the prefs below, so pending device writes have to be
        // finished first.
        w.Loader.WaitForDeviceWrites();
        Assert.True(w.World.GameLoading.finishLoading);
        Assert.Equal(4321, w.World.CharacterScript.save.money);
        // A record is JSON text held as a string inside the container's JSON, so its quotes appear
        // escaped in the decrypted text.
        Assert.Contains("\\\"money\\\":4321", StringCipher.Decrypt(w.Engine.Prefs.GetString("VMT42"), "42"));
        Assert.Equal("true", w.Engine.Prefs.GetString("Agreed"));
    }

    [Fact]
    public void AppliedSave_ReplacesEveryRecordButTheCheaterFlag_AndCopiesTheBoughtFlags()
    {
        var w = new DeviceWorld(dir, 5);
        w.World.SubmitStatsScript.save.isCheater = 0;
        var loader = w.Loader;
        var t = Save(loader, 50, 5, 9);
        t.submitStatsSave.isCheater = 1;
        t.upgradeSave[3].bought = true;
        t.managerSave[285].bought = true;
        t.Islandupgrades[54].bought = true;
        // The row object is kept from before the load: upgrade rows must stay the same objects and
        // only receive the bought flag, whereas the statistics and workshop records are swapped
        // for the loaded ones.
        var upgradeRow = w.World.UpgradesScript.upgrade[3];
        // FinalizeLoad applies whatever finalSave holds, so it must be assigned first; no ranking
        // takes part here.
        loader.finalSave = t;
        w.World.GameLoading.finishLoading = false;
        loader.FinalizeLoad();
        w.RunUntilLoaded();
        Assert.Same(upgradeRow, w.World.UpgradesScript.upgrade[3]);
        Assert.True(upgradeRow.save.bought);
        Assert.True(w.World.OfficeScript.manager[285].save.bought);
        Assert.True(w.World.IslandUpgradesScript.upgrade[54].save.bought);
        Assert.Same(t.statisticsSave, w.World.StatisticsScript.save);
        Assert.Same(t.workshopSave, w.World.WorkshopScript.save);
        Assert.Equal(0, w.World.SubmitStatsScript.save.isCheater);
    }

    [Fact]
    public void TheAppStoreBuild_AsksItsServerWithOrWithoutADeviceSave()
    {
        // Skipping the server when the device holds a save would let an older device copy overwrite a newer
        // server save: the App Store build compares all sources like every build.
        var w = new DeviceWorld(dir, 5);
        w.World.BuildSettings.platformCode = 4;
        w.Loader.accountSaveList.Clear();
        w.Loader.EnableServerLoadOnIoS();
        Assert.True(w.World.BuildSettings.enableServerload);
        // The flag is not lowered between the two calls, so the second assertion shows that a save
        // in the list does not turn it off.
        w.Loader.accountSaveList.Add(w.Loader.NewTempVariables());
        w.Loader.EnableServerLoadOnIoS();
        Assert.True(w.World.BuildSettings.enableServerload);
    }
}
