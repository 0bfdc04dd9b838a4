using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Ads;

/// <summary>The committed x2 profit run, headless through the desktop program, with each stand-in answer.</summary>
public class AdsScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Theory]
    [InlineData("finish", "ads-profit.txt")]
    [InlineData("skip", "ads-skip.txt")]
    [InlineData("unready", "ads-unready.txt")]
    public void TheX2RunWithEachAnswer(string mode, string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse([
                "--headless", "--platform", "7", "--ads", mode, "--data-dir", dir, "--script", Script(script),
            ]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("ads-random-reward.json", "ads-random-reward.txt")]
    [InlineData("ads-tv-campaign.json", "ads-tv-campaign.txt")]
    public void TheRunsFromASave(string save, string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse([
                "--headless", "--platform", "7", "--ads", "finish", "--data-dir", dir,
                "--apply-save", Script("saves/" + save), "--clock", "2026-01-05T12:00:00Z",
                "--script", Script(script),
            ]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
