using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The office: a tenth of every money income accrues as its fee; a claim moves the whole fee into the bank account,
/// paid for with a soft reset (the run restarts) or one skip reset (it goes on). The bank account buys the managers
/// and investments (the other half of this class). The main screen's office button lights while the next
/// manager is payable now or after a claim.
/// </summary>
public sealed partial class OfficeScript
{
    private readonly GameWorld world;

    public OfficeScript(GameWorld world)
    {
        this.world = world;
        InitializeManagersInvestments();
    }

    public const string path = "Canvas/menus/office/";
    public const string menuPath = "Canvas/menus/office";
    public const int MenuId = (int)OpenedName.Office;
    public const int ClaimFeeTableId = (int)OpenedName.OfficeClaimFeeTable;
    public const int CantBuyManagerTableId = (int)OpenedName.OfficeCantBuyManagerTable;
    public const int BuyManagerFirstTableId = (int)OpenedName.OfficeBuyManagerFirstTable;

    public sealed class Save
    {
        public int noUse = 123;
        public double bankAccount;
        public double fee;
    }

    public Save save = new();

    public GameObject? officeMenuObj, bankAccountCounterObj, bankAccountAfterResetCounterObj, feeCounterObj,
        openClaimFeeSpecialObj, claimFeeTableObj, cantBuyManagerTableObj, buyManagersFirstTableObj;
    public Text? bankAccountText, bankAccountAfterResetText, feeText;
    public RectTransform? managerContentRect;
    public Button? openClaimFeeSpecialButton, openClaimFeeButton, claimFeeCloseButton, claimFeeSoftResetButton,
        claimFeeSkipResetButton, cantBuyManagerCloseButton, buyManagersFirstCloseButton, closeMenuButton;
    public Image? cantBuyManagerAvatarImg, buyManagersFirstAvatarImg;

    /// <summary>Where the office reaches features that may not be in the game yet.</summary>
    public OfficeSeams Seams { get; } = new();

