/*
 * Looks up the popups under the canvas once, hides them, and then shows or hides them on request
 * while keeping the menu stack in step. Initialize must run before an opener has any effect,
 * because the object, text and image fields stay null until it fills them. Openers usually write
 * texts and pictures first and then call Show, which rolls an avatar and pushes an id; closers
 * call Hide, which reverses that. The version, disconnect and exit notices bypass this pair and
 * push no id. Amounts, names and store actions come from world.PopupSeams and neighbouring
 * scripts, and are read at the moment of opening or clicking.
 */
using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The shared popups: hints of locked buildings, shortage notices with their store shortcuts, reward notices,
/// account and server notices, the TV-campaign confirmations, the monthly reward, and the save-and-exit
/// question. Every other feature opens them through one operation here; the popups decide nothing about the game
/// but what their buttons do. Each open writes its content, shows the popup and pushes its id; each close hides
/// it and removes the id again.
/// </summary>
public sealed class PopUpsScript(GameWorld world)
{
    /// <summary>
    /// The default prefix of Root. It ends in a slash because Root joins it directly to the popup's
    /// name in its log key and message.
    /// </summary>
    public const string path = "Canvas/popUps/";
    /// <summary>
    /// Second container, which holds the save-and-exit question and the exit notice. Their Root
    /// calls must pass it explicitly, as the default prefix would look in the wrong place.
    /// </summary>
    public const string helpingPath = "Canvas/helpingPopup/";

    // Hints of locked buildings.
    public GameObject? portPopupObj, airportPopupObj, atomicLabPopupObj, officePopupObj, shipMissionsPopupObj,
        marinaPopupObj, aquariumPopupObj, eventsPopupObj, agentsPopupObj;
    /// <summary>
    /// Labels rewritten by the openers. The aquarium, events and agents hints have no label here
    /// because their openers write no text.
    /// </summary>
    public Text? portPopupText, airportPopupText, atomicLabPopupText, officePopupText, shipMissionsPopupText, marinaPopupText;
    public Image? eventsPopupAvatarImg;
    public GameObject? earlyUnlockEventButtonObj;

    // Shortage notices.
    public GameObject? outOfPayoutsPopupObj, outOfEventTicketsPopupObj, noEffectPayoutsPopupObj, outOfSkipResetPopupObj,
        outOfVellbarsPopupObj, lockedPayoutsPopupObj, outOfCollectiblesPopupObj;
    /// <summary>
    /// The avatars of outOfPayouts and noEffectPayouts are written by their openers with the payout
    /// popup's face. The other avatars in this group change through avatarOf when Show rolls a new
    /// face.
    /// </summary>
    public Image? outOfPayoutsAvatarImg, outOfPayoutsStoreIconImg, noEffectPayoutsAvatarImg, outOfEventTicketsAvatarImg,
        outOfSkipResetAvatarImg, outOfVellbarsAvatarImg, lockedPayoutsAvatarImg, outOfCollectiblesAvatarImg,
        outOfCollectiblesImg;
    /// <summary>
    /// The first label receives finished text; the second receives only a translation term, which
    /// its Text component holds.
    /// </summary>
    public Text? outOfVellbarsNeedText, noEffectPayoutsMessageText;

    // Monthly subscription reward.
    public GameObject? monthlySubPopupObj, monthlySubPopupTicketBgObj;
    public Image? monthlySubPopupTownImg, monthlySubPopupAvatarImg, monthlySubPopupTicketImg;
    /// <summary>
    /// Kept as a rectangle rather than an object because the opener moves it: beside the ticket
    /// reward, or to the middle when there is none.
    /// </summary>
    public RectTransform? monthlySubPopupVellbarBgRect;
    public Text? monthlySubPopupVellbarText, monthlySubPopupTicketText;

    // Server notices.
    public GameObject? serverAnnouncementPopupObj, newVersionPopupObj, newVersionCloseButtonObj, disconnectPopupObj;
    public Text? serverAnnouncementText, newVersionText;
    public Image? serverAnnouncementAvatarImg, newVersionAvatarImg, disconnectAvatarImg;

    // Reward notices.
    public GameObject? newMilestonePopupObj, newPrestigeItemPopupObj, newTokenPopupObj, saleTicketsPopupObj,
        megaSaleLockedPopupObj, salePurchasedPopupObj, megaSalePurchasedPopupObj, purchaseFailedPopupObj,
        newBoosterPopupObj, newIslandMultiplierPopupObj, noInternetPopupObj;
    public Image? newMilestoneAvatarImg, newPrestigeItemAvatarImg, newPrestigeItemImg, newTokenAvatarImg, newTokenImg,
        saleTicketsAvatarImg, saleTicketsTicketImg, megaSaleLockedAvatarImg, salePurchasedAvatarImg,
        salePurchasedTicketImg, megaSalePurchasedAvatarImg, megaSalePurchasedTicketImg, newBoosterAvatarImg,
        newIslandMultiplierAvatarImg, newIslandMultiplierIconImg;
    public Text? newMilestoneRewardText, newPrestigeItemNameText, newTokenNameText, megaSaleLockedNameText,
        newBoosterEffectText, newIslandMultiplierEffectText;
    /// <summary>
    /// Slot k belongs to path k of saleQuantityPaths and to entry k of the pack that
    /// Seams.EventSalePack returns.
    /// </summary>
    public readonly Text?[] salePurchasedQuantityText = new Text?[4];
    public readonly Text?[] megaSalePurchasedQuantityText = new Text?[4];

    // Account notices.
    public GameObject? requiresAccountPopupObj, requiresAccountKongLoginButtonObj, serverBlockedPopupObj,
        serverBlockedGuestObj, serverBlockedAccountObj, mobileLogoutPopupObj;

    // TV campaign.
    public GameObject? tvCampaignCancelPopupObj, tvCampaignFinishNowPopupObj;
    public Text? tvCampaignCancelCostText, tvCampaignFinishNowVellbarText, tvCampaignFinishNowNameText,
        tvCampaignFinishNowCostText;
    public Image? tvCampaignFinishNowIconImg;

    // Island.
    public GameObject? vellmarIslandPopupObj;
    /// <summary>
    /// This image sits on the popup's root itself, so the opener changes the whole popup's
    /// background and not a picture inside it.
    /// </summary>
    public Image? vellmarIslandPopupImg;

    // Save and exit.
    public GameObject? saveExitGamePopupObj, exitGameConfirmedPopupObj;

    /// <summary>
    /// The order is a contract with the sale pack: WriteQuantities puts pack[0] into the vellbars
    /// label, pack[1] into the tickets label and so on. Reordering this list alone would show right
    /// numbers under wrong goods.
    /// </summary>
    private static readonly string[] saleQuantityPaths =
        ["vellbars/productQuantity", "eventTickets/productQuantity", "d1Payout/productQuantity", "coins/productQuantity"];
    /// <summary>
    /// Same contract as the list above, but for Seams.MegaSalePack. Only the fourth entry differs,
    /// an h2Payout quantity where the ordinary sale has coins.
    /// </summary>
    private static readonly string[] megaSaleQuantityPaths =
        ["vellbars/productQuantity", "eventTickets/productQuantity", "d1Payout/productQuantity", "h2Payout/productQuantity"];

