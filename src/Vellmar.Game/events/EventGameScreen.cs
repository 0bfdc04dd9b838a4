using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// What the three event games' screens have in common: the root and logo, the play-again block with its single
/// button and x1/x10 pair, the store, info and close buttons, the screen and info menu ids, the reward texts, and
/// the start and end of a paid play. Each game binds its own slots, picks its own slot and runs its own reveal.
/// </summary>
public abstract class EventGameScreen
{
    protected readonly GameWorld world;
    private readonly string rootPath;
    private readonly int slotCount;
    private readonly OpenedName screenId;
    private readonly OpenedName infoId;
    private bool screenOpen;

    /// <param name="screenPath">The root's path followed by "/", the prefix of every object of the screen.</param>
    protected EventGameScreen(GameWorld world, string screenPath, int slotCount, OpenedName screenId, OpenedName infoId)
    {
        this.world = world;
        at = new ScenePath(world.Engine, screenPath);
        rootPath = screenPath.TrimEnd('/');
        this.slotCount = slotCount;
        this.screenId = screenId;
        this.infoId = infoId;
    }

    /// <summary>The screen's root (its picture is the background the multi-draw borrows) and the logo.</summary>
    public GameObject? screenObj;
    public Image? screenImg, logoImg;
    public GameObject? playAgainDescObj, playAgainObj, playAgainButtonObj, playAgainMultipleObj,
        goToStoreNotificationObj, infoSubmenuObj;
    public Button? playAgainButton, playAgainMultiplex1Button, playAgainMultiplex10Button, storeButton,
        infoSubmenuOpenButton, infoSubmenuCloseButton, closeMenuButton;

    /// <summary>The screen's parts, by their paths under the root.</summary>
    protected readonly ScenePath at;

    /// <summary>The game's own slots and start state, bound after the root and before the shared buttons.</summary>
    protected abstract void InitializeSlots();

    /// <summary>What the single play-again button and the x1 of the pair do in this game.</summary>
    protected abstract void PlayAgainPressed();

    /// <summary>The slots' quantity texts and icons, and their name texts where the game shows names.</summary>
    protected abstract Text?[] RewardQuantityTexts { get; }
    protected virtual Text?[]? RewardNameTexts => null;
    protected abstract Image?[] RewardIcons { get; }

    public void Initialize()
    {
        screenObj = world.Engine.Find(rootPath);
        screenImg = screenObj?.GetComponent<Image>();
        screenObj?.SetActive(false);
        logoImg = at.Get<Image>("logo");
        InitializeSlots();
        playAgainDescObj = at.Find("playAgainBg/playAgainDesc");
        playAgainObj = at.Find("playAgainBg/playAgain");
        playAgainButtonObj = at.Find("playAgainBg/playAgain/playAgainx1");
        playAgainButton = at.Get<Button>("playAgainBg/playAgain/playAgainx1");
        playAgainMultipleObj = at.Find("playAgainBg/playAgain/playAgainMultiple");
        playAgainMultipleObj?.SetActive(false);
        playAgainMultiplex1Button = at.Get<Button>("playAgainBg/playAgain/playAgainMultiple/playAgainx1");
        playAgainMultiplex10Button = at.Get<Button>("playAgainBg/playAgain/playAgainMultiple/playAgainx10");
        goToStoreNotificationObj = at.Find("store/notification");
        goToStoreNotificationObj?.SetActive(false);
        storeButton = at.Get<Button>("store");
        infoSubmenuOpenButton = at.Get<Button>("infoButton");
        infoSubmenuObj = at.Find("infoSubMenu");
        infoSubmenuObj?.SetActive(false);
        infoSubmenuCloseButton = at.Get<Button>("infoSubMenu/close");
        closeMenuButton = at.Get<Button>("close");

        playAgainButton?.AddListener(PlayAgainPressed);
        playAgainMultiplex1Button?.AddListener(PlayAgainPressed);
        playAgainMultiplex10Button?.AddListener(() => { CloseMenu(false); world.MultipleDrawScript.OpenMenu(); });
        storeButton?.AddListener(() => world.EventSeams.PremiumStoreOpenMenu());
        infoSubmenuOpenButton?.AddListener(OpenInfoSubmenu);
        infoSubmenuCloseButton?.AddListener(CloseInfoSubmenu);
        closeMenuButton?.AddListener(() => world.EventsMainScript.CloseCurrentEventToMainScreen());
    }

