/*
 * Runs the ten-ticket draw in two separate parts, payment and show. DrawAgain takes the tickets,
 * then rolls and grants all ten slots and saves, before any card moves; the rewards therefore do
 * not depend on the animation finishing. It then attaches one CardHandler per card, and each steps
 * through drop, wait, slide and turn. The last card calls FinishTheDraw, which unlocks the screen
 * and shows the popups held meanwhile. FinishNow jumps to that end, while StartAfresh abandons the
 * show without popups. Initialize must come first, as it fills the reward slots and scene
 * references.
 */
using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Ten plays at once for ten tickets: every reward is rolled, granted and saved when play is pressed; the ten
/// cards then drop, wait in turn, slide in and turn over to show them.
/// </summary>
public sealed class MultipleDrawScript(GameWorld world)
{
    public const string path = "Canvas/events/eventList/multipleDraws/";
    public const int rewardNum = 10;

    /// <summary>Top, middle and bottom height of each card's travel.</summary>
    public static readonly float[,] cardPositionY =
    {
        { 950, 150, -700 }, { 950, 150, -700 }, { 950, 150, -700 }, { 950, 150, -700 }, { 950, 150, -700 },
        { 650, -150, -1000 }, { 650, -150, -1000 }, { 650, -150, -1000 }, { 650, -150, -1000 }, { 650, -150, -1000 },
    };

    /// <summary>
    /// Slot of the latest roll that returned kind 1; a later one in the same draw overwrites it.
    /// </summary>
    public int tokenInSlot;
    public readonly EventRewards.Reward[] rewardsList = new EventRewards.Reward[rewardNum];
    /// <summary>
    /// The running animation of each card, or null when the card is at rest.
    /// </summary>
    public readonly CardHandler?[] handlers = new CardHandler?[rewardNum];
    /// <summary>
    /// True from the end of the payment in DrawAgain until FinishTheDraw or StartAfresh; meanwhile
    /// DrawAgain refuses a second draw.
    /// </summary>
    public bool drawing;

    public GameObject? multipleDrawsMainObj, hideEverythingObj;
    public Image? multipleDrawsMainImg, multipleDrawsLogoImg, hideEverythingImg, playAgainTicketIconImg;
    public Button? playAgainButton, closeMenuButton;
    public readonly GameObject?[] cardBackObj = new GameObject?[rewardNum];
    public readonly RectTransform?[] cardBackRect = new RectTransform?[rewardNum];
    public readonly Image?[] cardBackBgImg = new Image?[rewardNum];
    public readonly GameObject?[] cardFrontObj = new GameObject?[rewardNum];
    public readonly RectTransform?[] cardFrontRect = new RectTransform?[rewardNum];
    public readonly Image?[] cardFrontBgImg = new Image?[rewardNum];
    public readonly Image?[] rewardImg = new Image?[rewardNum];
    public readonly Text?[] rewardQuantityText = new Text?[rewardNum];
    public readonly GameObject?[] rewardTypeObj = new GameObject?[rewardNum];
    public readonly Text?[] rewardTypeText = new Text?[rewardNum];

