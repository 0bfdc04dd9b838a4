using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
using Vellmar.Server;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// The Google Play build keeps its own server's token on the device. When that server's store is lost, the kept
/// token names a session the new store never issued: the build signs in afresh once with a Play Games code, and
/// its log says which token was refused.
/// </summary>
public sealed class StaleKeptTokenTests : IDisposable
{
    private const string Secret = "kept-token-secret";
    private const string SecretLine = "refused this sign-in";
    private const string KeptLine = "refused the sign-in token kept on this device";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vellmar-kept-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> folders = new();
    private static readonly AccountKey Account = new("GooglePlay", "1000001");

    public void Dispose()
    {
        foreach (var dir in folders.Append(dataDir))
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>A main server on a store of its own, new and empty.</summary>
    private async Task<GameServerHost> Server(string secret = Secret)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-kept-server-").FullName;
        folders.Add(dir);
        return await GameServerHost.StartAsync(new ServerOptions
        {
            Name = "main", Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "main.db"), StandInSecret = secret, Verbose = false,
        });
    }

    private ClientWorld Phone(GameServerHost server, Vellmar.Platforms.ServerCodeMode codes = Vellmar.Platforms.ServerCodeMode.Set,
        IHttpTransport? transport = null)
    {
        var c = ClientWorld.Started(3, config =>
        {
            config.ServerCode = codes;
            config.ServersGooglePlay = new ServerPair { main = server.BaseAddress("v8") };
            // Play Games' one-time codes for this device, signed as the stand-in does: a new one each time one is asked for.
            config.StandInIdentity.gameAuthToken = StandInTokens.OneTimeCode(Secret, config.StandInIdentity.userId);
            config.FreshServerCode = () => StandInTokens.OneTimeCode(Secret, config.StandInIdentity.userId);
        }, transport ?? new SystemHttpTransport(), dataDir);
        c.RunUntilLoaded();
        return c;
    }

    private static void SaveEverywhere(ClientWorld c)
    {
        c.Loader.Save(3);
        for (var i = 0; i < 100 && !c.Loader.ServerSavesAnswered; i++) c.Host.RunFrame();
        c.Loader.WaitForDeviceWrites();
    }

    private static void Quit(ClientWorld c)
    {
        c.Engine.Application.NotifyQuit();
        c.Loader.WaitForDeviceWrites();
        c.Engine.Prefs.Save();
    }

    private string KeptToken => File.ReadAllText(Path.Combine(dataDir, GooglePlayAPI.tokenName));

    [Fact]
    public async Task After_the_store_was_lost_the_phone_signs_in_afresh_once_and_saves_there_again()
    {
        string before;
        await using (var lost = await Server())
        {
            var first = Phone(lost);
            first.World.StatisticsScript.save.allTimeMoney = 4321;
            SaveEverywhere(first);
            Assert.NotNull(await lost.Store.LatestSaveAsync(Account));
            before = KeptToken;
            Quit(first);
        }

        // A new store: it never issued the token the device keeps.
        await using var fresh = await Server();
        var second = Phone(fresh);
        var w = second.World;
        var log = second.Engine.Log.Lines;
        Assert.Single(log, l => l.Contains(KeptLine) && l.Contains("signing in afresh"));
        Assert.DoesNotContain(log, l => l.Contains(SecretLine));
        Assert.Equal(1, w.BuildSettings.googlePlayApi!.Social.CodeRequests);
        Assert.Equal(4321, w.StatisticsScript.save.allTimeMoney);
        Assert.NotEqual(before, KeptToken);
        Assert.Equal(KeptToken, w.UserData.gameAuthToken);
        Assert.False(string.IsNullOrEmpty(w.GameInitialize.saveLoad.sessionToken[0]));
        SaveEverywhere(second);
        Assert.Contains("4321", (await fresh.Store.LatestSaveAsync(Account))!.Json);
        Quit(second);

        // The token the new store gave is kept: the next start signs in with it, without a word.
        var third = Phone(fresh);
        Assert.DoesNotContain(third.Engine.Log.Lines, l => l.Contains("refused"));
        Assert.Equal(0, third.World.BuildSettings.googlePlayApi!.Social.CodeRequests);
        Quit(third);
    }

    [Fact]
    public async Task A_first_start_whose_load_reply_was_lost_signs_in_afresh_at_the_next_autosave_and_saves_there()
    {
        // The load reached the server, which spent the one-time code on it; its reply never came back.
        await using var server = await Server();
        var c = Phone(server, transport: new FirstLoadReplyLost(new SystemHttpTransport()));
        var w = c.World;
        w.StatisticsScript.save.allTimeMoney = 2468;
        Assert.Null(await server.Store.LatestSaveAsync(Account));

        // The servers' autosave asks again with the same code, which the server refuses as used before.
        c.Loader.AutosaveRoundBegins();
        SaveEverywhere(c);
        for (var i = 0; i < 200 && await server.Store.LatestSaveAsync(Account) == null; i++)
        {
            c.Host.RunFrame();
            await Task.Delay(5);
        }
        var log = c.Engine.Log.Lines;
        Assert.Single(log, l => l.Contains("refused this run's Play Games code") && l.Contains("signing in afresh"));
        Assert.DoesNotContain(log, l => l.Contains(KeptLine));
        Assert.Equal(1, w.BuildSettings.googlePlayApi!.Social.CodeRequests);
        Assert.Contains("2468", (await server.Store.LatestSaveAsync(Account))!.Json);
        Assert.Equal(KeptToken, w.UserData.gameAuthToken);
        Quit(c);
    }

    [Fact]
    public async Task A_server_that_refuses_the_fresh_code_too_is_asked_once_and_each_cause_is_named()
    {
        await using (var lost = await Server())
        {
            var first = Phone(lost);
            SaveEverywhere(first);
            Quit(first);
        }

        // A server with another secret refuses the kept token and the fresh code alike.
        await using var other = await Server("another-secret");
        var second = Phone(other);
        var log = second.Engine.Log.Lines;
        Assert.Single(log, l => l.Contains(KeptLine));
        Assert.Single(log, l => l.Contains(SecretLine));
        Assert.Equal(1, second.World.BuildSettings.googlePlayApi!.Social.CodeRequests);
        Assert.True(second.World.GameLoading.finishLoading);
        SaveEverywhere(second);
        Assert.Single(second.Engine.Log.Lines, l => l.Contains(SecretLine));
        Assert.Null(await other.Store.LatestSaveAsync(Account));
        Quit(second);
    }

    [Fact]
    public async Task When_Play_Games_gives_no_fresh_code_the_device_save_plays_on()
    {
        await using (var lost = await Server())
        {
            var first = Phone(lost);
            first.World.StatisticsScript.save.allTimeMoney = 99;
            SaveEverywhere(first);
            Quit(first);
        }

        await using var fresh = await Server();
        var second = Phone(fresh, Vellmar.Platforms.ServerCodeMode.Empty);
        Assert.Single(second.Engine.Log.Lines, l => l.Contains(KeptLine));
        Assert.Single(second.Engine.Log.Lines, l => l.Contains("Play Games gave no server code"));
        Assert.Equal(99, second.World.StatisticsScript.save.allTimeMoney);
        Assert.Equal(1, second.World.BuildSettings.googlePlayApi!.Social.CodeRequests);
        // The refused token is of no more use; the next start signs in as a first start does.
        Assert.False(File.Exists(Path.Combine(dataDir, GooglePlayAPI.tokenName)));
        Quit(second);
    }
}
