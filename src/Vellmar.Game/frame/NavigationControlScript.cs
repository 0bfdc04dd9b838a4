using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>Every closable menu, submenu, information page, tutorial step and popup, by its fixed id.</summary>
public enum OpenedName
{
    Upgrades = 10,
    CityFacilities = 20,
    AtomicLab = 30,
    Port = 40,
    PortShipsCancelMission = 41,
    Airport = 50,
    TrophiesPreview = 60,
    Trophies = 61,
    Office = 70,
    OfficeClaimFeeTable = 71,
    OfficeCantBuyManagerTable = 72,
    OfficeBuyManagerFirstTable = 73,
    Settings = 80,
    SettingsTeamSubmenu = 81,
    StoreMain = 90,
    CityMenu = 100,
    CityMenuLoginBonusInfoSubMenu = 101,
    StatisticsMainGame = 110,
    PremiumStore = 120,
    PremiumStoreMonthlySubscriptionTable = 121,
    PremiumStoreFirstTimeBuyerTable = 122,
    PremiumStoreSpecialOfferTable = 123,
    EventSalePopup = 130,
    MegaSalePopup = 140,
    MegaSaleInfoObj = 141,
    EventsTab = 150,
    EventsTabInfoSubMenu = 151,
    Agents = 160,
    AgentsInfoSubmenu = 161,
    AgentsAllAgentsSubmenu = 162,
    PrestigeItemsMenu = 170,
    OperaShow = 180,
    OperaShowInfoSubmenu = 181,
    WinterFestival = 190,
    WinterFestivalInfoSubmenu = 191,
    Dazarudoz = 200,
    DazarudozInfoSubmenu = 201,
    DrawMultipleEvent = 210,
    LanguageMenu = 220,
    InformationMainGame = 250,
    InformationIslandGame = 251,
    Tutorial6 = 300,
    Tutorial8 = 301,
    Tutorial10 = 302,
    Tutorial12 = 303,
    Tutorial13 = 304,
    Tutorial15 = 305,
    Tutorial16 = 306,
    TutorialSoftReset = 307,
    TutorialStoreRewards = 308,
    TutorialRateUs = 309,
    IslandUpgrades = 500,
    IslandTvStation = 510,
    IslandWorkshop = 520,
    IslandWorkshopGetWoodSubmenu = 521,
    IslandSouvenirShop = 530,
    IslandMilestones = 540,
    IslandIslandBonus = 550,
    IslandTrophiesPreview = 560,
    IslandTrophies = 561,
    IslandTourists = 570,
    IslandTouristsInfoSubMenu = 571,
    IslandTouristsResetSubMenu = 572,
    IslandStatistics = 580,
    IslandCityMenu = 590,
    IslandCityMenuLoginBonusInfoSubMenu = 591,
    PortPopup = 1000,
    AirportPopup = 1001,
    AtomicLabPopup = 1002,
    OfficePopup = 1003,
    ShipMissionsPopup = 1004,
    MarinaPopup = 1005,
    AquariumPopup = 1006,
    EventsPopup = 1007,
    AgentsPopup = 1008,
    PayoutMainGamePopup = 1009,
    PayoutIslandGamePopup = 1010,
    OutOfPayoutsPopup = 1011,
    OutOfEventTicketsPopup = 1012,
    NoEffectPayoutsPopup = 1013,
    OutOfSkipResetPopup = 1014,
    PayoutEarningsMainGamePopup = 1015,
    PayoutEarningsIslandGamePopup = 1016,
    ConfirmVellbarProductPopup = 1017,
    OutOfVellbarsPopup = 1018,
    MonthlyPopup = 1019,
    OfflineGainsMainGamePopup = 1020,
    OfflineGainsIslandPopup = 1021,
    RedeemSocialCodePopUp = 1022,
    RedeemSupportCodePopUp = 1023,
    LockedPayoutsPopup = 1024,
    ServerAnnouncementPopup = 1025,
    NewMilestonePopup = 1026,
    NewPrestigeItemPopup = 1027,
    NewTokenPopup = 1028,
    SaleTicketsPopup = 1029,
    MegaSaleLockedPopup = 1030,
    SalePurchasedPopup = 1031,
    MegaSalePurchasedPopup = 1032,
    PurchaseFailed = 1033,
    OutOfCollectiblesPopup = 1034,
    NewBoosterPopup = 1035,
    NewIslandMultiplierPopup = 1036,
    RequiresAccountPopup = 1037,
    ServerBlocked = 1038,
    CancelTvCampaignPopup = 1039,
    FinishNowlTvCampaignPopup = 1040,
    MobileLogoutPopup = 1041,
    VellmarIslandPopup = 1042,
    SaveExitGamePopup = 1043,
    NoInternetPopup = 1044,
    NoAdvertismentPopup = 1100,
    SkipAdvertismentPopup = 1101,
    AdvertismentPopup = 1110,
    AdvertismentPopupAdMilestone = 1111,
}