    /// <summary>
    /// This and the next properties read world at each use instead of caching, so constructing this
    /// class does not touch the scripts behind them.
    /// </summary>
    private PopupSeams Seams => world.PopupSeams;
    private NavigationControlScript Navigation => world.NavigationControlScript;
    private SpritesScript Sprites => world.SpritesScript;
    private string Translate(string term) => world.Translations.Translate(term);

    /// <summary>Finds and hides every popup, binds every button, and sets the platform's login and sign-out buttons.</summary>
    public void Initialize()
    {
        world.PointNeighbourSeamsAtPopups();
        InitializeHints();
        InitializeShortages();
        InitializeMonthly();
        InitializeServerNotices();
        InitializeRewards();
        InitializeAccounts();
        InitializeTvCampaign();
        vellmarIslandPopupObj = Root("vellmarIslandPopup");
        // Taken from the root and not through Img, which only looks at children.
        vellmarIslandPopupImg = vellmarIslandPopupObj?.GetComponent<Image>();
        Bind(vellmarIslandPopupObj, "close", VellmarIslandPopupClose);
        Bind(vellmarIslandPopupObj, "close2", VellmarIslandPopupClose);
        noInternetPopupObj = Root("noInternet");
        Bind(noInternetPopupObj, "close", NoInternetPopupClose);
        // Both popups of this block live under helpingPath. The question gets a confirm and a
        // close button; the exit notice below gets no button at all.
        saveExitGamePopupObj = Root("saveExitGamePopup", helpingPath);
        Bind(saveExitGamePopupObj, "bg/close", SaveAndExitPopupClose);
        Bind(saveExitGamePopupObj, "bg/confirm", SaveAndExitConfirm);
        exitGameConfirmedPopupObj = Root("exitGameConfirmedPopup", helpingPath);
        // Must come after InitializeAccounts: it searches the popup roots which that method
        // stores, and on null roots its calls would silently do nothing.
        SetPlatformButtons();
    }

    /// <summary>
    /// Each block here, as in the other Initialize methods, fetches the root first, since the
    /// texts, images and buttons are looked up beneath it. A null root makes the lookups that
    /// follow yield null or do nothing.
    /// </summary>
    private void InitializeHints()
    {
        portPopupObj = Root("portPopup");
        portPopupText = Txt(portPopupObj, "desc");
        Bind(portPopupObj, "close", PortPopUpClose);
        airportPopupObj = Root("airportPopup");
        airportPopupText = Txt(airportPopupObj, "desc");
        Bind(airportPopupObj, "close", AirportPopUpClose);
        atomicLabPopupObj = Root("atomicLabPopup");
        atomicLabPopupText = Txt(atomicLabPopupObj, "desc");
        Bind(atomicLabPopupObj, "close", AtomicLabPopUpClose);
        officePopupObj = Root("officePopup");
        officePopupText = Txt(officePopupObj, "desc");
        Bind(officePopupObj, "close", OfficePopUpClose);
        shipMissionsPopupObj = Root("shipMissionsPopup");
        shipMissionsPopupText = Txt(shipMissionsPopupObj, "desc");
        Bind(shipMissionsPopupObj, "close", ShipMissionsPopUpClose);
        marinaPopupObj = Root("marinaPopup");
        marinaPopupText = Txt(marinaPopupObj, "desc");
        Bind(marinaPopupObj, "close", MarinaPopupClose);
        aquariumPopupObj = Root("aquariumPopup");
        Bind(aquariumPopupObj, "close", AquariumPopUpClose);
        eventsPopupObj = Root("eventsPopup");
        eventsPopupAvatarImg = Img(eventsPopupObj, "avatar");
        earlyUnlockEventButtonObj = eventsPopupObj?.Find("earlyUnlock");
        // The hint closes before the store opens, so its id has been removed from the menu stack
        // by the time the store takes over. The other store shortcuts keep the same order.
        Bind(eventsPopupObj, "earlyUnlock", () => { EventsPopUpClose(); Seams.PremiumStoreOpenFirstTimeBuyTable(); });
        Bind(eventsPopupObj, "close", EventsPopUpClose);
        agentsPopupObj = Root("agentsPopup");
        Bind(agentsPopupObj, "close", AgentsPopUpClose);
    }

    private void InitializeShortages()
    {
        outOfPayoutsPopupObj = Root("outOfPayoutsPopup");
        outOfPayoutsAvatarImg = Img(outOfPayoutsPopupObj, "avatar");
        // The icon lies inside the store button. It is held separately because the opener replaces
        // it with the picture of the payout that ran out.
        outOfPayoutsStoreIconImg = Img(outOfPayoutsPopupObj, "goToStore/payoutIcon");
        Bind(outOfPayoutsPopupObj, "goToStore", OutOfPayoutGoToStore);
        Bind(outOfPayoutsPopupObj, "close", OutOfPayoutPopupClose);
        outOfEventTicketsPopupObj = Root("outOfEventTicketsPopup");
        outOfEventTicketsAvatarImg = Img(outOfEventTicketsPopupObj, "avatar");
        Bind(outOfEventTicketsPopupObj, "goToStore", () => { OutOfEventTicketsPopupClose(); Seams.PremiumStoreOpenMenu(); });
        Bind(outOfEventTicketsPopupObj, "close", OutOfEventTicketsPopupClose);
        noEffectPayoutsPopupObj = Root("noEffectPayoutsPopup");
        noEffectPayoutsAvatarImg = Img(noEffectPayoutsPopupObj, "avatar");
        noEffectPayoutsMessageText = Txt(noEffectPayoutsPopupObj, "message");
        Bind(noEffectPayoutsPopupObj, "close", NoEffectPayoutPopupClose);
        outOfSkipResetPopupObj = Root("outOfSkipResetPopup");
        outOfSkipResetAvatarImg = Img(outOfSkipResetPopupObj, "avatar");
        Bind(outOfSkipResetPopupObj, "goToStore", OutOfSkipResetGoToStore);
        Bind(outOfSkipResetPopupObj, "close", OutOfSkipResetPopupClose);
        outOfVellbarsPopupObj = Root("outOfVellbarsPopup");
        outOfVellbarsNeedText = Txt(outOfVellbarsPopupObj, "vellbarNeed");
        outOfVellbarsAvatarImg = Img(outOfVellbarsPopupObj, "avatar");
        Bind(outOfVellbarsPopupObj, "goToStore", () => { OutOfVellbarPopupClose(); Seams.PremiumStoreOpenMenu(); });
        Bind(outOfVellbarsPopupObj, "close", OutOfVellbarPopupClose);
        lockedPayoutsPopupObj = Root("lockedPayoutsPopup");
        lockedPayoutsAvatarImg = Img(lockedPayoutsPopupObj, "avatar");
        Bind(lockedPayoutsPopupObj, "close", LockedPayoutsPopupClose);
        outOfCollectiblesPopupObj = Root("outOfCollectiblesPopup");
        outOfCollectiblesAvatarImg = Img(outOfCollectiblesPopupObj, "avatar");
        outOfCollectiblesImg = Img(outOfCollectiblesPopupObj, "eventCollectible");
        Bind(outOfCollectiblesPopupObj, "close", OutOfCollectiblePopupClose);
    }

