namespace Vellmar.Game;

/// <summary>
/// The ad framework's calls into its ad kinds (the random reward, the TV-campaign ad, the free-ticket ad) and
/// neighbours. Each does the neutral thing (no panel, no grant) until its owner points it at itself.
/// </summary>
public sealed class AdsSeams(GameWorld world)
{
    public Func<bool> IslandIsUnlocked = () => world.IslandMainScript.IslandIsUnlocked();

    public Action RandomRewardInitialize = static () => { };
    public Action RandomRewardLoad = static () => { };
    public Action UpdateRandomReward = static () => { };
    public Action RandomRewardGive = static () => { };
    public Action RandomRewardRefused = static () => { };
    public Action HideRandomRewardPanel = static () => { };

    public Action TvCampaignInitialize = static () => { };
    public Action TvCampaignLoad = static () => { };
    public Action TvCampaignGive = static () => { };
    public Action HideTvCampaignPanel = static () => { };
    public Action HideTvCampaignClaimed = static () => { };

    public Action FreeTicketInitialize = static () => { };
    public Action FreeTicketLoad = static () => { };
    public Action UpdateFreeTicketsAd = static () => { };
    public Action FreeTicketGive = static () => { };
    public Action HideFreeTicketPanel = static () => { };
    public Action HideFreeTicketClaimed = static () => { };
}
