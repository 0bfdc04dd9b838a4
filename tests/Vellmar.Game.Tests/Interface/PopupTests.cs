/*
 * Exercises the popups under Canvas/popUps: their texts, their buttons and the ids they leave on
 * the menu stack. Tests open a popup through PopUpsScript and close it by its button, by its close
 * method or by the back key, which is CloseLastOnMenuStack. Opening pushes an OpenedName id and
 * closing takes one off, so the stack is checked together with what is visible. PopupSeams holds
 * delegates that a test replaces to supply amounts or record effects, and they must be set before
 * the popup that uses them opens. Most tests start from Loaded, which builds a PayoutWorld for a
 * platform code.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Payouts;

namespace Vellmar.Game.Tests.Interface;

public class PopupTests
{
    /// <summary>
    /// Root of the popup paths; it ends in a slash, so the names appended to it must not begin with
    /// one.
    /// </summary>
    private const string P = "Canvas/popUps/";

    private static PayoutWorld Loaded(int code = 2) => new(code);

    [Theory]
    [InlineData(0, "The port opens at Lvl 3: Town")]
    [InlineData(1, "Buy a Lab to open the port.")]
    public void ThePortHintNamesItsLevelOrTheLab(int @case, string text)
    {
        var w = Loaded();
        w.World.PopUpsScript.PortPopUp(@case);
        Assert.Equal(text, w.Text(P + "portPopup/desc"));
        Assert.True(w.Active(P + "portPopup"));
        // The stack must hold the popup's id and nothing else, as that is the entry the back key
        // works from.
        Assert.Equal([(int)OpenedName.PortPopup], w.Stack);
    }

    [Theory]
    [InlineData(0, "The airport opens at Lvl 14: Metropolis")]
    [InlineData(1, "Buy a Lab to open the airport.")]
    public void TheAirportHintNamesItsLevelOrTheLab(int @case, string text)
    {
        var w = Loaded();
        w.World.PopUpsScript.AirportPopUp(@case);
        Assert.Equal(text, w.Text(P + "airportPopup/desc"));
    }

    [Theory]
    [InlineData("port", 7)]
    [InlineData("airport", 7)]
    [InlineData("port", -1)]
    public void ACaseOutsideZeroAndOneKeepsTheLastText(string building, int other)
    {
        // Case 0 is opened first to put a known text in the popup. A value such as 7 or -1 then
        // matches neither text, so the description stays as it was, yet the popup still opens.
        var w = Loaded();
        var popups = w.World.PopUpsScript;
        Action<int> open = building == "port" ? popups.PortPopUp : popups.AirportPopUp;
        Action close = building == "port" ? popups.PortPopUpClose : popups.AirportPopUpClose;
        open(0);
        var shown = w.Text(P + building + "Popup/desc");
        close();
        open(other);
        Assert.Equal(shown, w.Text(P + building + "Popup/desc"));
        Assert.True(w.Active(P + building + "Popup"));
    }

    [Fact]
    public void TheMarinaAndShipMissionHintsNameTheFourteenthLevel()
    {
        var w = Loaded();
        w.World.PopUpsScript.MarinaPopUp();
        w.World.PopUpsScript.ShipMissionsPopUp();
        Assert.Equal("The marina opens at Lvl 14: Metropolis", w.Text(P + "marinaPopup/desc"));
        Assert.Equal("Ship missions open at Lvl 14: Metropolis", w.Text(P + "shipMissionsPopup/desc"));
    }

    [Fact]
    public void TheOutOfVellbarsNoticeNamesTheMissingAmount()
    {
        var w = Loaded();
        w.Store.vellbars = 7;
        const int price = 20;
        // The notice takes the shortfall from this delegate: a price of 20 with 7 in the store
        // gives the 13 expected below.
        w.World.PopupSeams.VellbarsNeeded = () => price - w.Store.vellbars;
        w.World.PopUpsScript.OutOfVellbarPopup();
        Assert.Equal("NEED EXTRA" + " " + "13", w.Text(P + "outOfVellbarsPopup/vellbarNeed"));
        Assert.Equal([(int)OpenedName.OutOfVellbarsPopup], w.Stack);
    }

    /// <summary>
    /// Code 0 gets the kong button, 3 the Google Play ones and 4 the App Store ones; the remaining
    /// codes get none of them.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, false, false)]
    [InlineData(3, false, true, false)]
    [InlineData(4, false, false, true)]
    [InlineData(5, false, false, false)]
    [InlineData(6, false, false, false)]
    [InlineData(7, false, false, false)]
    [InlineData(8, false, false, false)]
    public void LoginAndSignOutButtonsFollowThePlatform(int code, bool kong, bool googlePlay, bool appStore)
    {
        var w = Loaded(code);
        var popups = w.World.PopUpsScript;
        popups.ServerBlockedPopup();
        popups.RequiresAccountPopup();
        popups.MobileLogoutPopup();
        // ActiveSelf reads the button's own flag and ignores its parents. That matters here
        // because the guest and account panels of this popup are not shown together, so a button
        // can be switched on inside a hidden panel.
        Assert.Equal(kong, w.Engine.Find(P + "serverBlocked/guest/kongLoginButton")!.ActiveSelf);
        Assert.Equal(googlePlay, w.Engine.Find(P + "serverBlocked/guest/googlePlayLoginButton")!.ActiveSelf);
        Assert.Equal(appStore, w.Engine.Find(P + "serverBlocked/guest/appleStoreLoginButton")!.ActiveSelf);
        Assert.Equal(kong, w.Active(P + "requiresAccountPopup/bg/kongLoginButton"));
        Assert.Equal(googlePlay, w.Active(P + "mobileLogoutPopup/bg/logoutGooglePlayButton"));
        Assert.Equal(appStore, w.Active(P + "mobileLogoutPopup/bg/logoutIOSButton"));
        // The account panel's mobile version covers codes 7 and 8 as well as 3 and 4, although 7
        // and 8 have no login button.
        Assert.Equal(code is 3 or 4 or 7 or 8, w.Engine.Find(P + "serverBlocked/account/mobileVersion")!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheServerBlockedNoticeShowsTheGuestOrTheAccountVariant(bool guest)
    {
        var w = Loaded();
        // The guest flag is read when the popup opens, so it has to be set first.
        w.World.GuestScript.playingAsGuest = guest;
        w.World.PopUpsScript.ServerBlockedPopup();
        Assert.Equal(guest, w.Active(P + "serverBlocked/guest"));
        Assert.Equal(!guest, w.Active(P + "serverBlocked/account"));
    }

    /// <summary>Every popup with an id, by its open and its close button.</summary>
    public static TheoryData<string, string, OpenedName> Catalogue => new()
    {
        { "AtomicLabPopUp", "atomicLabPopup/close", OpenedName.AtomicLabPopup },
        { "OfficePopUp", "officePopup/close", OpenedName.OfficePopup },
        { "AquariumPopUp", "aquariumPopup/close", OpenedName.AquariumPopup },
        { "EventsPopUp", "eventsPopup/close", OpenedName.EventsPopup },
        { "AgentsPopUp", "agentsPopup/close", OpenedName.AgentsPopup },
        { "OutOfEventTicketsPopup", "outOfEventTicketsPopup/close", OpenedName.OutOfEventTicketsPopup },
        { "OutOfSkipResetPopup", "outOfSkipResetPopup/close", OpenedName.OutOfSkipResetPopup },
        { "LockedPayoutsPopup", "lockedPayoutsPopup/close", OpenedName.LockedPayoutsPopup },
        { "OutOfCollectiblePopup", "outOfCollectiblesPopup/close", OpenedName.OutOfCollectiblesPopup },
        { "EventSaleFreeTicketsPopup", "saleTicketsPopup/close", OpenedName.SaleTicketsPopup },
        { "MegaSaleLockedPopUp", "megaSaleLockedPopup/close", OpenedName.MegaSaleLockedPopup },
        { "EventSalePopup", "salePurchasedPopup/close", OpenedName.SalePurchasedPopup },
        { "MegaSalePopup", "megaSalePurchasedPopup/close", OpenedName.MegaSalePurchasedPopup },
        { "PurchaseFailedPopup", "purchaseFailed/bg/close", OpenedName.PurchaseFailed },
        { "RequiresAccountPopup", "requiresAccountPopup/bg/close", OpenedName.RequiresAccountPopup },
        { "ServerBlockedPopup", "serverBlocked/close", OpenedName.ServerBlocked },
        { "TvCampaignCancelPopup", "cancelTvCampaignPopup/bg/close", OpenedName.CancelTvCampaignPopup },
        { "TvCampaignFinishNowPopup", "finishNowlTvCampaignPopup/bg/close", OpenedName.FinishNowlTvCampaignPopup },
        { "MobileLogoutPopup", "mobileLogoutPopup/bg/close", OpenedName.MobileLogoutPopup },
        { "VellmarIslandPopup", "vellmarIslandPopup/close2", OpenedName.VellmarIslandPopup },
        { "NoInternetPopup", "noInternet/close", OpenedName.NoInternetPopup },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EveryPopupOpensOnceClosesByItsButtonAndByTheBackKey(string open, string closeButton, OpenedName id)
    {
        var w = Loaded();
        var popups = w.World.PopUpsScript;
        // The catalogue names the method as a string. A misspelt name yields null and fails at
        // Invoke, and adding a public overload would make GetMethod throw for an ambiguous match.
        var method = typeof(PopUpsScript).GetMethod(open)!;
        // The part before the first slash is the popup's own object: "purchaseFailed/bg/close"
        // gives Canvas/popUps/purchaseFailed.
        var root = P + closeButton[..closeButton.IndexOf('/')];
        method.Invoke(popups, null);
        Assert.True(w.Active(root));
        Assert.Equal([(int)id], w.Stack);
        // A popup with an avatar shows one of the seven tip avatars.
        if (w.Engine.Find(root + "/avatar")?.GetComponent<Image>() is { } avatar)
            Assert.Contains(avatar.Sprite, w.World.SpritesScript.avatarSprite);
        // Opened again while shown: the content is written again and the id pushed a second time. The button
        // removes one; the back key then runs the close again, which only hides and pops.
        method.Invoke(popups, null);
        Assert.Equal([(int)id, (int)id], w.Stack);
        w.Engine.Find(P + closeButton)!.GetComponent<Button>()!.Press();
        Assert.False(w.Active(root));
        Assert.Equal([(int)id], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(root));
        Assert.Empty(w.Stack);
        // With the stack empty again, a third opening is closed by the back key alone, which must
        // hide the popup without its button having been pressed.
        method.Invoke(popups, null);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(root));
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void AnAnnouncementOpenedTwiceIsAcknowledgedByEachBackKeyThatClosesIt()
    {
        var w = Loaded();
        var acks = 0;
        // Counts acknowledgements, so that closing can be told apart from merely hiding the popup.
        w.World.PopupSeams.AnnouncementReceived = () => acks++;
        var popups = w.World.PopUpsScript;
        popups.ServerAnnouncementPopup("Servers down at noon");
        // The check runs again while the popup shows: the text is written again and 1025 pushed again.
        popups.ServerAnnouncementPopup("Servers down at one");
        Assert.Equal("Servers down at one", w.Text(P + "serverAnnouncementPopup/infoText"));
        Assert.Equal([(int)OpenedName.ServerAnnouncementPopup, (int)OpenedName.ServerAnnouncementPopup], w.Stack);
        var nav = w.World.NavigationControlScript;
        nav.CloseLastOnMenuStack();
        Assert.Equal(1, acks);
        Assert.False(w.Active(P + "serverAnnouncementPopup"));
        Assert.Equal([(int)OpenedName.ServerAnnouncementPopup], w.Stack);
        // The next back key acknowledges again, hides and pops.
        nav.CloseLastOnMenuStack();
        Assert.Equal(2, acks);
        Assert.False(w.Active(P + "serverAnnouncementPopup"));
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void AMonthlyRewardOpenedTwiceIsPushedTwiceButPaidOnce()
    {
        var w = Loaded();
        // At level 4 the reward includes tickets, so the ticket box is filled in; at the level
        // Loaded starts with, the box stays hidden.
        w.World.CityScript.save.cityMaxLevel = 4;
        var seams = w.World.PopupSeams;
        int tickets = 0, daysUsed = 0;
        seams.SubscriptionRewardTotal = () => 20;
        seams.SubscriptionDaysOfReward = () => 2;
        // The current day is supplied as a plain number, and the claim must store this same number
        // as the last day claimed.
        seams.SubscriptionCurrentDay = () => 20_500;
        seams.AddTickets = n => tickets += n;
        seams.RemoveDaysToMonthlySubscription = n => daysUsed += n;
        var popups = w.World.PopUpsScript;
        popups.MonthlySubscriptionPopUp();
        popups.MonthlySubscriptionPopUp();
        Assert.Equal([(int)OpenedName.MonthlyPopup, (int)OpenedName.MonthlyPopup], w.Stack);
        Assert.Equal("+ 20", w.Text(P + "monthlyPopUp/rewardVellbarBg/rewardNum"));
        Assert.Equal("+ 2", w.Text(P + "monthlyPopUp/rewardTicketBg/ticketRewardNum"));
        // The claim button pays and closes in one step but takes off only one of the two ids.
        w.Engine.Find(P + "monthlyPopUp/claimButton")!.GetComponent<Button>()!.Press();
        Assert.Equal([(int)OpenedName.MonthlyPopup], w.Stack);
        // The id left over: the back key runs the claim again, which finds nothing shown and only pops.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(w.Stack);
        // Totals are summed in the delegates, so a second payment would show here as 40 Vellbars,
        // 4 tickets and 4 days.
        Assert.Equal(20, w.Store.vellbars);
        Assert.Equal(2, tickets);
        Assert.Equal(2, daysUsed);
        Assert.Equal(20_500, w.Store.subscriptionLastDayClaim);
    }

    [Fact]
    public void WithEventsLockedTheMonthlyRewardHasNoTicketBox()
    {
        var w = Loaded();
        var tickets = 0;
        w.World.PopupSeams.SubscriptionRewardTotal = () => 10;
        w.World.PopupSeams.SubscriptionDaysOfReward = () => 1;
        w.World.PopupSeams.AddTickets = n => tickets += n;
        w.World.PopUpsScript.MonthlySubscriptionPopUp();
        Assert.False(w.Active(P + "monthlyPopUp/rewardTicketBg"));
        // Without the ticket box the Vellbar box sits centred at x 0.
        Assert.Equal(new System.Numerics.Vector2(0, 180), w.Engine.Find(P + "monthlyPopUp/rewardVellbarBg")!.Rect.AnchoredPosition);
        // The claim is called directly while the popup shows. The ticket count must stay 0
        // although AddTickets is wired up and one day of reward is due.
        w.World.PopUpsScript.ClaimMonthlySubscription();
        Assert.Equal(0, tickets);
        Assert.Equal(10, w.Store.vellbars);
    }

    [Fact]
    public void TheSkipResetShortcutClosesTheOfficeOnlyWhenItIsOpen()
    {
        var w = Loaded();
        var opened = new List<string>();
        // Both store calls write to one list, so the assertion also fixes their order: the menu
        // opens first, then tab 1 is chosen.
        w.World.PopupSeams.StoreOpenMenu = () => opened.Add("store");
        w.World.PopupSeams.StoreHandleTabs = t => opened.Add("tab " + t);
        var main = w.World.MainScreenScript.mainScreenObj!;
        // From the island's tourists: the office is closed, so the city screen stays as it is.
        main.SetActive(false);
        w.World.PopUpsScript.OutOfSkipResetPopup();
        w.Engine.Find(P + "outOfSkipResetPopup/goToStore")!.GetComponent<Button>()!.Press();
        Assert.False(main.ActiveSelf);
        Assert.Equal(["store", "tab 1"], opened);
        // From the office: it closes and the city screen shows before the store opens.
        w.World.OfficeScript.officeMenuObj!.SetActive(true);
        // The office object is activated directly, which pushes nothing, so its id is added by
        // hand. The stack then matches an office that was really opened, and must be empty once
        // the shortcut has closed both popup and office.
        w.Stack.Add((int)OpenedName.Office);
        w.World.PopUpsScript.OutOfSkipResetPopup();
        w.Engine.Find(P + "outOfSkipResetPopup/goToStore")!.GetComponent<Button>()!.Press();
        Assert.False(w.World.OfficeScript.MenuShown);
        Assert.True(main.ActiveSelf);
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void ANewVersionThatStopsTheGameSavesAndCannotBeClosed()
    {
        var w = Loaded();
        // Saves made while loading are dropped, so the single entry expected below can only come
        // from the popup.
        w.Loader.Saves.Clear();
        w.World.PopUpsScript.NewGameVersionPopup("Please update", true);
        Assert.Equal([3], w.Loader.Saves);
        Assert.False(w.Active(P + "newVersionPopup/close"));
        Assert.False(w.World.GameLoading.finishLoading);
        // Time is slowed almost to a halt but not to zero, and no id is pushed, so the back key
        // has nothing to close.
        Assert.Equal(0.0001f, w.Engine.Time.TimeScale);
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void ANewVersionThatDoesNotStopCanBeClosedAndTheGameRunsOn()
    {
        var w = Loaded();
        w.World.PopUpsScript.NewGameVersionPopup("A new version is out", false);
        // finishLoading staying true is the sign that the game was not stopped; the close button
        // is then present and works.
        Assert.True(w.World.GameLoading.finishLoading);
        w.Engine.Find(P + "newVersionPopup/close")!.GetComponent<Button>()!.Press();
        Assert.False(w.Active(P + "newVersionPopup"));
    }

    /// <summary>
    /// The notice needs both the switch on and a platform other than the editor: with the switch
    /// on, Linux stops and the editor runs on.
    /// </summary>
    [Theory]
    [InlineData(true, RuntimePlatform.Linux, true)]
    [InlineData(false, RuntimePlatform.Linux, false)]
    [InlineData(true, RuntimePlatform.Editor, false)]
    public void TheDisconnectedNoticeStopsTheGameOnlyWhereTheSwitchIsOn(bool sw, RuntimePlatform platform, bool stops)
    {
        var w = Loaded();
        w.World.BuildSettings.disconnectOnMultipleInstance = sw;
        w.Engine.Application.Platform = platform;
        w.World.PopUpsScript.DisconnectedPopup();
        Assert.Equal(stops, w.Active(P + "disconnectPopup"));
        Assert.Equal(!stops, w.World.GameLoading.finishLoading);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-3)]
    public void APictureIndexOutsideItsTableIsClampedAndLogged(int index)
    {
        var w = Loaded();
        // Lines logged during loading are counted here and skipped later, so only a complaint from
        // this call satisfies the check.
        var before = w.Engine.Log.Lines.Count;
        w.World.PopUpsScript.NewTokenPopup(index);
        var table = w.World.SpritesScript.eventTokenRewardsSprite;
        // A negative index such as -3 falls back to entry 0 and one past the end to the last
        // entry, so a wrong index still shows a picture.
        var expected = table[Math.Clamp(index, 0, table.Length - 1)];
        Assert.Same(expected, w.Engine.Find(P + "newTokenPopup/tokenImg")!.GetComponent<Image>()!.Sprite);
        Assert.Single(w.Engine.Log.Lines.Skip(before), l => l.Contains("outside its table"));
    }

    /// <summary>
    /// A delayed announcement uses the count less one: 5 items give name and picture 4, while an
    /// immediate one uses 5 as it stands.
    /// </summary>
    [Theory]
    [InlineData(false, 5, "prestigeItemName5")]
    [InlineData(true, 5, "prestigeItemName4")]
    public void APrestigeItemWonInADrawIsAnnouncedWithTheCountLessOne(bool delayed, int count, string term)
    {
        var w = Loaded();
        w.World.EventRewards.save.prestigeItems = count;
        w.World.PopUpsScript.NewPrestigeItemPopup(delayed);
        // The digits after the prefix double as the index into the sprite table, so one term
        // checks both picture and name.
        var n = int.Parse(term["prestigeItemName".Length..]);
        Assert.Same(w.World.SpritesScript.eventPrestigeItemRewardsSprite[n],
            w.Engine.Find(P + "newPrestigeItemPopup/prestigeItem")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(w.World.Translations.Translate(term), w.Text(P + "newPrestigeItemPopup/prestigeItemName"));
    }

    [Fact]
    public void QuantitiesAreWrittenPlainAndTheIslandMultiplierWithGroups()
    {
        var w = Loaded();
        var popups = w.World.PopUpsScript;
        popups.NewBoosterPopup(2187);
        popups.NewMilestonePopup(1500);
        // The effect is a factor written as a percentage: 1.0 becomes +100% and 12.5 becomes
        // +1,250%, large enough to need the group separator that 2187 and 1500 go without.
        w.World.PopupSeams.IslandMultiplierEffect = t => t == 0 ? 1.0 : 12.5;
        popups.NewIslandMultiplierPopup(0);
        Assert.Equal("X 2187", w.Text(P + "newBoosterPopup/effect"));
        Assert.Equal("X 1500", w.Text(P + "newMilestonePopup/rewardQuantity"));
        Assert.Equal("+100%", w.Text(P + "newIslandMultiplierPopup/effect"));
        popups.NewIslandMultiplierPopupClose();
        popups.NewIslandMultiplierPopup(3);
        Assert.Equal("+1,250%", w.Text(P + "newIslandMultiplierPopup/effect"));
    }

    [Fact]
    public void AMissingPopupIsLoggedOnceAndItsOpenDoesNothing()
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 2 });
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        // The rename falls after the scene is loaded and before the first frame, so the path no
        // longer resolves once the game starts running.
        engine.Find("Canvas/popUps/portPopup")!.Name = "renamedAway";
        var host = new HeadlessHost(engine);
        host.RunFrame();
        host.RunFrame();
        world.PopUpsScript.PortPopUp(0);
        // The second call shows that the log keeps a single line for the missing popup however
        // often it is asked for, and that no id reaches the stack.
        world.PopUpsScript.PortPopUp(1);
        Assert.Empty(world.NavigationControlScript.menuStack);
        Assert.Single(engine.Log.Lines, l => l.Contains("Canvas/popUps/portPopup is missing"));
    }

    [Fact]
    public void TheLockedBuildingsOpenTheirHintsFromTheMainScreen()
    {
        // The fresh game is below the levels these buildings need, so their main screen buttons
        // lead to hints instead of menus.
        var w = Loaded();
        var buttons = "Canvas/mainScreen/bg/mainButtonsBg/";
        w.Engine.Find(buttons + "airport")!.GetComponent<Button>()!.Press();
        Assert.Equal("The airport opens at Lvl 14: Metropolis", w.Text(P + "airportPopup/desc"));
        w.World.PopUpsScript.AirportPopUpClose();
        w.Engine.Find(buttons + "atomicLab")!.GetComponent<Button>()!.Press();
        Assert.True(w.Active(P + "atomicLabPopup"));
        w.World.PopUpsScript.AtomicLabPopUpClose();
        w.Engine.Find(buttons + "events")!.GetComponent<Button>()!.Press();
        Assert.True(w.Active(P + "eventsPopup"));
        w.World.PopUpsScript.EventsPopUpClose();
        w.Engine.Find(buttons + "port")!.GetComponent<Button>()!.Press();
        Assert.Equal("The port opens at Lvl 3: Town", w.Text(P + "portPopup/desc"));
        // Each earlier hint was closed before the next press, so only the port's id may remain; a
        // leftover would mean a close method failed to take its id off.
        Assert.Equal([(int)OpenedName.PortPopup], w.Stack);
    }
}
