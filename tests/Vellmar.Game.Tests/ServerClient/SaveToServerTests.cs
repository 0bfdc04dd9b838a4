/*
 * Checks how a save leaves the game for its servers and what the reply then does to the game. The
 * tests build a loaded ClientWorld, script the fake server's answers, call Save with a position,
 * run a few frames so the reply is taken in, then look at the recorded posts and the loader's
 * state. The container travels scrambled with the user id as key, so the XOR is tested first and
 * Money relies on it to read a post back. Session token, reachability and the disconnected flag
 * are the state that one save leaves for the next.
 */
using System.Text.Json.Nodes;

namespace Vellmar.Game.Tests.ServerClient;

public class SaveToServerTests
{
    /// <summary>
    /// The scrambling works on UTF-16 code units, so the rows include an empty text, a NUL and a
    /// surrogate pair: none may change the length or fail to come back.
    /// </summary>
    [Theory]
    [InlineData("A", "hello")]
    [InlineData("42", "{\"a\":\"Español 日本語\"}")]
    [InlineData("1000001", "")]
    [InlineData("k", "\u0000\uFFFF\uD83D\uDE00")]
    public void Scrambling_keeps_the_length_and_undoes_itself(string key, string text)
    {
        var once = SaveLoad.xorEncryption(key, text);
        Assert.Equal(text.Length, once.Length);
        Assert.Equal(text, SaveLoad.xorEncryption(key, once));
        // The key repeats along the text: with key "42", even positions are XORed with '4' and odd
        // ones with '2', so a leading '{' (0x7B) becomes 0x4F.
        for (var i = 0; i < text.Length; i++) Assert.Equal(text[i] ^ key[i % key.Length], once[i]);
        if (text.Length > 0 && key.Length == 1) Assert.All(once.Select((ch, i) => ch ^ text[i]), x => Assert.Equal(key[0], x));
    }

    /// <summary>The all-time money of the container a save post carries.</summary>
    internal static double Money(Post post, string userId = "42")
    {
        // The key must be the id the post was sent under, or the unscrambled text is no longer the
        // JSON to parse.
        var container = JsonNode.Parse(SaveLoad.xorEncryption(userId, post["finalJson"]))!;
        // The statistics member is itself a string holding JSON, hence the second parse.
        return (double)JsonNode.Parse((string)container["statistics"]!)!["allTimeMoney"]!;
    }

    /// <summary>
    /// An empty key has no character to repeat (i % 0 has no result), so the call must throw
    /// instead of returning text.
    /// </summary>
    [Fact]
    public void Scrambling_with_an_empty_key_is_refused() => Assert.Throws<ArgumentException>(() => SaveLoad.xorEncryption("", "x"));

    /// <summary>Reply of the main server → token kept, social code, cheater flag, whether it counts reachable.</summary>
    public static readonly TheoryData<string?, string, string, int, bool> Replies = new()
    {
        { "Done|new-token|{\"code\":\"TEST\",\"rewardType\":0,\"rewardQuantity\":0}|0", "new-token", "TEST", 0, true },
        { "Done|t2|{\"code\":\"SUMMER\",\"rewardType\":4,\"rewardQuantity\":25}|1", "t2", "SUMMER", 1, true },
        { "Done|only-token", "only-token", "OLD", 7, false },
        { "Done|t3|not json|0", "t3", "OLD", 7, false },
        { "Done|t4|{\"code\":\"NEW\"}|yes", "t4", "NEW", 7, false },
        { "done|lower|{\"code\":\"NEW\"}|0", "old", "OLD", 7, false },
        { "Done|a|b|{\"code\":\"NEW\"}|0", "old", "OLD", 7, false },
        { "no bars at all", "old", "OLD", 7, false },
        { "", "old", "OLD", 7, false },
        { null, "old", "OLD", 7, false },
    };