    /// <summary>A reveal lives on the screen: it moves only while the screen is shown.</summary>
    public bool Shown => screenObj?.ActiveInHierarchy ?? screenOpen;

    /// <summary>
    /// The slots as the screen's set-up left them, with no reveal running: a game entered in place of another shows
    /// nothing of a play the replaced game made (that play was paid at the pick, in the game it belonged to).
    /// </summary>
    public abstract void StartAfresh();

    /// <summary>After a save has been applied: a run always begins with the play-again block.</summary>
    public virtual void Load()
    {
        SetTotalSelectables();
        HandlePlayAgain(true);
    }

    public void SetTotalSelectables() => world.EventsMainScript.totalSelectables = slotCount;

    public void OpenMenu()
    {
        screenObj?.SetActive(true);
        screenOpen = true;
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack((int)screenId);
        DecidePlayAgainButtonsToShow();
    }

    public void CloseMenu(bool ToMainScreen)
    {
        if (ToMainScreen) world.MainScreenScript.OpenMainScreen();
        screenObj?.SetActive(false);
        screenOpen = false;
        world.NavigationControlScript.RemoveFromMenuStack((int)screenId);
        world.EventRewards.SaveEverywhere();
    }

    public void CloseMenuToMainScreen() => CloseMenu(true);

    public void OpenInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)infoId);
    }

    public void CloseInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)infoId);
    }

    public void HandlePlayAgain(bool Enable)
    {
        playAgainObj?.SetActive(Enable);
        playAgainDescObj?.SetActive(!Enable);
    }

    /// <summary>From 20 tickets the pair of x1 and x10 shows in place of the single button.</summary>
    public void DecidePlayAgainButtonsToShow()
    {
        var pair = world.EventsMainScript.save.tickets >= 20;
        playAgainButtonObj?.SetActive(!pair);
        playAgainMultipleObj?.SetActive(pair);
    }

    public void SetRewardTextsImages()
    {
        var list = world.EventRewards.rewardsList;
        var quantities = RewardQuantityTexts;
        var names = RewardNameTexts;
        var icons = RewardIcons;
        for (var s = 0; s < slotCount && s < list.Length; s++)
        {
            Ui.SetText(quantities[s], "X" + list[s].rewardQuantity.ToString(CultureInfo.InvariantCulture));
            if (names != null) Ui.SetText(names[s], world.Translations.Translate(list[s].rewardName));
            Ui.SetImage(icons[s], list[s].rewardSprite);
        }
    }

    /// <summary>With no ticket left a press only opens the out-of-tickets popup and changes nothing.</summary>
    protected bool HasTicket()
    {
        if (world.EventsMainScript.save.tickets > 0) return true;
        world.PopUpsScript.OutOfEventTicketsPopup();
        return false;
    }

    /// <summary>The ticket taken and the play's rewards rolled, the prize at the given slot.</summary>
    protected void TakeTicketAndRoll(int slot)
    {
        world.CurrencyHandling.RemoveTickets(1);
        world.EventsMainScript.selectedItem = slot;
        world.EventRewards.Roll(slot);
    }

    /// <summary>The popups a paid play held back until its reveal showed the prize.</summary>
    protected void ShowHeldPopups()
    {
        world.EventsMainScript.ShowHeldPrizePopups();
        world.EventsMainScript.ShowHeldMilestonePopup();
    }

    /// <summary>The play-again block back, with the single button or the pair as the tickets allow.</summary>
    protected void OfferPlayAgain()
    {
        HandlePlayAgain(true);
        DecidePlayAgainButtonsToShow();
    }
}