/// <summary>
/// The open-menu stack and the back key. Opening a closable element pushes its id, closing it removes the newest
/// occurrence again; the back key (Escape released) runs the close of the id on top, or asks to save and exit
/// when nothing is open. The central tick calls <see cref="UpdateNavigation"/> every frame, before loading has
/// finished too.
/// </summary>
public sealed class NavigationControlScript
{
    private readonly GameWorld world;

    public NavigationControlScript(GameWorld world)
    {
        this.world = world;
        ConnectMenuToCloseFunction = BuildCloseTable();
    }

    /// <summary>Open ids, the last one on top; an id may be there more than once.</summary>
    public readonly List<int> menuStack = new();

    /// <summary>Id → the close operation of the component that owns the element; fixed once built.</summary>
    public IReadOnlyDictionary<int, Action> ConnectMenuToCloseFunction { get; }

    public void AddToMenuStack(int openedName) => menuStack.Add(openedName);

    /// <summary>Removes the newest occurrence of the id wherever it stands; nothing when it is absent.</summary>
    public void RemoveFromMenuStack(int openedName)
    {
        var i = menuStack.LastIndexOf(openedName);
        if (i >= 0) menuStack.RemoveAt(i);
    }

    /// <summary>Once per frame, before and after loading alike: one release of Escape runs one close.</summary>
    public void UpdateNavigation()
    {
        if (world.Engine.Keyboard.GetKeyUp(Key.Escape)) CloseLastOnMenuStack();
    }

    public void CloseLastOnMenuStack()
    {
        if (menuStack.Count == 0)
        {
            world.PopUpsScript.SaveAndExitPopup();
            return;
        }
        // The close removes its own id; an id without a close (its menu not built) leaves the stack as it is.
        if (ConnectMenuToCloseFunction.TryGetValue(menuStack[^1], out var close)) close();
    }

    /// <summary>
    /// Closes every open element as the back key would, the top one first, until none is left; an id whose close
    /// does not take it off (its menu not built) is taken off by hand, so this always ends.
    /// </summary>
    public void CloseEveryMenu()
    {
        for (var guard = menuStack.Count * 4 + 16; menuStack.Count > 0 && guard > 0; guard--)
        {
            var count = menuStack.Count;
            var top = menuStack[^1];
            if (ConnectMenuToCloseFunction.TryGetValue(top, out var close)) close();
            if (menuStack.Count == count && menuStack[^1] == top) menuStack.RemoveAt(count - 1);
        }
        menuStack.Clear();
    }

