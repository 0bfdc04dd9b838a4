using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Port;

/// <summary>The committed port run, headless through the desktop program, from its save fixture.</summary>
public class PortScriptRunTests
{
    [Fact]
    public void ExportLevelUpMissionAndMarinaItemFromASavedCity()
    {
        using var run = new TempRunFolder("vellmar-port-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir, "--apply-save", Script("saves/port-level-14.json"),
            "--clock", "2026-01-05T12:00:00Z", "--script", Script("port-ships-marina.txt"));
    }
}