    private CurrencyHandling Currency => world.CurrencyHandling;
    private NumberFormat Format => world.NumberFormat;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e, path);

        officeMenuObj = e.Find(menuPath);
        bankAccountCounterObj = at.Find("counters/bankAccount");
        bankAccountAfterResetCounterObj = at.Find("counters/bankAccountAfterReset");
        feeCounterObj = at.Find("counters/fee");
        bankAccountText = at.Get<Text>("counters/bankAccount/counter");
        bankAccountAfterResetText = at.Get<Text>("counters/bankAccountAfterReset/counter");
        feeText = at.Get<Text>("counters/fee/counter");
        managerContentRect = at.Find("managerList/Viewport/Content")?.Rect;
        BindManagerObjects();

        openClaimFeeSpecialObj = at.Find("openClaimFeeSpecial");
        openClaimFeeSpecialButton = at.Get<Button>("openClaimFeeSpecial");
        openClaimFeeSpecialButton?.AddListener(OpenClaimFeeTable);
        openClaimFeeSpecialObj?.SetActive(false);
        openClaimFeeButton = at.Get<Button>("openClaimFee");
        openClaimFeeButton?.AddListener(OpenClaimFeeTable);

        claimFeeTableObj = at.Find("claimFeeTable");
        claimFeeCloseButton = at.Get<Button>("claimFeeTable/bg/close");
        claimFeeCloseButton?.AddListener(CloseClaimFeeTable);
        claimFeeSoftResetButton = at.Get<Button>("claimFeeTable/bg/softReset");
        claimFeeSoftResetButton?.AddListener(() => CheckIfResetHasEffect(0));
        claimFeeSkipResetButton = at.Get<Button>("claimFeeTable/bg/skipReset");
        claimFeeSkipResetButton?.AddListener(() => CheckIfResetHasEffect(1));
        claimFeeTableObj?.SetActive(false);

        cantBuyManagerTableObj = at.Find("cantBuyManagerTable");
        cantBuyManagerAvatarImg = at.Get<Image>("cantBuyManagerTable/avatar");
        cantBuyManagerCloseButton = at.Get<Button>("cantBuyManagerTable/close");
        cantBuyManagerCloseButton?.AddListener(CloseCantBuyManagerTable);
        cantBuyManagerTableObj?.SetActive(false);

        buyManagersFirstTableObj = at.Find("buyManagersFirstTable");
        buyManagersFirstAvatarImg = at.Get<Image>("buyManagersFirstTable/avatar");
        buyManagersFirstCloseButton = at.Get<Button>("buyManagersFirstTable/close");
        buyManagersFirstCloseButton?.AddListener(CloseBuyManagerFirstTable);
        buyManagersFirstTableObj?.SetActive(false);

        InitializeManagersInvestments();

        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
        officeMenuObj?.SetActive(false);
    }

    public void Load()
    {
        CheckRecord();
        SetBankAccountAfterResetCounters();
        CalculateTotalEffects();
        ManagersList();
        SetNextTenManagers();
        ManagerEnableDisable();
    }

    /// <summary>
    /// A saved record is outside input: an amount that is not a finite number, or a negative fee, would spread
    /// through the claim test and every counter, so it is taken as 0, with one log line for the record. A negative
    /// bank account is kept and shown as it is: nothing reads it but the comparisons with a cost, which it fails.
    /// </summary>
    private void CheckRecord()
    {
        save ??= new Save();
        var bad = new List<string>(2);
        if (!double.IsFinite(save.bankAccount)) { bad.Add("bankAccount " + save.bankAccount); save.bankAccount = 0; }
        if (!(double.IsFinite(save.fee) && save.fee >= 0)) { bad.Add("fee " + save.fee); save.fee = 0; }
        if (bad.Count > 0) world.Engine.Log.Warn("office record: " + string.Join(", ", bad) + " out of range; set to 0");
    }

    /// <summary>The office opens once the city has a Lab, a manager or bank money; before that its hint shows.</summary>
    public void OpenMenu()
    {
        var unlocked = world.CharacterScript.business[9].save.businessBought > 0
                       || world.StatisticsScript.save.managersBought > 0
                       || save.bankAccount > 0;
        if (!unlocked)
        {
            Seams.OfficePopUp();
            return;
        }
        if (managerMode == 1) ChangeManagerMode();
        ResetScrollViewPosition();
        officeMenuObj?.SetActive(true);
        SetBankAccountText();
        SetFeeText();
        SetBankAccountAfterResetCounters();
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        Seams.CloseOfficeTooltips();
        world.MainScreenScript.OpenMainScreen();
        officeMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    public bool MenuShown => officeMenuObj is { ActiveSelf: true };

    public void OpenClaimFeeTable()
    {
        claimFeeTableObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack(ClaimFeeTableId);
    }

    public void CloseClaimFeeTable()
    {
        claimFeeTableObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(ClaimFeeTableId);
    }

    public void OpenCantBuyManagerTable()
    {
        cantBuyManagerTableObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack(CantBuyManagerTableId);
    }

    public void CloseCantBuyManagerTable()
    {
        cantBuyManagerTableObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(CantBuyManagerTableId);
    }

    public void OpenBuyManagerFirstTable()
    {
        buyManagersFirstTableObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack(BuyManagerFirstTableId);
    }

    public void CloseBuyManagerFirstTable()
    {
        buyManagersFirstTableObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(BuyManagerFirstTableId);
    }

    /// <summary>
    /// The claim-fee table's two buttons: 0 claims by a soft reset, 1 by a skip reset. A claim is granted only when
    /// the bank account does not exceed the next manager's cost and the bank account plus the fee does; with more
    /// bank money than the cost the player is sent to buy first, otherwise the claim would not pay for anything.
    /// A bank of exactly the cost with nothing to claim also goes to buy first: that row is payable now, so the
    /// can't-buy table would not tell the truth.
    /// </summary>
    public void CheckIfResetHasEffect(int ResetType)
    {
        var bank = save.bankAccount;
        var fee = save.fee;
        var any = managerSlot.Count > 0;
        var next = any ? managerSlot[0].cost : 0;
        if (any && bank > next)
        {
            RefuseBuyFirst();
            return;
        }
        if (any && next < bank + fee)
        {
            if (ResetType == 1) SkipReset();
            else
            {
                world.SoftResetScript.InitiateSoftReset();
                ClaimFee();
                // The reset saved before the fee moved; save the claim too, so a quit before the next autosave
                // does not keep the restarted run but lose the claim it paid for.
                world.GameInitialize.saveLoad.Save(3);
                ManagerEnableDisable();
            }
            CloseClaimFeeTable();
            return;
        }
        if (any && bank >= next)
        {
            RefuseBuyFirst();
            return;
        }
        Ui.SetImage(cantBuyManagerAvatarImg, world.SpritesScript.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        OpenCantBuyManagerTable();
        CloseClaimFeeTable();
    }

    private void RefuseBuyFirst()
    {
        OpenBuyManagerFirstTable();
        ResetScrollViewPosition();
        CloseClaimFeeTable();
    }

    /// <summary>Spends one skip reset on the claim; the run goes on and the next autosave writes both.</summary>
    public void SkipReset()
    {
        if (world.StoreScript.save.skipReset <= 0)
        {
            Seams.OutOfSkipResetPopup();
            return;
        }
        Currency.RemoveSkipReset(1);
        ClaimFee();
        ManagerEnableDisable();
    }

    /// <summary>Moves the whole fee into the bank account.</summary>
    public void ClaimFee()
    {
        Currency.AddBankAccount(save.fee);
        // The same amount comes off, then the fee is exactly 0 whatever rounding the addition did.
        Currency.RemoveFee(save.fee);
        if (managerMode == 1) ChangeManagerMode();
        ResetScrollViewPosition();
        world.StoreScript.ShowPayoutMainScreenObjects();
        world.EconomyHooks.ShowStoreMainScreenButton();
        world.MainScreenScript.ShowBuyModeMainScreenButton();
    }

    /// <summary>
    /// The office button lights while the next manager is payable now or after a claim; the claim hint shows when
    /// only a claim makes it payable. Runs after every income, so it reads one row and sets two things.
    /// </summary>
    public void CanBuyAfterReset()
    {
        var sprites = world.SpritesScript.menuButtonSprite;
        if (managerSlot.Count > 0 && !managerSlot[0].save.bought && save.bankAccount + save.fee > managerSlot[0].cost)
        {
            SetOfficeButton(sprites[1]);
            SetClaimHint(save.bankAccount < managerSlot[0].cost);
            return;
        }
        SetClaimHint(false);
        SetOfficeButton(sprites[0]);
    }

    private void SetOfficeButton(Sprite? sprite)
    {
        var img = world.MainScreenScript.officeMenuButtonImg;
        if (img != null && !ReferenceEquals(img.Sprite, sprite)) img.Sprite = sprite;
    }

    private void SetClaimHint(bool shown)
    {
        if (openClaimFeeSpecialObj != null && openClaimFeeSpecialObj.ActiveSelf != shown) openClaimFeeSpecialObj.SetActive(shown);
    }

    public void SetBankAccountText() => Ui.SetText(bankAccountText, "$ " + Format.MainFormat(save.bankAccount));

    public void SetFeeText() => Ui.SetText(feeText, "$ " + Format.MainFormat(save.fee));

    public void SetBankAccountAfterResetCounters() =>
        Ui.SetText(bankAccountAfterResetText, "$ " + Format.MainFormat(save.bankAccount + save.fee));

    public void ResetScrollViewPosition()
    {
        if (managerContentRect != null) managerContentRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (officeMenuObj?.Find("managerList/Viewport")?.GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
    }
}

/// <summary>
/// Calls of the office into its neighbours, each pointed at its owner by the owner's Create hook (the office's own
/// for the store): the office and out-of-skip-reset popups, the office counters' tooltips and the store's booster unlocks.
/// </summary>
public sealed class OfficeSeams
{
    public Action OfficePopUp = static () => { };
    public Action OutOfSkipResetPopup = static () => { };
    public Action CloseOfficeTooltips = static () => { };
    public Action LockUnlockProfitBoosters = static () => { };
}
