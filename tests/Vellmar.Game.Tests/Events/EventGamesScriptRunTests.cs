using System.Globalization;
using System.Text.RegularExpressions;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Events;

/// <summary>
/// The committed runs of the two event games on a phone build whose ads always finish, headless through the desktop
/// program from the events record. The scripts check what they can; the drawn figures they print are checked here.
/// </summary>
public partial class EventGamesScriptRunTests
{
    private const string Popup = "Canvas/popUps/advertismentPopup/";

    [GeneratedRegex("^(?<path>[^:]+): (?<state>active|inactive)(?: \"(?<text>.*)\")?$")]
    private static partial Regex PrintLine();

    [GeneratedRegex("^X[0-9]+$")]
    private static partial Regex Quantity();

    public static TheoryData<string, string, string> Runs => new()
    {
        // script, clock, the screen's ticket counter
        { "winter-festival.txt", "2026-12-20T00:00:00Z", "Canvas/events/eventsTab/bg/counters/eventTicket/counter" },
        { "dazarudoz.txt", "2027-03-20T00:00:00Z", "Canvas/events/eventList/common/counters/tickets/counter" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_game_and_the_free_tickets_from_the_events_record(string script, string clock, string counter)
    {
        var printed = Run(script, clock);
        var offered = Single(printed, Popup + "adTypes/freeTicket/rewardQuantity");
        Assert.Contains(offered, new[] { "X1", "X2" });
        Assert.Equal(offered, Single(printed, Popup + "congratulationObjs/freeTicketClaimed/rewardQuantity"));
        var counts = printed.Where(p => p.Path == counter).Select(p => int.Parse(p.Text!, CultureInfo.InvariantCulture)).ToList();
        // The last two counts are those just before the offer was taken and after the video.
        Assert.True(counts.Count >= 2, string.Join("\n", printed));
        Assert.Equal(counts[^2] + int.Parse(offered[1..], CultureInfo.InvariantCulture), counts[^1]);
        if (script == "winter-festival.txt")
            Assert.Matches(Quantity(), Single(printed, "Canvas/events/eventList/winterFestival/selectItems/item3/rewardBg/rewardQuantity"));
    }

    private static string Single(List<(string Path, bool Active, string? Text)> printed, string path)
    {
        var p = Assert.Single(printed, x => x.Path == path);
        Assert.True(p.Active, path + " was not shown");
        return p.Text ?? "";
    }

    private static List<(string Path, bool Active, string? Text)> Run(string script, string clock)
    {
        using var folder = new TempRunFolder("vellmar-eventgames-");
        var run = RunPassing("--headless", "--platform", "7", "--ads", "finish", "--data-dir", folder.DataDir,
            "--apply-save", Script("saves/events-open.json"), "--clock", clock, "--script", Script(script));
        var list = new List<(string, bool, string?)>();
        foreach (var line in run.Output.Split('\n', StringSplitOptions.TrimEntries))
        {
            var m = PrintLine().Match(line);
            if (m.Success) list.Add((m.Groups["path"].Value, m.Groups["state"].Value == "active", m.Groups["text"].Success ? m.Groups["text"].Value : null));
        }
        return list;
    }
}
