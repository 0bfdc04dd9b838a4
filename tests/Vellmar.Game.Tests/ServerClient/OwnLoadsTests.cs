using Vellmar.Engine;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// One device on a slow network: every load that reaches a server makes the account's newest session, also one the
/// game stopped waiting for, and it may reach the server after a later load that the game did hear. The game's own
/// loads must never make its saves another device's, in any order the two servers see them; a second device on the
/// account must still stop the first.
/// </summary>
public class OwnLoadsTests
{
    /// <summary>
    /// The network between one game and <see cref="CityServers"/>, on the frames' clock. The k-th request of a script
    /// to a server goes as its plan says (see <see cref="Plan"/>); a reply reaches the game only while it still hears it.
    /// </summary>
    private sealed class SlowNetwork(Func<double> now, CityServers servers) : IHttpTransport
    {
        /// <summary>What happens to the k-th (from 0) request of a script to server s: null goes through at once.</summary>
        public Func<int, string, int, string?> Plan = (_, _, _) => null;
        /// <summary>When each load reached its server, and when each save the server took or refused was answered.</summary>
        public readonly List<(int Server, double At)> LoadsArrived = new(), Taken = new(), Refused = new();
        private readonly List<(double Due, Post Post, TaskCompletionSource<string> Reply, CancellationToken Gone, bool LoseReply, bool Junk, double Back)> onTheWay = new();
        private readonly List<(double Due, string Text, TaskCompletionSource<string> Reply, CancellationToken Gone)> comingBack = new();
        private readonly Dictionary<(int, string), int> counts = new();

        private static int Of(Post p) => p.Base == ClientWorld.Backup ? 1 : 0;

