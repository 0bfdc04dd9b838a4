using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Ads;

public class AdsFrameworkTests
{
    private const string P = AdsMainScript.popupPath;

    /// <summary>
    /// Three ticks of 0.3 gather 0.3, 0.6 and 0.9 without touching the timers. The fourth brings
    /// the sum to 1.2, which empties it and moves each timer by the whole 1.2, not by the last 0.3:
    /// 100 becomes 98.8 and 10 becomes 11.2.
    /// </summary>
    [Fact]
    public void TheAdTickRunsOnTheFourthFrameOfThreeTenthsAndAdvancesEveryTimerByTheGatheredTime()
    {
        var w = new AdsWorld(records: x =>
        {
            x.AdsMainScript.save.mainScreenTimeLeft = 100;
            x.AdsMainScript.save.timeSinceLastShipMission = 10;
        });
        var u = w.World.GameUpdates;
        for (var i = 1; i <= 4; i++)
        {
            u.timerRunDuration = 0.3f;
            u.Tick(0.3f);
            // The fourth pass is left out because its tick has already put the gathered time back
            // to zero.
            if (i < 4) Assert.Equal(0.3f * i, w.Ads.timePassed, 4);
        }
        Assert.Equal(0, w.Ads.timePassed);
        Assert.Equal(100 - 1.2f, w.Record.mainScreenTimeLeft, 3);
        Assert.Equal(10 + 1.2f, w.Record.timeSinceLastShipMission, 3);
    }

