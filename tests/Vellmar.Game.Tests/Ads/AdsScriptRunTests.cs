using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Ads;

/// <summary>The committed x2 profit run, headless through the desktop program, with each stand-in answer.</summary>
public class AdsScriptRunTests
{
    [Theory]
    [InlineData("finish", "ads-profit.txt")]
    [InlineData("skip", "ads-skip.txt")]
    [InlineData("unready", "ads-unready.txt")]
    public void TheX2RunWithEachAnswer(string mode, string script)
    {
        using var run = new TempRunFolder("vellmar-ads-");
        RunPassing("--headless", "--platform", "7", "--ads", mode, "--data-dir", run.DataDir, "--script", Script(script));
    }

    [Theory]
    [InlineData("ads-random-reward.json", "ads-random-reward.txt")]
    [InlineData("ads-tv-campaign.json", "ads-tv-campaign.txt")]
    public void TheRunsFromASave(string save, string script)
    {
        // These runs start from a prepared save, with the clock fixed so that the elapsed time
        // does not depend on the day of the test.
        using var run = new TempRunFolder("vellmar-ads-");
        RunPassing("--headless", "--platform", "7", "--ads", "finish", "--data-dir", run.DataDir,
            "--apply-save", Script("saves/" + save), "--clock", "2026-01-05T12:00:00Z", "--script", Script(script));
    }
}
