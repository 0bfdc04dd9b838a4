/*
 * Checks that saves outlive a restart and that the start-state options are applied or refused.
 * Most tests run the desktop program headless on a temporary folder, with scripts driving the play
 * and RunPassing as the only check. Refused options go straight to the parser, and the last test
 * steps a clock and engine by hand.
 */
using Vellmar.Desktop;
using Vellmar.Engine;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>The committed save scripts, run headless through the desktop program.</summary>
public class SaveScriptTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void ProgressSurvivesARestart_OnOneDataFolder(int platform)
    {
        using var run = new TempRunFolder("vellmar-saves-");
        RunPassing("--headless", "--platform", platform.ToString(), "--data-dir", run.DataDir, "--script", Script("saves-first-run.txt"));
        // The shared data folder is the only link between the two runs, so the first must finish
        // before this one starts.
        RunPassing("--headless", "--platform", platform.ToString(), "--data-dir", run.DataDir, "--script", Script("saves-second-run.txt"));
    }

    [Fact]
    public void AGivenSaveAndClock_AreTheStartState()
    {
        using var run = new TempRunFolder("vellmar-saves-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--apply-save", Script("saves/five-boutiques.json"),
            "--clock", "2026-01-05T12:00:00Z", "--script", Script("saves-apply.txt"));
    }

    [Theory]
    [InlineData(new[] { "--platform", "2", "--clock", "2026-01-05T12:00:00Z" }, "only for the debug builds")]
    [InlineData(new[] { "--platform", "0", "--apply-save", "x.json" }, "only for the debug builds")]
    [InlineData(new[] { "--platform", "5", "--clock", "yesterday" }, "--clock yesterday: not an ISO 8601 instant")]
    [InlineData(new[] { "--platform", "5", "--clock", "2026-13-45T99:00:00Z" }, "not an ISO 8601 instant")]
    [InlineData(new[] { "--platform", "7", "--apply-save", "/no/such/save.json" }, "--apply-save /no/such/save.json: no such file")]
    public void StartStateOptions_AreRefusedOutsideTheDebugBuildsOrWhenMalformed(string[] args, string message)
    {
        // Only the parser runs, so no game starts. The first two rows carry well-formed values and
        // fail on platforms 2 and 0; the rest use 5 and 7 and fail on the value itself.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("# not json", "not valid JSON")]
    [InlineData("{\"submitStats\":\"true\"}", "submitStats")]
    [InlineData("{\"business\":[]}", "business records")]
    public void AMalformedSaveFile_StopsTheRunWithItsNameAndReason(string text, string reason)
    {
        using var folder = new TempRunFolder("vellmar-saves-");
        var file = folder.File("bad-save.json");
        File.WriteAllText(file, text);
        // Run is used because failure is expected here: the exit code and error text are inspected
        // below.
        var run = Run("--headless", "--platform", "6", "--frames", "1", "--data-dir", folder.DataDir, "--apply-save", file);
        Assert.NotEqual(0, run.Code);
        Assert.Contains("bad-save.json", run.Errors);
        Assert.Contains(reason, run.Errors);
    }

    [Fact]
    public void TheClockStartsAtTheInstant_AndRunsWithTheFrames()
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        Assert.True(FrameClock.TryParseInstant("2026-03-01T08:30:00+02:00", out var at));
        var clock = new FrameClock(at, engine.Time);
        // 08:30 at +02:00 is 06:30 UTC.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 6, 30, 0, TimeSpan.Zero), clock.GetUtcNow());
        var host = new HeadlessHost(engine, 0.5);
        for (var i = 0; i < 10; i++) host.RunFrame();
        // Ten frames of 0.5 s move the engine's time by 5 s, and the clock follows that, not the
        // wall clock.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 6, 30, 5, TimeSpan.Zero), clock.GetUtcNow());
        Assert.Equal(TimeZoneInfo.Utc, clock.LocalTimeZone);
    }
}
