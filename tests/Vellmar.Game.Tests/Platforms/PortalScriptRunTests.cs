using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Platforms;

/// <summary>
/// The committed store scripts on the two web portals, through the desktop program and its own game servers: a
/// pack grants only once the main server has claimed it in the portals' ledger.
/// </summary>
public class PortalScriptRunTests
{
    [Theory]
    [InlineData(0, "ok", "store-small-pack.txt")]
    [InlineData(0, "twice", "store-small-pack.txt")]
    [InlineData(0, "other", "store-small-pack-declined.txt")]
    [InlineData(1, "ok", "store-small-pack.txt")]
    [InlineData(1, "fail", "store-small-pack-declined.txt")]
    public void The_small_pack_on_a_web_portal(int code, string mode, string script)
    {
        using var run = new TempRunFolder("vellmar-portal-");
        var lines = File.ReadAllLines(Script(script));
        // The first portal shows kreds, ten per dollar.
        if (code == 0) lines = lines.Select(l => l.EndsWith("product0/buyButton/price 5", StringComparison.Ordinal) ? l[..^1] + "50" : l).ToArray();
        var file = run.File("run.txt");
        File.WriteAllLines(file, lines);
        RunPassing("--headless", "--platform", code.ToString(), "--data-dir", run.DataDir, "--store", mode, "--script", file);
    }
}