    private Dictionary<int, Action> BuildCloseTable() => new()
    {
            [(int)OpenedName.Upgrades] = () => world.UpgradesScript.CloseMenu(), // CloseMenu of UpgradesScript
            [(int)OpenedName.CityFacilities] = () => world.CityFacilitiesScript.CloseMenu(),
            [(int)OpenedName.AtomicLab] = () => world.AtomicLabScript.CloseMenu(),
            [(int)OpenedName.Port] = () => world.PortScript.CloseMenu(), // CloseMenu of PortScript
            [(int)OpenedName.PortShipsCancelMission] = () => world.ShipsScript.CloseCancelPopup(), // CloseCancelPopup of ShipsScript
            [(int)OpenedName.Airport] = () => world.AirportScript.CloseMenu(),
            [(int)OpenedName.TrophiesPreview] = () => world.TrophiesPreviewScript.CloseMenu(),
            [(int)OpenedName.Trophies] = () => world.TrophiesScript.CloseMenu(),
            [(int)OpenedName.Office] = () => world.OfficeScript.CloseMenu(), // CloseMenu of OfficeScript
            [(int)OpenedName.OfficeClaimFeeTable] = () => world.OfficeScript.CloseClaimFeeTable(), // CloseClaimFeeTable of OfficeScript
            [(int)OpenedName.OfficeCantBuyManagerTable] = () => world.OfficeScript.CloseCantBuyManagerTable(), // CloseCantBuyManagerTable of OfficeScript
            [(int)OpenedName.OfficeBuyManagerFirstTable] = () => world.OfficeScript.CloseBuyManagerFirstTable(), // CloseBuyManagerFirstTable of OfficeScript
            [(int)OpenedName.Settings] = () => world.SettingsScript.CloseMenu(), // CloseMenu of SettingsScript
            [(int)OpenedName.SettingsTeamSubmenu] = () => world.SettingsScript.CloseTeamSubmenu(), // CloseTeamSubmenu of SettingsScript
            [(int)OpenedName.StoreMain] = () => world.StoreScript.CloseMenu(), // CloseMenu of StoreScript
            [(int)OpenedName.CityMenu] = () => world.CityScript.CloseMenu(),
            [(int)OpenedName.CityMenuLoginBonusInfoSubMenu] = () => world.CityScript.CloseLoginBonusInfoSubmenu(),
            [(int)OpenedName.StatisticsMainGame] = () => world.StatisticsScript.CloseMenu(),
            [(int)OpenedName.PremiumStore] = () => world.PremiumStore.CloseMenu(), // CloseMenu of PremiumStore
            [(int)OpenedName.PremiumStoreMonthlySubscriptionTable] = () => world.PremiumStore.CloseMonthlySubscriptionTable(), // CloseMonthlySubscriptionTable of PremiumStore
            [(int)OpenedName.PremiumStoreFirstTimeBuyerTable] = () => world.PremiumStore.CloseFirstTimeBuyTable(), // CloseFirstTimeBuyTable of PremiumStore
            [(int)OpenedName.PremiumStoreSpecialOfferTable] = () => world.PremiumStore.CloseSpecialOfferTable(), // CloseSpecialOfferTable of PremiumStore
            [(int)OpenedName.EventSalePopup] = () => world.EventSale.CloseMenu(), // CloseMenu of EventSale
            [(int)OpenedName.MegaSalePopup] = () => world.MegaSale.CloseMenu(), // CloseMenu of MegaSale
            [(int)OpenedName.MegaSaleInfoObj] = () => world.MegaSale.CloseInfoObjPopup(), // CloseInfoObjPopup of MegaSale
            [(int)OpenedName.EventsTab] = () => world.EventsMainScript.CloseEventTabMenu(), // CloseEventTabMenu of EventsMainScript
            [(int)OpenedName.EventsTabInfoSubMenu] = () => world.EventsMainScript.CloseInfoSubmenu(), // CloseInfoSubmenu of EventsMainScript
            [(int)OpenedName.Agents] = () => world.AgentsScript.CloseMenuToMainScreen(), // CloseMenuToMainScreen of AgentsScript
            [(int)OpenedName.AgentsInfoSubmenu] = () => world.AgentsScript.CloseInfoSubmenu(), // CloseInfoSubmenu of AgentsScript
            [(int)OpenedName.AgentsAllAgentsSubmenu] = () => world.AgentsScript.CloseAllAgents(), // CloseAllAgents of AgentsScript
            [(int)OpenedName.PrestigeItemsMenu] = () => world.PIScript.CloseMenuToMainScreen(), // CloseMenuToMainScreen of PIScript
            [(int)OpenedName.OperaShow] = () => world.EventsMainScript.CloseCurrentEventToMainScreen(), // CloseCurrentEventToMainScreen of EventsMainScript
            [(int)OpenedName.OperaShowInfoSubmenu] = () => world.OperaEventScript.CloseInfoSubmenu(), // CloseInfoSubmenu of OperaEventScript
            [(int)OpenedName.WinterFestival] = () => world.EventsMainScript.CloseCurrentEventToMainScreen(), // CloseCurrentEventToMainScreen of EventsMainScript
            [(int)OpenedName.WinterFestivalInfoSubmenu] = () => world.WinterFestivalScript.CloseInfoSubmenu(), // CloseInfoSubmenu of WinterFestivalScript
            [(int)OpenedName.Dazarudoz] = () => world.EventsMainScript.CloseCurrentEventToMainScreen(), // CloseCurrentEventToMainScreen of EventsMainScript
            [(int)OpenedName.DazarudozInfoSubmenu] = () => world.DazarudozScript.CloseInfoSubmenu(), // CloseInfoSubmenu of DazarudozScript
            [(int)OpenedName.DrawMultipleEvent] = () => world.MultipleDrawScript.CloseMenu(), // CloseMenu of MultipleDrawScript
            [(int)OpenedName.LanguageMenu] = () => world.LanguageMenuScript.CloseMenu(), // CloseMenu of LanguageMenuScript
            [(int)OpenedName.InformationMainGame] = () => world.InfoScript.EndMainScreenInfo(), // EndMainScreenInfo of InfoScript
            [(int)OpenedName.InformationIslandGame] = () => world.InfoScript.IslandInfoClose(), // IslandInfoClose of InfoScript
            [(int)OpenedName.Tutorial6] = () => world.TutorialScript.Tutorial6Close(), // Tutorial6Close of TutorialScript
            [(int)OpenedName.Tutorial8] = () => world.TutorialScript.Tutorial8Close(), // Tutorial8Close of TutorialScript
            [(int)OpenedName.Tutorial10] = () => world.TutorialScript.Tutorial10Close(), // Tutorial10Close of TutorialScript
            [(int)OpenedName.Tutorial12] = () => world.TutorialScript.Tutorial12Close(), // Tutorial12Close of TutorialScript
            [(int)OpenedName.Tutorial13] = () => world.TutorialScript.Tutorial13Close(), // Tutorial13Close of TutorialScript
            [(int)OpenedName.Tutorial15] = () => world.TutorialScript.Tutorial15Close(), // Tutorial15Close of TutorialScript: the back key only closes it
            [(int)OpenedName.Tutorial16] = () => world.TutorialScript.Tutorial16Close(), // Tutorial16Close of TutorialScript
            [(int)OpenedName.TutorialSoftReset] = () => world.TutorialScript.TutorialSoftResetClose(), // TutorialSoftResetClose of TutorialScript
            [(int)OpenedName.TutorialStoreRewards] = () => world.TutorialScript.TutorialStoreRewardsClose(), // TutorialStoreRewardsClose of TutorialScript
            [(int)OpenedName.TutorialRateUs] = () => world.TutorialScript.TutorialRateUsCloseHelpingMethod(), // TutorialRateUsCloseHelpingMethod of TutorialScript
            [(int)OpenedName.IslandUpgrades] = () => world.IslandUpgradesScript.CloseMenu(),
            [(int)OpenedName.IslandTvStation] = () => world.TvStationScript.CloseMenu(),
            [(int)OpenedName.IslandWorkshop] = () => world.WorkshopScript.CloseMenu(),
            [(int)OpenedName.IslandWorkshopGetWoodSubmenu] = () => world.WorkshopScript.WoodSubmenuClose(),
            [(int)OpenedName.IslandSouvenirShop] = () => world.SouvenirsScript.CloseMenu(),
            [(int)OpenedName.IslandMilestones] = () => world.IslandMilestones.CloseMenu(),
            [(int)OpenedName.IslandIslandBonus] = () => world.IslandBonusScript.CloseMenu(),
            [(int)OpenedName.IslandTrophiesPreview] = () => world.IslandTrophiesPreviewScript.CloseMenu(),
            [(int)OpenedName.IslandTrophies] = () => world.IslandTrophiesScript.CloseMenu(),
            [(int)OpenedName.IslandTourists] = () => world.TouristsScript.CloseMenu(),
            [(int)OpenedName.IslandTouristsInfoSubMenu] = () => world.TouristsScript.InfoSubMenuClose(),
            [(int)OpenedName.IslandTouristsResetSubMenu] = () => world.TouristsScript.ResetSubmenuClose(),
            [(int)OpenedName.IslandStatistics] = () => world.IslandStatisticsScript.CloseMenu(),
            [(int)OpenedName.IslandCityMenu] = () => world.IslandLevelScript.CloseMenu(),
            [(int)OpenedName.IslandCityMenuLoginBonusInfoSubMenu] = () => world.IslandLevelScript.CloseLoginBonusInfoSubmenu(),
            [(int)OpenedName.PortPopup] = () => world.PopUpsScript.PortPopUpClose(), // PortPopUpClose of PopUpsScript
            [(int)OpenedName.AirportPopup] = () => world.PopUpsScript.AirportPopUpClose(), // AirportPopUpClose of PopUpsScript
            [(int)OpenedName.AtomicLabPopup] = () => world.PopUpsScript.AtomicLabPopUpClose(), // AtomicLabPopUpClose of PopUpsScript
            [(int)OpenedName.OfficePopup] = () => world.PopUpsScript.OfficePopUpClose(), // OfficePopUpClose of PopUpsScript
            [(int)OpenedName.ShipMissionsPopup] = () => world.PopUpsScript.ShipMissionsPopUpClose(), // ShipMissionsPopUpClose of PopUpsScript
            [(int)OpenedName.MarinaPopup] = () => world.PopUpsScript.MarinaPopupClose(), // MarinaPopupClose of PopUpsScript
            [(int)OpenedName.AquariumPopup] = () => world.PopUpsScript.AquariumPopUpClose(), // AquariumPopUpClose of PopUpsScript
            [(int)OpenedName.EventsPopup] = () => world.PopUpsScript.EventsPopUpClose(), // EventsPopUpClose of PopUpsScript
            [(int)OpenedName.AgentsPopup] = () => world.PopUpsScript.AgentsPopUpClose(), // AgentsPopUpClose of PopUpsScript
            [(int)OpenedName.PayoutMainGamePopup] = () => world.PayoutUsageScript.ClosePayoutPopupMainGame(), // ClosePayoutPopupMainGame of PayoutUsageScript
            [(int)OpenedName.PayoutIslandGamePopup] = () => world.PayoutUsageScript.ClosePayoutPopupIslandGame(), // ClosePayoutPopupIslandGame of PayoutUsageScript
            [(int)OpenedName.OutOfPayoutsPopup] = () => world.PopUpsScript.OutOfPayoutPopupClose(), // OutOfPayoutPopupClose of PopUpsScript
            [(int)OpenedName.OutOfEventTicketsPopup] = () => world.PopUpsScript.OutOfEventTicketsPopupClose(), // OutOfEventTicketsPopupClose of PopUpsScript
            [(int)OpenedName.NoEffectPayoutsPopup] = () => world.PopUpsScript.NoEffectPayoutPopupClose(), // NoEffectPayoutPopupClose of PopUpsScript
            [(int)OpenedName.OutOfSkipResetPopup] = () => world.PopUpsScript.OutOfSkipResetPopupClose(), // OutOfSkipResetPopupClose of PopUpsScript
            [(int)OpenedName.PayoutEarningsMainGamePopup] = () => world.PayoutUsageScript.ClosePayoutEarningsPopup(), // ClosePayoutEarningsPopup of PayoutUsageScript
            [(int)OpenedName.PayoutEarningsIslandGamePopup] = () => world.PayoutUsageScript.ClosePayoutIslandEarningsPopup(), // ClosePayoutIslandEarningsPopup of PayoutUsageScript
            [(int)OpenedName.ConfirmVellbarProductPopup] = () => world.VellbarProductScript.CloseConfirmVellbarProductPopup(), // CloseConfirmVellbarProductPopup of VellbarProductScript
            [(int)OpenedName.OutOfVellbarsPopup] = () => world.PopUpsScript.OutOfVellbarPopupClose(), // OutOfVellbarPopupClose of PopUpsScript
            [(int)OpenedName.MonthlyPopup] = () => world.PopUpsScript.ClaimMonthlySubscription(), // ClaimMonthlySubscription of PopUpsScript
            [(int)OpenedName.OfflineGainsMainGamePopup] = () => world.OfflineEarningsScript.CloseMainGameOfflineEarnings(), // CloseMainGameOfflineEarnings of OfflineEarningsScript
            [(int)OpenedName.OfflineGainsIslandPopup] = () => world.OfflineEarningsScript.CloseIslandGameOfflineEarnings(), // CloseIslandGameOfflineEarnings of OfflineEarningsScript
            [(int)OpenedName.RedeemSocialCodePopUp] = () => world.RedeemCodeScript.RedeemSocialCodePopupClose(), // RedeemSocialCodePopupClose of RedeemCodeScript
            [(int)OpenedName.RedeemSupportCodePopUp] = () => world.SupportCodeScript.RedeemSupportCodePopupClose(), // RedeemSupportCodePopupClose of SupportCodeScript
            [(int)OpenedName.LockedPayoutsPopup] = () => world.PopUpsScript.LockedPayoutsPopupClose(), // LockedPayoutsPopupClose of PopUpsScript
            [(int)OpenedName.ServerAnnouncementPopup] = () => world.PopUpsScript.ServerAnnouncementPopupClose(), // ServerAnnouncementPopupClose of PopUpsScript
            [(int)OpenedName.NewMilestonePopup] = () => world.PopUpsScript.NewMilestonePopupClose(), // NewMilestonePopupClose of PopUpsScript
            [(int)OpenedName.NewPrestigeItemPopup] = () => world.PopUpsScript.NewPrestigeItemPopupClose(), // NewPrestigeItemPopupClose of PopUpsScript
            [(int)OpenedName.NewTokenPopup] = () => world.PopUpsScript.NewTokenPopupClose(), // NewTokenPopupClose of PopUpsScript
            [(int)OpenedName.SaleTicketsPopup] = () => world.PopUpsScript.EventSaleFreeTicketsPopupClose(), // EventSaleFreeTicketsPopupClose of PopUpsScript
            [(int)OpenedName.MegaSaleLockedPopup] = () => world.PopUpsScript.MegaSaleLockedPopUpClose(), // MegaSaleLockedPopUpClose of PopUpsScript
            [(int)OpenedName.SalePurchasedPopup] = () => world.PopUpsScript.EventSalePopupClose(), // EventSalePopupClose of PopUpsScript
            [(int)OpenedName.MegaSalePurchasedPopup] = () => world.PopUpsScript.MegaSalePopupClose(), // MegaSalePopupClose of PopUpsScript
            [(int)OpenedName.PurchaseFailed] = () => world.PopUpsScript.PurchaseFailedPopupClose(), // PurchaseFailedPopupClose of PopUpsScript
            [(int)OpenedName.OutOfCollectiblesPopup] = () => world.PopUpsScript.OutOfCollectiblePopupClose(), // OutOfCollectiblePopupClose of PopUpsScript
            [(int)OpenedName.NewBoosterPopup] = () => world.PopUpsScript.NewBoosterPopupClose(), // NewBoosterPopupClose of PopUpsScript
            [(int)OpenedName.NewIslandMultiplierPopup] = () => world.PopUpsScript.NewIslandMultiplierPopupClose(), // NewIslandMultiplierPopupClose of PopUpsScript
            [(int)OpenedName.RequiresAccountPopup] = () => world.PopUpsScript.RequiresAccountPopupClose(), // RequiresAccountPopupClose of PopUpsScript
            [(int)OpenedName.ServerBlocked] = () => world.PopUpsScript.ServerBlockedPopupClose(), // ServerBlockedPopupClose of PopUpsScript
            [(int)OpenedName.CancelTvCampaignPopup] = () => world.PopUpsScript.TvCampaignCancelPopupClose(), // TvCampaignCancelPopupClose of PopUpsScript
            [(int)OpenedName.FinishNowlTvCampaignPopup] = () => world.PopUpsScript.TvCampaignFinishNowPopupClose(), // TvCampaignFinishNowPopupClose of PopUpsScript
            [(int)OpenedName.MobileLogoutPopup] = () => world.PopUpsScript.MobileLogoutPopupClose(), // MobileLogoutPopupClose of PopUpsScript
            [(int)OpenedName.VellmarIslandPopup] = () => world.PopUpsScript.VellmarIslandPopupClose(), // VellmarIslandPopupClose of PopUpsScript
            [(int)OpenedName.SaveExitGamePopup] = () => world.PopUpsScript.SaveAndExitPopupClose(), // SaveAndExitPopupClose of PopUpsScript
            [(int)OpenedName.NoInternetPopup] = () => world.PopUpsScript.NoInternetPopupClose(), // NoInternetPopupClose of PopUpsScript
            [(int)OpenedName.NoAdvertismentPopup] = () => world.AdsMainScript.NoAdsPopupClose(), // NoAdsPopupClose of AdsMainScript
            [(int)OpenedName.SkipAdvertismentPopup] = () => world.AdsMainScript.SkipAdsPopupClose(), // SkipAdsPopupClose of AdsMainScript
            [(int)OpenedName.AdvertismentPopup] = () => world.AdsMainScript.CloseAdPopup(), // CloseAdPopup of AdsMainScript
            [(int)OpenedName.AdvertismentPopupAdMilestone] = () => world.AdMilestones.CloseMilestonePopup(), // CloseMilestonePopup of AdMilestones
    };
}
