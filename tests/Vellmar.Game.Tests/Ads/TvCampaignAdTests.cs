/*
 * Plays the TV station's campaign ad through its buttons: the offer in the station's menu, the
 * watch button in the ad popup, then the frames in which the ad answers. Island builds an opened
 * island with no campaign running, so a test starts one before it presses the offer, and Watch
 * does the presses in their order. Two pieces of state matter throughout: the campaign's own save,
 * with its index and time left, and the ad record, whose tvCampaignSeen flag keeps a used offer
 * hidden until another campaign starts.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Ads;

public class TvCampaignAdTests
{
    private const string P = AdsMainScript.popupPath;
    private const string Offer = "Canvas/islandGame/islandMenus/tvStation/campaignInProgress/adTvCampaign";

    /// <summary>An open island with stars to spend; the station's menu open so its in-progress panel can show.</summary>
    private static AdsWorld Island(int code = 7, AdStandInMode mode = AdStandInMode.Finish, Action<GameWorld>? more = null)
    {
        // The records are filled in before the game loads them. The caller's changes run last, so
        // a case can override the city level or the stars as well as add its own values.
        var w = new AdsWorld(code, mode: mode, records: x =>
        {
            x.CityScript.save.cityMaxLevel = 29;
            x.IslandMainScript.save.stars = 1e9;
            more?.Invoke(x);
        });
        w.World.IslandMainScript.GoToIsland();
        w.World.TvStationScript.OpenMenu();
        return w;
    }

    /// <summary>
    /// The path doubles as the failure message, so a button that refuses the press is named in the
    /// test output.
    /// </summary>
    private static void Press(AdsWorld w, string path) => Assert.True(w.Engine.Find(path)!.GetComponent<Button>()!.Press(), path);

    /// <summary>
    /// Checks that the offer opened the popup for this ad type before watching. The frames at the
    /// end give the ad time to answer, and the campaign's countdown runs in them too, so times read
    /// afterwards need a tolerance.
    /// </summary>
    private static void Watch(AdsWorld w)
    {
        Press(w, Offer);
        Assert.Equal(AdType.TvCampaign, w.Ads.adTypePending);
        Assert.True(w.Active(P + "adTypes/tvCampaigns"));
        w.Ready();
        Press(w, P + "mainBg/watch");
        w.Frames(3);
    }

    /// <summary>
    /// The grant takes 1800 seconds off: 5000 becomes 3200. The last row, 1801, leaves one second,
    /// just enough for the campaign to be still running when it is checked.
    /// </summary>
    [Theory]
    // time left before the ad, after it
    [InlineData(5000f, 3200f)]
    [InlineData(3600f, 1800f)]
    [InlineData(1801f, 1f)]
    public void AWatchedAdTakesHalfAnHourOffTheRunningCampaignOnce(float left, float after)
    {
        var w = Island();
        var tv = w.World.TvStationScript;
        tv.SetCampaignInProgress(0);
        Assert.True(w.Active(Offer));
        Assert.False(w.Record.tvCampaignSeen);
        // Written after the start, so the case and not the campaign decides how much time is left.
        tv.save.timeLeft = left;
        Watch(w);
        Assert.Equal(after, tv.save.timeLeft, 0.5f);
        // Index 0 is the first campaign and means it is still running; no campaign is
        // campaignInProgressDefault.
        Assert.Equal(0, tv.save.campaignInProgress);
        Assert.Equal(1, w.Record.tvCampaignCount);
        Assert.True(w.Record.tvCampaignSeen);
        Assert.Equal(1, w.Record.totalAdsSeen);
        Assert.False(w.Engine.Find(Offer)!.ActiveSelf);
        Assert.True(w.Active(P + "congratulationObjs/tvCampaignsClaimed"));
        Assert.False(w.Active(P + "adTypes/tvCampaigns"));
        Assert.False(w.Engine.Find(P + "mainBg/watch")!.ActiveSelf);
        Assert.True(w.Active(P + "congratulationObjs/congratulations"));
        // closing the popup hides both panels
        Press(w, P + "mainBg/close");
        Assert.False(w.Engine.Find(P + "congratulationObjs/tvCampaignsClaimed")!.ActiveSelf);
        Assert.False(w.Engine.Find(P + "adTypes/tvCampaigns")!.ActiveSelf);
    }

    [Theory]
    // time left before the ad; the grant's saves hold that less half an hour (less the steps before the answer)
    [InlineData(1800f)]
    [InlineData(1000f)]
    public void ACampaignWithHalfAnHourOrLessLeftCompletesOnTheFrameAfterTheGrant(float left)
    {
        var w = Island();
        var tv = w.World.TvStationScript;
        tv.SetCampaignInProgress(0);
        tv.save.timeLeft = left;
        var level = tv.save.tvCampaignsLevel[0];
        // Each save adds the values as they stand at that moment. The hook is set only after the
        // campaign has started and its time is written, so the saves of that setup stay out of the
        // list.
        var saved = new List<(float Left, int Running)>();
        ((RecordingSaveLoad)w.World.GameInitialize.saveLoad).OnSave = _ => saved.Add((tv.save.timeLeft, tv.save.campaignInProgress));
        Press(w, Offer);
        w.Ready();
        Press(w, P + "mainBg/watch");
        // the stand-in answers one frame after the show; the countdown completes it on the frame after that
        w.Frames(3);
        Assert.Equal(TvStationScript.campaignInProgressDefault, tv.save.campaignInProgress);
        Assert.Equal(level + 1, tv.save.tvCampaignsLevel[0]);
        // The grant's save keeps the rest below zero as it is.
        Assert.NotEmpty(saved);
        // With 1000 left the grant saves between -800.3 and -800; the 0.3 covers the countdown
        // before the answer. Every save must still show campaign 0 running, so the time is not cut
        // off at zero and the completion comes after the saves seen here.
        Assert.All(saved, grant =>
        {
            Assert.Equal(0, grant.Running);
            Assert.InRange(grant.Left, left - 1800f - 0.3f, left - 1800f);
        });
    }

    [Theory]
    [InlineData(AdStandInMode.Skip)]
    [InlineData(AdStandInMode.Fail)]
    public void ASkippedOrFailedAdChangesNothingAndTheButtonStays(AdStandInMode mode)
    {
        var w = Island(mode: mode);
        var tv = w.World.TvStationScript;
        tv.SetCampaignInProgress(0);
        tv.save.timeLeft = 3000;
        Watch(w);
        // The countdown may take up to a second, while a grant would have left about 1200.
        Assert.InRange(tv.save.timeLeft, 2999f, 3000f);
        Assert.Equal(0, w.Record.tvCampaignCount);
        Assert.False(w.Record.tvCampaignSeen);
        Assert.True(w.Engine.Find(Offer)!.ActiveSelf);
    }

    [Fact]
    public void TheUsedOfferStaysHiddenAcrossALoadUntilTheNextCampaignStarts()
    {
        var w = Island();
        var tv = w.World.TvStationScript;
        tv.SetCampaignInProgress(1);
        Watch(w);
        Press(w, P + "mainBg/close");
        Assert.False(w.Engine.Find(Offer)!.ActiveSelf);

        // a reload keeps the offer used
        w.World.GameLoading.LoadGameValues();
        Assert.False(w.Engine.Find(Offer)!.ActiveSelf);

        // the next start arms it again
        tv.CancelTvCampaign();
        // Starting a campaign is what clears the seen flag and shows the offer; the reload above
        // did neither.
        tv.SetCampaignInProgress(2);
        Assert.True(w.Engine.Find(Offer)!.ActiveSelf);
        Assert.False(w.Record.tvCampaignSeen);
    }

    [Theory]
    // saved seen flag: offer shown after the load
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AfterALoadTheOfferFollowsTheRecord(bool seen, bool shown)
    {
        // The flag is in the record before the load and no campaign is started here, so the
        // offer's state comes from the record alone.
        var w = Island(more: x => x.AdsMainScript.save.tvCampaignSeen = seen);
        Assert.Equal(shown, w.Engine.Find(Offer)!.ActiveSelf);
    }

    /// <summary>
    /// The ad outlives its campaign: the offer is pressed, the campaign cancelled, and only then is
    /// the ad watched. The view still counts and sets the seen flag, but no campaign may start or
    /// complete because of it.
    /// </summary>
    [Fact]
    public void AnAdEndingAfterItsCampaignIsCountedAndChangesNoTime()
    {
        var w = Island();
        var tv = w.World.TvStationScript;
        tv.SetCampaignInProgress(0);
        Press(w, Offer);
        // the campaign ends while the popup is open
        tv.CancelTvCampaign();
        // Read after the cancel, so a level gained from the late grant would show as a difference.
        var level = tv.save.tvCampaignsLevel[0];
        w.Ready();
        Press(w, P + "mainBg/watch");
        w.Frames(3);
        Assert.Equal(TvStationScript.campaignInProgressDefault, tv.save.campaignInProgress);
        Assert.Equal(level, tv.save.tvCampaignsLevel[0]);
        Assert.Equal(1, w.Record.tvCampaignCount);
        Assert.True(w.Record.tvCampaignSeen);
        // The flag set by the late ad must not carry over to the next campaign, whose start shows
        // the offer again.
        tv.SetCampaignInProgress(0);
        Assert.True(w.Engine.Find(Offer)!.ActiveSelf);
    }

    /// <summary>
    /// With these codes a start leaves the seen flag alone in both directions: false stays false,
    /// and true, set by hand, survives a second start that would clear it under the default code.
    /// The campaign itself still runs, so only the offer depends on the code.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void OffPhonesACampaignStartArmsNoOffer(int code)
    {
        var w = Island(code);
        w.World.TvStationScript.SetCampaignInProgress(0);
        Assert.False(w.Engine.Find(Offer)!.ActiveSelf);
        Assert.False(w.Record.tvCampaignSeen);
        w.Record.tvCampaignSeen = true;
        w.World.TvStationScript.CancelTvCampaign();
        w.World.TvStationScript.SetCampaignInProgress(1);
        Assert.Equal(1, w.World.TvStationScript.save.campaignInProgress);
        Assert.True(w.Record.tvCampaignSeen);
    }
}
