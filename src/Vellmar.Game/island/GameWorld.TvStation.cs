/*
 * Supplies the TV station's calculations to IslandRecompute and its campaign actions and figures
 * to the popups, and refreshes the star display through StarsFollow. The station and
 * IslandRecompute must already exist, since both are captured here.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>Points the island's star steps, the star counters and the TV popups at the TV station.</summary>
    private void ConnectTvStation()
    {
        var tv = TvStationScript;
        EconomyHooks.RegisterMenu("islandTvStation", tv.OpenMenu);
        var recompute = IslandRecompute;
        recompute.StarChance = tv.CalculateStarChance;
        recompute.StarGain = tv.CalculateStarIncome;
        recompute.StarsPerSecond = tv.CalculateStarPerSecond;
        CurrencyHandling.StarsFollow = () =>
        {
            tv.EnableDisableBusinessCampaignButtons();
            tv.OpenCloseMainScreenIdicator();
            Ui.SetText(tv.starsCounterText, NumberFormat.MainFormat(IslandMainScript.save.stars));
        };
        SettingsScript.RedrawOtherAmounts += tv.SetAllCampaignValues;

        var popups = PopupSeams;
        popups.CancelTvCampaign = tv.CancelTvCampaign;
        popups.CampaignFinishNow = tv.CampaignFinishNow;
        // The popup figures are getters, so each call reads the campaign's current state; name and
        // icon come back null when their screen object is absent.
        popups.CampaignFinishNowCost = () => tv.campaignFinishNowCost;
        popups.CampaignInProgressName = () => tv.campaignInProgressNameText?.Content;
        popups.CampaignInProgressIcon = () => tv.campaignInProgressTypeImg?.Sprite;
    }
}
