/*
 * Tests the popup that reports earnings made while the player was away. The amounts are computed
 * and written during a load, from offlineTime and the units owned, while the popup stays hidden
 * until it is opened explicitly; closing it then runs two reward checks.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Payouts;

public class OfflineEarningsTests
{
    private const string Popup = "Canvas/popUps/offlineEarningsPopup";

    [Fact]
    public void TimeAwayIsWrittenIntoThePopupAndClosingItByTheBackKeyRunsTheChecks()
    {
        var w = new PayoutWorld(beforeLoad: g =>
        {
            g.CharacterScript.business[0].save.businessBought = 10;
            g.CharacterScript.business[5].save.businessBought = 210;
        });
        // A second load with an hour away: ten Boutiques pay 1,800 cycles, 210 Factories 210 material per 210 s.
        w.World.GameSession.offlineTime = 3600;
        w.Load();
        var o = w.World.OfflineEarningsScript;
        // An hour holds 3600 / 210 = 17 whole Factory cycles, the part cycle being dropped, so the
        // material is 17 * 210 = 3,570.
        Assert.Equal(1800 * w.B(0).profitTotal + 17 * w.B(5).profitTotal, o.offlineMoney, 3);
        Assert.Equal(w.World.NumberFormat.MainFormat(o.offlineMoney), w.Text(Popup + "/money/counter"));
        Assert.Equal("3,570", w.Text(Popup + "/material/counter"));
        Assert.Equal("0", w.Text(Popup + "/tech/counter"));
        Assert.False(w.Active(Popup));
        Assert.False(w.Active(Popup + "/eventCollectable"));

        var checks = 0;
        // The weights 1 and 10 tell the two hooks apart: one call of each sums to 11.
        o.CheckForMonthlySubscriptionReward = () => checks++;
        o.AttachBetaTesterReward = () => checks += 10;
        o.OpenMainGameOfflineEarnings();
        Assert.True(w.Active(Popup));
        Assert.Equal([(int)OpenedName.OfflineGainsMainGamePopup], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(Popup));
        Assert.Empty(w.Stack);
        Assert.Equal(11, checks);
    }

    [Fact]
    public void AtStartEveryCounterShowsZeroAndBothPopupsAreHidden()
    {
        // No time away is set here, so the texts come from the start-up load alone.
        var w = new PayoutWorld();
        foreach (var c in new[] { "money", "material", "energy", "food", "iron", "tech" })
            Assert.Equal("0", w.Text(Popup + "/" + c + "/counter"));
        foreach (var c in new[] { "money", "stars", "wood" })
            Assert.Equal("0", w.Text("Canvas/popUps/offlineIslandEarningsPopup/" + c + "/counter"));
        Assert.False(w.Active("Canvas/popUps/offlineIslandEarningsPopup"));
        Assert.Equal(0, w.World.OfflineEarningsScript.offlineMoney);
        Assert.NotNull(w.Engine.Find(Popup + "/avatar")!.GetComponent<Engine.Image>()!.Sprite);
    }
}
