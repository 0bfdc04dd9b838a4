using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Events;

/// <summary>The events' committed script, run headless through the desktop program from a committed save.</summary>
public class EventsScriptRunTests
{
    [Fact]
    public void The_opera_show_from_the_events_tab_with_agents_and_a_multi_draw()
    {
        using var run = new TempRunFolder("vellmar-events-");
        RunPassing("--headless", "--platform", "5", "--data-dir", run.DataDir,
            "--apply-save", Script("saves/events-open.json"), "--clock", "2027-03-10T00:00:00Z",
            "--script", Script("events-opera.txt"));
    }
}