    private void InitializeMonthly()
    {
        monthlySubPopupObj = Root("monthlyPopUp");
        monthlySubPopupTownImg = Img(monthlySubPopupObj, "townBg");
        monthlySubPopupAvatarImg = Img(monthlySubPopupObj, "avatar");
        monthlySubPopupVellbarBgRect = monthlySubPopupObj?.Find("rewardVellbarBg")?.Rect;
        monthlySubPopupVellbarText = Txt(monthlySubPopupObj, "rewardVellbarBg/rewardNum");
        monthlySubPopupTicketBgObj = monthlySubPopupObj?.Find("rewardTicketBg");
        monthlySubPopupTicketImg = Img(monthlySubPopupObj, "rewardTicketBg/eventTicketIcon");
        monthlySubPopupTicketText = Txt(monthlySubPopupObj, "rewardTicketBg/ticketRewardNum");
        // The claim button is the only one bound on this popup, and its handler both pays and
        // hides. There is no separate close handler that would dismiss the reward unpaid.
        Bind(monthlySubPopupObj, "claimButton", ClaimMonthlySubscription);
    }

    private void InitializeServerNotices()
    {
        serverAnnouncementPopupObj = Root("serverAnnouncementPopup");
        serverAnnouncementText = Txt(serverAnnouncementPopupObj, "infoText");
        serverAnnouncementAvatarImg = Img(serverAnnouncementPopupObj, "avatar");
        Bind(serverAnnouncementPopupObj, "close", ServerAnnouncementPopupClose);
        newVersionPopupObj = Root("newVersionPopup");
        newVersionText = Txt(newVersionPopupObj, "infoText");
        newVersionAvatarImg = Img(newVersionPopupObj, "avatar");
        // Stored so that NewGameVersionPopup can hide the button when the game has to stop.
        newVersionCloseButtonObj = newVersionPopupObj?.Find("close");
        // Hides without touching the menu stack, because NewGameVersionPopup pushes no id. Calling
        // Hide here would need an id that was never added.
        Bind(newVersionPopupObj, "close", () => newVersionPopupObj?.SetActive(false));
        // No button is bound: DisconnectedPopup stops the game before showing this notice, so
        // there is nothing to return to.
        disconnectPopupObj = Root("disconnectPopup");
        disconnectAvatarImg = Img(disconnectPopupObj, "avatar");
    }

    private void InitializeRewards()
    {
        newMilestonePopupObj = Root("newMilestonePopup");
        newMilestoneAvatarImg = Img(newMilestonePopupObj, "avatar");
        newMilestoneRewardText = Txt(newMilestonePopupObj, "rewardQuantity");
        Bind(newMilestonePopupObj, "close", NewMilestonePopupClose);
        newPrestigeItemPopupObj = Root("newPrestigeItemPopup");
        newPrestigeItemAvatarImg = Img(newPrestigeItemPopupObj, "avatar");
        newPrestigeItemNameText = Txt(newPrestigeItemPopupObj, "prestigeItemName");
        newPrestigeItemImg = Img(newPrestigeItemPopupObj, "prestigeItem");
        Bind(newPrestigeItemPopupObj, "close", NewPrestigeItemPopupClose);
        newTokenPopupObj = Root("newTokenPopup");
        newTokenAvatarImg = Img(newTokenPopupObj, "avatar");
        newTokenNameText = Txt(newTokenPopupObj, "tokenName");
        newTokenImg = Img(newTokenPopupObj, "tokenImg");
        Bind(newTokenPopupObj, "close", NewTokenPopupClose);
        saleTicketsPopupObj = Root("saleTicketsPopup");
        saleTicketsAvatarImg = Img(saleTicketsPopupObj, "avatar");
        saleTicketsTicketImg = Img(saleTicketsPopupObj, "freeTicket/eventTicketIcon");
        Bind(saleTicketsPopupObj, "close", EventSaleFreeTicketsPopupClose);
        megaSaleLockedPopupObj = Root("megaSaleLockedPopup");
        megaSaleLockedAvatarImg = Img(megaSaleLockedPopupObj, "avatar");
        megaSaleLockedNameText = Txt(megaSaleLockedPopupObj, "megaSaleLogo/megaSaleName");
        Bind(megaSaleLockedPopupObj, "earlyUnlock", () => { MegaSaleLockedPopUpClose(); Seams.PremiumStoreOpenFirstTimeBuyTable(); });
        Bind(megaSaleLockedPopupObj, "close", MegaSaleLockedPopUpClose);
        salePurchasedPopupObj = Root("salePurchasedPopup");
        salePurchasedAvatarImg = Img(salePurchasedPopupObj, "avatar");
        salePurchasedTicketImg = Img(salePurchasedPopupObj, "eventTickets/eventTicketIcon");
        // The index ties three things together: the label array, the path list and later the pack.
        // The bound of 4 must match the lengths of the array and the list.
        for (var k = 0; k < 4; k++) salePurchasedQuantityText[k] = Txt(salePurchasedPopupObj, saleQuantityPaths[k]);
        Bind(salePurchasedPopupObj, "close", EventSalePopupClose);
        megaSalePurchasedPopupObj = Root("megaSalePurchasedPopup");
        megaSalePurchasedAvatarImg = Img(megaSalePurchasedPopupObj, "avatar");
        megaSalePurchasedTicketImg = Img(megaSalePurchasedPopupObj, "eventTickets/eventTicketIcon");
        for (var k = 0; k < 4; k++) megaSalePurchasedQuantityText[k] = Txt(megaSalePurchasedPopupObj, megaSaleQuantityPaths[k]);
        Bind(megaSalePurchasedPopupObj, "close", MegaSalePopupClose);
        purchaseFailedPopupObj = Root("purchaseFailed");
        Bind(purchaseFailedPopupObj, "bg/close", PurchaseFailedPopupClose);
        newBoosterPopupObj = Root("newBoosterPopup");
        newBoosterAvatarImg = Img(newBoosterPopupObj, "avatar");
        newBoosterEffectText = Txt(newBoosterPopupObj, "effect");
        Bind(newBoosterPopupObj, "close", NewBoosterPopupClose);
        newIslandMultiplierPopupObj = Root("newIslandMultiplierPopup");
        newIslandMultiplierAvatarImg = Img(newIslandMultiplierPopupObj, "avatar");
        newIslandMultiplierIconImg = Img(newIslandMultiplierPopupObj, "multiplierIcon");
        newIslandMultiplierEffectText = Txt(newIslandMultiplierPopupObj, "effect");
        Bind(newIslandMultiplierPopupObj, "close", NewIslandMultiplierPopupClose);
    }

