/*
 * Plays a real client over HTTP against a game server hosted in the test, with a city too large
 * for the server to accept. Phone starts a client on the shared data folder, so calling it a
 * second time acts as the next start of the same device. Between the two calls the test saves
 * three times, checks the server's store and the log, and quits the first game.
 */
using Vellmar.Engine;
using Vellmar.Server;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A city whose save the game server refuses for its size (tens of thousands of paid grants): the log says so in
/// one line, and the city stays on the device, where the next start finds it whole.
/// </summary>
public sealed class OversizedSaveTests : IDisposable
{
    /// <summary>
    /// The server and the client's one-time codes must use the same value, or the sign-in would not
    /// match.
    /// </summary>
    private const string Secret = "oversized-save-secret";
    private const string Line = "refused this city's save for its size";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vellmar-oversized-" + Guid.NewGuid().ToString("N"));
    private readonly string serverDir = Directory.CreateTempSubdirectory("vellmar-oversized-server-").FullName;
    private static readonly AccountKey Account = new("GooglePlay", "1000001");

    public void Dispose()
    {
        foreach (var dir in new[] { dataDir, serverDir })
        {
            // A folder that was never created or is still in use raises an IOException, which must
            // not fail the test during clean-up.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The host must already be running, because it listens on port 0 and its address is known only
    /// after the start.
    /// </summary>
    private ClientWorld Phone(GameServerHost server)
    {
        var c = ClientWorld.Started(3, config =>
        {
            config.ServerCode = Vellmar.Platforms.ServerCodeMode.Set;
            config.ServersGooglePlay = new ServerPair { main = server.BaseAddress("v8") };
            config.StandInIdentity.gameAuthToken = StandInTokens.OneTimeCode(Secret, config.StandInIdentity.userId);
            config.FreshServerCode = () => StandInTokens.OneTimeCode(Secret, config.StandInIdentity.userId);
        }, new SystemHttpTransport(), dataDir);
        c.RunUntilLoaded();
        return c;
    }

    [Fact]
    public async Task A_save_refused_for_its_size_is_said_once_and_the_city_stays_on_the_device()
    {
        await using var server = await GameServerHost.StartAsync(new ServerOptions
        {
            Name = "main", Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(serverDir, "main.db"), StandInSecret = Secret, Verbose = false,
        });
        var first = Phone(server);
        var w = first.World;
        // 20,000 grants named by 24-character ids: some 600 KB of save, past what the server takes in one form.
        var random = new Random(7);
        // The fixed seed gives the same ids on each run. An entry has 26 characters, about 29 with
        // quotes and comma, so 20,000 make roughly 580,000.
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        w.StoreScript.save.grantedOrders ??= new();
        for (var i = 0; i < 20_000; i++)
            w.StoreScript.save.grantedOrders.Add("0 " + new string(Enumerable.Range(0, 24).Select(_ => letters[random.Next(letters.Length)]).ToArray()));
        w.StatisticsScript.save.allTimeMoney = 98765;
        // Three refused saves must still leave a single log line, which Assert.Single checks
        // below.
        for (var round = 0; round < 3; round++)
        {
            first.Loader.Save(3);
            for (var i = 0; i < 200 && !first.Loader.ServerSavesAnswered; i++) first.Host.RunFrame();
        }
        first.Loader.WaitForDeviceWrites();

        // Nothing was stored for the account, so the city found at the next start can only come
        // from the device.
        Assert.Null(await server.Store.LatestSaveAsync(Account));
        Assert.Single(first.Engine.Log.Lines, l => l.Contains(Line, StringComparison.Ordinal));
        Assert.Contains(first.Engine.Log.Lines, l => l.Contains(Line + " (", StringComparison.Ordinal) && l.Contains("KB, 413)", StringComparison.Ordinal));
        // Quitting comes before a second wait, so that any write it starts is finished before the
        // next client opens the same folder.
        first.Engine.Application.NotifyQuit();
        first.Loader.WaitForDeviceWrites();
        first.Engine.Prefs.Save();

        var next = Phone(server);
        Assert.Equal(20_000, next.World.StoreScript.save.grantedOrders!.Count);
        Assert.Equal(98765, next.World.StatisticsScript.save.allTimeMoney);
    }
}
