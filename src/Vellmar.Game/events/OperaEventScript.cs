using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The opera show: five curtains on pedestals. A ticket picks one; the play is paid at the pick, then all five
/// curtains rise together, a fixed fraction of the remaining way each frame, and show what lay behind them.
/// </summary>
public sealed class OperaEventScript(GameWorld world)
{
    public const string path = "Canvas/events/eventList/operaShow/";
    public const int totalSelectables = 5;
    public const int AllOff = 10;

    public static readonly float[] movementPoints = [140, 190, 270, 390, 640, 840];
    public static readonly Vector3 initialCurtainPosition = new(0, 140, 0);
    public static readonly Vector3 endCurtainPosition = new(0, 848, 0);

    public bool openCurtains = true;
    public bool allowMovement;
    public Vector3 currentPosition = initialCurtainPosition;
    public bool rewardTypeVisible;
    public bool rewardQuantityVisible;

    public GameObject? operaShowMainObj, playAgainDescObj, playAgainObj, playAgainButtonObj, playAgainMultipleObj,
        goToStoreNotificationObj, infoSubmenuObj;
    public Image? operaShowMainImg, operaShowLogoImg;
    public Button? playAgainButton, playAgainMultiplex1Button, playAgainMultiplex10Button, storeButton,
        infoSubmenuOpenButton, infoSubmenuCloseButton, closeMenuButton;
    public readonly GameObject?[] rewardImgObj = new GameObject?[totalSelectables];
    public readonly Image?[] rewardImg = new Image?[totalSelectables];
    public readonly GameObject?[] rewardQuantityObj = new GameObject?[totalSelectables];
    public readonly Text?[] rewardQuantityText = new Text?[totalSelectables];
    public readonly GameObject?[] rewardTypeObj = new GameObject?[totalSelectables];
    public readonly Text?[] rewardTypeText = new Text?[totalSelectables];
    public readonly RectTransform?[] curtainRect = new RectTransform?[totalSelectables];
    public readonly GameObject?[] lightsObj = new GameObject?[totalSelectables];
    public readonly GameObject?[] buttonIconObj = new GameObject?[totalSelectables];
    public readonly Image?[] selectItemButtonImg = new Image?[totalSelectables];
    public readonly Button?[] selectItemButton = new Button?[totalSelectables];

    public void Initialize()
    {
        var e = world.Engine;
        GameObject? O(string p) => e.Find(path + p);
        T? C<T>(string p) where T : Component => e.Find(path + p)?.GetComponent<T>();
        operaShowMainObj = e.Find("Canvas/events/eventList/operaShow");
        operaShowMainImg = operaShowMainObj?.GetComponent<Image>();
        operaShowMainObj?.SetActive(false);
        operaShowLogoImg = C<Image>("logo");
        for (var i = 0; i < totalSelectables; i++)
        {
            var n = i;
            var item = "selectItems/item" + i.ToString(CultureInfo.InvariantCulture);
            selectItemButton[i] = C<Button>(item);
            selectItemButtonImg[i] = C<Image>(item);
            rewardImgObj[i] = O(item + "/rewardIcon");
            rewardImg[i] = C<Image>(item + "/rewardIcon");
            rewardQuantityObj[i] = O(item + "/rewardQuantity");
            rewardQuantityText[i] = C<Text>(item + "/rewardQuantity");
            rewardTypeObj[i] = O(item + "/rewardType");
            rewardTypeText[i] = C<Text>(item + "/rewardType");
            curtainRect[i] = O(item + "/curtainCover")?.Rect;
            buttonIconObj[i] = O(item + "/buttonIcon");
            lightsObj[i] = O("selectItems/lights" + i.ToString(CultureInfo.InvariantCulture));
            selectItemButton[i]?.AddListener(() => SelectCurtain(n));
        }
        playAgainDescObj = O("playAgainBg/playAgainDesc");
        playAgainObj = O("playAgainBg/playAgain");
        playAgainButtonObj = O("playAgainBg/playAgain/playAgainx1");
        playAgainButton = C<Button>("playAgainBg/playAgain/playAgainx1");
        playAgainMultipleObj = O("playAgainBg/playAgain/playAgainMultiple");
        playAgainMultipleObj?.SetActive(false);
        playAgainMultiplex1Button = C<Button>("playAgainBg/playAgain/playAgainMultiple/playAgainx1");
        playAgainMultiplex10Button = C<Button>("playAgainBg/playAgain/playAgainMultiple/playAgainx10");
        goToStoreNotificationObj = O("store/notification");
        goToStoreNotificationObj?.SetActive(false);
        storeButton = C<Button>("store");
        infoSubmenuOpenButton = C<Button>("infoButton");
        infoSubmenuObj = O("infoSubMenu");
        infoSubmenuObj?.SetActive(false);
        infoSubmenuCloseButton = C<Button>("infoSubMenu/close");
        closeMenuButton = C<Button>("close");

        playAgainButton?.AddListener(ResetCurtains);
        playAgainMultiplex1Button?.AddListener(ResetCurtains);
        playAgainMultiplex10Button?.AddListener(() => { CloseMenu(false); world.MultipleDrawScript.OpenMenu(); });
        storeButton?.AddListener(() => world.EventSeams.PremiumStoreOpenMenu());
        infoSubmenuOpenButton?.AddListener(OpenInfoSubmenu);
        infoSubmenuCloseButton?.AddListener(CloseInfoSubmenu);
        closeMenuButton?.AddListener(() => world.EventsMainScript.CloseCurrentEventToMainScreen());
        HandleLights(AllOff);
        HandleRewardTypeObj(false);
        HandleRewardQuantityObj(false);
    }