    private void InitializeAccounts()
    {
        // Read once and captured by the button handlers below, so later clicks use the object that
        // was in place when Initialize ran.
        var splash = world.SplashSeams;
        requiresAccountPopupObj = Root("requiresAccountPopup");
        requiresAccountKongLoginButtonObj = requiresAccountPopupObj?.Find("bg/kongLoginButton");
        Bind(requiresAccountPopupObj, "bg/close", RequiresAccountPopupClose);
        // The login box opens over the notice, which stays open.
        Bind(requiresAccountPopupObj, "bg/kongLoginButton", () => splash.ShowLoginBox(PlatformKind.Portal));
        serverBlockedPopupObj = Root("serverBlocked");
        serverBlockedGuestObj = serverBlockedPopupObj?.Find("guest");
        serverBlockedAccountObj = serverBlockedPopupObj?.Find("account");
        Bind(serverBlockedPopupObj, "close", ServerBlockedPopupClose);
        // The three guest buttons differ only in the platform passed to the login box. Each then
        // closes this notice, while the account notice above stays open beneath its login box.
        Bind(serverBlockedPopupObj, "guest/kongLoginButton", () => { splash.ShowLoginBox(PlatformKind.Portal); ServerBlockedPopupClose(); });
        Bind(serverBlockedPopupObj, "guest/googlePlayLoginButton", () => { splash.ShowLoginBox(PlatformKind.GooglePlay); ServerBlockedPopupClose(); });
        Bind(serverBlockedPopupObj, "guest/appleStoreLoginButton", () => { splash.ShowLoginBox(PlatformKind.AppleStore); ServerBlockedPopupClose(); });
        mobileLogoutPopupObj = Root("mobileLogoutPopup");
        Bind(mobileLogoutPopupObj, "bg/close", MobileLogoutPopupClose);
        // The popup is hidden and its id removed before the sign-out starts, so the sign-out does
        // not begin with this popup still on the menu stack.
        Bind(mobileLogoutPopupObj, "bg/logoutGooglePlayButton", () => { MobileLogoutPopupClose(); splash.SignOutGoogleServiceAndExit(); });
        Bind(mobileLogoutPopupObj, "bg/logoutIOSButton", () => { MobileLogoutPopupClose(); splash.SignOutAppleService(); });
    }

    private void InitializeTvCampaign()
    {
        tvCampaignCancelPopupObj = Root("cancelTvCampaignPopup");
        tvCampaignCancelCostText = Txt(tvCampaignCancelPopupObj, "bg/finishNow/finishNowCost");
        // Switches from the cancel question to the finish-now confirmation. Closing first means
        // that only the second popup's id is added on top. Nothing is spent yet; that popup's
        // confirm button leads to Seams.CampaignFinishNow.
        Bind(tvCampaignCancelPopupObj, "bg/finishNow", () => { TvCampaignCancelPopupClose(); TvCampaignFinishNowPopup(); });
        Bind(tvCampaignCancelPopupObj, "bg/cancel", () => { TvCampaignCancelPopupClose(); Seams.CancelTvCampaign(); });
        Bind(tvCampaignCancelPopupObj, "bg/close", TvCampaignCancelPopupClose);
        // The name is a lookup key and must match the scene object letter for letter. With a
        // different spelling Root would return null and the confirmation would not open.
        tvCampaignFinishNowPopupObj = Root("finishNowlTvCampaignPopup");
        tvCampaignFinishNowVellbarText = Txt(tvCampaignFinishNowPopupObj, "bg/counters/vellbar/counter");
        tvCampaignFinishNowNameText = Txt(tvCampaignFinishNowPopupObj, "bg/name");
        tvCampaignFinishNowIconImg = Img(tvCampaignFinishNowPopupObj, "bg/campaignIcon");
        tvCampaignFinishNowCostText = Txt(tvCampaignFinishNowPopupObj, "bg/confirm/cost");
        Bind(tvCampaignFinishNowPopupObj, "bg/confirm", () => { TvCampaignFinishNowPopupClose(); Seams.CampaignFinishNow(); });
        Bind(tvCampaignFinishNowPopupObj, "bg/close", TvCampaignFinishNowPopupClose);
    }

    /// <summary>The login and sign-out buttons of the build's platform; the debug codes show none.</summary>
    private void SetPlatformButtons()
    {
        var build = world.BuildSettings;
        // Set once for the run: the build's platform decides these buttons, while the openers
        // decide which larger part of a popup is shown.
        serverBlockedPopupObj?.Find("account/mobileVersion")?.SetActive(world.BuildSettings.PlayingOnMobile());
        serverBlockedPopupObj?.Find("guest/kongLoginButton")?.SetActive(build.IsKongregate);
        serverBlockedPopupObj?.Find("guest/googlePlayLoginButton")?.SetActive(build.IsGooglePlay);
        serverBlockedPopupObj?.Find("guest/appleStoreLoginButton")?.SetActive(build.IsAppStore);
        mobileLogoutPopupObj?.Find("bg/logoutGooglePlayButton")?.SetActive(build.IsGooglePlay);
        mobileLogoutPopupObj?.Find("bg/logoutIOSButton")?.SetActive(build.IsAppStore);
        // Starts hidden whatever the build; RequiresAccountPopup turns it on when IsKongregate is
        // set.
        requiresAccountKongLoginButtonObj?.SetActive(false);
        // Both halves start hidden. ServerBlockedPopup chooses one of them at each opening,
        // depending on whether the player is a guest.
        serverBlockedGuestObj?.SetActive(false);
        serverBlockedAccountObj?.SetActive(false);
    }

    // ---- the common frame ----

    /// <summary>Each popup's "avatar" picture, where it has one.</summary>
    private readonly Dictionary<GameObject, Image> avatarOf = new();

    /// <summary>A popup's root, hidden; a missing one is logged once and its opens then do nothing.</summary>
    private GameObject? Root(string name, string prefix = path)
    {
        var o = new ScenePath(world.Engine, prefix).Find(name);
        if (o == null)
        {
            // The key contains the prefix as well as the name, so popups of the same name in the
            // two containers would be reported separately.
            world.Engine.Log.WarnOnce("popup:" + prefix + name, $"popup {prefix + name} is missing from the screen; opening it does nothing");
            return null;
        }
        // Looked up once here so that RollAvatar needs only a dictionary lookup at each opening. A
        // popup without such a picture gets no entry, and rolling for it then does nothing.
        if (o.Find("avatar")?.GetComponent<Image>() is { } avatar) avatarOf[o] = avatar;
        // Popups may be active in the scene as loaded. Hiding them here makes the starting state
        // agree with the menu stack, to which no popup id has been pushed by this class yet.
        o.SetActive(false);
        return o;
    }

    /// <summary>A new tip avatar on the popup, rolled at every opening, where it has an avatar.</summary>
    private void RollAvatar(GameObject? root)
    {
        // TipAvatar is called only after an entry is found, so a popup without an avatar does not
        // use up a roll of AvatarScript.
        if (root != null && avatarOf.TryGetValue(root, out var avatar)) avatar.Sprite = TipAvatar();
    }

    /// <summary>
    /// Gives null when the root, the child or the component is missing, without a log entry. A
    /// single missing label therefore does not stop the rest of Initialize.
    /// </summary>
    private static Text? Txt(GameObject? root, string child) => root?.Find(child)?.GetComponent<Text>();
    private static Image? Img(GameObject? root, string child) => root?.Find(child)?.GetComponent<Image>();
    /// <summary>
    /// A missing child or Button leaves the handler unbound and is not logged; only a missing root
    /// is reported, by Root. Check the child path here first when a button does not react.
    /// </summary>
    private static void Bind(GameObject? root, string child, Action handler) => root?.Find(child)?.GetComponent<Button>()?.AddListener(handler);

    /// <summary>
    /// Shows a popup (with a new tip avatar, unless it keeps the face of the popup it replaces) and pushes its
    /// id, also when it is already shown: each opening is one back key's close. A close that finds its popup
    /// hidden only pops; the monthly reward pays only while it shows, so a second id never pays it twice.
    /// </summary>
    private void Show(GameObject? root, OpenedName id, bool keepAvatar = false)
    {
        // Leaves before the push, so a missing popup never puts an id on the menu stack that the
        // player could not see.
        if (root == null) return;
        // The face changes before the popup becomes active, so the previous one does not appear
        // first. With keepAvatar the opener has already written the face, and a roll here would
        // overwrite it.
        if (!keepAvatar) RollAvatar(root);
        root.SetActive(true);
        Navigation.AddToMenuStack((int)id);
    }