    [Fact]
    public void AnX2TimerPassingZeroInATickStopsThereAndX2EndsAtTheNextTick()
    {
        // With steps of 1.2 the city timer goes 1.5, 0.3, then 0 where plain subtraction would
        // give -0.9. The island timer goes 2.9, 1.7, 0.5, then 0 in the third tick.
        var w = new AdsWorld(records: x =>
        {
            x.AdsMainScript.save.mainScreenTimeLeft = 1.5f;
            x.AdsMainScript.save.islandScreenTimeLeft = 2.9f;
        });
        var u = w.World.GameUpdates;
        void AdTick()
        {
            // A step of 1.2 is enough on its own to set off the ad tick, so each call of this
            // helper is one full tick.
            u.timerRunDuration = 1.2f;
            u.Tick(1.2f);
        }
        AdTick();
        AdTick();
        // The city timer passed zero in this tick, the island one is 0.5 from it: the city's stops at zero.
        Assert.Equal(0f, w.Record.mainScreenTimeLeft);
        Assert.Equal(0.5f, w.Record.islandScreenTimeLeft, 4);
        Assert.Equal("0.0", w.Text("Canvas/mainScreen/bg/showAdStandard/timeLeft"));
        // The bonus outlives its timer by one tick: it is still 2 with the timer at zero and drops
        // to 1 only in the tick after.
        Assert.Equal(2.0, w.World.ExternalFactors.mainScreenAdBonus);
        // A save now holds nothing the loader has to bring into range.
        w.Ads.CheckRecord();
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains("adsMain", StringComparison.Ordinal));
        AdTick();
        Assert.Equal(1.0, w.World.ExternalFactors.mainScreenAdBonus);
        Assert.Equal(0f, w.Record.islandScreenTimeLeft);
        Assert.Equal("0.0", w.Text("Canvas/islandGame/islandMainScreen/showAdStandard/timeLeft"));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(2, false)]
    [InlineData(7, true)]
    [InlineData(3, true)]
    public void OnlyPhoneBuildsRunTheTimersAndShowTheButtons(int code, bool phone)
    {
        var w = new AdsWorld(code, x => x.AdsMainScript.save.mainScreenTimeLeft = 100);
        // Twenty frames of 0.3 make 6 seconds, enough for several ad ticks, so an unchanged timer
        // means that the build does not run it.
        w.Frames(20, 0.3f);
        Assert.Equal(phone, w.Record.mainScreenTimeLeft < 100);
        Assert.Equal(phone, w.Active("Canvas/mainScreen/bg/showAdStandard"));
        Assert.Equal(phone, w.World.BuildSettings.vantyxAdsApi != null);
        // A record holding time left gives x2 on every build.
        Assert.Equal(2.0, w.World.ExternalFactors.mainScreenAdBonus);
    }

    private const string CityRight = "Canvas/mainScreen/bg/rightSideButtonsBg/";
    private const string IslandRight = "Canvas/islandGame/islandMainScreen/rightSideButtonsBg/";

    public static TheoryData<int> AllCodes() => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// The two city and island buttons sit 44 lower off the phone builds (680 against 636, 738
    /// against 694), the normal states 100 lower and the sale states 80 lower.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCodes))]
    public void TheSixObjectsSitAtTheLayoutsPlaceOnPhonesAndLowerElsewhere(int code)
    {
        var w = new AdsWorld(code);
        var phone = code is 3 or 4 or 7 or 8;
        // object → its height below its parent's top on the phone builds (the layout's) and on the other builds
        (string Path, float Phone, float Other)[] rows =
        [
            (CityRight + "vellmarIsland", 636, 680),
            (IslandRight + "vellmarCity", 694, 738),
            (CityRight + "normalState", 0, 100),
            (CityRight + "saleState", 0, 80),
            (IslandRight + "normalState", 0, 100),
            (IslandRight + "saleState", 0, 80),
        ];
        // Reads the live positions on each call, in the order of the rows, so the same check
        // serves before and after the second placing.
        float[] Heights() => rows.Select(r => w.Engine.Find(r.Path)!.Rect.AnchoredPosition.Y).ToArray();
        var expected = rows.Select(r => phone ? r.Phone : r.Other).ToArray();
        Assert.Equal(expected, Heights());
        // Placing again keeps them where they are.
        w.Ads.HandleObjectsPerPlatform();
        // A placing that added its offset to the current height would fail here on the non-phone
        // codes, giving 724 instead of 680 for the first row.
        Assert.Equal(expected, Heights());
    }

    [Theory]
    // island unlocked?, city count and island count after one finished ad
    [InlineData(false, 1, 0)]
    [InlineData(true, 1, 1)]
    public void AFinishedAdCountsForTheIslandOnlyWhileItIsOpen(bool island, int city, int islandCount)
    {
        // City level 29 is what opens the island in this test; without it the record keeps its
        // default level and only the city count moves.
        var w = new AdsWorld(records: x => { if (island) x.CityScript.save.cityMaxLevel = 29; });
        w.WatchCityX2();
        Assert.Equal(city, w.Record.totalAdsSeen);
        Assert.Equal(islandCount, w.Record.totalAdsSeenAfterIsland);
    }

    [Theory]
    // how the popup is closed, and whether an ad finished before: refusal counted?
    [InlineData("x", false, true)]
    [InlineData("back", false, false)]
    [InlineData("x", true, false)]
    public void OnlyTheCloseButtonCountsARefusedRandomReward(string how, bool watched, bool refused)
    {
        var w = new AdsWorld();
        var refusals = 0;
        w.World.AdsSeams.RandomRewardRefused = () => refusals++;
        // The pending type is set before the popup opens, in place of the button that would
        // normally offer this reward.
        w.Ads.adTypePending = AdType.RandomReward;
        w.Ads.OpenAdPopup();
        // The popup stays open after a finished ad, so the close button can still be pressed; that
        // close must not count as a refusal, because the reward was taken.
        if (watched)
        {
            w.Ready();
            w.Press(P + "mainBg/watch");
            w.Frames(3);
        }
        // Both ways end with the popup closed, but going back through the menu stack bypasses the
        // close button and its refusal count.
        if (how == "x") w.Press(P + "mainBg/close");
        else w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Equal(refused ? 1 : 0, refusals);
        Assert.False(w.Active("Canvas/popUps/advertismentPopup"));
    }

    [Theory]
    // ad ready?, stand-in mode, no-ad popup?, skipped popup?, ad popup still open?, ads counted
    [InlineData(false, AdStandInMode.Finish, true, false, false, 0)]
    [InlineData(true, AdStandInMode.Fail, true, false, false, 0)]
    [InlineData(true, AdStandInMode.Skip, false, true, true, 0)]
    [InlineData(true, AdStandInMode.Finish, false, false, true, 1)]
    public void NoAdFailedSkippedAndFinished(bool ready, AdStandInMode mode, bool noAd, bool skipped, bool open, int counted)
    {
        var w = new AdsWorld(mode: mode);
        w.Press("Canvas/mainScreen/bg/showAdStandard");
        // Set after the popup opens and before the watch button is pressed, so the press itself
        // meets the chosen readiness. With no ad ready the outcome matches a failed ad: the no-ad
        // popup replaces the ad popup.
        w.Ads.thereIsAd = ready;
        w.Press(P + "mainBg/watch");
        w.Frames(3);
        Assert.Equal(noAd, w.Active("Canvas/popUps/noAdvertismentPopup"));
        Assert.Equal(skipped, w.Active("Canvas/popUps/skipAdvertismentPopup"));
        Assert.Equal(open, w.Active("Canvas/popUps/advertismentPopup"));
        Assert.Equal(counted, w.Record.totalAdsSeen);
        Assert.Equal(counted, w.Record.mainScreenBonusCount);
        // A skipped ad leaves the ad popup open beneath the skip popup with its watch button off;
        // a finished one leaves the button usable for another ad.
        if (skipped) Assert.False(w.Ads.adsPopupWatchButton!.Interactable);
        if (counted == 1) Assert.True(w.Ads.adsPopupWatchButton!.Interactable);
    }

    [Fact]
    public void WithoutInternetTheNoInternetPopupOpensAndTheAdPopupCloses()
    {
        var w = new AdsWorld();
        w.Engine.Application.Reachability = Vellmar.Engine.NetworkReachability.NotReachable;
        w.Press("Canvas/mainScreen/bg/showAdStandard");
        w.Ads.thereIsAd = false;
        // No frames follow this press: the popups change within the press, with no answer from the
        // service involved. Lack of a connection takes precedence over the no-ad popup.
        w.Press(P + "mainBg/watch");
        Assert.False(w.Active("Canvas/popUps/noAdvertismentPopup"));
        Assert.False(w.Active("Canvas/popUps/advertismentPopup"));
        Assert.Contains((int)OpenedName.NoInternetPopup, w.World.NavigationControlScript.menuStack);
    }

    [Fact]
    public void TwoShowRequestsBeforeAResultAskTheServiceOnceAndAThirdAfterItIsServed()
    {
        var w = new AdsWorld();
        var api = w.World.BuildSettings.vantyxAdsApi!;
        api.ShowAds();
        // The first request still awaits its answer, so this one is dropped, not queued: after the
        // answer the service has still seen a single show.
        api.ShowAds();
        Assert.Single(w.Service.Shows);
        w.Frames(3);
        Assert.Equal(1, w.Service.Answers);
        api.ShowAds();
        Assert.Equal(2, w.Service.Shows.Count);
    }

    /// <summary>
    /// A poll comes at the first frame where the gathered time reaches 5 seconds, and the count
    /// then restarts from zero. Frames of 0.3 reach 5.1 at frame 17 and the extra 0.1 is lost, so
    /// the third poll falls at frame 51; carrying the rest over would bring it at about frame 50.
    /// </summary>
    [Theory]
    // frame length, the frame of the first poll; the next polls come every as many frames (the rest is dropped)
    [InlineData(0.1f, 50)]
    [InlineData(0.2f, 25)]
    [InlineData(1f / 30, 150)]
    [InlineData(0.01f, 500)]
    [InlineData(0.25f, 20)]
    [InlineData(0.3f, 17)]
    public void TheReadinessPollAsksOnceFiveSecondsOfFramesAreReached(float frame, int every)
    {
        var w = new AdsWorld();
        // Starts the count from zero, whatever loading left in it; otherwise the first poll could
        // come early.
        w.World.AdsRuntime.checkTimePassed = 0;
        var asked = new List<int>();
        // One frame beyond the third expected poll, so an extra poll straight after it would show
        // up in the list.
        for (var f = 1; f <= 3 * every + 1; f++)
        {
            var polls = w.Service.Polls;
            w.Frames(1, frame);
            if (w.Service.Polls > polls) asked.Add(f);
        }
        Assert.Equal([every, 2 * every, 3 * every], asked);
        Assert.True(w.Ads.thereIsAd);
    }

    [Theory]
    [InlineData(3, "gp-id", true)]
    [InlineData(4, "ios-id", true)]
    [InlineData(7, "", false)]
    [InlineData(8, "", false)]
    public void TheServiceStartsOnTheStoreBuildsOnlyAndConsentComesFromTheSettings(int code, string id, bool started)
    {
        var w = new AdsWorld(code, configure: c =>
        {
            c.Ads.googlePlayGameId = "gp-id";
            c.Ads.appStoreGameId = "ios-id";
        });
        // Codes 3 and 4 start the service once, each with its own store's id; 7 and 8 never start
        // it, yet the consent value and the VantyxAds object are there on all four.
        Assert.Equal(started, w.Service.Starts.Count == 1);
        if (started) Assert.Equal((id, false), w.Service.Starts[0]);
        Assert.Equal("false", w.Service.Metadata["gdpr"]["consent"]);
        Assert.NotNull(w.Engine.Find("VantyxAds"));
    }

    [Fact]
    public void ConsentSetInTheSettingsIsHandedOn()
    {
        var w = new AdsWorld(configure: c => c.Ads.consent = true);
        Assert.Equal("true", w.Service.Metadata["gdpr"]["consent"]);
    }

    [Theory]
    [InlineData(AdStandInMode.Twice, 1, true)]
    [InlineData(AdStandInMode.Malformed, 0, true)]
    [InlineData(AdStandInMode.Late, 1, true)]
    [InlineData(AdStandInMode.Never, 0, false)]
    public void FaultyServiceAnswersNeverGrantTwice(AdStandInMode mode, int granted, bool slotFree)
    {
        var w = new AdsWorld(mode: mode);
        // The delay has to be in place before the ad is watched. One second fits within the
        // roughly 3.3 seconds of frames run here, so the late answer still arrives and is granted.
        w.Service.DelaySeconds = mode == AdStandInMode.Late ? 1f : 0;
        w.WatchCityX2();
        w.Frames(30, 0.1f);
        Assert.Equal(granted, w.Record.totalAdsSeen);
        // One grant is worth 14400 seconds, and the margin of 10 covers the time the timer loses
        // while the frames run. A double grant would land near 28800 and fail.
        Assert.InRange(w.Record.mainScreenTimeLeft, granted * 14400f - 10, granted * 14400f);
        // A malformed answer still frees the slot; only the show that gets no answer keeps it
        // taken.
        Assert.Equal(slotFree, w.World.BuildSettings.vantyxAdsApi!.canShowAd);
    }

    [Fact]
    public void AShowNeverAnsweredFreesTheSlotAsFailedAfterTwoMinutesAndALateAnswerIsIgnored()
    {
        var w = new AdsWorld(mode: AdStandInMode.Overlay);
        w.WatchCityX2();
        var api = w.World.BuildSettings.vantyxAdsApi!;
        Assert.False(api.canShowAd);
        // 1210 frames of 0.1 are 121 seconds, just past the two-minute limit.
        w.Frames(1210, 0.1f);
        Assert.True(api.canShowAd);
        Assert.True(w.Active("Canvas/popUps/noAdvertismentPopup"));
        // The show was already closed as failed, so this finished answer must not be counted or
        // rewarded.
        w.Service.AnswerOverlay(AdResult.Finished);
        w.Frames(3);
        Assert.Equal(0, w.Record.totalAdsSeen);
    }

    [Fact]
    public void AnUnknownResultGrantsNothingOpensNothingAndLeavesTheWatchButtonOff()
    {
        var w = new AdsWorld(mode: AdStandInMode.Malformed);
        w.WatchCityX2();
        w.Frames(10, 0.1f);
        Assert.Equal(0, w.Record.totalAdsSeen);
        // The path constant ends with a slash for joining child names, which is cut off to find
        // the popup itself.
        Assert.True(w.Active(P.TrimEnd('/')));
        Assert.False(w.Ads.adsPopupWatchButton!.Interactable);
        Assert.False(w.Active("Canvas/popUps/noAdvertismentPopup"));
        Assert.False(w.Active("Canvas/popUps/skipAdvertismentPopup"));
        Assert.Single(w.Engine.Log.Lines, l => l.Contains("unknown result"));
    }

    [Fact]
    public void AnAnswerWithNoShowInFlightIsIgnored()
    {
        var w = new AdsWorld();
        // Calls the result handler directly with no show requested, so even a finished result must
        // leave the count at zero.
        w.World.BuildSettings.vantyxAdsApi!.HandleShowResult2(5, AdResult.Finished);
        Assert.Equal(0, w.Record.totalAdsSeen);
    }

    [Theory]
    // enableServerSave, guest: server saves expected
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AFinishedAdSavesToTheDeviceAndToTheServersThroughTheOneGate(bool serverSave, bool guest, bool servers)
    {
        var w = new AdsWorld();
        w.World.BuildSettings.enableServerSave = serverSave;
        w.World.Seams.PlayingAsGuest = () => guest;
        // Saves made before the ad are skipped, so only those caused by the finished ad are
        // judged. Kind 2 is expected in each row, kind 0 only with server saving on and a player
        // who is not a guest.
        var before = w.Game.Loader.Saves.Count;
        w.WatchCityX2();
        var saves = w.Game.Loader.Saves.Skip(before).ToList();
        Assert.Contains(2, saves);
        Assert.Equal(servers, saves.Contains(0));
    }

    /// <summary>
    /// Negative and NaN timers load as zero, and larger ones are cut to 57600, which is four grants
    /// of 14400. NaN compares false with any bound, so a plain range check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(90000f, 57600f)]
    [InlineData(300f, 300f)]
    public void ADamagedRecordLoadsWithItsTimersInRange(float stored, float loaded)
    {
        // Code 5 does not run the ad timers, so the loaded value can be compared exactly.
        var w = new AdsWorld(5, x =>
        {
            x.AdsMainScript.save.mainScreenTimeLeft = stored;
            x.AdsMainScript.save.totalAdsSeen = -3;
        });
        Assert.Equal(loaded, w.Record.mainScreenTimeLeft);
        Assert.Equal(0, w.Record.totalAdsSeen);
    }
}
