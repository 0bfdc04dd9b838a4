/*
 * Runs the events hub and settles what a play wins. Initialize finds the screen parts and wires
 * the buttons. Load mends the record, loads the current event, credits offline collectibles, and
 * then fills in pictures, milestones and counters. Opening, closing and the play-again buttons
 * branch on currentEvent and reach the matching game directly or through EventSeams. When a single
 * play is paid at the pick, its prize enters the records at once and only the popups wait in the
 * pending fields, until the game's reveal asks for them or DropHeldPopups discards them.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The events hub: the events record, the unlock test, the events tab, the common panel over every event game,
/// the time-based collectibles, paying a play's prize and the play milestones.
/// </summary>
public sealed class EventsMainScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int lastEventPlayed;
        public int coins;
        public int tickets = 9;
        public int eventCollectables = 75;
        /// <summary>
        /// Collectibles earned over time but not yet claimed. CollectEventCollectibles moves them
        /// into eventCollectables.
        /// </summary>
        public int eventCollectablesAccumulated;
        /// <summary>
        /// Seconds into the current collectible cycle, carried across sessions.
        /// </summary>
        public float eventCollectableTimePassed;
        public int totalRolls;
        public int totalTicketInMultipleDraws;
        /// <summary>
        /// Drives the milestones through its remainder by the 198 plays of a cycle.
        /// </summary>
        public int currentEventTotalRolls;
        public int[] agentLevel = new int[10];
        public int[] agentsInSlots = new int[2];
    }

    /// <summary>
    /// Collectibles needed before the store badge shows.
    /// </summary>
    public const int TradePrice = 95;
    public const float OfflinePeriod = 300f;
    public const int OfflineCap = 1440;
    /// <summary>
    /// One period above the 432000 seconds that 1440 periods take, because anything below 432300
    /// still divides to 1440 at most.
    /// </summary>
    public const int OfflineCapSeconds = 432300;

    public static readonly string[] eventName = ["The Vell Opera Show", "Winter Festival", "Dazarudoz", "", ""];
    public const string eventTabPath = "Canvas/events/eventsTab/bg/";
    public const string commonPath = "Canvas/events/eventList/common/";

    /// <summary>Plays needed and coins paid, per play milestone; one cycle is 198 plays and 1485 coins.</summary>
    public static readonly int[,] milestoneRewards =
    {
        { 10, 27 }, { 12, 54 }, { 14, 81 }, { 16, 108 }, { 18, 135 },
        { 20, 162 }, { 22, 189 }, { 24, 216 }, { 28, 243 }, { 34, 270 },
    };

    public Save save = new();

    /// <summary>0 opera show, 1 winter festival, 2 dazarudoz wheel.</summary>
    public int currentEvent = 2;
    public int totalSelectables = 5;
    public int selectedItem;
    /// <summary>
    /// Cycle length in seconds for the running timer, which divides by it, so it must stay above
    /// zero. Offline time is counted with OfflinePeriod instead.
    /// </summary>
    public float timeForCollectible = OfflinePeriod;

    /// <summary>
    /// Must be computed by CalculateFullMilestone before the other milestone methods run: they take
    /// a remainder by it, and zero would throw.
    /// </summary>
    public int rollsForFullMilestone;
    public int milestoneCurrent;
    public int progressForFullMilestone;
    public int targetForMilestone;
    public int playsLeftForMilestone;
    public int progressInsideMilestone;
    public int milestoneReward;
    public bool prestigeItemPopupPending;
    public bool milestonePopupPending;
    /// <summary>
    /// A copy of the paid amount, needed because milestoneReward already shows the next milestone
    /// when the popup opens.
    /// </summary>
    public int milestoneRewardPending;
    /// <summary>A token won in a single play whose popup waits for the reveal; -1 when none.</summary>
    public int tokenPopupPending = -1;

    public GameObject? eventTabObj, eventTimerObj, eventTimerFinishedObj, collectedNotificationObj,
        goToStoreNotificationObj, freeTicketsObj, infoSubmenuObj, eventListMainObj, commonMainObj,
        commonPrestigeItemAllCollectedObj;
    public Text? eventNameText, eventTimeLeftText, eventsTabTicketCounterText, eventsTabCollectibleCounterText,
        nextColelctibleTimeLeftText, collectedQuantityText, commonTicketsCounterText, commonCoinsCounterText,
        commonMilestoneReqText, commonMilestoneProgressText, commonMilestoneRewardText, commonPrestigeItemOpenDescText;
    public Image? eventsTabTicketCounterImg, eventTabCollectibleCounterImg, playCurrentEventButtonImg, collectedImg,
        goToStoreButtonImg, freeTicketsIconImg, infoSubmenuEventCollectibleImg, infoSubmenuEventTicketImg,
        commonTicketsCounterImg, commonPrestigeItemImg;
    public readonly Image?[] commonTokenImg = new Image?[5];
    public Button? playCurrentEventButton, agentsButton, prestigeItemsButton, collectedClaimButton, goToStoreButton,
        freeTicketsButton, infoSubmenuOpenButton, infoSubmenuCloseButton, closeMenuButton,
        commonPrestigeItemOpenMenuButton;

    public Sprite? playButtonHighlightSprite, storeButtonHighlightSprite;

    private SpritesScript Sprites => world.SpritesScript;
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Initialize()
    {
        // Starts from a fresh record, so a stored one has to be put in place after Initialize and
        // before Load.
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e);
        eventTabObj = at.Find("Canvas/events/eventsTab");
        const string t = eventTabPath;
        eventTimerObj = at.Find(t + "eventTimer");
        eventNameText = at.Get<Text>(t + "eventTimer/eventName");
        eventTimeLeftText = at.Get<Text>(t + "eventTimer/timeLeft");
        eventTimerFinishedObj = at.Find(t + "eventTimer/finished");
        eventsTabTicketCounterText = at.Get<Text>(t + "counters/eventTicket/counter");
        eventsTabTicketCounterImg = at.Get<Image>(t + "counters/eventTicket/icon");
        eventsTabCollectibleCounterText = at.Get<Text>(t + "counters/eventCollectable/counter");
        eventTabCollectibleCounterImg = at.Get<Image>(t + "counters/eventCollectable/icon");
        playCurrentEventButton = at.Get<Button>(t + "playEvent");
        playCurrentEventButtonImg = at.Get<Image>(t + "playEvent");
        agentsButton = at.Get<Button>(t + "agents");
        prestigeItemsButton = at.Get<Button>(t + "prestigeItems");
        collectedClaimButton = at.Get<Button>(t + "collectedClaim");
        nextColelctibleTimeLeftText = at.Get<Text>(t + "collectedClaim/nextCollectableTimeLeft");
        collectedImg = at.Get<Image>(t + "collectedClaim/collectedImg");
        collectedQuantityText = at.Get<Text>(t + "collectedClaim/collectedQuantity");
        collectedNotificationObj = at.Find(t + "collectedClaim/notification");
        goToStoreButton = at.Get<Button>(t + "openStore");
        goToStoreButtonImg = at.Get<Image>(t + "openStore");
        goToStoreNotificationObj = at.Find(t + "openStore/notification");
        freeTicketsObj = at.Find(t + "freeTicketsButton");
        freeTicketsButton = at.Get<Button>(t + "freeTicketsButton");
        freeTicketsIconImg = at.Get<Image>(t + "freeTicketsButton/ticketIcon");
        infoSubmenuOpenButton = at.Get<Button>(t + "infoButton");
        infoSubmenuObj = at.Find(t + "infoSubMenu");
        infoSubmenuEventCollectibleImg = at.Get<Image>(t + "infoSubMenu/collectibleBg/eventCollectible");
        infoSubmenuEventTicketImg = at.Get<Image>(t + "infoSubMenu/ticketBg/eventTicket");
        infoSubmenuCloseButton = at.Get<Button>(t + "infoSubMenu/close");
        closeMenuButton = at.Get<Button>(t + "close");

        eventListMainObj = at.Find("Canvas/events/eventList");
        commonMainObj = at.Find("Canvas/events/eventList/common");
        const string c = commonPath;
        commonTicketsCounterImg = at.Get<Image>(c + "counters/tickets/icon");
        commonTicketsCounterText = at.Get<Text>(c + "counters/tickets/counter");
        commonCoinsCounterText = at.Get<Text>(c + "counters/coins/counter");
        commonMilestoneReqText = at.Get<Text>(c + "milestonesBg/milestoneReq");
        commonMilestoneProgressText = at.Get<Text>(c + "milestonesBg/milestoneProgress");
        commonMilestoneRewardText = at.Get<Text>(c + "milestonesBg/milestoneReward");
        for (var i = 0; i < 5; i++) commonTokenImg[i] = at.Get<Image>(c + "prestigeItemButton/tokenBg/token" + Decimal(i));
        commonPrestigeItemImg = at.Get<Image>(c + "prestigeItemButton/prestigeItem");
        commonPrestigeItemAllCollectedObj = at.Find(c + "prestigeItemButton/allCollected");
        commonPrestigeItemOpenDescText = at.Get<Text>(c + "prestigeItemButton/desc");
        commonPrestigeItemOpenMenuButton = at.Get<Button>(c + "prestigeItemButton");

        playCurrentEventButton?.AddListener(OpenCurrentEvent);
        agentsButton?.AddListener(OpenAgents);
        prestigeItemsButton?.AddListener(() => { world.PIScript.OpenMenu(); CloseEventTabMenu(); });
        collectedClaimButton?.AddListener(CollectEventCollectibles);
        // The lambda reads the EventSeams field at the click, so an owner that is attached after
        // Initialize is still reached. Passing the delegate itself would fix the empty default in
        // place.
        goToStoreButton?.AddListener(() => world.EventSeams.PremiumStoreOpenMenu());
        freeTicketsButton?.AddListener(() => world.EventSeams.EventSaleOpenMenu());
        infoSubmenuOpenButton?.AddListener(OpenInfoSubmenu);
        infoSubmenuCloseButton?.AddListener(CloseInfoSubmenu);
        closeMenuButton?.AddListener(CloseEventTabMenu);
        commonPrestigeItemOpenMenuButton?.AddListener(OpenPrestigeItemsFromCommon);

        eventTabObj?.SetActive(false);
        eventTimerObj?.SetActive(false);
        eventTimerFinishedObj?.SetActive(false);
        collectedNotificationObj?.SetActive(false);
        goToStoreNotificationObj?.SetActive(false);
        freeTicketsObj?.SetActive(false);
        infoSubmenuObj?.SetActive(false);
        // The list's root stays active as the parent of the common panel, which is hidden on its
        // own until a game opens.
        eventListMainObj?.SetActive(true);
        commonMainObj?.SetActive(false);
    }

    /// <summary>Events open from the fifth city level, or at once for a player who bought the first-buy offer.</summary>
    public bool EventIsUnlocked() =>
        world.CityScript.save.cityMaxLevel >= CharacterScript.eventsReqUnlock
        || world.StoreScript.save.firstTimeBuyPurchased == 1;

    public void Load()
    {
        // Comes first because the later steps index the agent arrays' owner record, divide times
        // and take remainders of the play count, all of which rely on values in range.
        SanitizeRecord();
        // The token pictures below read the rewards record before its own load: bring it into range first.
        world.EventRewards.PrestigeItemSecurity();
        // Runs before the steps below that read currentEvent for the name, the pictures and the
        // game to load.
        world.ChangeEvent.Load();
        SetEventName();
        OfflineEventCollectibles();
        SetEventCollectibleImages();
        SetEventTicketImages();
        SetEventTabPlayButtonImages();
        SetEventStoreButtonImages();
        switch (currentEvent)
        {
            case 0: world.OperaEventScript.Load(); break;
            case 1: world.EventSeams.WinterFestivalLoad(); break;
            case 2: world.EventSeams.DazarudozLoad(); break;
        }
        // The games and the multi-draw are loaded before SetCountersTexts at the end, whose ticket
        // counter calls the current game's play-again buttons.
        world.MultipleDrawScript.Load();
        SetPrestigeItem();
        SetTokenImages();
        // These three keep their order: the cycle length feeds the milestone index, and both feed
        // the progress and the texts.
        CalculateFullMilestone();
        CalculateCurrentMilestone();
        CalculateCurrentMilestoneState();
        SetCountersTexts();
    }

    /// <summary>A stored record is outside input: negative counts and timers and non-finite times become 0.</summary>
    public void SanitizeRecord()
    {
        var s = save;
        var mended = new List<string>();
        // Returns the value unchanged or 0, and notes the field's name for the single warning
        // written at the end.
        int NonNegative(int v, string name)
        {
            if (v >= 0) return v;
            mended.Add(name);
            return 0;
        }
        s.coins = NonNegative(s.coins, nameof(s.coins));
        s.tickets = NonNegative(s.tickets, nameof(s.tickets));
        s.eventCollectables = NonNegative(s.eventCollectables, nameof(s.eventCollectables));
        s.eventCollectablesAccumulated = NonNegative(s.eventCollectablesAccumulated, nameof(s.eventCollectablesAccumulated));
        s.totalRolls = NonNegative(s.totalRolls, nameof(s.totalRolls));
        s.totalTicketInMultipleDraws = NonNegative(s.totalTicketInMultipleDraws, nameof(s.totalTicketInMultipleDraws));
        s.currentEventTotalRolls = NonNegative(s.currentEventTotalRolls, nameof(s.currentEventTotalRolls));
        // The finite test is needed besides the sign test: NaN is not below zero, and would stay
        // NaN through every later addition.
        if (!float.IsFinite(s.eventCollectableTimePassed) || s.eventCollectableTimePassed < 0)
        {
            s.eventCollectableTimePassed = 0;
            mended.Add(nameof(s.eventCollectableTimePassed));
        }
        // The agents' arrays are copied element by element into their fixed sizes; levels stay within 0-1023.
        var levels = new int[AgentsScript.AgentCount];
        var stored = s.agentLevel ?? [];
        if (stored.Length != levels.Length) mended.Add(nameof(s.agentLevel) + " length");
        // Stops at the shorter of the two lengths. Missing levels stay 0, surplus ones are
        // dropped, and a null array counts as empty.
        for (var i = 0; i < levels.Length && i < stored.Length; i++)
        {
            var v = Math.Clamp(stored[i], 0, AgentsScript.MaxLevel);
            if (v != stored[i]) mended.Add(nameof(s.agentLevel) + Decimal(i));
            levels[i] = v;
        }
        s.agentLevel = levels;
        var slots = new int[2];
        var storedSlots = s.agentsInSlots ?? [];
        if (storedSlots.Length != slots.Length) mended.Add(nameof(s.agentsInSlots) + " length");
        for (var i = 0; i < slots.Length && i < storedSlots.Length; i++) slots[i] = storedSlots[i];
        s.agentsInSlots = slots;
        if (mended.Count > 0)
            world.Engine.Log.Warn("save record 'eventMain' mended at load: " + string.Join(", ", mended));
    }

    // ---- the tab ----

    public void OpenEventTabMenu()
    {
        // The unlock test precedes the account test, so a guest below the required level sees the
        // events popup and not the account one.
        if (!EventIsUnlocked())
        {
            world.PopUpsScript.EventsPopUp();
            return;
        }
        if (world.Seams.PlayingAsGuest() && !world.BuildSettings.PlayingOnMobile())
        {
            world.PopUpsScript.RequiresAccountPopup();
            return;
        }
        eventTabObj?.SetActive(true);
        // Each open adds its entry to the menu stack and the matching close removes the same one.
        // Hiding the object without the close method would leave a stale entry.
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.EventsTab);
    }

    public void CloseEventTabMenu()
    {
        eventTabObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.EventsTab);
    }

    public void OpenInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.EventsTabInfoSubMenu);
    }

    public void CloseInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.EventsTabInfoSubMenu);
    }

    private void OpenAgents()
    {
        // Only the city level counts here. The first-buy offer that unlocks events does not unlock
        // agents.
        if (world.CityScript.save.cityMaxLevel < CharacterScript.agentsReqUnlock)
        {
            world.PopUpsScript.AgentsPopUp();
            return;
        }
        world.AgentsScript.OpenMenu();
        CloseEventTabMenu();
    }

    private void OpenPrestigeItemsFromCommon()
    {
        // The button sits on the panel shared by the games and the multi-draw. With the multi-draw
        // showing, only that screen is hidden and taken off the stack; otherwise the current game
        // is closed without going to the main screen.
        if (world.MultipleDrawScript.multipleDrawsMainObj is { ActiveSelf: true })
        {
            world.MultipleDrawScript.multipleDrawsMainObj.SetActive(false);
            world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.DrawMultipleEvent);
        }
        else CloseCurrentEvent();
        commonMainObj?.SetActive(false);
        world.PIScript.OpenMenu();
    }

    public void OpenCurrentEvent()
    {
        switch (currentEvent)
        {
            case 0: world.OperaEventScript.OpenMenu(); break;
            case 1: world.EventSeams.WinterFestivalOpenMenu(); break;
            case 2: world.EventSeams.DazarudozOpenMenu(); break;
        }
        // The tab closes after the game has opened, then the shared panel is shown over it and the
        // main screen is closed.
        CloseEventTabMenu();
        commonMainObj?.SetActive(true);
        world.MainScreenScript.CloseMainScreen();
    }

    public void CloseCurrentEventToMainScreen()
    {
        CloseGame(true);
        commonMainObj?.SetActive(false);
    }

    public void CloseCurrentEvent()
    {
        CloseGame(false);
        commonMainObj?.SetActive(false);
    }

    /// <summary>
    /// Shared by both close methods. The flag tells the game whether the player returns to the main
    /// screen or moves on to another menu.
    /// </summary>
    private void CloseGame(bool toMainScreen)
    {
        switch (currentEvent)
        {
            case 0: world.OperaEventScript.CloseMenu(toMainScreen); break;
            case 1: world.EventSeams.WinterFestivalCloseMenu(toMainScreen); break;
            case 2: world.EventSeams.DazarudozCloseMenu(toMainScreen); break;
        }
    }

    /// <summary>
    /// Called at each refresh of the ticket counter, so the buttons follow the number of tickets.
    /// </summary>
    public void HandlePlayAgainButtons()
    {
        switch (currentEvent)
        {
            case 0: world.OperaEventScript.DecidePlayAgainButtonsToShow(); break;
            case 1: world.EventSeams.WinterFestivalPlayAgainButtons(); break;
            case 2: world.EventSeams.DazarudozPlayAgainButtons(); break;
        }
    }

    /// <summary>Once per frame: the current event game's reveal moves.</summary>
    public void UpdateEvents()
    {
        // Nothing moves until loading has finished and events are unlocked.
        if (!world.GameLoading.finishLoading || !EventIsUnlocked()) return;
        switch (currentEvent)
        {
            case 0: world.OperaEventScript.MoveCurtains(); break;
            case 1: world.WinterFestivalScript.Tick(world.Engine.Time.DeltaTime); break;
            case 2: world.DazarudozScript.Tick(world.GameUpdates.centralTime); break;
        }
    }

    // ---- collectibles ----

    public void SetTimeForCollectible(float seconds) => timeForCollectible = seconds;

    public void EventCollectibleTimer()
    {
        if (!world.GameLoading.finishLoading || !EventIsUnlocked()) return;
        save.eventCollectableTimePassed += world.GameUpdates.centralTime;
        SetNextCollectibleText();
        if (save.eventCollectableTimePassed >= timeForCollectible)
        {
            // A long step may complete several cycles. With 300 seconds per cycle, 610 passed
            // gives 2 collectibles and keeps 10 seconds.
            var n = (int)(save.eventCollectableTimePassed / timeForCollectible);
            save.eventCollectableTimePassed %= timeForCollectible;
            world.CurrencyHandling.AddAccumulatedEventCollectible(n);
            EventCollectibleIndicator();
        }
    }

    /// <summary>
    /// NaN equals nothing, itself included, so the first call always writes the text.
    /// </summary>
    private float shownCollectibleSecond = float.NaN;

    /// <summary>The countdown text changes once a second; writing it only then keeps the frame free of garbage.</summary>
    private void SetNextCollectibleText()
    {
        // The step that completes a collectible passes the cycle's end before the rest is taken: that is zero left.
        var left = Math.Max(0, timeForCollectible - save.eventCollectableTimePassed);
        // Above 20.1 seconds the key is the whole second, below it the tenth: 45.7 gives 45 and
        // 12.34 gives 123. The text therefore changes ten times a second near the end.
        var shown = left < 20.1f ? MathF.Floor(left * 10f) : MathF.Floor(left);
        if (shown == shownCollectibleSecond) return;
        shownCollectibleSecond = shown;
        Ui.SetTime(nextColelctibleTimeLeftText, world.NumberFormat, left);
    }

    public void OfflineEventCollectibles()
    {
        // While events are locked, the time away earns nothing and the stored cycle time stays as
        // it is.
        if (!EventIsUnlocked()) return;
        var offline = world.GameSession.offlineTime;
        if (!double.IsFinite(offline) || offline < 0) offline = 0;
        // Time away continues the cycle that was running: 1000 seconds offline with 50 already
        // passed make 1050, which is 3 collectibles and a rest of 150.
        var total = offline + save.eventCollectableTimePassed;
        var s = (long)total;
        var n = s < OfflineCapSeconds ? (int)(s / (long)OfflinePeriod) : OfflineCap;
        var off = world.OfflineEarningsScript;
        off.eventCollectibleObj?.SetActive(true);
        Ui.SetText(off.eventCollectibleOfflineText, world.NumberFormat.MainFormat(n));
        world.CurrencyHandling.AddAccumulatedEventCollectible(n);
        EventCollectibleIndicator();
        var rest = (float)(total % OfflinePeriod);
        if (rest <= 0) rest = 0;
        // A rest of 290 is cut to 270, so at least 30 seconds of a 300-second cycle remain after a
        // return.
        if (rest >= 270) rest = 270;
        save.eventCollectableTimePassed = rest;
    }

    public void CollectEventCollectibles()
    {
        // The amount is read once, so the number added and the number removed are the same even
        // though the first call may touch the record.
        var p = save.eventCollectablesAccumulated;
        world.CurrencyHandling.AddEventCollectible(p);
        world.CurrencyHandling.RemoveAccumulatedEventCollectible(p);
        EventCollectibleIndicator();
    }

    /// <summary>
    /// Lit when claiming would bring the total to the trade price. With 90 held, 5 waiting are
    /// enough; with 95 held and none waiting there is nothing to claim. The sum is taken as long so
    /// that two large counts cannot overflow.
    /// </summary>
    public bool ClaimBadgeShown => (long)save.eventCollectables + save.eventCollectablesAccumulated >= TradePrice
                                   && save.eventCollectablesAccumulated >= 1;
    /// <summary>
    /// Counts claimed collectibles only, so it can stay dark while the claim badge is lit.
    /// </summary>
    public bool StoreBadgeShown => save.eventCollectables >= TradePrice;

    /// <summary>
    /// Must be called after either collectible count changes, since the badges are not recomputed
    /// elsewhere in the hub. The main menu button uses its second picture when either badge is lit.
    /// </summary>
    public void EventCollectibleIndicator()
    {
        var claim = ClaimBadgeShown;
        var store = StoreBadgeShown;
        collectedNotificationObj?.SetActive(claim);
        world.EventSeams.SetEventTradeNotification(store);
        goToStoreNotificationObj?.SetActive(store);
        if (currentEvent == 0) world.OperaEventScript.goToStoreNotificationObj?.SetActive(store);
        if (currentEvent == 1) world.WinterFestivalScript.goToStoreNotificationObj?.SetActive(store);
        if (currentEvent == 2) world.DazarudozScript.goToStoreNotificationObj?.SetActive(store);
        Ui.SetImage(world.MainScreenScript.eventsMenuButtonImg, Sprites.menuButtonSprite[claim || store ? 1 : 0]);
    }

    // ---- counters ----

    /// <summary>The hub's own ticket, coin and collectible counters.</summary>
    public void SetCountersTexts()
    {
        SetTicketCounters();
        SetCoinCounters();
        SetCollectibleCounters();
    }

    public void SetTicketCounters()
    {
        var text = world.NumberFormat.MainFormat(save.tickets);
        Ui.SetText(eventsTabTicketCounterText, text);
        Ui.SetText(commonTicketsCounterText, text);
        // The play-again buttons are refreshed along with the tickets, so code that changes
        // tickets needs only this call.
        HandlePlayAgainButtons();
    }

    public void SetCoinCounters()
    {
        var text = world.NumberFormat.MainFormat(save.coins);
        Ui.SetText(commonCoinsCounterText, text);
        // The agents' screen shows the same coins and is kept in step here.
        Ui.SetText(world.AgentsScript.coinsCounterText, text);
    }

    public void SetCollectibleCounters()
    {
        Ui.SetMain(eventsTabCollectibleCounterText, world.NumberFormat, save.eventCollectables);
        Ui.SetMain(collectedQuantityText, world.NumberFormat, save.eventCollectablesAccumulated);
    }

    // ---- paying a play ----

    public void GetTheReward()
    {
        // Pays the slot chosen in selectedItem as last rolled, opening item and token popups
        // straight away. Milestones and the play count for saves are left to the caller.
        var r = world.EventRewards.rewardsList[selectedItem];
        AddEventRewards(r.rewardType, r.rewardQuantity, false);
    }

    /// <summary>
    /// MultipleDraw holds back the item popup and skips the token popup and the save, which the
    /// multi-draw then has to handle itself. It changes nothing for common rewards.
    /// </summary>
    public void AddEventRewards(int RewardType, int RewardQuantity, bool MultipleDraw)
    {
        var c = world.CurrencyHandling;
        switch (RewardType)
        {
            case 0:
                GetThePrestigeItem(MultipleDraw);
                if (!MultipleDraw) world.EventRewards.SaveEverywhere();
                break;
            case 1:
                if (MultipleDraw)
                {
                    var md = world.MultipleDrawScript;
                    // The colour comes from the multi-draw's own list, so tokenInSlot must point
                    // at the token before this call.
                    GetTheToken(md.rewardsList[md.tokenInSlot].tokenNum, true);
                }
                else
                {
                    GetTheToken(world.EventRewards.rewardsList[selectedItem].tokenNum, false);
                    world.EventRewards.SaveEverywhere();
                }
                break;
            case 2: c.AddVellbars(RewardQuantity); break;
            // Types 3 to 6 become payout kinds 0 to 3.
            case 3: case 4: case 5: case 6: c.AddPayout(RewardQuantity, RewardType - 3); break;
            case 7: c.AddCoins(RewardQuantity); break;
            case 8: c.AddTickets(RewardQuantity); break;
        }
    }

    /// <summary>
    /// A single play paid at the pick: the prize, its count toward the milestones and the save decision, with the
    /// popups held until the reveal shows them.
    /// </summary>
    public void PaySinglePlayHeld()
    {
        var r = world.EventRewards.rewardsList[selectedItem];
        switch (r.rewardType)
        {
            case 0:
                // True is passed although this is a single play, because it is what holds the
                // popup back.
                GetThePrestigeItem(true);
                world.EventRewards.SaveEverywhere();
                break;
            case 1:
                // Noted here because GetTheToken with true opens no token popup and leaves no mark
                // of its own.
                tokenPopupPending = r.tokenNum;
                GetTheToken(r.tokenNum, true);
                world.EventRewards.SaveEverywhere();
                break;
            default:
                AddEventRewards(r.rewardType, r.rewardQuantity, false);
                break;
        }
        CheckForNewMilestone(true);
        // Counts the play toward the periodic saves. When an item or token has already been saved
        // above, the roll mark is cleared and no second save follows.
        world.EventRewards.DecideWhenToSaveEverywhere();
    }

    /// <summary>The popups a reveal still holds are of the game in play: a game entered in its place opens none.</summary>
    public void DropHeldPopups()
    {
        // Only the popups are dropped. The prizes and milestone coins behind them are already in
        // the records.
        tokenPopupPending = -1;
        prestigeItemPopupPending = milestonePopupPending = false;
    }

    /// <summary>The held token and prestige-item popups, once the reveal shows the quantities.</summary>
    public void ShowHeldPrizePopups()
    {
        // The token comes first, so a fifth token shows its own popup before that of the item it
        // completed. Each mark is cleared before its popup opens, so nothing is shown twice.
        if (tokenPopupPending >= 0)
        {
            var t = tokenPopupPending;
            tokenPopupPending = -1;
            world.PopUpsScript.NewTokenPopup(t);
        }
        if (prestigeItemPopupPending)
        {
            prestigeItemPopupPending = false;
            world.PopUpsScript.NewPrestigeItemPopup(true);
        }
    }

    /// <summary>The held milestone popup, once the reveal has ended.</summary>
    public void ShowHeldMilestonePopup()
    {
        if (!milestonePopupPending) return;
        milestonePopupPending = false;
        world.PopUpsScript.NewMilestonePopup(milestoneRewardPending);
    }

    public void GetThePrestigeItem(bool MultipleDraw)
    {
        var rewards = world.EventRewards;
        // At 30 items nothing more is added and no popup opens, which keeps the count within the
        // picture and name tables.
        if (rewards.save.prestigeItems >= EventRewards.PrestigeItemCount) return;
        // An immediate popup opens before the count rises, a held one after it. The differing
        // argument tells the popup which case it is in.
        if (MultipleDraw) prestigeItemPopupPending = true;
        else world.PopUpsScript.NewPrestigeItemPopup(false);
        rewards.save.prestigeItems += 1;
        SetPrestigeItem();
        world.PIScript.CalculateTotalRewards();
        world.PIScript.SetPrestigeList();
        world.EventSeams.CalculatePrestigeItemBonus();
        world.EventSeams.CheckAchievements();
    }

    public void GetTheToken(int TokenNum, bool MultipleDraw)
    {
        // Guards the array index below; a colour outside 0 to 4 is ignored.
        if (TokenNum is < 0 or > 4) return;
        var rewards = world.EventRewards;
        if (!MultipleDraw) world.PopUpsScript.NewTokenPopup(TokenNum);
        rewards.save.tokensOwn[TokenNum] = 1;
        rewards.CalculateNumberOfTokens();
        // A complete set is exchanged for one prestige item. The tokens are cleared and recounted
        // first, so the next token chance starts from the base rate for none owned.
        if (rewards.numberOfTokens == 5)
        {
            Array.Clear(rewards.save.tokensOwn);
            rewards.CalculateNumberOfTokens();
            GetThePrestigeItem(MultipleDraw);
        }
        // Drawn last, so that a completed set shows as five empty places.
        SetTokenImages();
    }

    public void SetPrestigeItem()
    {
        var n = world.EventRewards.save.prestigeItems;
        if (n < EventRewards.PrestigeItemCount)
        {
            // The count owned doubles as the index of the next item to win, which is the one
            // pictured.
            Ui.SetImage(commonPrestigeItemImg, Sprites.eventPrestigeItemRewardsSprite[Math.Max(n, 0)]);
            commonPrestigeItemAllCollectedObj?.SetActive(false);
        }
        else
        {
            Ui.SetImage(commonPrestigeItemImg, Sprites.eventPrestigeItemsTotalSprite);
            commonPrestigeItemAllCollectedObj?.SetActive(true);
        }
        Ui.SetText(commonPrestigeItemOpenDescText, world.Translations.Translate(n < 2 ? "PRESTIGE ITEM" : "PRESTIGE ITEMS"));
    }

    public void SetTokenImages()
    {
        var all = world.EventRewards.save.prestigeItems >= EventRewards.PrestigeItemCount;
        var owned = world.EventRewards.save.tokensOwn;
        // With every item collected all five tokens appear lit, whatever the record holds.
        for (var i = 0; i < 5; i++)
            Ui.SetImage(commonTokenImg[i], all || owned[i] == 1 ? Sprites.eventTokenEnableSprite[i] : Sprites.eventTokenDisableSprite[i]);
    }

    // ---- pictures and name ----

    public void SetEventName() => Ui.SetText(eventNameText, eventName[Math.Clamp(currentEvent, 0, 4)]);

    /// <summary>
    /// The event pictures come in sets of three, so the index is held to 0 to 2, while eventName
    /// has five entries and its own limit.
    /// </summary>
    private int E => Math.Clamp(currentEvent, 0, 2);

    public void SetEventCollectibleImages()
    {
        var s = Sprites.eventCollectibleSprite[E];
        Ui.SetImage(world.OfflineEarningsScript.eventCollectibleOfflineImg, s);
        Ui.SetImage(eventTabCollectibleCounterImg, s);
        Ui.SetImage(collectedImg, s);
        Ui.SetImage(infoSubmenuEventCollectibleImg, s);
        Ui.SetImage(world.MainScreenScript.eventsMenuButtonIconImg, s);
        Ui.SetImage(world.CityScript.loginBonusInfoCollectibleImg, s);
        world.EventSeams.SetIslandLoginBonusCollectibleImage(s);
    }

    public void SetEventTicketImages()
    {
        var small = Sprites.eventTicketSmallSprite[E];
        var large = Sprites.eventTicketRewardsSprite[E];
        Ui.SetImage(eventsTabTicketCounterImg, small);
        Ui.SetImage(commonTicketsCounterImg, small);
        Ui.SetImage(infoSubmenuEventTicketImg, large);
        Ui.SetImage(freeTicketsIconImg, large);
        // These pictures belong to other screens, so those screens must exist before the hub
        // loads.
        Ui.SetImage(world.MultipleDrawScript.playAgainTicketIconImg, large);
        Ui.SetImage(world.PopUpsScript.monthlySubPopupTicketImg, large);
        world.EventSeams.SetOtherTicketImages(small, large);
    }

    public void SetEventTabPlayButtonImages()
    {
        Ui.SetImage(playCurrentEventButtonImg, Sprites.eventTabPlayButtonNormalSprite[E]);
        // The engine's buttons tint on hover; the highlighted picture is kept for the pressed look.
        playButtonHighlightSprite = Sprites.eventTabPlayButtonHighlightSprite[E];
    }

    public void SetEventStoreButtonImages()
    {
        Ui.SetImage(goToStoreButtonImg, Sprites.eventStoreButtonNormalSprite[E]);
        storeButtonHighlightSprite = Sprites.eventStoreButtonHighlightSprite[E];
    }

    // ---- play milestones ----

    public static int Plays(int i) => milestoneRewards[i, 0];
    public static int Coins(int i) => milestoneRewards[i, 1];

    public void CalculateFullMilestone()
    {
        rollsForFullMilestone = 0;
        for (var i = 0; i < 10; i++) rollsForFullMilestone += Plays(i);
    }

    public void CalculateCurrentMilestone()
    {
        // Plays beyond full cycles decide the milestone. A total of 230 leaves 32: taking off 10
        // and 12 leaves 10, which is below 14, so the index is 2. The largest remainder, 197,
        // reaches the last row with 33, below its 34.
        var a = save.currentEventTotalRolls % rollsForFullMilestone;
        milestoneCurrent = 0;
        for (var i = 0; i < 10; i++)
        {
            if (a < Plays(i)) break;
            milestoneCurrent += 1;
            a -= Plays(i);
        }
        milestoneCurrent = Math.Min(milestoneCurrent, 9);
    }

    /// <summary>
    /// Plays needed to finish the first CurrentMilestone milestones: 0 gives 0, 3 gives 36 and 10
    /// the full 198.
    /// </summary>
    public static int MilestoneTargetTotal(int CurrentMilestone)
    {
        var sum = 0;
        for (var i = 0; i < CurrentMilestone && i < 10; i++) sum += Plays(i);
        return sum;
    }

    public void CalculateCurrentMilestoneState()
    {
        // Continuing with a total of 230: progress is 32, the target 36, so 4 plays are left, the
        // bar reads 10 / 14 and the reward is 81. milestoneCurrent must be up to date before this
        // runs.
        progressForFullMilestone = save.currentEventTotalRolls % rollsForFullMilestone;
        targetForMilestone = MilestoneTargetTotal(milestoneCurrent + 1);
        playsLeftForMilestone = targetForMilestone - progressForFullMilestone;
        progressInsideMilestone = progressForFullMilestone - MilestoneTargetTotal(milestoneCurrent);
        milestoneReward = Coins(milestoneCurrent);
        SetCurrentMilestone();
    }

    public void SetCurrentMilestone()
    {
        Ui.SetText(commonMilestoneRewardText, "X " + Decimal(milestoneReward));
        Ui.SetText(commonMilestoneReqText, Decimal(playsLeftForMilestone) + " " + world.Translations.Translate("MORE PLAYS"));
        Ui.SetText(commonMilestoneProgressText, Decimal(progressInsideMilestone) + " / " + Decimal(Plays(milestoneCurrent)));
    }

    public void CheckForNewMilestone(bool MultipleDraw)
    {
        // The progress from the last state calculation, before this play is counted.
        var before = progressForFullMilestone;
        // At the int limit the total restarts at its remainder plus one instead of overflowing.
        // 2147483647 leaves 1, so it becomes 2 and the place in the cycle is kept.
        save.currentEventTotalRolls = save.currentEventTotalRolls == int.MaxValue
            ? save.currentEventTotalRolls % rollsForFullMilestone + 1
            : save.currentEventTotalRolls + 1;
        // With 35 plays done and a target of 36, this play completes the milestone. The coins are
        // paid before recalculating, because that replaces milestoneReward with the next amount.
        // After play 198 the remainder is 0 and the first milestone starts again.
        if (before + 1 >= targetForMilestone)
        {
            world.CurrencyHandling.AddCoins(milestoneReward);
            if (MultipleDraw)
            {
                milestoneRewardPending = milestoneReward;
                milestonePopupPending = true;
            }
            else world.PopUpsScript.NewMilestonePopup(milestoneReward);
            CalculateCurrentMilestone();
        }
        // Runs for every play, so the counters move even when no milestone was reached.
        CalculateCurrentMilestoneState();
    }
}
