using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Events;

/// <summary>The events' committed script, run headless through the desktop program from a committed save.</summary>
public class EventsScriptRunTests
{
    private static string Script(string name) => Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", name);

    [Fact]
    public void The_opera_show_from_the_events_tab_with_agents_and_a_multi_draw()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-events-" + Guid.NewGuid().ToString("N"));
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--data-dir", dir,
                "--apply-save", Script("saves/events-open.json"), "--clock", "2027-03-10T00:00:00Z",
                "--script", Script("events-opera.txt")]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