    private void Hide(GameObject? root, OpenedName id)
    {
        root?.SetActive(false);
        // Runs even when the root is null or already hidden, so closing a hidden popup still takes
        // an id off. Ids left by repeated openings are cleared this way.
        Navigation.RemoveFromMenuStack((int)id);
    }

    /// <summary>
    /// The roll is used as an index into avatarSprite. Going through Pick means a roll beyond the
    /// table still gives a picture and leaves a warning.
    /// </summary>
    private Sprite? TipAvatar() => Pick(Sprites.avatarSprite, world.AvatarScript.AvatarRollForTips(), "avatar");

    /// <summary>A picture of a table; an index outside it is clamped into the table and logged.</summary>
    private Sprite? Pick(Sprite?[] table, int index, string what)
    {
        // Must come before the clamp: with length 0 the upper bound would be -1, and Math.Clamp
        // throws when the maximum is below the minimum.
        if (table.Length == 0) return null;
        if (index < 0 || index >= table.Length)
        {
            // With a table of 5 pictures, index 7 becomes 4 and index -1 becomes 0. The warning
            // names both the wanted and the shown index.
            var clamped = Math.Clamp(index, 0, table.Length - 1);
            world.Engine.Log.Warn($"popups: {what} picture {index} is outside its table of {table.Length}; {clamped} shown");
            index = clamped;
        }
        // The result can still be null inside the range, since the table's entries are nullable.
        return table[index];
    }

