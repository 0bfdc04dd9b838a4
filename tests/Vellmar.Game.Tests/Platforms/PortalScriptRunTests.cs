using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Platforms;

/// <summary>
/// The committed store scripts on the two web portals, through the desktop program and its own game servers: a
/// pack grants only once the main server has claimed it in the portals' ledger.
/// </summary>
public class PortalScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Theory]
    [InlineData(0, "ok", "store-small-pack.txt")]
    [InlineData(0, "twice", "store-small-pack.txt")]
    [InlineData(0, "other", "store-small-pack-declined.txt")]
    [InlineData(1, "ok", "store-small-pack.txt")]
    [InlineData(1, "fail", "store-small-pack-declined.txt")]
    public void The_small_pack_on_a_web_portal(int code, string mode, string script)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vellmar-portal-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(Path.GetTempPath(), "vellmar-portal-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var lines = File.ReadAllLines(Script(script));
            // The first portal shows kreds, ten per dollar.
            if (code == 0) lines = lines.Select(l => l.EndsWith("product0/buyButton/price 5", StringComparison.Ordinal) ? l[..^1] + "50" : l).ToArray();
            File.WriteAllLines(file, lines);
            var options = DesktopOptions.Parse(["--headless", "--platform", code.ToString(), "--data-dir", dataDir, "--store", mode, "--script", file]);
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.True(Program.Run(options, output, errors) == 0, mode + ": " + errors + output);
        }
        finally
        {
            File.Delete(file);
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