    public void Load()
    {
        SetTotalSelectables();
        HandlePlayAgain(true);
        for (var i = 0; i < totalSelectables; i++)
        {
            if (selectItemButton[i] != null) selectItemButton[i]!.Interactable = false;
            buttonIconObj[i]?.SetActive(false);
        }
        // The curtains stand closed until the first motion moves them.
        if (!allowMovement) SetAllCurtainsPosition(currentPosition);
    }

    public void SetTotalSelectables() => world.EventsMainScript.totalSelectables = totalSelectables;

    public void OpenMenu()
    {
        operaShowMainObj?.SetActive(true);
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.OperaShow);
        DecidePlayAgainButtonsToShow();
    }

    public void CloseMenu(bool ToMainScreen)
    {
        if (ToMainScreen) world.MainScreenScript.OpenMainScreen();
        operaShowMainObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.OperaShow);
        world.EventRewards.SaveEverywhere();
    }

    public void CloseMenuToMainScreen() => CloseMenu(true);

    public void OpenInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.OperaShowInfoSubmenu);
    }

    public void CloseInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.OperaShowInfoSubmenu);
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
        for (var s = 0; s < totalSelectables && s < list.Length; s++)
        {
            Ui.SetText(rewardQuantityText[s], "X" + list[s].rewardQuantity.ToString(CultureInfo.InvariantCulture));
            Ui.SetText(rewardTypeText[s], world.Translations.Translate(list[s].rewardName));
            Ui.SetImage(rewardImg[s], list[s].rewardSprite);
        }
    }

    /// <summary>
    /// A paid play: the ticket, the roll, and at once the prize, its milestone count and the save decision; the
    /// curtains only show it, so a close, quit or reload mid-raise loses nothing and pays nothing twice.
    /// </summary>
    public void SelectCurtain(int Selected)
    {
        if (Selected is < 0 or >= totalSelectables) return;
        var events = world.EventsMainScript;
        if (events.save.tickets <= 0)
        {
            world.PopUpsScript.OutOfEventTicketsPopup();
            return;
        }
        world.CurrencyHandling.RemoveTickets(1);
        events.selectedItem = Selected;
        world.EventRewards.Roll(Selected);
        SetRewardTextsImages();
        HandleItemButtons(Selected, false);
        HandleLights(Selected);
        allowMovement = true;
        openCurtains = true;
        events.PaySinglePlayHeld();
    }

    public void ResetCurtains()
    {
        HandleLights(AllOff);
        allowMovement = true;
        openCurtains = false;
    }

    public void MoveCurtains()
    {
        if (!allowMovement) return;
        if (openCurtains) OpenCurtains();
        else CloseCurtains();
        SetAllCurtainsPosition(currentPosition);
    }

    public void OpenCurtains()
    {
        var y = currentPosition.Y;
        float factor;
        if (y < movementPoints[1]) factor = 0.0015f;
        else if (y < movementPoints[2])
        {
            factor = 0.015f;
            if (!rewardTypeVisible)
            {
                HandleRewardTypeObj(true);
                rewardTypeVisible = true;
            }
        }
        else if (y < movementPoints[3])
        {
            factor = 0.075f;
            if (!rewardQuantityVisible)
            {
                HandleRewardQuantityObj(true);
                // The prize was paid at the pick; its popups wait for this moment.
                world.EventsMainScript.ShowHeldPrizePopups();
                rewardQuantityVisible = true;
            }
        }
        else if (y < movementPoints[4]) factor = 0.15f;
        else if (y < movementPoints[5]) factor = 0.225f;
        else factor = 0f;
        currentPosition += (endCurtainPosition - currentPosition) * factor;
        if (currentPosition.Y >= movementPoints[5] - 2)
        {
            allowMovement = false;
            currentPosition = endCurtainPosition;
            HandlePlayAgain(true);
            DecidePlayAgainButtonsToShow();
            world.EventsMainScript.ShowHeldMilestonePopup();
        }
    }

    public void CloseCurtains()
    {
        var y = currentPosition.Y;
        float factor;
        if (y > movementPoints[4]) factor = 0.3f;
        else if (y > movementPoints[3]) factor = 0.225f;
        else if (y > movementPoints[1])
        {
            factor = 0.075f;
            if (rewardQuantityVisible)
            {
                HandleRewardQuantityObj(false);
                rewardQuantityVisible = false;
            }
        }
        else if (y > movementPoints[0]) factor = 0.15f;
        else factor = 0f;
        currentPosition += (initialCurtainPosition - currentPosition) * factor;
        if (currentPosition.Y <= movementPoints[0] + 2)
        {
            allowMovement = false;
            currentPosition = initialCurtainPosition;
            HandlePlayAgain(false);
            HandleItemButtons(AllOff, true);
            if (rewardTypeVisible)
            {
                HandleRewardTypeObj(false);
                rewardTypeVisible = false;
            }
        }
    }

    public void SetAllCurtainsPosition(Vector3 position)
    {
        for (var i = 0; i < totalSelectables; i++) EventPlacement.SetLocalPosition(curtainRect[i], position);
    }

    public void HandleLights(int Selected)
    {
        for (var i = 0; i < totalSelectables; i++) lightsObj[i]?.SetActive(i == Selected);
    }

    public void HandleItemButtons(int Selected, bool Enable)
    {
        var sprites = world.SpritesScript.operaEventBaseSprite;
        for (var i = 0; i < totalSelectables; i++)
        {
            if (selectItemButton[i] != null) selectItemButton[i]!.Interactable = Enable;
            buttonIconObj[i]?.SetActive(Enable);
            if (Selected == AllOff) Ui.SetImage(selectItemButtonImg[i], sprites[0]);
        }
        if (Selected is >= 0 and < totalSelectables) Ui.SetImage(selectItemButtonImg[Selected], sprites[1]);
    }

    public void HandleRewardTypeObj(bool Enable)
    {
        for (var i = 0; i < totalSelectables; i++)
        {
            rewardImgObj[i]?.SetActive(Enable);
            rewardTypeObj[i]?.SetActive(Enable);
        }
    }

    public void HandleRewardQuantityObj(bool Enable)
    {
        for (var i = 0; i < totalSelectables; i++) rewardQuantityObj[i]?.SetActive(Enable);
    }
}