    [Theory, MemberData(nameof(Replies))]
    public void A_save_reply_renews_what_it_carries(string? reply, string token, string code, int cheater, bool reachable)
    {
        // The values set before the save ("old", "OLD", 7) differ from what the replies carry, so
        // an unchanged one shows that the reply did not reach it. Parts are taken in order:
        // "Done|t4|{"code":"NEW"}|yes" renews token and code, then the unreadable flag leaves 7
        // and the server counts as unreachable.
        var c = ClientWorld.Loaded();
        c.Loader.sessionToken[0] = "old";
        c.World.RedeemCodeScript.load = new RedeemCodeScript.Load { code = "OLD" };
        c.World.SubmitStatsScript.save.isCheater = 7;
        c.Server.Answer = p => p.Script == "save.php" ? reply : null;
        c.Loader.Save(0);
        c.Host.RunFrames(2);
        Assert.Equal((token, code, cheater), (c.Loader.sessionToken[0], c.World.RedeemCodeScript.load.code, c.World.SubmitStatsScript.save.isCheater));
        Assert.Equal(reachable, c.Visual.serverState[0]);
        // A malformed or missing reply costs reachability but must not stop the game as
        // "Disconnect" does.
        Assert.False(c.Loader.disconnected);
    }

    /// <summary>Build, position, guest → the bases "save.php" went to; where a server was reported unreachable at once.</summary>
    public static readonly TheoryData<int, int, bool, string[], bool> Requests = new()
    {
        { 5, 0, false, [ClientWorld.Main], false },
        { 5, 1, false, [ClientWorld.Backup], false },
        { 5, 2, false, [], false },
        { 5, 3, false, [ClientWorld.Main, ClientWorld.Backup], false },
        { 7, 3, false, [ClientWorld.Phone], true },
        { 8, 1, false, [], true },
        { 5, 3, true, [], false },
        { 5, 0, true, [], false },
        { 5, 4, false, [], false },
    };

    [Theory, MemberData(nameof(Requests))]
    public void Saves_go_where_the_position_and_build_say(int code, int position, bool guest, string[] bases, bool backupUnreachable)
    {
        var c = ClientWorld.Loaded(code);
        // The sessions of a start that reached the servers.
        c.Loader.sessionToken = ["t", "t"];
        c.Server.Answer = p => p.Script == "save.php" ? "Done|t|{}|0" : null;
        if (guest) c.World.Seams.PlayingAsGuest = () => true;
        // Loading may have posted already; clearing leaves just what this Save sends.
        c.Server.Posts.Clear();
        c.Loader.Save(position);
        c.Host.RunFrames(2);
        Assert.Equal(bases, c.Server.Of("save.php").Select(p => p.Base));
        // Builds 7 and 8 show index 1 as unreachable straight after the save, while a guest's save
        // posts nothing and leaves it as it was.
        Assert.Equal(!backupUnreachable, c.Visual.serverState[1]);
    }

    [Fact]
    public void A_save_post_has_the_six_fields_and_the_scrambled_container()
    {
        var c = ClientWorld.Loaded();
        c.Loader.sessionToken[0] = "session-0";
        c.World.StatisticsScript.save.allTimeMoney = 1234.5;
        c.Server.Posts.Clear();
        c.Loader.Save(0);
        // No frame has run since Save, so the post has to go out within the call itself.
        var post = Assert.Single(c.Server.Of("save.php"));
        Assert.Equal(["token", "userId", "userName", "platform", "sessionToken", "finalJson"], post.Fields.Select(f => f.Key));
        Assert.Equal(("debug-token", "42", "Tester", "DebugKongregate", "session-0"),
            (post["token"], post["userId"], post["userName"], post["platform"], post["sessionToken"]));
        // 35 is the number of top-level members in the container; a member added or removed
        // changes it.
        Assert.Equal(35, JsonNode.Parse(SaveLoad.xorEncryption("42", post["finalJson"]))!.AsObject().Count);
        Assert.Equal(1234.5, Money(post));
    }

