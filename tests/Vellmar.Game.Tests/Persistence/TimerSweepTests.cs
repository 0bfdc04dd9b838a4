using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// Every timer and countdown the game keeps in its records stops at zero: a late game with short timers running
/// everywhere plays long stretches, quits, starts again a minute later and plays on, and at every look no such
/// field of any record is below zero, nor does any start find a value its own loader has to bring into range.
/// </summary>
public sealed partial class TimerSweepTests : IDisposable
{
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A record field holding seconds: a timer, a countdown or a time stamp.</summary>
    [GeneratedRegex("[Tt]ime|Timer|Left|Passed|Duration|[Cc]ooldown|Countdown|Seconds")]
    private static partial Regex TimerName();

    /// <summary>
    /// Deliberate exceptions, by record key and field: none that this play reaches. Every timer counts down to zero
    /// and waits there, and every stamp is a time after 1970; only the TV campaign's time left goes below zero, by an
    /// ad's cut or time away past its end, and the next step completes that campaign (no ad is watched here).
    /// </summary>
    private static readonly HashSet<string> MayBeNegative = [];

    [Fact]
    public void NoTimerOfAnyRecordGoesBelowZeroInPlayOrAcrossRestarts()
    {
        var clock = new ManualClock(TestGame.Start);
        var first = Start(clock);
        SetLateGame(first.World);
        var checkedFields = Check(first.World, "the late game as loaded");
        Assert.True(checkedFields >= 20, "the sweep found only " + checkedFields + " timer fields");

        var game = first;
        for (var run = 0; run < 3; run++)
        {
            // A long stretch in frames of the frame cap and of odd lengths, so every countdown overshoots its zero.
            for (var look = 0; look < 8; look++)
            {
                for (var i = 0; i < 170; i++) game.Host.RunFrame(i % 3 == 0 ? 0.3 : 0.17);
                Check(game.World, $"run {run}, after {(look + 1) * 38} s of play");
            }
            game.SaveNow();
            Check(game.World, $"run {run}, as saved");
            game.Quit();

            // The time played, then a minute away, then the next start on the same data folder.
            clock.Advance(game.Host.Clock + 60);
            game = Start(clock);
            Assert.DoesNotContain(game.Log.Lines, l => l.Contains("range", StringComparison.Ordinal));
            Check(game.World, $"run {run + 1}, as loaded after a minute away");
        }
    }

    private DeviceWorld Start(ManualClock clock) => new(dir, 5, configure: c => c.Clock = clock);

    /// <summary>
    /// A late game with every countdown close to its end: both pearl missions, the two profit ads, a TV campaign,
    /// the island milestone bonus, and the island open with its businesses running.
    /// </summary>
    private static void SetLateGame(GameWorld w)
    {
        for (var i = 0; i < 10; i++) w.CharacterScript.business[i].save.businessBought = 400 - 30 * i;
        var c = w.CharacterScript.save;
        c.money = 4.2e33;
        c.material = c.energy = c.food = c.iron = 1e9;
        w.StatisticsScript.save.moneyThisRun = 1e40;
        w.StatisticsScript.save.allTimeMoney = 1e42;
        w.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        foreach (var b in w.IslandBusinessScript.business) b.save.businessBought = 100;
        w.IslandStatisticsScript.save.allTimeIslandMoney = 1e12;
        for (var i = 0; i < w.SouvenirsScript.save.souvenirQuantity.Length; i++) w.SouvenirsScript.save.souvenirQuantity[i] = 3;
        w.IslandMainScript.save.milestoneBonusTime = 41.3f;
        var port = w.PortScript.save;
        port.marinaItems = 5;
        port.missionInSlot = [0, 1];
        port.missionTimeToFinish = [30.1f, 95.55f];
        var ads = w.AdsMainScript.save;
        ads.mainScreenTimeLeft = 70.7f;
        ads.islandScreenTimeLeft = 130.3f;
        w.SettingsScript.save.agreedToPolicies = true;
        w.GameLoading.LoadGameValues();
        w.IslandMainScript.save.stars = 1e12;
        w.TvStationScript.SetCampaignInProgress(0);
        Assert.NotEqual(TvStationScript.campaignInProgressDefault, w.TvStationScript.save.campaignInProgress);
        w.TvStationScript.save.timeLeft = 200.2f;
        Assert.True(w.IslandMilestones.milestoneTotal > 0, "the milestone countdown does not run");
    }

    /// <summary>Asserts that no timer field of any record is below zero; returns how many fields it looked at.</summary>
    private static int Check(GameWorld w, string when)
    {
        var seen = 0;
        var negative = new List<string>();
        foreach (var (key, record) in SaveFixtures.LiveRecords(w))
        {
            foreach (var f in RecordJson.FieldsOf(record.GetType()))
            {
                if (!TimerName().IsMatch(f.Name) || MayBeNegative.Contains(key + "." + f.Name)) continue;
                foreach (var (index, value) in Numbers(f.GetValue(record)))
                {
                    seen++;
                    if (!(value >= 0)) negative.Add($"{key}.{f.Name}{index} = {value}");
                }
            }
        }
        Assert.True(negative.Count == 0, when + ": " + string.Join(", ", negative));
        return seen;
    }

    private static IEnumerable<(string Index, double Value)> Numbers(object? value)
    {
        switch (value)
        {
            case float x: yield return ("", x); break;
            case double x: yield return ("", x); break;
            case int x: yield return ("", x); break;
            case long x: yield return ("", x); break;
            case string: break;
            case IEnumerable list:
                var i = 0;
                foreach (var item in list)
                {
                    foreach (var (_, v) in Numbers(item)) yield return ($"[{i}]", v);
                    i++;
                }
                break;
        }
    }
}
