/*
 * Runs codes through the whole chain: operator commands put them into a real server's store, a
 * game client claims them over HTTP, and the client's records show what was paid. Start brings up
 * a separate server for the chosen database, Run issues the commands and Claim submits one code
 * and runs frames until the game reacts. The single test depends on its order, since the later
 * vellbar totals build on the earlier claims and the reset has to come last.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.ServerClient;
using Vellmar.Server;
using Vellmar.Server.Identity;

namespace Vellmar.Game.Tests.Sales;

/// <summary>
/// Support and social codes issued through the server's operator commands and claimed by the game against its
/// own server in the same process: SQLite always, PostgreSQL when VELLMAR_TEST_POSTGRES names one (CI does).
/// </summary>
public class CodesWithServerTests
{
    /// <summary>
    /// On CI the PostgreSQL case is listed even without a connection, and Start then throws, so a
    /// missing setting fails the run instead of quietly skipping the database.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return ["sqlite"];
        if (Postgres != null || Environment.GetEnvironmentVariable("CI") == "true") yield return ["postgres"];
    }

    /// <summary>
    /// An empty variable counts as not set.
    /// </summary>
    private static string? Postgres => Environment.GetEnvironmentVariable("VELLMAR_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    private static async Task<GameServerHost> Start(string kind)
    {
        // A new directory and a random name keep one run's data apart from another's. Port 0 lets
        // the system pick a free port, so the client must ask the server for its address later.
        var dir = Directory.CreateTempSubdirectory("vellmar-codes-").FullName;
        return await GameServerHost.StartAsync(new ServerOptions
        {
            Name = "c" + Guid.NewGuid().ToString("N"), Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "main.db"),
            PostgresConnection = kind == "postgres" ? Postgres ?? throw new InvalidOperationException("VELLMAR_TEST_POSTGRES is not set") : null,
            DebugIdentities = [new DebugIdentity("DebugKongregate", "42", "debug-token")],
            // Every kind in one run of one account: more tries than a player gets in an hour.
            SupportAttemptsPerWindow = 100,
            Verbose = false,
        });
    }

    /// <summary>
    /// Works on the running server's own store, so a code can be claimed as soon as the command
    /// ends.
    /// </summary>
    private static Task Run(GameServerHost server, params string[] args) =>
        Vellmar.Server.Program.RunCommandAsync(server.Store, args, 1, TextWriter.Null);

    private static void Claim(ClientWorld c, string code)
    {
        // Hidden first, so that finding it active afterwards can only mean a new result. A reset
        // shows no popup, so an emptied input field ends the wait as well. The code is typed in
        // lower case and must still match.
        var popup = c.World.SupportCodeScript.redeemSupportCodePopupObj!;
        popup.SetActive(false);
        c.World.SettingsScript.supportCodeInputField!.Text = code.ToLowerInvariant();
        c.World.SupportCodeScript.SubmitSupportCode();
        for (var i = 0; i < 100 && !popup.ActiveSelf && c.World.SettingsScript.supportCodeInputField.Text.Length > 0; i++) c.Host.RunFrame();
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Every_kind_of_support_code_and_the_social_code_pay_once(string kind)
    {
        await using var server = await Start(kind);
        // One code for each type, all with quantity 3, so a reward paid twice or to the wrong
        // record shows in the sums.
        var kinds = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 100, 600, 601, 602, 603, 604, 605, 606 };
        foreach (var k in kinds) await Run(server, "support", "add", "K" + k, k.ToString(), "3");
        await Run(server, "support", "add", "RESET", "987", "0");
        await Run(server, "social", "set", "SUMMER", "4", "25");

        var c = ClientWorld.Loaded(5, config =>
        {
            config.ServersKongregate.main = server.BaseAddress();
            config.ServersKongregate.backup = "";
        }, new SystemHttpTransport());
        var w = c.World;
        var products = new List<int>();
        // Products are only recorded, which keeps the packs' own vellbars out of the totals below.
        w.SalesSeams.GrantSupportProduct = products.Add;
        // Held until after the reset, so the reset has to clear this same record instead of
        // putting a new one in its place.
        var store = w.StoreScript.save;
        var events = w.EventsMainScript.save;
        var money = w.CharacterScript.save.money;

        foreach (var k in kinds)
        {
            Claim(c, "K" + k);
            Assert.True(w.SupportCodeScript.successfulCodeObj!.ActiveSelf, "code of type " + k);
        }
        // Only type 4 may have added vellbars: the 3 here also show that tickets and coins were
        // not turned into vellbars. Codes 600 to 606 give products 0 to 6.
        Assert.Equal([3, 3, 3, 3], store.payoutOwn);
        Assert.Equal(3, store.vellbars);
        Assert.Equal(3, store.skipReset);
        Assert.Equal(3, w.EventRewards.save.prestigeItems);
        Assert.Equal(money + 3, w.CharacterScript.save.money);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], products);
        Assert.True(events.coins >= 3);

        // A code pays once per account.
        Claim(c, "K4");
        Assert.True(w.SupportCodeScript.wrongCodeObj!.ActiveSelf);
        Assert.Equal(3, store.vellbars);

        // The social code came with the load; a save's reply renews it, and the save is the copy a reset needs.
        w.RedeemCodeScript.load = new RedeemCodeScript.Load();
        // The code was just blanked, so finding SUMMER afterwards proves that it came with the
        // reply to this save.
        w.GameInitialize.saveLoad.Save(0);
        c.Host.RunFrame();
        for (var i = 0; i < 100 && !c.Loader.ServerSavesAnswered; i++) c.Host.RunFrame();
        Assert.Equal("SUMMER", w.RedeemCodeScript.load.code);
        w.RedeemCodeScript.SubmitSocialMediaCode(" summer");
        // 3 from the support code plus 25 from the social code.
        Assert.Equal(28, store.vellbars);
        w.RedeemCodeScript.SubmitSocialMediaCode("SUMMER");
        Assert.True(w.RedeemCodeScript.alreadyClaimedCodeObj!.ActiveSelf);
        Assert.Equal(28, store.vellbars);

        // Confirms that the save reached the server under the debug account before the reset is
        // claimed.
        Assert.NotEmpty(await server.Store.ListSavesAsync(new Vellmar.Server.Store.AccountKey("DebugKongregate", "42")));
        Claim(c, "RESET");
        for (var i = 0; i < 100 && store.vellbars != 0; i++) c.Host.RunFrame();
        Assert.Equal(0, store.vellbars);
        Assert.Equal("TEST", w.RedeemCodeScript.save.lastCode);
        Assert.False(w.SupportCodeScript.redeemSupportCodePopupObj!.ActiveSelf);
    }
}
