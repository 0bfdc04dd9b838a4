using Vellmar.Engine;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// Servers that answer later than the game's time-out, on the frames' clock: each load that reaches a server makes
/// the account's newest session, also one the game has stopped waiting for, so every load too many can make the next
/// save look like another device's. While a server does not answer, it gets one load per autosave, and once it
/// answers again no notice of another device shows.
/// </summary>
public class SlowServerTests
{
    /// <summary>
    /// Main and backup: until <see cref="FastFrom"/> a request reaches its server <see cref="Delay"/> seconds after it
    /// was sent, and the server acts on it then (a load makes a session, whether or not the game still waits); after
    /// it, at once. A reply reaches the game only while it still waits.
    /// </summary>
    private sealed class LateServers(Func<double> now) : IHttpTransport
    {
        public double Delay, FastFrom;
        public readonly string[] Session = ["device-a-main", "device-a-backup"];
        public readonly List<(int Server, double At)> Loads = new();
        public readonly List<(int Server, string Reply)> Saves = new();
        private readonly List<(double Due, Post Post, TaskCompletionSource<string> Reply, CancellationToken Gone)> onTheWay = new();
        private int issued;

        private static int Of(Post p) => p.Base == ClientWorld.Backup ? 1 : 0;

        public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
        {
            var cut = url.LastIndexOf('/') + 1;
            var post = new Post(url[cut..], url[..cut], fields.ToList());
            var t = now();
            if (post.Script == "load.php") Loads.Add((Of(post), t));
            var reply = new TaskCompletionSource<string>();
            onTheWay.Add((t < FastFrom ? t + Delay : t, post, reply, cancel));
            Pump();
            return reply.Task;
        }

        /// <summary>Lets every request due by now reach its server, in the order they reach it.</summary>
        public void Pump()
        {
            var t = now();
            foreach (var r in onTheWay.Where(r => r.Due <= t).OrderBy(r => r.Due).ToList())
            {
                onTheWay.Remove(r);
                var text = Handle(r.Post);
                if (r.Gone.IsCancellationRequested) r.Reply.TrySetCanceled();
                else r.Reply.SetResult(text);
            }
        }

        private string Handle(Post p)
        {
            var s = Of(p);
            switch (p.Script)
            {
                case "time.php": return "1767614400.5";
                case "load.php":
                    Session[s] = $"s{s}-{++issued}";
                    return LoadFromServerTests.Container(0, 0, token: Session[s]);
                case "save.php":
                    var answer = p["sessionToken"] == Session[s] ? $"Done|{Session[s]}|{{}}|0" : "Disconnect";
                    Saves.Add((s, answer));
                    return answer;
            }
            return "";
        }
    }

    // platform code, how late the slow servers' replies come (s)
    [Theory]
    [InlineData(2, 20)]
    [InlineData(2, 30)]
    [InlineData(2, 45)]
    [InlineData(2, 60)]
    [InlineData(2, 90)]
    [InlineData(2, 120)]
    [InlineData(5, 20)]
    [InlineData(5, 30)]
    [InlineData(5, 45)]
    [InlineData(5, 60)]
    [InlineData(5, 90)]
    [InlineData(5, 120)]
    public void A_server_that_answers_after_the_time_out_gets_one_load_per_autosave_and_no_notice_of_another_device_follows(int code, double delay)
    {
        LateServers servers = null!;
        HeadlessHost? host = null;
        servers = new LateServers(() => host?.Clock ?? 0) { Delay = delay, FastFrom = 400 };
        var c = ClientWorld.Started(code, transport: servers, virtualClock: true);
        host = c.Host;
        host.Step = 0.25;
        var autosaves = new List<double>();
        var visual = c.World.Seams.StartSavingVisual;
        c.World.Seams.StartSavingVisual = () => { autosaves.Add(host.Clock); visual(); };
        void Run(double until)
        {
            while (host.Clock < until)
            {
                servers.Pump();
                host.RunFrame();
            }
        }
        host.RunFrame();
        Frame.AppStoreLogin.Press(c.World);
        // The start's loads time out on the frames' clock: the game starts without the servers' sessions.
        Run(30);
        Assert.True(c.World.GameLoading.finishLoading, string.Join("\n", c.Engine.Log.Lines));
        Assert.Equal(["", ""], c.Loader.sessionToken);
        c.World.SplashScreenScript.PlayGame(0);

        Run(servers.FastFrom);
        var slow = autosaves.Where(a => a < servers.FastFrom - 15).ToList();
        Assert.True(slow.Count >= 2, string.Join(", ", autosaves));
        for (var s = 0; s < 2; s++)
        {
            // The start's load, then one late load at each autosave while the server does not answer.
            var loads = servers.Loads.Where(l => l.Server == s && l.At > 1 && l.At < servers.FastFrom - 15).Select(l => l.At).ToList();
            Assert.Equal(slow.Count, loads.Count);
            Assert.All(loads.Zip(slow), pair => Assert.InRange(pair.First - pair.Second, 0, 1));
        }
        Assert.Empty(servers.Saves);

        // The servers answer again: the next autosave's load gives the sessions, and its saves are taken.
        Run(servers.FastFrom + 300);
        Assert.False(c.Loader.disconnected, string.Join("\n", c.Engine.Log.Lines));
        Assert.False(c.Engine.Find("Canvas/popUps/disconnectPopup")!.ActiveSelf);
        Assert.Equal(servers.Session, c.Loader.sessionToken);
        Assert.NotEmpty(servers.Saves);
        Assert.All(servers.Saves, s => Assert.StartsWith("Done|", s.Reply));
        Assert.Equal([0, 1], servers.Saves.Select(s => s.Server).Distinct().Order());
    }
}
