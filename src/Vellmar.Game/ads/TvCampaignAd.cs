using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// One ad per TV campaign takes half an hour off it. Every campaign start arms the offer button inside the station's
/// in-progress panel; a granted ad hides it until the next start, also across saving and loading.
/// </summary>
public sealed class TvCampaignAd(GameWorld world)
{
    public const float timeReducedWithAd = 1800f;

    public GameObject? tvCampaignAdsObj, adsPopupTvCampaignsObj, adsPopupTvCampaignsClaimedObj;
    public Button? tvCampaignAdsButton;

    public void Initialize()
    {
        var e = world.Engine;
        tvCampaignAdsObj = e.Find("Canvas/islandGame/islandMenus/tvStation/campaignInProgress/adTvCampaign");
        tvCampaignAdsObj?.SetActive(false);
        tvCampaignAdsButton = tvCampaignAdsObj?.GetComponent<Button>();
        tvCampaignAdsButton?.AddListener(OpenAdPopup);
        adsPopupTvCampaignsObj = e.Find(AdsMainScript.popupPath + "adTypes/tvCampaigns");
        adsPopupTvCampaignsObj?.SetActive(false);
        adsPopupTvCampaignsClaimedObj = e.Find(AdsMainScript.popupPath + "congratulationObjs/tvCampaignsClaimed");
        adsPopupTvCampaignsClaimedObj?.SetActive(false);
    }

    /// <summary>A campaign start offers a new ad, on the phone builds only.</summary>
    public void AllowNewTvCampaignAd()
    {
        if (!world.BuildSettings.PlayingOnMobile()) return;
        ShowAdButtons();
        world.AdsMainScript.save.tvCampaignSeen = false;
    }

    public void OpenAdPopup()
    {
        world.AdsMainScript.adTypePending = AdType.TvCampaign;
        adsPopupTvCampaignsObj?.SetActive(true);
        world.AdsMainScript.OpenAdPopup();
    }

    /// <summary>An ad that ends after its campaign is still counted as used; the station then has nothing to shorten.</summary>
    public void GiveAdReward()
    {
        HideAdButtons();
        var s = world.AdsMainScript.save;
        s.tvCampaignCount = s.tvCampaignCount == int.MaxValue ? s.tvCampaignCount : s.tvCampaignCount + 1;
        s.tvCampaignSeen = true;
        world.TvStationScript.ReduceTvCampaignTime(timeReducedWithAd);
        OpenCongratulationObjects();
    }

    public void OpenCongratulationObjects()
    {
        adsPopupTvCampaignsObj?.SetActive(false);
        adsPopupTvCampaignsClaimedObj?.SetActive(true);
        var ads = world.AdsMainScript;
        ads.adsPopupWatchButtonObj?.SetActive(false);
        ads.congratulationObj?.SetActive(true);
    }

    public void ShowAdButtons() => tvCampaignAdsObj?.SetActive(true);
    public void HideAdButtons() => tvCampaignAdsObj?.SetActive(false);

    /// <summary>After a load the button follows whether this campaign's ad was used.</summary>
    public void Load()
    {
        if (!world.BuildSettings.PlayingOnMobile()) return;
        if (world.AdsMainScript.save.tvCampaignSeen) HideAdButtons();
        else ShowAdButtons();
    }
}