        public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
        {
            var cut = url.LastIndexOf('/') + 1;
            var post = new Post(url[cut..], url[..cut], fields.ToList());
            var s = Of(post);
            var k = counts.GetValueOrDefault((s, post.Script));
            counts[(s, post.Script)] = k + 1;
            var plan = Plan(s, post.Script, k);
            // A stand-in's 503 (a proxy, a load balancer): the server never saw the request.
            if (plan == "503")
                return Task.FromException<string>(new System.Net.Http.HttpRequestException("Service Unavailable", null, System.Net.HttpStatusCode.ServiceUnavailable));
            // No connection: the request never left.
            if (plan == "down") return Task.FromException<string>(ScriptedTransport.Failure(null));
            var lose = plan?.StartsWith("lost", StringComparison.Ordinal) == true;
            var junk = plan == "junk";
            var number = lose ? plan![4..] : junk ? "" : plan ?? "";
            var back = 0.0;
            if (number.IndexOf('+') is var plus and > 0)
            {
                back = double.Parse(number[(plus + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                number = number[..plus];
            }
            var late = number.Length == 0 ? 0 : double.Parse(number, System.Globalization.CultureInfo.InvariantCulture);
            var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            onTheWay.Add((now() + late, post, reply, cancel, lose, junk, back));
            // A connection reset on the game's side: the game hears at once that it gets no reply, while the request
            // is still on its way.
            if (lose && late > 0) reply.TrySetException(ScriptedTransport.Failure(ScriptedTransport.Lost));
            Pump();
            return reply.Task;
        }

        /// <summary>Lets every request due by now reach its server, in the order they reach it, and every reply due reach the game.</summary>
        public void Pump()
        {
            var t = now();
            foreach (var r in comingBack.Where(r => r.Due <= t).ToList())
            {
                comingBack.Remove(r);
                if (r.Gone.IsCancellationRequested) r.Reply.TrySetCanceled();
                else r.Reply.TrySetResult(r.Text);
            }
            foreach (var r in onTheWay.Where(r => r.Due <= t).OrderBy(r => r.Due).ToList())
            {
                onTheWay.Remove(r);
                var s = Of(r.Post);
                var text = servers.Answer(r.Post);
                if (r.Post.Script == "load.php") LoadsArrived.Add((s, t));
                if (r.Post.Script == "save.php") (text == "Disconnect" ? Refused : Taken).Add((s, t));
                if (r.Gone.IsCancellationRequested) r.Reply.TrySetCanceled();
                else if (r.Back > 0 && text != null) comingBack.Add((t + r.Back, text, r.Reply, r.Gone));
                else if (r.LoseReply) r.Reply.TrySetException(ScriptedTransport.Failure(ScriptedTransport.Lost));
                // A page in the way with a success status: the server acted, the game reads no save in it.
                else if (r.Junk) r.Reply.TrySetResult("<html>please wait</html>");
                else if (text == null) r.Reply.TrySetException(ScriptedTransport.Failure(null));
                else r.Reply.TrySetResult(text);
            }
        }
    }

    private sealed record Run(ClientWorld Game, SlowNetwork Network, CityServers Servers)
    {
        public void Until(double at)
        {
            var host = Game.Host;
            while (host.Clock < at)
            {
                Network.Pump();
                host.RunFrame();
            }
        }

        public string Log => string.Join("\n", Game.Engine.Log.Lines);
    }

    /// <summary>
    /// A returning player (a city both servers hold, none on this device) starts code 5 behind the network, presses Play and
    /// plays. Each plan is the loads of that server in order, then every save: a number is how many seconds late it
    /// reaches the server (past the 15 s time-out the game has stopped waiting; a load's answer is still heard for
    /// ten minutes, a save's not), "lost" reaches it at once and its
    /// reply is lost, "503" is answered by the network, "down" finds no connection; a load or save past the list goes
    /// through at once. "lostN" loses the reply at once and reaches the server N seconds late; "junk" reaches it at once
    /// and the game reads a page that is no save; "N+R" reaches it N seconds late and its reply takes R more to come back.
    /// </summary>
    private static Run Start(string mainLoads, string backupLoads, string saves = "", Action<Run>? during = null)
    {
        var servers = new CityServers();
        // The city the servers hold, as the device's last run left it.
        var first = servers.Game(5);
        first.World.StatisticsScript.save.allTimeMoney = 1e6;
        first.Loader.Save(3);
        CityServers.RunUntilSaved(first);

        HeadlessHost? host = null;
        var network = new SlowNetwork(() => host?.Clock ?? 0, servers);
        var plans = new[] { Plan(mainLoads), Plan(backupLoads) };
        var savePlan = Plan(saves);
        network.Plan = (s, script, k) => script switch
        {
            "load.php" => k < plans[s].Length ? plans[s][k] : null,
            "save.php" => k < savePlan.Length ? savePlan[k] : null,
            _ => null,
        };
        var c = ClientWorld.Started(5, transport: network, virtualClock: true);
        host = c.Host;
        host.Step = 0.25;
        var run = new Run(c, network, servers);
        host.RunFrame();
        run.Until(40);
        Assert.True(c.World.GameLoading.finishLoading, run.Log);
        c.World.SplashScreenScript.PlayGame(0);
        during?.Invoke(run);
        return run;
    }

    private static string?[] Plan(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t == "0" ? null : t).ToArray();

    // The loads of the main and the backup server in order, then the saves (see Start).
    [Theory]
    // The start's load reaches the main server after the autosave's late load was heard (the issue's order).
    [InlineData("200", "", "")]
    [InlineData("200", "200", "")]
    // One load a round while the servers are slow, the last one arriving after the load the game heard.
    [InlineData("200 200", "200 200", "")]
    [InlineData("20 200 0", "20 200 0", "")]
    [InlineData("400 400 400", "400 400 400", "")]
    // The backup alone is slow: its saves must go on too.
    [InlineData("", "200", "")]
    [InlineData("", "200 200", "")]
    // The reply of the start's load is lost on the way back, then the next load is heard late.
    [InlineData("lost", "lost", "")]
    [InlineData("lost 200", "200 lost", "")]
    // Loads never answered that reach the servers after the load the game heard: later than it still listens, or
    // lost on the game's side while still on their way.
    [InlineData("700", "700", "")]
    [InlineData("lost200 lost200", "lost300", "")]
    [InlineData("lost200 700", "700 lost200", "")]
    // A load made the server's newest session, but its reply comes back after the save it turned away; then another
    // load never answered reaches the server after the load made once more.
    [InlineData("300+150 700", "300+150 700", "")]
    // A proxy's 503s, then the slow loads, then health.
    [InlineData("503 200 503", "503 503 200", "")]
    // No connection at the start, then slow.
    [InlineData("down 300", "down 300", "")]
    // The saves are slow too: one past the time-out, one heard late, while a load is still on its way.
    [InlineData("200", "200", "10 30 0 14")]
    [InlineData("300 300", "", "30 30 30")]
    public void No_order_of_the_servers_answers_makes_a_single_device_another_device(string mainLoads, string backupLoads, string saves)
    {
        var run = Start(mainLoads, backupLoads, saves);
        run.Until(1400);
        var c = run.Game;
        Assert.False(c.Loader.disconnected, run.Log);
        Assert.False(c.Engine.Find("Canvas/popUps/disconnectPopup")!.ActiveSelf);
        Assert.True(c.World.GameLoading.finishLoading);
        var lastArrival = run.Network.LoadsArrived.Max(l => l.At);
        for (var s = 0; s < 2; s++)
        {
            // Both servers take the autosaves to the end: one within the last round, and one after every load arrived.
            var taken = run.Network.Taken.Where(t => t.Server == s).Select(t => t.At).ToList();
            Assert.True(taken.Count > 0 && taken.Max() > 1400 - 130 && taken.Max() > lastArrival, $"server {s} took saves at {string.Join(", ", taken)}\n{run.Log}");
        }
        // Nothing is left unsaved: the progress in play reaches both servers.
        var money = c.World.StatisticsScript.save.allTimeMoney = c.World.StatisticsScript.save.allTimeMoney + 12345;
        c.Loader.Save(3);
        run.Until(run.Game.Host.Clock + 40);
        Assert.Equal([money, money], new[] { run.Servers.Money(c, 0), run.Servers.Money(c, 1) });
    }

    /// <summary>
    /// The game's loading starts again 5 s after a save (a sign-in that arrives late), while slow loads are out, or
    /// while that save is on its way and reaches the servers after the new loads.
    /// </summary>
    [Theory]
    [InlineData("200 0", "200 0", "")]
    [InlineData("20 200", "lost 200", "")]
    [InlineData("200 200 0", "0 200", "")]
    [InlineData("", "", "10 10")]
    [InlineData("", "200", "10 14")]
    // The new loads reach the servers, and the game reads a page that is no save in their place.
    [InlineData("0 junk", "0 junk", "")]
    public void A_loading_started_again_while_slow_loads_are_out_keeps_the_device_saving(string mainLoads, string backupLoads, string saves)
    {
        var run = Start(mainLoads, backupLoads, saves, during: r =>
        {
            r.Game.Loader.Save(3);
            r.Until(r.Game.Host.Clock + 5);
            r.Game.Loader.InitializeLoading();
            r.Until(r.Game.Host.Clock + 40);
            Assert.True(r.Game.World.GameLoading.finishLoading, r.Log);
        });
        run.Until(1200);
        Assert.False(run.Game.Loader.disconnected, run.Log);
        for (var s = 0; s < 2; s++)
            Assert.True(run.Network.Taken.Where(t => t.Server == s).Max(t => t.At) > Math.Max(1200 - 130, run.Network.LoadsArrived.Max(l => l.At)), run.Log);
    }

    /// <summary>
    /// A second device started while the first plays: the first gets the notice, the second saves on. So too after
    /// the first's slow start, whose loads were all answered, late or not: one answered after the time-out, or by a
    /// proxy's 503, is behind the load heard next; one that reached the server after that load gave the session the
    /// first then saved with.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("20 20 20")]
    [InlineData("200")]
    [InlineData("400 400")]
    [InlineData("503 503")]
    public void A_second_device_still_stops_the_first(string mainLoads)
    {
        var run = Start(mainLoads, mainLoads);
        run.Until(600);
        var first = run.Game;
        Assert.False(first.Loader.disconnected, run.Log);

        var second = run.Servers.Game(5);
        second.Loader.Save(3);
        CityServers.RunUntilSaved(second);
        run.Until(first.Host.Clock + 130);
        Assert.True(first.Loader.disconnected, run.Log);
        Assert.True(first.Engine.Find("Canvas/popUps/disconnectPopup")!.ActiveSelf);
        Assert.Contains(first.Engine.Log.Lines, l => l.Contains("plays on another device"));

        second.World.StatisticsScript.save.allTimeMoney = 5e6;
        second.Loader.Save(3);
        CityServers.RunUntilSaved(second);
        Assert.False(second.Loader.disconnected, string.Join("\n", second.Engine.Log.Lines));
        Assert.Equal(5e6, run.Servers.Money(second, 0));
    }
}
