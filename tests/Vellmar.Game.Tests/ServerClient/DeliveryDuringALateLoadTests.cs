using Vellmar.Platforms;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A phone store's delivery granted while the main server, missed at the start, is back: the grant's save makes the
/// late load, whose richer city wins and gets the grant from the city it replaced. The delivery was granted, so
/// the log does not say it was not, and the store's purchase is consumed once.
/// </summary>
public sealed class DeliveryDuringALateLoadTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_delivery_granted_as_a_late_load_wins_is_granted_once_and_consumed_without_a_not_granted_line(int code)
    {
        var servers = new CityServers();
        var other = servers.Game(code);
        other.World.StatisticsScript.save.allTimeMoney = other.World.StatisticsScript.save.moneyThisRun = 1e9;
        other.Loader.Save(3);
        CityServers.RunUntilSaved(other);
        servers.Up[0] = false;
        InAppStoreStandIn? store = null;
        var c = servers.Game(code, configure: cfg => cfg.InAppStore = _ => store = new InAppStoreStandIn(StoreMode.Ok));
        Assert.Equal("", c.Loader.sessionToken[0]);
        var before = c.World.StoreScript.save.vellbars;
        servers.Up[0] = true;

        store!.QueueEarlierDelivery("T-late-load", "smallpack");
        ((PhoneBackEnd?)c.World.BuildSettings.googlePlayApi ?? c.World.BuildSettings.appleStoreApi!).ProcessPurchase(new StoreDelivery("T-late-load", "smallpack"));
        CityServers.RunUntilSaved(c);
        c.Host.RunFrames(30);

        var lines = string.Join("\n", c.Engine.Log.Lines);
        Assert.Contains("save is further than the game in play", lines);
        Assert.DoesNotContain("store delivery not granted", lines);
        Assert.Equal(1e9, c.World.StatisticsScript.save.allTimeMoney);
        Assert.Equal(before + 50, c.World.StoreScript.save.vellbars);
        Assert.Equal(["T-late-load"], store.Consumed);
        Assert.Empty(store.Unconsumed);
    }
}