    [Fact]
    public void One_save_is_in_flight_per_server_and_the_newest_waiting_one_goes_with_the_renewed_token()
    {
        var c = ClientWorld.Loaded();
        // Holding the reply keeps the first save in flight while the later ones are made.
        c.Server.Held.Add("save.php");
        c.Loader.sessionToken[0] = "s1";
        c.Server.Posts.Clear();
        for (var money = 1; money <= 3; money++)
        {
            c.World.StatisticsScript.save.allTimeMoney = money;
            c.Loader.Save(0);
            c.Host.RunFrame();
        }
        // Money 1 went out with token s1; the saves of 2 and 3 wait for its answer.
        Assert.Equal(["save.php " + ClientWorld.Main], c.Server.Posts.Select(p => p.Script + " " + p.Base));
        Assert.False(c.World.PopupSeams.ServerSavesAnswered());
        c.Server.Release("save.php", "Done|s2|{}|0");
        c.Host.RunFrames(2);
        var posts = c.Server.Of("save.php").ToList();
        // Two posts, not three: the save of 3 replaced the waiting one of 2, and it carries s2
        // because its token is read after the first reply.
        Assert.Equal(2, posts.Count);
        Assert.Equal("s2", posts[1]["sessionToken"]);
        Assert.Equal(3, Money(posts[1]));
        c.Server.Release("save.php", "Done|s3|{}|0");
        c.Host.RunFrames(2);
        // The second answer finds nothing waiting, so no further post follows and the saves count
        // as answered.
        Assert.Equal(2, c.Server.Of("save.php").Count());
        Assert.True(c.World.PopupSeams.ServerSavesAnswered());
        Assert.Equal("s3", c.Loader.sessionToken[0]);
    }

    [Fact]
    public void After_Disconnect_from_the_main_server_nothing_is_saved_anywhere()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-client-").FullName;
        var c = ClientWorld.Loaded(dataDir: dir);
        c.Loader.sessionToken = ["a", "b"];
        c.Server.Answer = p => p.Script == "save.php" ? (p.Base == ClientWorld.Main ? "Disconnect" : "Done|b|{}|0") : null;
        c.Loader.Save(0);
        c.Host.RunFrames(2);
        Assert.True(c.Loader.disconnected);
        Assert.True(c.Engine.Find("Canvas/popUps/disconnectPopup")!.ActiveSelf);
        // The disconnect all but stops game time, leaving a scale of 0.0001.
        Assert.Equal(0.0001f, c.Engine.Time.TimeScale, 6);
        // Device writes must be finished before the snapshot, or one still under way would look
        // like a save made after the disconnect.
        c.Loader.WaitForDeviceWrites();
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();
        c.Server.Posts.Clear();
        foreach (var position in new[] { 0, 1, 2, 3 }) c.Loader.Save(position);
        c.World.GameUpdates.SaveEverywhere();
        c.Host.RunFrames(2);
        c.Loader.WaitForDeviceWrites();
        Assert.Empty(c.Server.Of("save.php"));
        // Path and write time are both compared, so rewriting a file with the same content would
        // fail too.
        Assert.Equal(files, Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList());
    }

    [Fact]
    public void Disconnect_from_the_backup_server_changes_nothing()
    {
        var c = ClientWorld.Loaded();
        c.Server.Answer = p => p.Script == "save.php" ? "Disconnect" : null;
        // Starting from false shows that "Disconnect" from the backup does not mark it reachable
        // either.
        c.Visual.serverState[1] = false;
        c.Loader.Save(1);
        c.Host.RunFrames(2);
        Assert.False(c.Loader.disconnected);
        Assert.False(c.Visual.serverState[1]);
    }

    [Fact]
    public void No_id_no_post()
    {
        var c = ClientWorld.Loaded();
        // The id "0" stands for having none: nothing is posted, and both servers are shown as
        // unreachable.
        c.World.UserData.userId = "0";
        c.Server.Posts.Clear();
        c.Loader.Save(3);
        c.Host.RunFrames(2);
        Assert.Empty(c.Server.Of("save.php"));
        Assert.Equal([false, false], c.Visual.serverState);
    }
}
