using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The shared popups. So far the save-and-exit question that the back key asks when no menu is open, and the
/// notice shown while the game closes.
/// </summary>
public sealed class PopUpsScript(GameWorld world)
{
    public const string path = "Canvas/helpingPopup/";

    public GameObject? saveExitGamePopupObj;
    public Button? saveExitGameCloseButton;
    public Button? saveExitGameConfirmButton;
    public GameObject? exitGameConfirmedPopupObj;
    public GameObject? outOfPayoutsPopupObj, noEffectPayoutsPopupObj;
    public Image? outOfPayoutsAvatarImg, outOfPayoutsStoreIconImg, noEffectPayoutsAvatarImg;

    public void Initialize()
    {
        var engine = world.Engine;
        saveExitGamePopupObj = engine.Find(path + "saveExitGamePopup");
        saveExitGamePopupObj?.SetActive(false);
        saveExitGameCloseButton = saveExitGamePopupObj?.Find("bg/close")?.GetComponent<Button>();
        saveExitGameCloseButton?.AddListener(SaveAndExitPopupClose);
        saveExitGameConfirmButton = saveExitGamePopupObj?.Find("bg/confirm")?.GetComponent<Button>();
        saveExitGameConfirmButton?.AddListener(SaveAndExitConfirm);
        exitGameConfirmedPopupObj = engine.Find(path + "exitGameConfirmedPopup");
        exitGameConfirmedPopupObj?.SetActive(false);
        InitializePayoutPopups();
    }

    private void InitializePayoutPopups()
    {
        var engine = world.Engine;
        outOfPayoutsPopupObj = engine.Find(path + "outOfPayoutsPopup");
        outOfPayoutsAvatarImg = outOfPayoutsPopupObj?.Find("avatar")?.GetComponent<Image>();
        outOfPayoutsStoreIconImg = outOfPayoutsPopupObj?.Find("goToStore/payoutIcon")?.GetComponent<Image>();
        outOfPayoutsPopupObj?.Find("close")?.GetComponent<Button>()?.AddListener(OutOfPayoutPopupClose);
        // The store button opens the store's payout tab once the store menu is in the game.
        outOfPayoutsPopupObj?.Find("goToStore")?.GetComponent<Button>()?.AddListener(OutOfPayoutPopupClose);
        outOfPayoutsPopupObj?.SetActive(false);
        noEffectPayoutsPopupObj = engine.Find(path + "noEffectPayoutsPopup");
        noEffectPayoutsAvatarImg = noEffectPayoutsPopupObj?.Find("avatar")?.GetComponent<Image>();
        noEffectPayoutsPopupObj?.Find("close")?.GetComponent<Button>()?.AddListener(NoEffectPayoutPopupClose);
        noEffectPayoutsPopupObj?.SetActive(false);
    }

    /// <summary>No payout of the selected kind is left: closes the city payout popup and offers the store.</summary>
    public void OutOfPayoutPopup()
    {
        var payouts = world.PayoutUsageScript;
        Ui.SetImage(outOfPayoutsAvatarImg, world.SpritesScript.avatarSprite[payouts.avatarForPopup]);
        Ui.SetImage(outOfPayoutsStoreIconImg, world.SpritesScript.payoutSprite[payouts.payoutSelected]);
        payouts.ClosePayoutPopupMainGame();
        outOfPayoutsPopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.OutOfPayoutsPopup);
    }

    public void OutOfPayoutPopupClose()
    {
        outOfPayoutsPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.OutOfPayoutsPopup);
    }

    /// <summary>A payout would pay nothing yet (no Boutique): closes the city payout popup and says so.</summary>
    public void NoEffectPayoutPopup()
    {
        var payouts = world.PayoutUsageScript;
        Ui.SetImage(noEffectPayoutsAvatarImg, world.SpritesScript.avatarSprite[payouts.avatarForPopup]);
        payouts.ClosePayoutPopupMainGame();
        noEffectPayoutsPopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.NoEffectPayoutsPopup);
    }

    public void NoEffectPayoutPopupClose()
    {
        noEffectPayoutsPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.NoEffectPayoutsPopup);
    }

    /// <summary>Asks whether to save and exit; the back key opens it on an empty menu stack, also while loading.</summary>
    public void SaveAndExitPopup()
    {
        saveExitGamePopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.SaveExitGamePopup);
    }

    public void SaveAndExitPopupClose()
    {
        saveExitGamePopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.SaveExitGamePopup);
    }

    /// <summary>The exit notice; it has no id, so the back key cannot close it.</summary>
    public void ExitGameConfirmedPopup() => exitGameConfirmedPopupObj?.SetActive(true);

    // Until the shared hint popups are laid out, the locked airport and lab only say why in the log.
    public void AirportPopUp(int Case) => world.Engine.Log.Info($"airport locked (case {Case})");
    public void AtomicLabPopUp() => world.Engine.Log.Info("atomic lab locked");

    private void SaveAndExitConfirm()
    {
        SaveAndExitPopupClose();
        var logic = world.Engine.Find("scripts/logic/gamelogic");
        if (logic == null) { world.Engine.Application.Quit(); return; }
        logic.AddComponent(new SaveAndExitTask(world));
    }
}

/// <summary>
/// Closes the game a few seconds after the player confirmed, so the goodbye notice (and a save) can show.
/// Before loading has finished there is nothing of this run worth saving, and a save then would overwrite the
/// stored progress with fresh records.
/// </summary>
public sealed class SaveAndExitTask(GameWorld world) : TaskBehaviour
{
    public const float quitDelay = 4f;
    public float elapsed;

    public override void Start()
    {
        // Saving to the device and servers joins here once saving is in the game; it is skipped while loading.
        world.PopUpsScript.ExitGameConfirmedPopup();
    }

    protected override bool Tick()
    {
        // Real frame time: a game-stopping notice slows game time almost to a halt, and the game must still close.
        elapsed += Engine.Time.UnscaledDeltaTime;
        if (elapsed < quitDelay) return true;
        Engine.Application.Quit();
        return false;
    }
}
