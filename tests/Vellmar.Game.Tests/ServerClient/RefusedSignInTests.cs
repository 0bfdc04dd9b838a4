using Vellmar.Engine;
using Vellmar.Server;
using Vellmar.Server.Identity;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>A game server that turns the game's sign-in away is named once in the game's own log.</summary>
public class RefusedSignInTests
{
    [Theory]
    [InlineData("another-token", 1)]
    [InlineData("debug-token", 0)]
    public async Task A_refused_sign_in_is_one_warning_without_the_token(string serverToken, int warnings)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-refused-").FullName;
        try
        {
            await using var server = await GameServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "main.db"), Verbose = false,
                DebugIdentities = [new DebugIdentity("DebugKongregate", "42", serverToken)],
            });
            var c = ClientWorld.Loaded(5, config =>
            {
                config.ServersKongregate.main = server.BaseAddress();
                config.ServersKongregate.backup = "";
            }, new SystemHttpTransport());
            // The load was refused, then two saves are.
            for (var n = 0; n < 2; n++)
            {
                c.Loader.Save(0);
                for (var i = 0; i < 100 && !c.Loader.ServerSavesAnswered; i++) c.Host.RunFrame();
                Assert.True(c.Loader.ServerSavesAnswered);
            }
            var refused = c.Engine.Log.Lines.Where(l => l.Contains("refused this sign-in", StringComparison.Ordinal)).ToList();
            Assert.Equal(warnings, refused.Count);
            // The game knows only that it was refused; the server's own log says why.
            Assert.All(refused, l => Assert.Equal("[warn] the main game server refused this sign-in (403): nothing is saved there", l));
            Assert.DoesNotContain(c.Engine.Log.Lines, l => l.Contains("debug-token", StringComparison.Ordinal));
            Assert.Equal(warnings == 1, c.Visual.IconsShown);
        }
        finally { Directory.Delete(dir, true); }
    }
}