    /// <summary>
    /// The invariant culture keeps numbers alike on each device and keeps translation keys built
    /// from them stable. An int argument binds to this overload, because long is the better
    /// conversion than double.
    /// </summary>
    private static string Decimal(long n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// For amounts that may carry a fraction: 2.5 is written as 2.5 and not as 2,5 under a culture
    /// with a decimal comma.
    /// </summary>
    private static string Decimal(double n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Translated term, a blank and the name of the city level at which the building opens.</summary>
    private string UnlocksAt(string term, int level) => Translate(term) + " " + CityScript.cityNames[level];

    // ---- hints of locked buildings ----

    /// <summary>Case 0: the port opens at a city level; Case 1: it needs a Lab; any other Case keeps the text.</summary>
    public void PortPopUp(int Case)
    {
        // Both cases write the same label, so a value other than 0 or 1 shows whatever text was
        // there before. The popup opens in each case.
        if (Case == 1) Ui.SetText(portPopupText, Translate("TO_ACCESS_PORT_MENU"));
        else if (Case == 0) Ui.SetText(portPopupText, UnlocksAt("PORT_UNLOCKS_AT", CharacterScript.portLevelUnlock));
        Show(portPopupObj, OpenedName.PortPopup);
    }

    public void PortPopUpClose() => Hide(portPopupObj, OpenedName.PortPopup);

    /// <summary>
    /// Follows PortPopUp: 1 asks for what is needed to open the menu, 0 names the city level. The
    /// term for 0 is written with blanks where the port's has underscores; terms are lookup keys,
    /// so keep them as they are.
    /// </summary>
    public void AirportPopUp(int Case)
    {
        if (Case == 1) Ui.SetText(airportPopupText, Translate("TO_ACCESS_AIRPORT_MENU"));
        else if (Case == 0) Ui.SetText(airportPopupText, UnlocksAt("AIRPORT UNLOCKS AT", CharacterScript.airportLevelUnlock));
        Show(airportPopupObj, OpenedName.AirportPopup);
    }

    public void AirportPopUpClose() => Hide(airportPopupObj, OpenedName.AirportPopup);

    /// <summary>
    /// Takes no Case, unlike the port and airport hints, because it has a single message and names
    /// no city level.
    /// </summary>
    public void AtomicLabPopUp()
    {
        Ui.SetText(atomicLabPopupText, Translate("TO_ACCESS_ATOMIC_LAB_MENU"));
        Show(atomicLabPopupObj, OpenedName.AtomicLabPopup);
    }

    public void AtomicLabPopUpClose() => Hide(atomicLabPopupObj, OpenedName.AtomicLabPopup);

    public void OfficePopUp()
    {
        Ui.SetText(officePopupText, Translate("TO_ACCESS_OFFICE_MENU"));
        Show(officePopupObj, OpenedName.OfficePopup);
    }

    public void OfficePopUpClose() => Hide(officePopupObj, OpenedName.OfficePopup);

    public void ShipMissionsPopUp()
    {
        // Uses the same level constant as the marina hint below, so changing marinaLevelUnlock
        // changes the city named in both.
        Ui.SetText(shipMissionsPopupText, UnlocksAt("SHIP_MISSIONS_UNLOCK_AT", CharacterScript.marinaLevelUnlock));
        Show(shipMissionsPopupObj, OpenedName.ShipMissionsPopup);
    }

    public void ShipMissionsPopUpClose() => Hide(shipMissionsPopupObj, OpenedName.ShipMissionsPopup);

    public void MarinaPopUp()
    {
        Ui.SetText(marinaPopupText, UnlocksAt("MARINA_UNLOCKS_AT", CharacterScript.marinaLevelUnlock));
        Show(marinaPopupObj, OpenedName.MarinaPopup);
    }

    public void MarinaPopupClose() => Hide(marinaPopupObj, OpenedName.MarinaPopup);

    /// <summary>
    /// Writes nothing itself, so the hint shows the content it has in the scene; Show rolls a face
    /// only if the popup has an avatar.
    /// </summary>
    public void AquariumPopUp() => Show(aquariumPopupObj, OpenedName.AquariumPopup);
    public void AquariumPopUpClose() => Hide(aquariumPopupObj, OpenedName.AquariumPopup);

    public void EventsPopUp()
    {
        Show(eventsPopupObj, OpenedName.EventsPopup);
    }

    public void EventsPopUpClose() => Hide(eventsPopupObj, OpenedName.EventsPopup);

    public void AgentsPopUp() => Show(agentsPopupObj, OpenedName.AgentsPopup);
    public void AgentsPopUpClose() => Hide(agentsPopupObj, OpenedName.AgentsPopup);

    // ---- shortage notices ----

    /// <summary>
    /// No payout of the chosen kind is left. It shows the payout popup's face and closes the city payout popup
    /// (1009); the island's stays open beneath, and closing the notice returns to it.
    /// </summary>
    public void OutOfPayoutPopup()
    {
        var payouts = world.PayoutUsageScript;
        // The face and the selected payout are read before the payout popup is closed, so nothing
        // that closing it changes can reach this notice.
        Ui.SetImage(outOfPayoutsAvatarImg, Pick(Sprites.avatarSprite, payouts.avatarForPopup, "avatar"));
        Ui.SetImage(outOfPayoutsStoreIconImg, Pick(Sprites.payoutSprite, payouts.payoutSelected, "payout"));
        payouts.ClosePayoutPopupMainGame();
        // keepAvatar is needed here: without it Show would replace the face set above, and the
        // character would change as one popup gives way to the other.
        Show(outOfPayoutsPopupObj, OpenedName.OutOfPayoutsPopup, keepAvatar: true);
    }

    public void OutOfPayoutPopupClose() => Hide(outOfPayoutsPopupObj, OpenedName.OutOfPayoutsPopup);

    /// <summary>
    /// The notice's store button: the vellbar store on its payouts tab. The island payout popup left open beneath
    /// the notice closes too, since it would stand over the store.
    /// </summary>
    public void OutOfPayoutGoToStore()
    {
        // The notice goes first, then the island popup beneath it, and only then does the store
        // open, so neither id lies above the store's.
        OutOfPayoutPopupClose();
        var payouts = world.PayoutUsageScript;
        // The pattern is false for a missing popup as well as a hidden one, so the island popup's
        // close runs only when it is really on screen.
        if (payouts.payoutIslandPopupObj is { ActiveSelf: true }) payouts.ClosePayoutPopupIslandGame();
        Seams.StoreOpenMenu();
        // Tab 1 is the payouts tab. It is chosen after the menu has been opened; the skip-reset
        // shortcut uses the same two calls.
        Seams.StoreHandleTabs(1);
    }

    /// <summary>The notice names the first business of the map the payout was to be used on: the Boutique, or the island's Gift Shop.</summary>
    public void NoEffectPayoutPopup(bool island = false)
    {
        var payouts = world.PayoutUsageScript;
        // Stores the translation term on the label instead of a translated string, so the wording
        // is left to the Text component. The flag affects only this choice; the steps below are
        // the same for both maps.
        if (noEffectPayoutsMessageText != null)
            noEffectPayoutsMessageText.Term = island ? "No_Effect_Payout_Island_Message" : "No_Effect_Payout_Message";
        Ui.SetImage(noEffectPayoutsAvatarImg, Pick(Sprites.avatarSprite, payouts.avatarForPopup, "avatar"));
        payouts.ClosePayoutPopupMainGame();
        Show(noEffectPayoutsPopupObj, OpenedName.NoEffectPayoutsPopup, keepAvatar: true);
    }

    public void NoEffectPayoutPopupClose() => Hide(noEffectPayoutsPopupObj, OpenedName.NoEffectPayoutsPopup);

    public void OutOfEventTicketsPopup()
    {
        Show(outOfEventTicketsPopupObj, OpenedName.OutOfEventTicketsPopup);
    }

    public void OutOfEventTicketsPopupClose() => Hide(outOfEventTicketsPopupObj, OpenedName.OutOfEventTicketsPopup);

    public void OutOfSkipResetPopup()
    {
        Show(outOfSkipResetPopupObj, OpenedName.OutOfSkipResetPopup);
    }

    public void OutOfSkipResetPopupClose() => Hide(outOfSkipResetPopupObj, OpenedName.OutOfSkipResetPopup);

    /// <summary>
    /// Leads to the store's payouts tab. The office is closed only when it is open: from the island's tourists
    /// closing it would show the city screen beneath the island's and make the store return to the wrong map.
    /// </summary>
    private void OutOfSkipResetGoToStore()
    {
        OutOfSkipResetPopupClose();
        // MenuShown keeps the call away from a closed office, where CloseMenu would still act on
        // the city screen.
        if (world.OfficeScript.MenuShown) world.OfficeScript.CloseMenu();
        Seams.StoreOpenMenu();
        Seams.StoreHandleTabs(1);
    }

    public void OutOfVellbarPopup()
    {
        // The missing amount is asked for at the moment of opening and not refreshed while the
        // popup shows. A shortage of 30 gives the translated term, a blank and 30.
        Ui.SetText(outOfVellbarsNeedText, Translate("NEED EXTRA") + " " + Decimal(Seams.VellbarsNeeded()));
        Show(outOfVellbarsPopupObj, OpenedName.OutOfVellbarsPopup);
    }

    public void OutOfVellbarPopupClose() => Hide(outOfVellbarsPopupObj, OpenedName.OutOfVellbarsPopup);

    public void LockedPayoutsPopup()
    {
        Show(lockedPayoutsPopupObj, OpenedName.LockedPayoutsPopup);
    }

    public void LockedPayoutsPopupClose() => Hide(lockedPayoutsPopupObj, OpenedName.LockedPayoutsPopup);

    public void OutOfCollectiblePopup()
    {
        // Shows the collectible of the running event. currentEvent is used directly as the index,
        // so the table must follow the order of the events.
        Ui.SetImage(outOfCollectiblesImg, Pick(Sprites.eventCollectibleSprite, world.EventsMainScript.currentEvent, "collectible"));
        Show(outOfCollectiblesPopupObj, OpenedName.OutOfCollectiblesPopup);
    }

    public void OutOfCollectiblePopupClose() => Hide(outOfCollectiblesPopupObj, OpenedName.OutOfCollectiblesPopup);

    // ---- monthly subscription reward ----

    public void MonthlySubscriptionPopUp()
    {
        // The town picture follows the city's current background number, so it is chosen again at
        // each opening.
        Ui.SetImage(monthlySubPopupTownImg, Pick(Sprites.cityBgSprite, world.CityScript.backgroundNum, "town"));
        Ui.SetText(monthlySubPopupVellbarText, "+ " + Decimal(Seams.SubscriptionRewardTotal()));
        // The ticket half depends on the events being unlocked. Both branches set the position and
        // the visibility, since an earlier opening may have left the other layout behind.
        if (world.EventsMainScript.EventIsUnlocked())
        {
            // (-260, -180) with y up: the layout's y runs down.
            if (monthlySubPopupVellbarBgRect != null) monthlySubPopupVellbarBgRect.AnchoredPosition = new Vector2(-260, 180);
            monthlySubPopupTicketBgObj?.SetActive(true);
            // One ticket per day of reward: 5 days show + 5. ClaimMonthlySubscription uses the
            // same source for the tickets it adds.
            Ui.SetText(monthlySubPopupTicketText, "+ " + Decimal(Seams.SubscriptionDaysOfReward()));
        }
        else
        {
            // Alone in the middle.
            if (monthlySubPopupVellbarBgRect != null) monthlySubPopupVellbarBgRect.AnchoredPosition = new Vector2(0, 180);
            monthlySubPopupTicketBgObj?.SetActive(false);
        }
        Show(monthlySubPopupObj, OpenedName.MonthlyPopup);
    }

    /// <summary>
    /// Pays the shown reward, uses up its days and records the day. Only a shown reward is paid, so a second
    /// press or a stale back key cannot pay it twice.
    /// </summary>
    public void ClaimMonthlySubscription()
    {
        // True for a missing popup too. Then the id is only taken off the stack, and no reward,
        // day count or claim date changes.
        if (monthlySubPopupObj is not { ActiveSelf: true })
        {
            Navigation.RemoveFromMenuStack((int)OpenedName.MonthlyPopup);
            return;
        }
        // The total is asked for again here instead of being taken from the label, and before the
        // days are removed below, so their removal cannot change the amount paid.
        world.CurrencyHandling.AddVellbars(Seams.SubscriptionRewardTotal());
        // Read before RemoveDaysToMonthlySubscription so that the same number serves for tickets
        // and removal. Only whole days count: 2.7 gives 2 tickets and removes 2 days.
        var days = (int)Math.Truncate(Seams.SubscriptionDaysOfReward());
        if (world.EventsMainScript.EventIsUnlocked()) Seams.AddTickets(days);
        // Runs whether or not events are unlocked: the vellbars have been paid for these days in
        // both cases, only the tickets depend on events.
        Seams.RemoveDaysToMonthlySubscription(days);
        world.StoreScript.save.subscriptionLastDayClaim = Seams.SubscriptionCurrentDay();
        // Hiding ends the payable state. The check at the top then turns the next call into a
        // plain removal from the stack.
        Hide(monthlySubPopupObj, OpenedName.MonthlyPopup);
    }

    // ---- server notices and the game stop ----

    public void ServerAnnouncementPopup(string InfoText)
    {
        // The text is shown as received and does not pass through Translate, unlike the terms used
        // by the hints.
        Ui.SetText(serverAnnouncementText, InfoText);
        Show(serverAnnouncementPopupObj, OpenedName.ServerAnnouncementPopup);
    }

    /// <summary>Acknowledges the announcement to the server, then hides it.</summary>
    public void ServerAnnouncementPopupClose()
    {
        // Sent on closing and not on opening, so the server hears of it only once the notice is
        // dismissed.
        Seams.AnnouncementReceived();
        Hide(serverAnnouncementPopupObj, OpenedName.ServerAnnouncementPopup);
    }

    /// <summary>A newer build exists; with StopTheGame the game is saved and stopped and the notice cannot be closed.</summary>
    public void NewGameVersionPopup(string InfoText, bool StopTheGame)
    {
        if (StopTheGame)
        {
            // The save comes before the stop, while the game is still in its running state.
            // StopTheGameNow clears the loading flag and almost freezes time.
            world.GameInitialize.saveLoad.Save(3);
            // With the button gone and no id on the menu stack, neither a click nor the back key
            // dismisses the notice.
            newVersionCloseButtonObj?.SetActive(false);
            StopTheGameNow();
        }
        Ui.SetText(newVersionText, InfoText);
        // Called by hand because this notice does not go through Show, which would also push an
        // id.
        RollAvatar(newVersionPopupObj);
        newVersionPopupObj?.SetActive(true);
    }

    /// <summary>The server refused this instance's save because the account plays elsewhere: the game stops.</summary>
    public void DisconnectedPopup()
    {
        // Does nothing unless the build setting asks for it, and nothing in the editor, so running
        // there is not interrupted by a second instance.
        if (!world.BuildSettings.disconnectOnMultipleInstance || world.Engine.Application.Platform == RuntimePlatform.Editor) return;
        StopTheGameNow();
        // Shown directly like the version notice: without an id the back key has nothing to close,
        // which fits a game that no longer runs.
        RollAvatar(disconnectPopupObj);
        disconnectPopupObj?.SetActive(true);
    }

    /// <summary>Game time almost stands still and the game tick stops; nothing resumes it within the run.</summary>
    private void StopTheGameNow()
    {
        // At this scale one second of game time takes 10,000 real seconds. Scaled timers are as
        // good as stopped, though the scale is not zero.
        world.Engine.Time.TimeScale = 0.0001f;
        // This is the flag of GameLoading, so code that checks it sees a game that has not
        // finished loading.
        world.GameLoading.finishLoading = false;
    }

    // ---- reward notices ----

    public void NewMilestonePopup(int RewardQuantity)
    {
        Ui.SetText(newMilestoneRewardText, "X " + Decimal(RewardQuantity));
        Show(newMilestonePopupObj, OpenedName.NewMilestonePopup);
    }

    public void NewMilestonePopupClose() => Hide(newMilestonePopupObj, OpenedName.NewMilestonePopup);

    /// <summary>Announced before the count rises, or after a multi-draw (DelayedPopup) with the count already raised.</summary>
    public void NewPrestigeItemPopup(bool DelayedPopup)
    {
        // Items are numbered from 0, so the count before the raise is the new item's index. With 3
        // owned the next is item 3; after the raise the count is 4 and one is subtracted to reach
        // 3 again.
        var n = world.EventRewards.save.prestigeItems - (DelayedPopup ? 1 : 0);
        var sprite = Pick(Sprites.eventPrestigeItemRewardsSprite, n, "prestige item");
        // Pick clamps only its own copy of the index. Repeating the clamp keeps the name with the
        // picture: with 6 pictures, item 6 shows picture 5 and the name of item 5.
        n = Math.Clamp(n, 0, Sprites.eventPrestigeItemRewardsSprite.Length - 1);
        Ui.SetText(newPrestigeItemNameText, Translate("prestigeItemName" + Decimal(n)));
        Ui.SetImage(newPrestigeItemImg, sprite);
        Show(newPrestigeItemPopupObj, OpenedName.NewPrestigeItemPopup);
    }

    public void NewPrestigeItemPopupClose() => Hide(newPrestigeItemPopupObj, OpenedName.NewPrestigeItemPopup);

    public void NewTokenPopup(int TokenNum)
    {
        var sprite = Pick(Sprites.eventTokenRewardsSprite, TokenNum, "token");
        // Clamped after Pick so that the warning reports the original number, while the name below
        // matches the picture actually shown.
        TokenNum = Math.Clamp(TokenNum, 0, Sprites.eventTokenRewardsSprite.Length - 1);
        Ui.SetText(newTokenNameText, Translate("token" + Decimal(TokenNum)));
        Ui.SetImage(newTokenImg, sprite);
        Show(newTokenPopupObj, OpenedName.NewTokenPopup);
    }

    public void NewTokenPopupClose() => Hide(newTokenPopupObj, OpenedName.NewTokenPopup);

    public void EventSaleFreeTicketsPopup()
    {
        Ui.SetImage(saleTicketsTicketImg, CurrentTicket());
        Show(saleTicketsPopupObj, OpenedName.SaleTicketsPopup);
    }

    public void EventSaleFreeTicketsPopupClose() => Hide(saleTicketsPopupObj, OpenedName.SaleTicketsPopup);

    /// <summary>
    /// Shared by the free-ticket notice and both purchase notices, so the ticket shown follows the
    /// current event in all three.
    /// </summary>
    private Sprite? CurrentTicket() => Pick(Sprites.eventTicketRewardsSprite, world.EventsMainScript.currentEvent, "event ticket");

    public void MegaSaleLockedPopUp()
    {
        Ui.SetText(megaSaleLockedNameText, Seams.MegaSaleName());
        Show(megaSaleLockedPopupObj, OpenedName.MegaSaleLockedPopup);
    }

    public void MegaSaleLockedPopUpClose() => Hide(megaSaleLockedPopupObj, OpenedName.MegaSaleLockedPopup);

    public void EventSalePopup()
    {
        Ui.SetImage(salePurchasedTicketImg, CurrentTicket());
        // The pack is read when the popup opens, so its contents must still describe the purchase
        // just made.
        WriteQuantities(salePurchasedQuantityText, Seams.EventSalePack());
        Show(salePurchasedPopupObj, OpenedName.SalePurchasedPopup);
    }

    public void EventSalePopupClose() => Hide(salePurchasedPopupObj, OpenedName.SalePurchasedPopup);

    public void MegaSalePopup()
    {
        Ui.SetImage(megaSalePurchasedTicketImg, CurrentTicket());
        WriteQuantities(megaSalePurchasedQuantityText, Seams.MegaSalePack());
        Show(megaSalePurchasedPopupObj, OpenedName.MegaSalePurchasedPopup);
    }

    public void MegaSalePopupClose() => Hide(megaSalePurchasedPopupObj, OpenedName.MegaSalePurchasedPopup);

    private static void WriteQuantities(Text?[] texts, int[] pack)
    {
        // Runs over the labels and not the pack. A pack of 100, 5, 2 writes X 100, X 5, X 2 and X
        // 0, which also clears numbers of an earlier opening; entries beyond the labels are
        // ignored.
        for (var k = 0; k < texts.Length; k++) Ui.SetText(texts[k], "X " + Decimal(k < pack.Length ? pack[k] : 0));
    }

    public void PurchaseFailedPopup() => Show(purchaseFailedPopupObj, OpenedName.PurchaseFailed);
    public void PurchaseFailedPopupClose() => Hide(purchaseFailedPopupObj, OpenedName.PurchaseFailed);

    public void NewBoosterPopup(int Effect)
    {
        Ui.SetText(newBoosterEffectText, "X " + Decimal(Effect));
        Show(newBoosterPopupObj, OpenedName.NewBoosterPopup);
    }

    public void NewBoosterPopupClose() => Hide(newBoosterPopupObj, OpenedName.NewBoosterPopup);

    public void NewIslandMultiplierPopup(int Type)
    {
        // Type picks both the picture and the effect, but only the picture index is clamped;
        // Seams.IslandMultiplierEffect receives the value as passed.
        Ui.SetImage(newIslandMultiplierIconImg, Pick(Sprites.islandMultiplierSprite, Type, "island multiplier"));
        // The effect is a fraction and is shown as a percentage: 0.25 is multiplied to 25 and
        // appears with a plus and a percent sign.
        Ui.SetText(newIslandMultiplierEffectText, "+" + world.NumberFormat.PlainNumberFormat(Seams.IslandMultiplierEffect(Type) * 100) + "%");
        Show(newIslandMultiplierPopupObj, OpenedName.NewIslandMultiplierPopup);
    }

    public void NewIslandMultiplierPopupClose() => Hide(newIslandMultiplierPopupObj, OpenedName.NewIslandMultiplierPopup);

    public void NoInternetPopup() => Show(noInternetPopupObj, OpenedName.NoInternetPopup);
    public void NoInternetPopupClose() => Hide(noInternetPopupObj, OpenedName.NoInternetPopup);

    // ---- account notices ----

    public void RequiresAccountPopup()
    {
        // SetPlatformButtons left the button hidden, and nothing is switched off here: on other
        // builds it simply stays hidden.
        if (world.BuildSettings.IsKongregate) requiresAccountKongLoginButtonObj?.SetActive(true);
        Show(requiresAccountPopupObj, OpenedName.RequiresAccountPopup);
    }

    public void RequiresAccountPopupClose() => Hide(requiresAccountPopupObj, OpenedName.RequiresAccountPopup);

    /// <summary>Server saving is blocked: a guest sees how to sign in, a player with an account why.</summary>
    public void ServerBlockedPopup()
    {
        // Comes from world.Seams, which is not the Seams property of this class; that one returns
        // world.PopupSeams. It is asked at each opening, so a player who has signed in meanwhile
        // sees the account half.
        var guest = world.Seams.PlayingAsGuest();
        serverBlockedGuestObj?.SetActive(guest);
        serverBlockedAccountObj?.SetActive(!guest);
        Show(serverBlockedPopupObj, OpenedName.ServerBlocked);
    }

    public void ServerBlockedPopupClose() => Hide(serverBlockedPopupObj, OpenedName.ServerBlocked);

    public void MobileLogoutPopup() => Show(mobileLogoutPopupObj, OpenedName.MobileLogoutPopup);
    public void MobileLogoutPopupClose() => Hide(mobileLogoutPopupObj, OpenedName.MobileLogoutPopup);

    // ---- TV campaign ----

    public void TvCampaignCancelPopup()
    {
        // The cancel question shows the price of finishing because its finish button is the
        // alternative to cancelling.
        Ui.SetText(tvCampaignCancelCostText, Decimal(Seams.CampaignFinishNowCost()));
        Show(tvCampaignCancelPopupObj, OpenedName.CancelTvCampaignPopup);
    }

    public void TvCampaignCancelPopupClose() => Hide(tvCampaignCancelPopupObj, OpenedName.CancelTvCampaignPopup);

    public void TvCampaignFinishNowPopup()
    {
        // The balance goes through MainFormat, whereas the cost below is written out in full by
        // Decimal.
        Ui.SetText(tvCampaignFinishNowVellbarText, world.NumberFormat.MainFormat(world.StoreScript.save.vellbars));
        // A null name or icon means there is nothing to write, and the label or picture keeps its
        // earlier content.
        if (Seams.CampaignInProgressName() is { } name) Ui.SetText(tvCampaignFinishNowNameText, name);
        if (Seams.CampaignInProgressIcon() is { } icon) Ui.SetImage(tvCampaignFinishNowIconImg, icon);
        // Asked for again instead of being handed over from the cancel question, so the price is
        // that of this opening.
        Ui.SetText(tvCampaignFinishNowCostText, Decimal(Seams.CampaignFinishNowCost()));
        Show(tvCampaignFinishNowPopupObj, OpenedName.FinishNowlTvCampaignPopup);
    }

    public void TvCampaignFinishNowPopupClose() => Hide(tvCampaignFinishNowPopupObj, OpenedName.FinishNowlTvCampaignPopup);

    // ---- island ----

    public void VellmarIslandPopup()
    {
        var table = Sprites.islandBackgroundSprite;
        // Relies on Range leaving out its upper bound, since an index equal to the length would be
        // outside the table. With an empty table the picture already on the popup stays.
        if (table.Length > 0) Ui.SetImage(vellmarIslandPopupImg, table[world.Engine.Random.Range(0, table.Length)]);
        Show(vellmarIslandPopupObj, OpenedName.VellmarIslandPopup);
    }

    public void VellmarIslandPopupClose() => Hide(vellmarIslandPopupObj, OpenedName.VellmarIslandPopup);

    // ---- save and exit ----

    /// <summary>Asks whether to save and exit; the back key opens it on an empty menu stack, also while loading.</summary>
    public void SaveAndExitPopup() => Show(saveExitGamePopupObj, OpenedName.SaveExitGamePopup);

    public void SaveAndExitPopupClose() => Hide(saveExitGamePopupObj, OpenedName.SaveExitGamePopup);

    /// <summary>The exit notice; it has no id, so the back key cannot close it.</summary>
    public void ExitGameConfirmedPopup() => exitGameConfirmedPopupObj?.SetActive(true);

    private void SaveAndExitConfirm()
    {
        // The question is closed before anything else, so its id is off the stack on both ways
        // out.
        SaveAndExitPopupClose();
        var logic = world.Engine.Find("scripts/logic/gamelogic");
        // Without this object there is nothing to carry the SaveExit component, so the application
        // quits at once and the save step of that component is not started.
        if (logic == null) { world.Engine.Application.Quit(); return; }
        // The remaining work is handed to a new component on the logic object; this method returns
        // without waiting for it.
        logic.AddComponent(new SettingsScript.SaveExit(world));
    }
}
