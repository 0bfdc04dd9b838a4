namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A reset is a step forward that every later choice sees: a soft reset at a money so large that its starting money
/// is lost to rounding, and a hard reset after the run that made it, on the device, on both servers, on a second
/// device and in a fresh folder.
/// </summary>
public sealed class ResetKeptTests : IDisposable
{
    private readonly List<string> dirs = new();

    private string NewDir()
    {
        var d = Directory.CreateTempSubdirectory("vellmar-reset-").FullName;
        dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in dirs)
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    private const double Ever = 1e20, Run = 4e19, Fee = 8.8e16;

    /// <summary>The account's large city, played and saved on device and servers; business 1 at 25 units, the fee due.</summary>
    private static void LargeCity(CityServers servers, int code, string dir)
    {
        var a = servers.Game(code, dir);
        var w = a.World;
        w.StatisticsScript.save.allTimeMoney = Ever;
        w.StatisticsScript.save.moneyThisRun = Run;
        w.CharacterScript.business[1].save.businessBought = 25;
        w.OfficeScript.save.fee = Fee;
        a.Loader.Save(3);
        CityServers.RunUntilSaved(a);
        CityServers.Quit(a);
    }

    /// <summary>The city after the claim: the run restarted and the fee in the bank.</summary>
    private static void AssertClaimed(TempVariables city, string where)
    {
        Assert.True(city.statisticsSave.moneyThisRun < 1e9, $"{where}: money this run {city.statisticsSave.moneyThisRun}");
        Assert.True(city.buisinessSave[1].businessBought == 0, $"{where}: business 1 at {city.buisinessSave[1].businessBought}");
        Assert.True(city.officeSave.bankAccount == Fee, $"{where}: bank {city.officeSave.bankAccount}");
        Assert.True(city.officeSave.fee < 1e9, $"{where}: fee {city.officeSave.fee}");
    }

    private static TempVariables InPlay(ClientWorld c) => c.Loader.CreateTheTempVariablesFromText(c.Loader.BuildContainer().ToJson()).Records;

    private void AssertKeptEverywhere(CityServers servers, int code, ClientWorld device)
    {
        var log = string.Join("\n", device.Engine.Log.Lines);
        AssertClaimed(InPlay(device), "device\n" + log);
        foreach (var s in CityServers.Of(code)) AssertClaimed(servers.City(device, s), $"server {s}\n{log}");
        var fresh = servers.Game(code, NewDir());
        AssertClaimed(InPlay(fresh), "fresh folder");
        CityServers.Quit(fresh);
    }

    // code, whether the claim is seen by the late load (else by the next start, the claim made with the servers down)
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void A_soft_reset_at_money_past_rounding_is_kept_over_the_saves_made_before_it(int code, bool byLateLoad)
    {
        var servers = new CityServers();
        var dir = NewDir();
        LargeCity(servers, code, dir);

        // The next start misses a server (the backup; on the phones the main, so the device's save is loaded).
        int[] missed = byLateLoad ? [code == 3 ? 0 : 1] : CityServers.Of(code);
        foreach (var s in missed) servers.Up[s] = false;
        var c = servers.Game(code, dir);
        var w = c.World;
        Assert.Equal(Ever, w.StatisticsScript.save.allTimeMoney);
        if (byLateLoad) foreach (var s in missed) servers.Up[s] = true;

        w.SplashScreenScript.PlayGame(0);
        w.OfficeScript.CheckIfResetHasEffect(0);
        Assert.Equal(Fee, w.OfficeScript.save.bankAccount);
        CityServers.RunUntilSaved(c);
        if (!byLateLoad)
        {
            CityServers.Quit(c);
            foreach (var s in missed) servers.Up[s] = true;
            c = servers.Game(code, dir);
            c.Loader.Save(3);
            CityServers.RunUntilSaved(c);
        }
        AssertKeptEverywhere(servers, code, c);
    }

    /// <summary>The account's city on both servers; then a device loads it and resets it while the backup is down.</summary>
    private (CityServers Servers, string Dir) ResetThatReachedOnlyTheMainServer(int code)
    {
        var servers = new CityServers();
        var before = servers.Game(code, NewDir());
        var bw = before.World;
        bw.StatisticsScript.save.allTimeMoney = bw.StatisticsScript.save.moneyThisRun = 5_000_000_376;
        bw.StoreScript.save.vellbars = 40;
        bw.CityScript.save.cityMaxLevel = 11;
        before.Loader.Save(3);
        CityServers.RunUntilSaved(before);
        CityServers.Quit(before);

        var dir = NewDir();
        var c = servers.Game(code, dir);
        var w = c.World;
        Assert.Equal(40, w.StoreScript.save.vellbars);
        servers.Up[1] = false;
        w.SplashScreenScript.PlayGame(0);
        w.SettingsScript.OpenMenu();
        w.SettingsScript.supportCodeInputField!.Text = "RESET-ME";
        w.SupportCodeScript.SubmitSupportCode();
        c.Host.RunFrames(3);
        Assert.Equal(0, w.StoreScript.save.vellbars);
        for (var i = 0; i < 100 && !c.Loader.ServerSavesAnswered; i++) c.Host.RunFrame();
        Assert.True(servers.City(c, 0).statisticsSave.allTimeMoney < 1e6);
        Assert.Equal(5_000_000_376, servers.City(c, 1).statisticsSave.allTimeMoney);
        CityServers.Quit(c);
        return (servers, dir);
    }

    private static void AssertReset(TempVariables city, string where)
    {
        Assert.True(city.statisticsSave.allTimeMoney < 1e6, $"{where}: money ever {city.statisticsSave.allTimeMoney}");
        Assert.True(city.storeSave.vellbars == 0, $"{where}: vellbars {city.storeSave.vellbars}");
        Assert.True(city.citySave.cityMaxLevel == 0, $"{where}: best level {city.citySave.cityMaxLevel}");
    }

    private void AssertResetEverywhere(CityServers servers, int code, ClientWorld device)
    {
        var log = string.Join("\n", device.Engine.Log.Lines);
        AssertReset(InPlay(device), "device\n" + log);
        foreach (var s in CityServers.Of(code)) AssertReset(servers.City(device, s), $"server {s}\n{log}");
        var fresh = servers.Game(code, NewDir());
        AssertReset(InPlay(fresh), "fresh folder");
        CityServers.Quit(fresh);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_hard_reset_that_missed_the_backup_is_kept_at_the_next_start(int code)
    {
        var (servers, dir) = ResetThatReachedOnlyTheMainServer(code);
        servers.Up[1] = true;
        var c = servers.Game(code, dir);
        c.Loader.Save(3);
        CityServers.RunUntilSaved(c);
        AssertResetEverywhere(servers, code, c);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_second_device_that_loaded_the_reset_keeps_it_when_the_backup_returns(int code)
    {
        var (servers, _) = ResetThatReachedOnlyTheMainServer(code);
        var second = servers.Game(code, NewDir());
        AssertReset(InPlay(second), "second device at its start");
        servers.Up[1] = true;
        second.Loader.Save(3);
        CityServers.RunUntilSaved(second);
        AssertResetEverywhere(servers, code, second);
    }
}