    /// <summary>
    /// Binds the ten cards and hides the screen. Parts that are not found stay null and are skipped
    /// later.
    /// </summary>
    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        multipleDrawsMainObj = e.Find("Canvas/events/eventList/multipleDraws");
        multipleDrawsMainImg = multipleDrawsMainObj?.GetComponent<Image>();
        multipleDrawsLogoImg = at.Get<Image>("logo");
        hideEverythingObj = at.Find("hideEverything");
        hideEverythingImg = at.Get<Image>("hideEverything");
        for (var i = 0; i < rewardNum; i++)
        {
            var card = "bg/drawItems/item" + i.ToString(CultureInfo.InvariantCulture);
            cardBackObj[i] = at.Find(card);
            cardBackRect[i] = cardBackObj[i]?.Rect;
            cardBackBgImg[i] = at.Get<Image>(card);
            cardFrontObj[i] = at.Find(card + "/front");
            cardFrontRect[i] = cardFrontObj[i]?.Rect;
            cardFrontBgImg[i] = at.Get<Image>(card + "/front");
            rewardImg[i] = at.Get<Image>(card + "/front/rewardIcon");
            rewardTypeObj[i] = at.Find(card + "/front/rewardType");
            rewardTypeText[i] = at.Get<Text>(card + "/front/rewardType");
            rewardQuantityText[i] = at.Get<Text>(card + "/front/rewardQuantity");
            cardFrontObj[i]?.SetActive(false);
            // Allocated once per slot; each draw rolls into the same object again.
            rewardsList[i] = new EventRewards.Reward();
        }
        playAgainTicketIconImg = at.Get<Image>("playAgainBg/ticketBg/ticketIcon");
        playAgainButton = at.Get<Button>("playAgainBg/playButton");
        closeMenuButton = at.Get<Button>("close");
        playAgainButton?.AddListener(DrawAgain);
        closeMenuButton?.AddListener(CloseMenu);
        multipleDrawsMainObj?.SetActive(false);
        hideEverythingObj?.SetActive(false);
    }

    public void Load()
    {
        InitializeBgSprite();
        InitializeCardBackSprite();
    }

    /// <summary>
    /// Borrows background and logo from the current event's own screen, so that screen's images
    /// need their sprites first. An unknown event, or an image without a sprite, leaves the
    /// previous picture in place.
    /// </summary>
    public void InitializeBgSprite()
    {
        Image? bg = null, logo = null;
        switch (world.EventsMainScript.currentEvent)
        {
            case 0: bg = world.OperaEventScript.operaShowMainImg; logo = world.OperaEventScript.operaShowLogoImg; break;
            case 1: case 2: (bg, logo) = world.EventSeams.GameScreenPictures(world.EventsMainScript.currentEvent); break;
            default: return;
        }
        if (bg?.Sprite != null)
        {
            Ui.SetImage(multipleDrawsMainImg, bg.Sprite);
            Ui.SetImage(hideEverythingImg, bg.Sprite);
        }
        if (logo?.Sprite != null) Ui.SetImage(multipleDrawsLogoImg, logo.Sprite);
    }

    public void InitializeCardBackSprite()
    {
        // The clamp keeps the index within 0 to 2: event -1 uses back 0 and event 5 uses back 2.
        var back = world.SpritesScript.multipleDrawBackBgSprite[Math.Clamp(world.EventsMainScript.currentEvent, 0, 2)];
        for (var i = 0; i < rewardNum; i++) Ui.SetImage(cardBackBgImg[i], back);
    }

    public void OpenMenu()
    {
        multipleDrawsMainObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.DrawMultipleEvent);
    }

    /// <summary>Back to the game screen; a draw still turning finishes at once, face up, with its popups.</summary>
    public void CloseMenu()
    {
        // Must come before the screen is hidden: cards move only while it shows, so a hidden draw
        // would never reach its end and drawing would stay true. The close button is disabled
        // during a draw, so this serves other callers of CloseMenu.
        if (drawing) FinishNow();
        world.EventsMainScript.OpenCurrentEvent();
        multipleDrawsMainObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.DrawMultipleEvent);
    }

    public void DrawAgain()
    {
        var events = world.EventsMainScript;
        if (drawing) return;
        // Exactly ten tickets are enough; with nine the popup opens and nothing is spent.
        if (events.save.tickets < rewardNum)
        {
            world.PopUpsScript.OutOfEventTicketsPopup();
            return;
        }
        hideEverythingObj?.SetActive(true);
        events.commonMainObj?.SetActive(false);
        world.CurrencyHandling.RemoveTickets(rewardNum);
        SetButtons(false);
        // Adds in long and caps the sum, so a total near int.MaxValue stays there instead of
        // turning negative.
        events.save.totalTicketInMultipleDraws = (int)Math.Min((long)events.save.totalTicketInMultipleDraws + rewardNum, int.MaxValue);
        // Roll and grant go in pairs, because GetTheReward reads what the roll has just written to
        // the slot. The last slot also saves, so the save covers the payment and all ten rewards.
        for (var slot = 0; slot < rewardNum; slot++)
        {
            RollForSelectedItem(slot);
            GetTheReward(slot);
        }
        drawing = true;
        for (var i = 0; i < rewardNum; i++)
        {
            if (cardBackObj[i] == null) continue;
            // Stops any handler left from before, so that two never move the same card.
            handlers[i]?.Detach();
            handlers[i] = cardBackObj[i]!.AddComponent(new CardHandler(world, i));
        }
        // The last card is the one that ends a draw. If it is missing, no handler would do so and
        // the buttons would stay locked, so the draw ends here at once.
        if (cardBackObj[rewardNum - 1] == null) FinishNow();
    }

    /// <summary>
    /// Locks or unlocks play, close and the prestige item button together, so none of them can be
    /// pressed during a draw.
    /// </summary>
    private void SetButtons(bool on)
    {
        if (playAgainButton != null) playAgainButton.Interactable = on;
        if (closeMenuButton != null) closeMenuButton.Interactable = on;
        var pi = world.EventsMainScript.commonPrestigeItemOpenMenuButton;
        if (pi != null) pi.Interactable = on;
    }

    /// <summary>
    /// RollPickedInto fills the slot's reward and returns its kind. Kind 2 takes front sprite 0,
    /// and every other kind takes sprite 1.
    /// </summary>
    public void RollForSelectedItem(int Slot)
    {
        var kind = world.EventRewards.RollPickedInto(rewardsList[Slot]);
        if (kind == 1) tokenInSlot = Slot;
        Ui.SetImage(cardFrontBgImg[Slot], world.SpritesScript.multipleDrawFrontBgSprite[kind == 2 ? 0 : 1]);
    }

    public void GetTheReward(int Slot)
    {
        var events = world.EventsMainScript;
        events.AddEventRewards(rewardsList[Slot].rewardType, rewardsList[Slot].rewardQuantity, true);
        events.CheckForNewMilestone(true);
        // Only the tenth reward triggers the save, so one draw saves once and not ten times.
        if (Slot == rewardNum - 1)
        {
            world.EventRewards.rolledBeforeExit = false;
            // The draw's own save, unlike a single play's: the device and both servers whatever the server-saving
            // switch, which holds back only the autosave, the shared save-everywhere and the single plays' saves.
            world.GameInitialize.saveLoad.Save(3);
        }
    }

    /// <summary>
    /// Writes all ten faces at once from rewardsList, so it has to run after the rolls and before
    /// the first front is shown.
    /// </summary>
    public void SetRewardTextsImages()
    {
        for (var i = 0; i < rewardNum; i++)
        {
            Ui.SetText(rewardQuantityText[i], "X" + rewardsList[i].rewardQuantity.ToString(CultureInfo.InvariantCulture));
            Ui.SetText(rewardTypeText[i], world.Translations.Translate(rewardsList[i].rewardName));
            Ui.SetImage(rewardImg[i], rewardsList[i].rewardSprite);
        }
    }

    /// <summary>Every card face up where it rests, then the end of the draw.</summary>
    private void FinishNow()
    {
        // The first card normally does this when its wait ends; a draw cut short earlier would
        // otherwise show the old faces.
        SetRewardTextsImages();
        for (var i = 0; i < rewardNum; i++)
        {
            // Detached before the cards are placed, so a running handler cannot move them again.
            handlers[i]?.Detach();
            handlers[i] = null;
            // The x comes from the card itself, as the table holds heights only.
            var x = cardBackRect[i]?.AnchoredPosition.X ?? 0;
            EventPlacement.SetLocalPosition(cardBackRect[i], new Vector3(x, cardPositionY[i, 1], 0));
            cardFrontObj[i]?.SetActive(true);
            if (cardBackRect[i] != null) cardBackRect[i]!.TurnDegrees = 180;
            if (cardFrontRect[i] != null) cardFrontRect[i]!.TurnDegrees = 180;
        }
        FinishTheDraw();
    }

    /// <summary>
    /// The screen as before a first draw, for a game entered in place of another: a draw still turning stops
    /// (its rewards were paid, and its popups held, in the game it belonged to), the cards show their backs at rest,
    /// and the buttons answer again.
    /// </summary>
    public void StartAfresh()
    {
        // Cleared directly and not through FinishTheDraw, which would open the held popups in the
        // newly entered game.
        drawing = false;
        for (var i = 0; i < rewardNum; i++)
        {
            handlers[i]?.Detach();
            handlers[i] = null;
            var x = cardBackRect[i]?.AnchoredPosition.X ?? 0;
            EventPlacement.SetLocalPosition(cardBackRect[i], new Vector3(x, cardPositionY[i, 1], 0));
            if (cardBackRect[i] != null) cardBackRect[i]!.TurnDegrees = 0;
            if (cardFrontRect[i] != null) cardFrontRect[i]!.TurnDegrees = 0;
            cardFrontObj[i]?.SetActive(false);
        }
        hideEverythingObj?.SetActive(false);
        SetButtons(true);
    }

    /// <summary>
    /// Common end of a draw, whether the last card finished or FinishNow cut it short: it uncovers
    /// the shared event objects, unlocks the buttons and opens held popups.
    /// </summary>
    public void FinishTheDraw()
    {
        drawing = false;
        var events = world.EventsMainScript;
        hideEverythingObj?.SetActive(false);
        events.commonMainObj?.SetActive(true);
        SetButtons(true);
        if (events.milestonePopupPending)
        {
            // The flag is cleared before the popup opens, so each held popup is shown once.
            events.milestonePopupPending = false;
            world.PopUpsScript.NewMilestonePopup(events.milestoneRewardPending);
        }
        if (events.prestigeItemPopupPending)
        {
            events.prestigeItemPopupPending = false;
            world.PopUpsScript.NewPrestigeItemPopup(true);
        }
    }

    /// <summary>One card's drop, wait, slide and turn; it moves only while the screen shows.</summary>
    public sealed class CardHandler(GameWorld world, int number) : TaskBehaviour
    {
        public readonly int number = number;
        /// <summary>
        /// One stage flag is set at a time; none set, with finished false, means the card is
        /// waiting.
        /// </summary>
        public bool stage1 = true, stage2, stage3, finished;
        public Vector3 cardPosition, cardTopPosition, cardMidPosition, cardBotPosition;
        public float rotationAngles;
        public float basicDelay = 0.5f;
        public float timePassed;
        private bool started, detached;

        private MultipleDrawScript Draw => world.MultipleDrawScript;
        private RectTransform? Card => Draw.cardBackRect[number];
        private RectTransform? Front => Draw.cardFrontRect[number];

        /// <summary>
        /// The flag stops the card at once, even if Step is called again after the removal.
        /// </summary>
        public void Detach()
        {
            detached = true;
            RemoveSelf();
        }

        /// <summary>
        /// Runs on the first step, so the x is read when the animation starts and not when the
        /// handler is created.
        /// </summary>
        private void Begin()
        {
            started = true;
            // Staggers the cards by half a second: card 0 waits 0.5 s and card 9 waits 0.5 + 9 ×
            // 0.5 = 5 s, which is why the last card can end the draw.
            basicDelay += number * 0.5f;
            var x = Card?.AnchoredPosition.X ?? 0;
            cardTopPosition = new Vector3(x, cardPositionY[number, 0], 0);
            cardMidPosition = new Vector3(x, cardPositionY[number, 1], 0);
            cardBotPosition = new Vector3(x, cardPositionY[number, 2], 0);
            cardPosition = cardMidPosition;
            Draw.cardFrontObj[number]?.SetActive(false);
        }

        protected override bool Tick() => Step(Engine.Time.DeltaTime);

        /// <summary>One frame; false once the card is done.</summary>
        public bool Step(float dt)
        {
            if (detached) return false;
            if (!started) Begin();
            // Reached one frame after the turn ended, so the last card lies face up for a frame
            // before the draw closes.
            if (finished)
            {
                if (number == rewardNum - 1) Draw.FinishTheDraw();
                // Clears the entry only if it is still this handler, leaving a newer one alone.
                if (Draw.handlers[number] == this) Draw.handlers[number] = null;
                return false;
            }
            if (stage1)
            {
                // Covers 30% of the remaining way per frame, whatever dt is. From 150 to -700 the
                // gap of 850 becomes 595, then 416.5, and falls below 2 after 17 frames.
                if (cardPosition.Y > cardBotPosition.Y) cardPosition += (cardBotPosition - cardPosition) * 0.3f;
                // The easing only creeps towards its target, so being within 2 units counts as
                // arrived. The card is turned to its back here, at the bottom, before it jumps to
                // the top.
                if (cardPosition.Y <= cardBotPosition.Y + 2)
                {
                    if (Card != null) Card.TurnDegrees = 0;
                    if (Front != null) Front.TurnDegrees = 0;
                    stage1 = false;
                    cardPosition = cardTopPosition;
                }
                EventPlacement.SetLocalPosition(Card, cardPosition);
            }
            // The checks are separate ifs, so a card can pass from one stage to the next within a
            // single frame. The wait runs on dt, unlike the slides, which go by frames.
            if (!stage1 && !stage2 && !stage3)
            {
                timePassed += dt;
                if (timePassed >= basicDelay)
                {
                    stage2 = true;
                    // Card 0 has the shortest wait, so it fills the faces of all ten before any of
                    // them turns.
                    if (number == 0) Draw.SetRewardTextsImages();
                }
            }
            if (stage2)
            {
                if (cardPosition.Y > cardMidPosition.Y) cardPosition += (cardMidPosition - cardPosition) * 0.3f;
                // Snaps to the exact resting height, which removes the last 2 units of the easing.
                if (cardPosition.Y <= cardMidPosition.Y + 2)
                {
                    stage2 = false;
                    stage3 = true;
                    cardPosition = cardMidPosition;
                }
                EventPlacement.SetLocalPosition(Card, cardPosition);
            }
            if (stage3)
            {
                if (Card != null) Card.TurnDegrees = rotationAngles;
                // 480 degrees per second, so a half turn takes 0.375 s. At 60 frames per second
                // that is 8 degrees a frame: the front appears on frame 12, at 96, and the turn
                // ends on frame 23, at 184, set back to 180.
                rotationAngles += dt * 60 * 8;
                // Tested before 90 because one long frame can skip the middle: 0.5 s adds 240
                // degrees, and this branch must then show the front itself.
                if (rotationAngles >= 180)
                {
                    Draw.cardFrontObj[number]?.SetActive(true);
                    if (Card != null) Card.TurnDegrees = 180;
                    if (Front != null) Front.TurnDegrees = 180;
                    stage3 = false;
                    finished = true;
                }
                else if (rotationAngles >= 90)
                {
                    Draw.cardFrontObj[number]?.SetActive(true);
                    if (Front != null) Front.TurnDegrees = 180;
                }
            }
            return true;
        }
    }
}
