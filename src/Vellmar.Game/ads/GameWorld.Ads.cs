/*
 * Builds the rewarded-ad objects of the world and connects them to each other and to the rest of
 * the game. CreateAds makes the framework and its kinds first, then points the AdsSeams delegates,
 * the leave events and the island's offline hooks at them. Once wired, AdsMainScript reaches the
 * random reward, free ticket and TV campaign through AdsSeams, and the other kinds directly
 * through the world. All of this has to be done before AdsMainScript.Initialize, which already
 * calls the seams.
 */
using Vellmar.Platforms;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>
    /// Null until CreateAds has run, despite the type; the same holds for the other ad properties
    /// with a private setter.
    /// </summary>
    public AdsMainScript AdsMainScript { get; private set; } = null!;
    public ProfitAd ProfitAd { get; private set; } = null!;
    public OfflineEarningsAd OfflineEarningsAd { get; private set; } = null!;
    public ShipMissionAd ShipMissionAd { get; private set; } = null!;
    public AdMilestones AdMilestones { get; private set; } = null!;
    public AdsSeams AdsSeams { get; private set; } = null!;
    public RandomRewardAd RandomRewardAd { get; private set; } = null!;
    public RandomRewardSeams RandomRewardSeams { get; private set; } = null!;
    public TvCampaignAd TvCampaignAd { get; private set; } = null!;
    public AdsRuntime AdsRuntime { get; } = new();

    /// <summary>Makes the rewarded-video service of the phone builds; tests and the desktop hand in their stand-in.</summary>
    public Func<GameWorld, IRewardedAdService> CreateAdService { get; set; } = static w => new ScriptedAdService(w.Config.Ads.mode);

    partial void CreateAds()
    {
        AdsMainScript = new AdsMainScript(this);
        ProfitAd = new ProfitAd(this);
        OfflineEarningsAd = new OfflineEarningsAd(this);
        ShipMissionAd = new ShipMissionAd(this);
        AdMilestones = new AdMilestones(this);
        AdsSeams = new AdsSeams(this);
        // Clearing the pending kind keeps an ad that ends after the player has left from paying
        // the old offer.
        GameLoading.LeaveTheGame += () =>
        {
            AdsMainScript.adTypePending = AdType.None;
            // The popup also shows off the open-menu stack, with the thanks of a reward paid.
            if (AdsMainScript.adsPopupObj is { ActiveSelf: true }) AdsMainScript.CloseAdPopup();
        };
        // The method is bound to the instance made above, so replacing OfflineEarningsAd later
        // would leave this subscription on the old one.
        GameLoading.LeftTheGame += OfflineEarningsAd.StartAbsence;
        RandomRewardAd = new RandomRewardAd(this);
        RandomRewardSeams = new RandomRewardSeams(this);
        // A method group takes its target now, so RandomRewardAd must exist before these lines.
        AdsSeams.RandomRewardInitialize = RandomRewardAd.Initialize;
        AdsSeams.RandomRewardLoad = RandomRewardAd.Load;
        AdsSeams.UpdateRandomReward = RandomRewardAd.UpdateRandomReward;
        AdsSeams.RandomRewardGive = RandomRewardAd.GiveAdReward;
        AdsSeams.RandomRewardRefused = RandomRewardAd.RefusedToSeeAd;
        // A lambda is needed here: the panel is found later, in Initialize, so the field has to be
        // read at each call.
        AdsSeams.HideRandomRewardPanel = () => RandomRewardAd.adsPopupRandomRewardObj?.SetActive(false);
        HookFreeTicketAd();
        HookTvCampaignAd();

        Seams.InitializeVantyxAds = () => BuildSettings.InitializeVantyxAds();
        var ads = OfflineEarningsAd;
        // The island hands its offline gains to these two methods, which add them to the totals
        // the island ad pays from.
        IslandMainScript.OfflineIslandGameMoneyWithAd = ads.OfflineIslandGameMoneyWithAd;
        IslandMainScript.OfflineIslandGameStarsWithAd = ads.OfflineIslandGameStarsWithAd;
    }

    /// <summary>The TV-campaign ad: the framework's calls, and the station's campaign start arming the offer.</summary>
    private void HookTvCampaignAd()
    {
        // Made here and not in CreateAds, and before the bindings below, which need the instance.
        TvCampaignAd = new TvCampaignAd(this);
        AdsSeams.TvCampaignInitialize = TvCampaignAd.Initialize;
        AdsSeams.TvCampaignLoad = TvCampaignAd.Load;
        AdsSeams.TvCampaignGive = TvCampaignAd.GiveAdReward;
        AdsSeams.HideTvCampaignPanel = () => TvCampaignAd.adsPopupTvCampaignsObj?.SetActive(false);
        AdsSeams.HideTvCampaignClaimed = () => TvCampaignAd.adsPopupTvCampaignsClaimedObj?.SetActive(false);
        TvStationScript.AllowNewTvCampaignAd = TvCampaignAd.AllowNewTvCampaignAd;
    }
}
