/*
 * Runs a five-curtain event screen on top of EventGameScreen. InitializeSlots looks up each slot's
 * scene objects and binds its button to SelectCurtain, which starts the rise; ResetCurtains starts
 * the fall. Both only set allowMovement and openCurtains, and the motion itself happens in
 * MoveCurtains, which must be called repeatedly until it clears allowMovement. One shared
 * currentPosition drives all the curtains, and its height also decides when reward names, amounts
 * and popups appear or vanish. Picking becomes possible when a fall finishes, so the first play
 * after Load passes through ResetCurtains too.
 */
using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The opera show: five curtains on pedestals. A ticket picks one; the play is paid at the pick, then all five
/// curtains rise together, a fixed fraction of the remaining way each frame, and show what lay behind them.
/// </summary>
public sealed class OperaEventScript(GameWorld game)
    : EventGameScreen(game, path, totalSelectables, OpenedName.OperaShow, OpenedName.OperaShowInfoSubmenu)
{
    public const string path = "Canvas/events/eventList/operaShow/";
    public const int totalSelectables = 5;
    /// <summary>
    /// Matches no slot index, so HandleLights(AllOff) turns every light off. In HandleItemButtons
    /// it instead means "restore the normal image on all slots".
    /// </summary>
    public const int AllOff = 10;

    /// <summary>
    /// Heights that split the travel from 140 to 848 into speed bands. They must stay ascending,
    /// because OpenCurtains and CloseCurtains test them in order and the first match wins.
    /// </summary>
    public static readonly float[] movementPoints = [140, 190, 270, 390, 640, 840];
    public static readonly Vector3 initialCurtainPosition = new(0, 140, 0);
    public static readonly Vector3 endCurtainPosition = new(0, 848, 0);

    public bool openCurtains = true;
    public bool allowMovement;
    public Vector3 currentPosition = initialCurtainPosition;
    /// <summary>
    /// These two flags mirror whether the reward objects are shown, so each is switched once per
    /// rise or fall rather than on every call.
    /// </summary>
    public bool rewardTypeVisible;
    public bool rewardQuantityVisible;

    public GameObject? operaShowMainObj => screenObj;
    public Image? operaShowMainImg => screenImg;
    public Image? operaShowLogoImg => logoImg;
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

    protected override void InitializeSlots()
    {
        for (var i = 0; i < totalSelectables; i++)
        {
            // The listener needs its own copy: a for loop has one shared i, which would be 5 by
            // the time of a click, and SelectCurtain would reject every pick.
            var n = i;
            var item = "selectItems/item" + i.ToString(CultureInfo.InvariantCulture);
            selectItemButton[i] = at.Get<Button>(item);
            selectItemButtonImg[i] = at.Get<Image>(item);
            rewardImgObj[i] = at.Find(item + "/rewardIcon");
            rewardImg[i] = at.Get<Image>(item + "/rewardIcon");
            rewardQuantityObj[i] = at.Find(item + "/rewardQuantity");
            rewardQuantityText[i] = at.Get<Text>(item + "/rewardQuantity");
            rewardTypeObj[i] = at.Find(item + "/rewardType");
            rewardTypeText[i] = at.Get<Text>(item + "/rewardType");
            curtainRect[i] = at.Find(item + "/curtainCover")?.Rect;
            buttonIconObj[i] = at.Find(item + "/buttonIcon");
            lightsObj[i] = at.Find("selectItems/lights" + i.ToString(CultureInfo.InvariantCulture));
            selectItemButton[i]?.AddListener(() => SelectCurtain(n));
        }
        HandleLights(AllOff);
        HandleRewardTypeObj(false);
        HandleRewardQuantityObj(false);
    }

    protected override void PlayAgainPressed() => ResetCurtains();

    /// <summary>
    /// Puts the state back to closed and idle without moving any curtain rect; the rects follow at
    /// the next SetAllCurtainsPosition, which Load calls while nothing is moving.
    /// </summary>
    public override void StartAfresh()
    {
        allowMovement = false;
        openCurtains = true;
        currentPosition = initialCurtainPosition;
        rewardTypeVisible = rewardQuantityVisible = false;
        HandleLights(AllOff);
        HandleRewardTypeObj(false);
        HandleRewardQuantityObj(false);
    }

    protected override Text?[] RewardQuantityTexts => rewardQuantityText;
    protected override Text?[]? RewardNameTexts => rewardTypeText;
    protected override Image?[] RewardIcons => rewardImg;

    public override void Load()
    {
        base.Load();
        for (var i = 0; i < totalSelectables; i++)
        {
            // Slots stay locked until CloseCurtains ends and calls HandleItemButtons(AllOff,
            // true).
            if (selectItemButton[i] != null) selectItemButton[i]!.Interactable = false;
            buttonIconObj[i]?.SetActive(false);
        }
        // The curtains stand closed until the first motion moves them.
        if (!allowMovement) SetAllCurtainsPosition(currentPosition);
    }

    /// <summary>
    /// A paid play: the ticket, the roll, and at once the prize, its milestone count and the save decision; the
    /// curtains only show it, so a close, quit or reload mid-raise loses nothing and pays nothing twice.
    /// </summary>
    public void SelectCurtain(int Selected)
    {
        if (Selected is < 0 or >= totalSelectables) return;
        // Both checks come before the roll and before any change to lights, buttons or motion, so
        // a refused pick leaves the screen as it was.
        if (!HasTicket()) return;
        TakeTicketAndRoll(Selected);
        SetRewardTextsImages();
        // Locks all five slots, not just the chosen one, so no second pick can come from a button
        // during the rise.
        HandleItemButtons(Selected, false);
        HandleLights(Selected);
        allowMovement = true;
        openCurtains = true;
        world.EventsMainScript.PaySinglePlayHeld();
    }

    /// <summary>
    /// Begins the fall from wherever the curtains stand. If they are already at 140, the next
    /// MoveCurtains call finishes at once and unlocks the slots.
    /// </summary>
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
        // Runs after the step, so the snapped end position is also drawn on the call that clears
        // allowMovement.
        SetAllCurtainsPosition(currentPosition);
    }

    public void OpenCurtains()
    {
        var y = currentPosition.Y;
        float factor;
        // The first step covers 708 * 0.0015, about 1.06 units, so the curtains creep for about 49
        // calls before passing 190. Factors apply per call, with no elapsed time, so the call rate
        // sets the speed.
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
                // The flag also guards the popups below, which would otherwise be requested on
                // every call in this band. Steps in the slower bands before it are far shorter
                // than 120 units, so a rise from the bottom cannot jump over it.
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
        // A fraction of the remaining way never lands exactly on 848, so from 838 upward the
        // position snaps to the end and the motion stops.
        if (currentPosition.Y >= movementPoints[5] - 2)
        {
            allowMovement = false;
            currentPosition = endCurtainPosition;
            OfferPlayAgain();
            world.EventsMainScript.ShowHeldMilestonePopup();
        }
    }

    public void CloseCurtains()
    {
        var y = currentPosition.Y;
        float factor;
        // From 848 the heights run 635.6, 524.1, 437.7, 370.7, so the amounts are hidden on the
        // call that starts at 370.7.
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
            // From 142 downward the fall snaps to 140. Only now are the slots unlocked and the
            // names and icons hidden, so a new pick always starts from fully closed curtains.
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
        // Marks the chosen slot with the second sprite; the others keep theirs until a later
        // AllOff call restores all five.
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
