/*
 * Checks the ship missions of the port: sending, counting down, claiming, cancelling, time away,
 * the ad's shortening, the pearl trade and the way to the souvenir shop. A test builds its own
 * PortWorld, sets saved values through the records callback where it needs them, then drives the
 * port by calls, button presses or Tick. Results are read from the save record and from the texts
 * and objects under the ships path. A slot is described by two parallel arrays, missionInSlot and
 * missionTimeToFinish, and holds EmptySlot, written as 10 in the test data, while it is free.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Port;

public class ShipsTests
{
    private const string Slot0 = ShipsScript.path + "missions/currentMission0/missionActive/";

    /// <summary>
    /// Mission 2 lasts 43200 seconds: 86399 ticks of 0.5 take off 43199.5 and leave 0.5, so one
    /// more tick ends it. The bonus is a share added to the base reward of 12 pearls: 12 × 1.5 =
    /// 18.
    /// </summary>
    [Theory]
    [InlineData(0.0, 12)]
    [InlineData(0.5, 18)]
    public void AnOceanMissionFinishesAfter43200SecondsOfGameTimeWithThePortClosedAndPaysItsReward(double bonus, int reward)
    {
        var w = new PortWorld(PortWorld.At(13));
        // The bonus is replaced after loading, so the rewards have to be worked out again before
        // the mission is sent and claimed.
        w.World.PortSeams.SurfboardPearlBonus = () => bonus;
        w.Ships.CalculatePearlMissionRewards();
        w.Ships.SendMission(2);
        // With the menu closed, the central tick alone has to move the countdown and write the
        // finished text.
        Assert.False(w.Active("Canvas/menus/port"));
        w.Tick(0.5f, 86399);
        Assert.NotEqual(ShipsScript.FinishedText, w.Text(Slot0 + "timeLeft"));
        Assert.Equal(0.5, w.Ships.TimeLeft(0));
        w.Tick(0.5f, 1);
        Assert.Equal(ShipsScript.FinishedText, w.Text(Slot0 + "timeLeft"));
        Assert.True(w.Engine.Find(Slot0 + "claim")!.ActiveSelf);
        Assert.True(w.Ships.shipIndicator);
        w.Ships.ClaimMission(0);
        Assert.Equal(reward, w.Record.pearls);
        Assert.Equal(ShipsScript.EmptySlot, w.Record.missionInSlot[0]);
    }

    /// <summary>
    /// Mission 1 starts at 28800 seconds. Seven ticks leave 28796.5, shown rounded down as
    /// 07:59:56, and two more leave 28795.5.
    /// </summary>
    [Fact]
    public void TheShipsTabShowsTheCountdownWhenItOpensAndKeepsItCurrent()
    {
        var w = new PortWorld(PortWorld.At(13));
        w.Ships.SendMission(1);
        w.Tick(0.5f, 7);
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(1);
        Assert.Equal("07:59:56", w.Text(Slot0 + "timeLeft"));
        w.Tick(0.5f, 2);
        Assert.Equal("07:59:55", w.Text(Slot0 + "timeLeft"));
        // Ten ticks pass behind the closed menu and leave 28790.5. Opening it again must show that
        // time without a new tab switch or another tick.
        w.Port.CloseMenu();
        w.Tick(0.5f, 10);
        w.Port.OpenMenu();
        Assert.Equal("07:59:50", w.Text(Slot0 + "timeLeft"));
    }

    /// <summary>
    /// Neither step divides 1.01 evenly: the fourth step of 0.3 reaches 1.2 and the sixth of 0.17
    /// reaches 1.02. The time must stop at exactly 0 in TimeLeft and in the save, and the ticks
    /// left over must not push it below.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.17f)]
    public void AMissionFinishingWithinAStepStopsAtZeroAndIsSavedSo(float step)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.missionInSlot = [0, ShipsScript.EmptySlot];
            x.PortScript.save.missionTimeToFinish = [1.01f, 0f];
        }));
        w.Tick(step, 20);
        Assert.Equal(ShipsScript.FinishedText, w.Text(Slot0 + "timeLeft"));
        Assert.Equal(0, w.Ships.TimeLeft(0));
        Assert.Equal(0f, w.Record.missionTimeToFinish[0]);
    }

    /// <summary>
    /// The saved 0.4 seconds run out in the first tick. The status is compared with a literal, so a
    /// translated one would fail, while the name only has to differ from the English ISLAND.
    /// </summary>
    [Theory]
    [InlineData("German")]
    [InlineData("Chinese (Simplified)")]
    [InlineData("Turkish")]
    public void AFinishedMissionReadsFINISHEDInEveryLanguageWhileItsNameIsTranslated(string language)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.missionInSlot = [0, ShipsScript.EmptySlot];
            x.PortScript.save.missionTimeToFinish = [0.4f, 0f];
        }));
        Assert.True(w.Engine.Localization.SetLanguage(language));
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(1);
        w.Tick(0.5f, 2);
        Assert.Equal("FINISHED", w.Text(Slot0 + "timeLeft"));
        Assert.NotEqual("ISLAND", w.Text(Slot0 + "nameBg/name"));
    }

    /// <summary>
    /// Guards against rounding drift over hundreds of thousands of small steps. Near 28800 a float
    /// moves in steps of about 0.002, so taking 1/60 straight off one would round each time and
    /// miss the end by far more than the one frame allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 14400.0)]
    [InlineData(1, 28800.0)]
    public void AMissionCountedInSixtiethsOfASecondEndsWithinAFrameOfItsDuration(int mission, double duration)
    {
        var w = new PortWorld(PortWorld.At(13));
        w.Ships.SendMission(mission);
        w.World.GameUpdates.centralTime = 1f / 60;
        var frames = 0;
        // Eight hours need about 1,728,000 frames. The cap is reached only if the countdown stalls
        // or runs far too slowly, and the range check then fails instead of the loop hanging.
        while (w.Ships.TimeLeft(0) > 0 && frames < 3_000_000)
        {
            w.Ships.UpdateShipMissions();
            frames++;
        }
        Assert.InRange(frames / 60.0, duration - 1.0 / 60, duration + 1.0 / 60);
    }

    /// <summary>
    /// With 4 marina items only slot 0 is usable, with 5 slot 1 is too. So mission 1 sent while
    /// slot 0 is busy goes nowhere in the second row and to slot 1 in the third. Mission 3 is
    /// refused even with both slots free.
    /// </summary>
    [Theory]
    // marina items, slot 0, slot 1, mission sent, slot that gets it (-1 none)
    [InlineData(4, 10, 10, 1, 0)]
    [InlineData(4, 2, 10, 1, -1)]
    [InlineData(5, 2, 10, 1, 1)]
    [InlineData(5, 10, 0, 2, 0)]
    [InlineData(5, 1, 0, 0, -1)]
    [InlineData(5, 10, 10, 3, -1)]
    public void ASendUsesTheFirstFreeUsableSlot(int marinaItems, int slot0, int slot1, int mission, int slot)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            var s = x.PortScript.save;
            s.marinaItems = marinaItems;
            s.missionInSlot = [slot0, slot1];
            s.missionTimeToFinish = [slot0 == 10 ? 0 : 500, slot1 == 10 ? 0 : 500];
        }));
        // Copied before the send, because SendMission may write into the saved array itself and
        // the untouched slots are compared with their old content.
        int[] before = [.. w.Record.missionInSlot];
        w.Ships.SendMission(mission);
        for (var s = 0; s < 2; s++)
            Assert.Equal(s == slot ? mission : before[s], w.Record.missionInSlot[s]);
        if (slot >= 0) Assert.Equal(ShipsScript.missionDuration[mission], w.Record.missionTimeToFinish[slot]);
    }

    /// <summary>
    /// Zero or less counts as finished, so -0.25 pays the same 8 pearls as 0. A refused claim must
    /// also leave the slot's content as it was.
    /// </summary>
    [Theory]
    // slot content and time left; only a finished mission 0-2 pays
    [InlineData(1, 0f, 8)]
    [InlineData(1, -0.25f, 8)]
    [InlineData(1, 5f, 0)]
    [InlineData(10, 0f, 0)]
    public void OnlyAFinishedMissionIsClaimed(int mission, float timeLeft, int paid)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.missionInSlot = [mission, 10];
            x.PortScript.save.missionTimeToFinish = [timeLeft, 0];
        }));
        w.Ships.ClaimMission(0);
        w.Ships.ClaimMission(1);
        // Index 7 lies beyond the two slots and must be ignored without an exception.
        w.Ships.ClaimMission(7);
        Assert.Equal(paid, w.Record.pearls);
        Assert.Equal(paid > 0 ? 10 : mission, w.Record.missionInSlot[0]);
    }

    /// <summary>
    /// Leaving the popup by the menu stack keeps the mission; only the popup's own cancel button
    /// frees the slot. The indicator is off while the one usable slot is busy and comes on again
    /// once it is free.
    /// </summary>
    [Fact]
    public void ACancelledMissionPaysNothingAndFreesTheSlot()
    {
        var w = new PortWorld(PortWorld.At(13));
        w.Ships.SendMission(0);
        Assert.False(w.Ships.shipIndicator);
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(1);
        w.Press(Slot0 + "cancel");
        Assert.True(w.Active(ShipsScript.path + "cancelMissionPopup"));
        Assert.Equal(ShipsScript.CancelMenuId, w.World.NavigationControlScript.menuStack[^1]);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(ShipsScript.path + "cancelMissionPopup"));
        Assert.Equal(0, w.Record.missionInSlot[0]);
        w.Press(Slot0 + "cancel");
        w.Press(ShipsScript.path + "cancelMissionPopup/bg/cancel");
        Assert.Equal(ShipsScript.EmptySlot, w.Record.missionInSlot[0]);
        Assert.Equal(0, w.Record.pearls);
        Assert.True(w.Ships.shipIndicator);
        Assert.True(w.Active(ShipsScript.path + "missions/currentMission0/startMissionDesc"));
        // The popup must have taken its own id off the stack, leaving the port menu as the next
        // one to close.
        Assert.Equal([PortScript.MenuId], w.World.NavigationControlScript.menuStack);
    }

    /// <summary>
    /// 14400 − 1000 = 13400, and 20000 seconds away stop at 0 instead of going negative. At level
    /// 12 the ships are not open yet, so the saved time stays untouched.
    /// </summary>
    [Theory]
    // city level, offline seconds, time left saved, time left after loading
    [InlineData(13, 1000.0, 14400f, 13400f)]
    [InlineData(13, 20000.0, 14400f, 0f)]
    [InlineData(12, 20000.0, 14400f, 14400f)]
    public void TimeAwayRunsTheMissionsOnOnceTheShipsAreOpen(int cityLevel, double away, float saved, float after)
    {
        var w = new PortWorld(PortWorld.At(cityLevel, x =>
        {
            x.PortScript.save.missionInSlot = [0, 10];
            x.PortScript.save.missionTimeToFinish = [saved, 0];
        }));
        // The world has already loaded once, so the time away is set by hand and the load step run
        // again to apply it.
        w.World.GameSession.offlineTime = away;
        w.World.GameLoading.LoadGameValues();
        Assert.Equal(after, w.Record.missionTimeToFinish[0]);
        Assert.Equal(after <= 0, w.Text(Slot0 + "timeLeft") == ShipsScript.FinishedText);
    }

    /// <summary>
    /// 1800 − 3600 is held at 0, while 7200 and the second slot's 20000 each lose the full 3600.
    /// Five marina items make both slots usable, which MaxMissionsRunning needs to count them as
    /// full.
    /// </summary>
    [Theory]
    [InlineData(1800f, 0f)]
    [InlineData(7200f, 3600f)]
    public void TheShipAdShortensEveryMissionByAnHour(float left, float after)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.marinaItems = 5;
            x.PortScript.save.missionInSlot = [0, 1];
            x.PortScript.save.missionTimeToFinish = [left, 20000];
        }));
        Assert.True(w.Ships.MaxMissionsRunning());
        w.Ships.ReduceShipMissionTime(3600);
        Assert.Equal(after, w.Record.missionTimeToFinish[0]);
        Assert.Equal(16400, w.Record.missionTimeToFinish[1]);
    }

    /// <summary>
    /// Slot 1 still has 500 seconds but is locked, so it does not count as running. Slot 0 has run
    /// out, which leaves a mission to claim and lights the indicator.
    /// </summary>
    [Fact]
    public void MissionsRunningLooksOnlyAtUsableSlotsWithTimeLeft()
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.missionInSlot = [1, 2];
            x.PortScript.save.missionTimeToFinish = [0, 500];
        }));
        Assert.False(w.Ships.MaxMissionsRunning());
        Assert.True(w.Ships.shipIndicator);
        Assert.True(w.Engine.Find(ShipsScript.path + "missions/currentMission1/locked")!.ActiveSelf);
    }

    /// <summary>
    /// With 9 vellbars nothing is traded and vellbarsNeeded becomes 1, the shortfall from 10. With
    /// 25 one press trades a single lot and leaves 15.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 0, 0, 1)]
    [InlineData(10, 0, 10, 1, 0)]
    [InlineData(25, 15, 10, 1, 0)]
    public void TenVellbarsTradeForTenPearls(int vellbars, int left, double pearls, int bought, int missing)
    {
        var w = new PortWorld(PortWorld.At(13, x => x.StoreScript.save.vellbars = vellbars));
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(1);
        w.Press(ShipsScript.path + "tradeBg/tradeButton");
        // The trade is confirmed in the store's vellbar product popup, which tests the balance first.
        Assert.Equal("10 PEARLS", w.Text(VellbarProductScript.path + "name"));
        w.Press(VellbarProductScript.path + "confirm");
        Assert.Equal(left, w.World.StoreScript.save.vellbars);
        Assert.Equal(pearls, w.Record.pearls);
        Assert.Equal(bought, w.World.StoreScript.save.pearlsBought);
        Assert.Equal(missing, w.World.StoreScript.vellbarsNeeded);
        Assert.Equal(left.ToString(), w.Text(ShipsScript.path + "counters/vellbar/counter"));
    }

    /// <summary>
    /// Level 28 gets the island popup and the port stays open; from 29 the shop opens and the port
    /// closes.
    /// </summary>
    [Theory]
    [InlineData(28, "island popup")]
    [InlineData(29, null)]
    public void TheSouvenirShopWaitsForTheIsland(int cityLevel, string? popup)
    {
        var w = new PortWorld(PortWorld.At(cityLevel));
        // PortWorld does not record this seam, so the test adds its own entry to the same call
        // list.
        w.World.PortSeams.OpenSouvenirShop = () => w.Calls.Add("souvenirs");
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(1);
        w.Press(ShipsScript.path + "toSouvenirShop");
        Assert.Equal(popup == null ? ["souvenirs"] : [popup], w.Calls);
        Assert.Equal(popup != null, w.Active("Canvas/menus/port"));
    }

    /// <summary>
    /// A free slot is enough to light the indicator, which passes on to the tab's notification and
    /// the port button. Level 12, one below the opening of the ships, must light neither the
    /// indicator nor the button.
    /// </summary>
    [Fact]
    public void AFreshGameAtLevelIndex13LightsTheShipsTabAndThePortButton()
    {
        var w = new PortWorld(PortWorld.At(13));
        Assert.Equal(1, w.Ships.missionMax);
        Assert.True(w.Ships.shipIndicator);
        Assert.True(w.Port.subMenuButtonNotificationObj[1]!.ActiveSelf);
        Assert.True(w.PortButtonLit);
        var below = new PortWorld(PortWorld.At(12));
        Assert.False(below.Ships.shipIndicator);
        Assert.False(below.PortButtonLit);
    }
}
