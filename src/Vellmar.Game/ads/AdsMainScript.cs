namespace Vellmar.Game;

/// <summary>
/// The rewarded ads as far as the save needs them: the ads record of timers and counters. The ad framework joins
/// later and takes this record over.
/// </summary>
public sealed class AdsMainScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int totalAdsSeen;
        public int totalAdsSeenAfterIsland;
        public float mainScreenTimeLeft;
        public float islandScreenTimeLeft;
        public bool tvCampaignSeen;
        public float timeSinceLastRandomReward;
        public float timeSinceLastFreeTicket;
        public float timeSinceLastShipMission;
        public int mainScreenBonusCount;
        public int islandScreenBonusCount;
        public int mainGameOfflineCount;
        public int islandGameOfflineCount;
        public int doubleAgainMainGame;
        public int doubleAgainIslandGame;
        public int shipMissionCount;
        public int tvCampaignCount;
        public int freeTicketCount;
        public int freevellbarSeen;
        public int freevellbarNotSeen;
        public int eventTicketSeen;
        public int eventTicketNotSeen;
        public int eventCoinsSeen;
        public int eventCoinsNotSeen;
        public int pearlsSeen;
        public int pearlsNotSeen;
        public int instantMoneySeen;
        public int instantMoneyNotSeen;
        public int instantIslandMoneySeen;
        public int instantIslandMoneyNotSeen;
        public int instantResourcesSeen;
        public int instantResourcesNotSeen;
        public int instantStarsSeen;
        public int instantStarsNotSeen;
        public int instantWoodSeen;
        public int instantWoodNotSeen;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
