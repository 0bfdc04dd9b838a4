/*
 * Takes platform 5 from bootstrap to a loaded new game without a window, once in process through
 * TestGame and once through the program's command line. The first test reads the world's state
 * directly, while the second relies on the script's own expectations and the printed output.
 */
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Frame;

public class HeadlessRunTests
{
    [Fact]
    public void Platform_5_reaches_a_loaded_new_game_within_30_seconds()
    {
        var g = TestGame.Started(5);
        g.Host.RunSeconds(30);
        Assert.True(g.World.GameLoading.finishLoading);
        Assert.True(g.World.GameSession.timeServer > 0);
        // The lower bound also limits the loading time: of the 30 seconds run, at most about one
        // may go by without counting as play.
        Assert.InRange(g.World.PlayTime.totalTimePlayed, 29, 30.1);
    }

    [Fact]
    public void The_desktop_program_runs_a_script_on_platform_5_and_exits_0()
    {
        using var run = new TempRunFolder("vellmar-frame-");
        var script = run.File("s.txt");
        // A first start asks for the language; the ready panel shows only once loading has finished.
        File.WriteAllLines(script, [
            "wait 3",
            "expect-inactive Canvas/splashScreen/connectionCompleteBg",
            "press Canvas/languageMenu/background/languageList/language0",
            "press Canvas/languageMenu/background/confirmationBox/confirmLanguage",
            "wait 30",
            "expect-active Canvas/splashScreen/connectionCompleteBg",
            "print Canvas/splashScreen/connectionCompleteBg",
        ]);
        var result = RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--script", script);
        Assert.Contains("Canvas/splashScreen/connectionCompleteBg: active", result.Output);
    }
}
