using Vellmar.Engine;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A game server keeps one session per account, the one of the load it answered last, and answers a save with any
/// other "Disconnect". One device running one game must always hold that newest session.
/// </summary>
public class OneSessionTests
{
    private const string Failed = "Canvas/splashScreen/connectionInProgressBg/connectionFailed/";

    /// <summary>
    /// The App Store build's login, then "Play as guest" a few frames later: the Game Center signature arrives for
    /// the guest, who switches to the account. The server answers whichever load came later first, as a busy one
    /// may; the game's saves must still be taken.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_login_and_a_guest_choice_frames_apart_keep_the_servers_newest_session(int framesBetween)
    {
        var issued = 0;
        var newest = "";
        var c = ClientWorld.Started(code: 4, server: s =>
        {
            s.Held.Add("load.php");
            s.Answer = p => p.Script switch
            {
                "time.php" => "1767614400.5",
                "save.php" => p["sessionToken"] == newest ? $"Done|{newest}|{{}}|0" : "Disconnect",
                _ => null,
            };
        });
        c.Host.RunFrame();
        Press(c, Failed + "appleStoreLoginButton");
        c.Host.RunFrames(framesBetween);
        Press(c, Failed + "guest/playAsGuest");
        AnswerLastAskedFirstUntilLoaded(c, () => newest = "session-" + ++issued);
        Assert.NotEqual(c.World.UserData.guestUserId, c.World.UserData.userId);
        Assert.False(c.World.GuestScript.playingAsGuest);
        // One sign-in, one load of the account.
        Assert.Single(c.Server.Of("load.php"));
        SavesAreTaken(c, newest);
    }

    /// <summary>A second load while one is out (a sign-in that arrives during loading): its session is the one kept.</summary>
    [Fact]
    public void A_load_started_while_another_is_out_keeps_the_servers_newest_session()
    {
        var issued = 0;
        var newest = "";
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script switch
        {
            "time.php" => "1767614400.5",
            "load.php" => LoadFromServerTests.Container(0, token: newest = "session-" + ++issued),
            "save.php" => p["sessionToken"] == newest ? $"Done|{newest}|{{}}|0" : "Disconnect",
            _ => null,
        });
        c.Server.Held.Add("load.php");
        c.Loader.InitializeLoading();
        c.Host.RunFrames(2);
        c.Loader.InitializeLoading();
        AnswerLastAskedFirstUntilLoaded(c, () => newest = "session-" + ++issued);
        SavesAreTaken(c, newest);
    }

    /// <summary>Every few frames the server answers what waits, the last asked first, each answer a new session.</summary>
    private static void AnswerLastAskedFirstUntilLoaded(ClientWorld c, Func<string> newSession)
    {
        for (var i = 0; i < 600 && !c.World.GameLoading.finishLoading; i++)
        {
            c.Host.RunFrame();
            if (i % 10 != 9) continue;
            for (var w = c.Server.Waiting.Count - 1; w >= 0; w--)
            {
                var (post, reply) = c.Server.Waiting[w];
                c.Server.Waiting.RemoveAt(w);
                // The main server's sessions are the ones that count; the backup keeps its own.
                reply.SetResult(LoadFromServerTests.Container(0, token: post.Base == ClientWorld.Backup ? "backup" : newSession()));
            }
        }
        Assert.True(c.World.GameLoading.finishLoading, "the game did not finish loading");
    }

    private static void SavesAreTaken(ClientWorld c, string newest)
    {
        Assert.Equal(newest, c.Loader.sessionToken[0]);
        c.Loader.Save(0);
        c.Host.RunFrames(3);
        Assert.False(c.Loader.disconnected, string.Join("\n", c.Engine.Log.Lines));
        Assert.DoesNotContain(c.Engine.Log.Lines, l => l.Contains("plays on another device"));
    }

    private static void Press(ClientWorld c, string path) =>
        Assert.True(c.Engine.Find(path)!.GetComponent<Button>()!.Press(), path + " cannot be pressed");
}
