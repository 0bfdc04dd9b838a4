/*
 * Runs a rewarded ad from the offer to the payout. An ad kind puts its number in adTypePending and
 * shows its panel, OpenAdPopup raises the shared popup, and the watch button or the kind itself
 * calls ShowAd, which hands over to the ad API. The outcome arrives in one of the three AdCallback
 * methods, and the successful one picks the payer by adTypePending, so that field must still hold
 * the offered kind by then. Initialize must run before Load, because it replaces the record and
 * finds the scene objects. UpdateAds then drives the timed kinds from the shared timePassed.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The kinds of rewarded ad; <see cref="AdsMainScript.adTypePending"/> is 50 before the first offer.</summary>
public static class AdType
{
    /// <summary>
    /// The city and island kinds of a pair share one grant method, which reads adTypePending again
    /// to tell the two maps apart.
    /// </summary>
    public const int MainScreenProfit = 0;
    public const int IslandScreenProfit = 1;
    public const int RandomReward = 2;
    public const int MainGameOfflineBonus = 3;
    public const int IslandGameOfflineBonus = 4;
    public const int ShipMission = 5;
    public const int TvCampaign = 6;
    public const int FreeTicket = 7;
    /// <summary>
    /// No case in AdCallbackSuccessful matches this value, so an ad that finishes while it is
    /// pending pays nothing. Leaving the game sets the pending kind back to it.
    /// </summary>
    public const int None = 50;
}

/// <summary>
/// The spine every rewarded ad shares: the ads record, the shared ad popup with its watch and close buttons, the
/// no-ad and skipped-ad popups, the kind on offer, the one-second ad tick, and the road from an offer to a grant:
/// a finished ad runs the offered kind's grant, is counted for the milestones and saves everywhere.
/// </summary>
public sealed class AdsMainScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int totalAdsSeen;
        public int totalAdsSeenAfterIsland;
        /// <summary>
        /// Seconds of double profit left, from 0 to ProfitAd.standardBonusMaxTime (57600):
        /// CheckRecord enforces the range at load and ProfitAd caps each grant.
        /// </summary>
        public float mainScreenTimeLeft;
        public float islandScreenTimeLeft;
        public bool tvCampaignSeen;
        /// <summary>
        /// Unlike the two countdowns above, the timeSince values have no ceiling in CheckRecord but
        /// float.MaxValue.
        /// </summary>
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

    public const string popupPath = "Canvas/popUps/advertismentPopup/";

    /// <summary>
    /// While this is false, ShowAd turns to the no-ad popup without asking the ad API.
    /// </summary>
    public bool thereIsAd;
    public int adTypePending = AdType.None;
    /// <summary>
    /// Holds totalAdsSeen as it stood when the popup opened, so that closing can tell whether an ad
    /// was finished in between.
    /// </summary>
    public int adsSeenTemp;
    public Save save = new();
    /// <summary>
    /// Game time gathered since the last ad tick. ProfitAd takes this amount off its timers, so it
    /// is the real time passed and not a flat second.
    /// </summary>
    public float timePassed;
    public const float secondInterval = 1.0f;

    public GameObject? adsPopupObj, adsPopupWatchButtonObj, congratulationObj, noAdsPopupObj, skipAdsPopupObj;
    public Button? adsPopupCloseButton, adsPopupWatchButton, noAdsPopupCloseButton, skipAdsPopupCloseButton, milestoneMainOpenButton;

    private GameWorld World => world;

    public void Initialize()
    {
        // The record starts blank here, so saved values have to be put in place after this call
        // and before Load.
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e);

        adsPopupObj = e.Find("Canvas/popUps/advertismentPopup");
        adsPopupObj?.SetActive(false);
        adsPopupCloseButton = at.Get<Button>(popupPath + "mainBg/close");
        adsPopupCloseButton?.AddListener(CloseAdPopupWithXButton);
        adsPopupWatchButtonObj = e.Find(popupPath + "mainBg/watch");
        adsPopupWatchButton = adsPopupWatchButtonObj?.GetComponent<Button>();
        adsPopupWatchButton?.AddListener(ShowAd);
        congratulationObj = e.Find(popupPath + "congratulationObjs/congratulations");
        congratulationObj?.SetActive(false);
        noAdsPopupObj = e.Find("Canvas/popUps/noAdvertismentPopup");
        noAdsPopupObj?.SetActive(false);
        noAdsPopupCloseButton = at.Get<Button>("Canvas/popUps/noAdvertismentPopup/bg/close");
        noAdsPopupCloseButton?.AddListener(NoAdsPopupClose);
        skipAdsPopupObj = e.Find("Canvas/popUps/skipAdvertismentPopup");
        skipAdsPopupObj?.SetActive(false);
        skipAdsPopupCloseButton = at.Get<Button>("Canvas/popUps/skipAdvertismentPopup/bg/close");
        skipAdsPopupCloseButton?.AddListener(SkipAdsPopupClose);
        milestoneMainOpenButton = at.Get<Button>(popupPath + "openAdMilestone");
        milestoneMainOpenButton?.AddListener(() => world.AdMilestones.OpenMilestonePopup());
        // The objects moved here belong to the main and island screens, which must have found them
        // already; a null one is skipped and stays where the layout put it.
        HandleObjectsPerPlatform();

        // The AdsSeams calls do nothing until GameWorld has pointed them at the ad kinds, so that
        // wiring has to come before this.
        world.ProfitAd.Initialize();
        world.OfflineEarningsAd.Initialize();
        world.AdsSeams.RandomRewardInitialize();
        world.ShipMissionAd.Initialize();
        world.AdsSeams.TvCampaignInitialize();
        world.AdsSeams.FreeTicketInitialize();
        world.AdMilestones.Initialize();
    }

    /// <summary>
    /// Heights of the six objects of other screens that sit where the phone builds' ad buttons need room, y growing
    /// upward: the phone builds' height, then the other builds'. The layout files place them as the phone builds do.
    /// </summary>
    public static readonly (float Phone, float Other) islandCityButtonY = (292, 248), normalRowY = (-60, -160), saleRowY = (-80, -160);

    /// <summary>
    /// Remembers each object's first height without keeping the object alive. The table takes
    /// reference types as values, hence the box around the float.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, System.Runtime.CompilerServices.StrongBox<float>> layoutY = new();

    /// <summary>
    /// Places the island and city menu buttons and the normal and sale button rows of both screens for this build:
    /// the phone builds keep the layout's positions; the other builds move each down by its difference.
    /// </summary>
    public void HandleObjectsPerPlatform()
    {
        var phone = world.BuildSettings.PlayingOnMobile();
        var main = world.MainScreenScript;
        var island = world.IslandMainScript;
        Place(main.vellmarIslandMenuButtonObj, islandCityButtonY);
        Place(island.vellmarCityMenuButton?.GameObject, islandCityButtonY);
        Place(main.normalStateButtons, normalRowY);
        Place(main.saleStateButtons, saleRowY);
        Place(island.normalStateButtons, normalRowY);
        Place(island.saleStateButtons, saleRowY);

        void Place(GameObject? o, (float Phone, float Other) y)
        {
            if (o == null) return;
            // The layout's own height is kept, so placing twice lands in the same place.
            var fromLayout = layoutY.GetValue(o, static o => new System.Runtime.CompilerServices.StrongBox<float>(o.Rect.AnchoredPosition.Y)).Value;
            // The offset is the phone height minus this build's height. On other builds that gives
            // 292 - 248 = 44 for the menu buttons, -60 + 160 = 100 for the normal rows and -80 +
            // 160 = 80 for the sale rows; on a phone it is 0.
            var height = phone ? y.Phone : y.Other;
            o.Rect.AnchoredPosition = new System.Numerics.Vector2(o.Rect.AnchoredPosition.X, fromLayout + (y.Phone - height));
        }
    }

    /// <summary>Adds this load's time away to an offer's timer; an undefined or negative absence adds nothing.</summary>
    public void AddTimeAway(ref float timer)
    {
        // The sum is made in double and capped before the cast, since a double beyond the float
        // range would turn into infinity and spoil the timer.
        var away = world.GameSession.offlineTime;
        if (double.IsFinite(away) && away > 0) timer = (float)Math.Min(timer + away, float.MaxValue);
    }

    public void Load()
    {
        // Comes first, because the kinds below calculate with these timers and would carry a NaN
        // or a negative value further.
        CheckRecord();
        var away = world.GameSession.offlineTime;
        // The old totals are dropped here, before the offline passes add the gains of this
        // absence; clearing them after those passes would wipe what the ad is to pay.
        if (double.IsFinite(away) && away > 0) world.OfflineEarningsAd.StartAbsence();
        world.AdsSeams.RandomRewardLoad();
        world.AdsSeams.FreeTicketLoad();
        // Takes the time away off the profit timers, so GameSession.offlineTime must already hold
        // this load's absence.
        world.ProfitAd.Load();
        world.ShipMissionAd.Load();
        world.AdsSeams.TvCampaignLoad();
        world.AdMilestones.Load();
    }

    /// <summary>A damaged record never reaches the ad features: counts and timers are brought into range.</summary>
    public void CheckRecord()
    {
        // An alias of the live record and not a copy: the helpers below take its fields by
        // reference and repair them in place.
        var s = save;
        var changed = false;
        void Count(ref int v) { if (v < 0) { v = 0; changed = true; } }
        void Time(ref float v, float max)
        {
            // NaN, negative values and negative infinity become 0, while positive infinity becomes
            // the ceiling. A finite value above the ceiling is cut to it, so a profit timer of
            // 60000 becomes 57600.
            if (!float.IsFinite(v) || v < 0) { v = float.IsPositiveInfinity(v) ? max : 0; changed = true; }
            else if (v > max) { v = max; changed = true; }
        }
        Count(ref s.totalAdsSeen);
        Count(ref s.totalAdsSeenAfterIsland);
        Time(ref s.mainScreenTimeLeft, ProfitAd.standardBonusMaxTime);
        Time(ref s.islandScreenTimeLeft, ProfitAd.standardBonusMaxTime);
        Time(ref s.timeSinceLastRandomReward, float.MaxValue);
        Time(ref s.timeSinceLastFreeTicket, float.MaxValue);
        Time(ref s.timeSinceLastShipMission, float.MaxValue);
        Count(ref s.mainScreenBonusCount); Count(ref s.islandScreenBonusCount);
        Count(ref s.mainGameOfflineCount); Count(ref s.islandGameOfflineCount);
        Count(ref s.doubleAgainMainGame); Count(ref s.doubleAgainIslandGame);
        Count(ref s.shipMissionCount); Count(ref s.tvCampaignCount); Count(ref s.freeTicketCount);
        Count(ref s.freevellbarSeen); Count(ref s.freevellbarNotSeen);
        Count(ref s.eventTicketSeen); Count(ref s.eventTicketNotSeen);
        Count(ref s.eventCoinsSeen); Count(ref s.eventCoinsNotSeen);
        Count(ref s.pearlsSeen); Count(ref s.pearlsNotSeen);
        Count(ref s.instantMoneySeen); Count(ref s.instantMoneyNotSeen);
        Count(ref s.instantIslandMoneySeen); Count(ref s.instantIslandMoneyNotSeen);
        Count(ref s.instantResourcesSeen); Count(ref s.instantResourcesNotSeen);
        Count(ref s.instantStarsSeen); Count(ref s.instantStarsNotSeen);
        Count(ref s.instantWoodSeen); Count(ref s.instantWoodNotSeen);
        if (changed) world.Engine.Log.Warn("adsMain: damaged values brought into range");
    }

    /// <summary>The one-second ad tick of the phone builds, by the game's time step.</summary>
    public void UpdateAds()
    {
        // Other builds have no ad tick, so the timers do not run down during play there.
        if (!world.BuildSettings.PlayingOnMobile()) return;
        // With steps of 0.4 the sum goes 0.4, 0.8, 1.2, and the third step ticks with 1.2. The
        // kinds take off all of it, so the part above one second is not lost.
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < secondInterval) return;
        world.ProfitAd.UpdateMainGameProfitAd();
        world.ProfitAd.UpdateIslandGameProfitAd();
        world.AdsSeams.UpdateRandomReward();
        world.AdsSeams.UpdateFreeTicketsAd();
        world.ShipMissionAd.UpdateShipMissionAd();
        // Cleared after the kinds have run, because they read it; clearing it earlier would make
        // them subtract 0.
        timePassed = 0;
    }

    public void OpenAdPopup()
    {
        // ShowAd turns the button off and the offline thanks hide its object, so both are undone
        // for a new offer.
        if (adsPopupWatchButton != null) adsPopupWatchButton.Interactable = true;
        adsPopupWatchButtonObj?.SetActive(true);
        // Must be taken at opening: with 7 ads seen now, a close at 7 means the offer was refused
        // and a close at 8 means an ad was finished.
        adsSeenTemp = save.totalAdsSeen;
        adsPopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.AdvertismentPopup);
    }

    public void ShowAd()
    {
        // The offline-earnings buttons come here directly, without OpenAdPopup, so the shared
        // popup may be closed at this point.
        if (!thereIsAd)
        {
            NoAdsPopup();
            return;
        }
        // A build without an ad API gets the same answer as one that has no ad ready.
        if (world.BuildSettings.vantyxAdsApi is not { } api)
        {
            NoAdsPopup();
            return;
        }
        // Blocks a second press while the ad is being shown. OpenAdPopup and ProfitAd.GiveAdReward
        // turn the button on again.
        if (adsPopupWatchButton != null) adsPopupWatchButton.Interactable = false;
        api.ShowAds();
    }

    public void AdCallbackSuccessful()
    {
        // The payer is chosen by the pending kind, not by anything the ad reports. A value without
        // a case grants nothing, yet the counting and saving below still happen.
        switch (adTypePending)
        {
            case AdType.MainScreenProfit or AdType.IslandScreenProfit: world.ProfitAd.GiveAdReward(); break;
            case AdType.RandomReward: world.AdsSeams.RandomRewardGive(); break;
            case AdType.MainGameOfflineBonus or AdType.IslandGameOfflineBonus: world.OfflineEarningsAd.GiveAdReward(); break;
            case AdType.ShipMission: world.ShipMissionAd.GiveAdReward(); break;
            case AdType.TvCampaign: world.AdsSeams.TvCampaignGive(); break;
            case AdType.FreeTicket: world.AdsSeams.FreeTicketGive(); break;
        }
        // Stops at int.MaxValue, since one more would wrap to a negative number, which CheckRecord
        // would set to 0 at the next load. The count goes up before the milestone call so that
        // this ad is included.
        save.totalAdsSeen = save.totalAdsSeen == int.MaxValue ? int.MaxValue : save.totalAdsSeen + 1;
        world.AdMilestones.CalculateMainGameMilestoneReached();
        // The second counter moves only while the island is unlocked, so ads seen before that
        // count for the city milestones alone.
        if (world.AdsSeams.IslandIsUnlocked())
        {
            save.totalAdsSeenAfterIsland = save.totalAdsSeenAfterIsland == int.MaxValue ? int.MaxValue : save.totalAdsSeenAfterIsland + 1;
            world.AdMilestones.CalculateIslandGameMilestoneReached();
        }
        // Stays last, so that the grant and both counters are in place when the save is made.
        world.GameUpdates.SaveEverywhere();
    }

    public void AdCallbackSkip() => SkipAdsPopup();

    public void AdCallbackFail() => NoAdsPopup();

    public void NoAdsPopup()
    {
        // A missing connection is explained by its own popup in place of the no-ad one. Either way
        // the ad popup is closed afterwards, which withdraws the offer from the screen.
        if (world.SettingsScript.HasInternet())
        {
            noAdsPopupObj?.SetActive(true);
            world.NavigationControlScript.AddToMenuStack((int)OpenedName.NoAdvertismentPopup);
        }
        else world.PopUpsScript.NoInternetPopup();
        CloseAdPopup();
    }

    public void NoAdsPopupClose()
    {
        noAdsPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.NoAdvertismentPopup);
    }

    /// <summary>
    /// Leaves the ad popup as it is, unlike NoAdsPopup, so the offer is still there once this
    /// message is closed.
    /// </summary>
    public void SkipAdsPopup()
    {
        skipAdsPopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.SkipAdvertismentPopup);
    }

    public void SkipAdsPopupClose()
    {
        skipAdsPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.SkipAdvertismentPopup);
    }

    /// <summary>Only the close button counts a refused random reward; the back key and the no-ad road do not.</summary>
    public void CloseAdPopupWithXButton()
    {
        // An unchanged count means no ad was finished since OpenAdPopup. The test has to come
        // before the popup closes its panels, and other kinds have nothing to report.
        if (adTypePending == AdType.RandomReward && adsSeenTemp == save.totalAdsSeen) world.AdsSeams.RandomRewardRefused();
        CloseAdPopup();
    }

    public void CloseAdPopup()
    {
        // The panels are switched off one by one because each has its own active state; hiding
        // just the parent would bring the old panel back with the next offer.
        CloseInternalObjects();
        adsPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.AdvertismentPopup);
    }

    /// <summary>
    /// Every kind's panel and thanks must be listed here, since a kind turns on its own and relies
    /// on the others being off. A new ad kind needs its objects added.
    /// </summary>
    public void CloseInternalObjects()
    {
        var p = world.ProfitAd;
        p.adsPopupMainScreenStandardObj?.SetActive(false);
        p.adsPopupIslandScreenStandardObj?.SetActive(false);
        world.AdsSeams.HideRandomRewardPanel();
        world.ShipMissionAd.adsPopupShipMIssionsObj?.SetActive(false);
        world.AdsSeams.HideTvCampaignPanel();
        world.AdsSeams.HideFreeTicketPanel();
        var o = world.OfflineEarningsAd;
        o.offlineMainGameClaimedObj?.SetActive(false);
        o.offlineIslandGameClaimedObj?.SetActive(false);
        world.ShipMissionAd.adsPopupShipMIssionsClaimedObj?.SetActive(false);
        world.AdsSeams.HideTvCampaignClaimed();
        world.AdsSeams.HideFreeTicketClaimed();
        p.adsPopupCongratulationObj?.SetActive(false);
        congratulationObj?.SetActive(false);
    }
}
