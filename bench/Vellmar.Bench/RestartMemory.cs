using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// Starts the game again and again in one process, as the tests and tools do, and prints the managed heap after a
/// full collection after the first start and after the last: a session that is let go must leave nothing behind.
/// Each start plays half a minute on one data folder (so the device autosave runs), logs into a writer of its own,
/// quits and is dropped. Run: dotnet run -c Release --project bench/Vellmar.Bench -- restarts [starts]
/// </summary>
internal static class RestartMemory
{
    public static int Run(string[] args)
    {
        var starts = args.Length > 0 && int.TryParse(args[0], out var n) && n > 1 ? n : 50;
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-restarts-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayOnce(dir);
            var first = Heap();
            for (var i = 1; i < starts; i++) PlayOnce(dir);
            var last = Heap();
            Console.WriteLine($"managed heap after a full collection: {first / 1e6:F1} MB after 1 start, {last / 1e6:F1} MB after {starts} starts ({(last - first) / 1e6 / (starts - 1) * 1000:F0} KB a start)");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    private static void PlayOnce(string dir)
    {
        var output = new StringWriter();
        var world = LoadedGame.Create(5, false, new EngineOptions { DataDir = dir, Log = new Log { Sink = output.WriteLine } }, out var host);
        var engine = world.Engine;
        host.RunSeconds(30);
        engine.Application.NotifyQuit();
        engine.Prefs.Save();
    }
}
