/*
 * Plays a claim from start to finish in the desktop program, where saving and loading go through a
 * real data folder. The runs take a fixed clock, so that elapsed time is the same on every run.
 */
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Office;

/// <summary>The office's committed scripts, run headless through the desktop program from a committed save.</summary>
public class OfficeScriptRunTests
{
    private const string Clock = "2026-01-05T12:00:00Z";

    [Fact]
    public void ClaimBySoftResetThenHireRowZero()
    {
        using var run = new TempRunFolder("vellmar-office-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--apply-save", Script("saves/office-fee.json"),
            "--clock", Clock, "--script", Script("office-claim-hire.txt"));
    }

    [Fact]
    public void AReloadRightAfterASoftResetClaimShowsItClaimed()
    {
        using var run = new TempRunFolder("vellmar-office-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--apply-save", Script("saves/office-fee.json"),
            "--clock", Clock, "--script", Script("office-claim-quit.txt"));
        // Leaves out --apply-save and reuses the data folder, so this run loads what the first one
        // saved, thirty seconds later.
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--clock", "2026-01-05T12:00:30Z",
            "--script", Script("office-claim-reload.txt"));
    }
}
