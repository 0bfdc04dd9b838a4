using Vellmar.LoadGen;

// Load generator for the game server: many accounts with real stand-in tickets post save.php with a realistic
// container over loopback, one save in flight per account as the game does, for a bounded time. It reports
// saves per second, latency percentiles, errors, and lost saves: accounts whose last "Done" save is not what
// load.php returns afterwards. With --kill-rounds it kills a server process under load and checks that every
// save answered "Done" loads back after the restart. With --order-pairs it counts pairs of saves of one account,
// 0-4 ms apart, whose older save was stored as the newest.
// With --flood it holds thousands of idle connections open against a server program while honest saves go on.
// A flood's connections are held by processes of this program: "--hold PORT COUNT".
if (args is ["--hold", var port, var count]) return await FloodRun.HoldAsync(int.Parse(port), int.Parse(count), Console.In, Console.Out);
var o = LoadOptions.Parse(args, Console.Error);
if (o == null) return 2;
try
{
    if (o.Flood > 0)
    {
        var report = await FloodRun.RunAsync(new FloodSettings
        {
            Connections = o.Flood, Seconds = o.FloodSeconds, Descriptors = o.Descriptors > 0 ? o.Descriptors : null, Postgres = o.Postgres, Dir = o.Dir,
        }, Console.Out);
        Console.WriteLine(report);
        foreach (var p in report.Problems.Take(10)) Console.WriteLine("  " + p);
        return report.Clean ? 0 : 1;
    }
    if (o.OrderPairs > 0)
    {
        // Reversed at a gap of 1 ms or more, or a save not taken: the order is not held.
        var (reversed, notDone) = await OrderRun.RunAsync(o, Console.Out);
        return notDone == 0 && reversed.Skip(1).All(r => r == 0) ? 0 : 1;
    }
    return o.KillRounds > 0 ? await KillRun.RunAsync(o, Console.Out) : (await LoadRun.RunAsync(o, Console.Out)).Clean ? 0 : 1;
}
catch (LoadFailure e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
