using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Tutorial;

/// <summary>The committed first-steps run, headless through the desktop program from its fixture.</summary>
public class TutorialScriptTests
{
    [Fact]
    public void The_first_steps_bring_their_hints_in_order()
    {
        using var run = new TempRunFolder("vellmar-tutorial-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir,
            "--apply-save", Script("saves/tutorial-start.json"), "--clock", "2026-01-05T12:00:00Z",
            "--script", Script("tutorial-first-steps.txt"));
    }
}
