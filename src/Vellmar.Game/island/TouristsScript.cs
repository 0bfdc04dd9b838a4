/*
 * Turns the island's all-time money into claimable tourists and keeps the menu, the indicator and
 * the shared profit factor in step with them. Initialize binds the scene objects and buttons, then
 * Load works out the effect; after that, repeated calls to CalculatePendingTourists refresh the
 * pending figure on a timer. Both reset choices end in ClaimTourists, which moves the pending
 * count into the owned count and has profits and stars recomputed. The timed figure serves only
 * display and the indicator, while claims and the skip button evaluate Pending afresh.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's prestige currency: the tourists the all-time island money entitles the player to, the pending
/// difference, the profit effect per tourist, the tourists menu and its reset submenu. The owned count lives in
/// the island's main record and changes only through <see cref="CurrencyHandling"/>.
/// </summary>
public sealed class TouristsScript(GameWorld world)
{
    /// <summary>
    /// The all-time money at which the entitlement is one tourist, since the ratio in Pending is
    /// then 1.
    /// </summary>
    public const double touristStartGather = 1.5e13;
    public const double moneyIncreaseRate = 5;
    public const double touristIncreaseRate = 2;
    public const string path = "Canvas/islandGame/islandMenus/tourists/";

    /// <summary>
    /// Figure of the last timed refresh, up to about five seconds old; a claim sets it to 0.
    /// </summary>
    public double touristsPending;
    public double touristsBaseEffect = 0.01;
    /// <summary>
    /// The logarithm of 2 to base 5, about 0.4307: raising a five times larger money ratio to this
    /// power gives twice the tourists.
    /// </summary>
    public static readonly double touristIncreasePower = Math.Log(touristIncreaseRate, moneyIncreaseRate);
    /// <summary>
    /// Seconds gathered since the last refresh, compared with both the one-second and the
    /// five-second limit.
    /// </summary>
    public float oneSecondInterval;
    /// <summary>
    /// Scales the indicator's threshold; it doubles as the player leaves the menu having seen the
    /// pending count, and returns to 1 after a skipped reset.
    /// </summary>
    public int touristIndicatorMultiplier = 1;
    public int maxTouristIndicatormultiplier = 16;

    /// <summary>The souvenir and surfboard shares of the tourist effect; the souvenir shop and the workshop take these over.</summary>
    public Func<double> souvenirTouristEffect = static () => 0;
    public Func<double> surfboardTouristEffect = static () => 0;

    public GameObject? touristsMenuObj, resetSubmenuObj, infoSubmenuObj;
    public Text? touristsOwnedText, touristsEffectText, touristsPendingText;
    public Button? openResetSubmenuButton, resetSubmenuCloseButton, resetSubmenuSoftResetButton, resetSubmenuSkipResetButton,
        infoSubmenuOpenButton, infoSubmenuCloseButton, closeMenuButton;

    /// <summary>
    /// Stored in the island factors because other calculations, such as the TV station's star gain,
    /// read it there.
    /// </summary>
    public double touristsTotalEffect { get => world.IslandFactors.touristsTotalEffect; private set => world.IslandFactors.touristsTotalEffect = value; }

    private IslandMainScript.Save Island => world.IslandMainScript.save;
    private NumberFormat Format => world.NumberFormat;
    private NavigationControlScript Navigation => world.NavigationControlScript;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        touristsMenuObj = e.Find("Canvas/islandGame/islandMenus/tourists");
        touristsOwnedText = at.Get<Text>("touristsOwnedBg/touristsOwned");
        touristsEffectText = at.Get<Text>("touristsEffectBg/touristsEffect");
        touristsPendingText = at.Get<Text>("touristsPendingBg/touristsPending");
        openResetSubmenuButton = at.Get<Button>("openResetSubmenu");
        resetSubmenuObj = at.Find("resetSubmenu");
        resetSubmenuCloseButton = at.Get<Button>("resetSubmenu/bg/close");
        resetSubmenuSoftResetButton = at.Get<Button>("resetSubmenu/bg/softReset");
        resetSubmenuSkipResetButton = at.Get<Button>("resetSubmenu/bg/skipReset");
        infoSubmenuOpenButton = at.Get<Button>("infoButton");
        infoSubmenuObj = at.Find("infoSubMenu");
        infoSubmenuCloseButton = at.Get<Button>("infoSubMenu/close");
        closeMenuButton = at.Get<Button>("close");

        openResetSubmenuButton?.AddListener(ResetSubmenuOpen);
        resetSubmenuCloseButton?.AddListener(ResetSubmenuClose);
        resetSubmenuSoftResetButton?.AddListener(() => SelectResetType(0));
        resetSubmenuSkipResetButton?.AddListener(() => SelectResetType(1));
        infoSubmenuOpenButton?.AddListener(InfoSubMenuOpen);
        infoSubmenuCloseButton?.AddListener(InfoSubMenuClose);
        closeMenuButton?.AddListener(CloseMenu);

        touristsMenuObj?.SetActive(false);
        resetSubmenuObj?.SetActive(false);
        infoSubmenuObj?.SetActive(false);
    }

    public bool MenuShown => touristsMenuObj is { ActiveSelf: true };

    public void OpenMenu()
    {
        touristsMenuObj?.SetActive(true);
        world.IslandMainScript.CloseIslandScreen();
        Navigation.AddToMenuStack((int)OpenedName.IslandTourists);
    }

    /// <summary>
    /// HasSeenOnExit has to run before the indicator is redrawn, because it raises the threshold
    /// that the redraw compares with.
    /// </summary>
    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        touristsMenuObj?.SetActive(false);
        HasSeenOnExit();
        TouristMainScreenIndicator();
        Navigation.RemoveFromMenuStack((int)OpenedName.IslandTourists);
    }

    public void ResetSubmenuOpen()
    {
        resetSubmenuObj?.SetActive(true);
        // Brings the button up to date at once instead of leaving it as the last timed refresh set
        // it.
        SetSkipResetButton();
        Navigation.AddToMenuStack((int)OpenedName.IslandTouristsResetSubMenu);
    }

    public void ResetSubmenuClose()
    {
        resetSubmenuObj?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.IslandTouristsResetSubMenu);
    }

    public void InfoSubMenuOpen()
    {
        infoSubmenuObj?.SetActive(true);
        Navigation.AddToMenuStack((int)OpenedName.IslandTouristsInfoSubMenu);
    }

    public void InfoSubMenuClose()
    {
        infoSubmenuObj?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.IslandTouristsInfoSubMenu);
    }

    /// <summary>
    /// Type 0 resets the island and then claims, type 1 pays with a skip-reset item and keeps the
    /// island running, and other values do nothing.
    /// </summary>
    public void SelectResetType(int type)
    {
        if (type == 0)
        {
            world.IslandResetScript.InitiateSoftReset();
            ClaimTourists();
        }
        else if (type == 1) SkipReset();
    }

    /// <summary>
    /// Adds what is pending now and leaves nothing pending. The count is worked out afresh, not taken from the
    /// last timed refresh, so a second claim straight after the first adds nothing.
    /// </summary>
    public void ClaimTourists()
    {
        // Must be read before the owned count grows, because Pending subtracts that count.
        var claim = Pending(world.IslandStatisticsScript.save.allTimeIslandMoney, Island.touristsOwned);
        world.CurrencyHandling.AddTouristsOwned(claim);
        world.IslandStatisticsScript.SetTouristsTotalTexts();
        touristsPending = 0;
        WritePending();
        CalculatePendingTourists();
        // Profits and star gain depend on the number of tourists owned, so both are worked out
        // again after the count has changed.
        world.IslandRecompute.Profits();
        world.IslandRecompute.Stars();
        ResetSubmenuClose();
    }

    public void SkipReset()
    {
        if (world.StoreScript.save.skipReset <= 0)
        {
            world.PopUpsScript.OutOfSkipResetPopup();
            return;
        }
        // An item is spent only on something to claim.
        if (Pending(world.IslandStatisticsScript.save.allTimeIslandMoney, Island.touristsOwned) < 1) return;
        world.CurrencyHandling.RemoveSkipReset(1);
        ClaimTourists();
        // The claim has raised the owned count and with it the compare base, so the threshold
        // steps start over.
        touristIndicatorMultiplier = 1;
        world.IslandRecompute.Profits();
    }

    /// <summary>
    /// The tourists entitled by <paramref name="allTimeMoney"/> minus those owned, truncated; below one, none.
    /// The entitlement doubles with every five-fold of the money.
    /// </summary>
    public static double Pending(double allTimeMoney, double owned)
    {
        // The negated comparison also turns away NaN, which a plain "<= 0" test would let through.
        if (!(allTimeMoney > 0) || !double.IsFinite(owned)) return 0;
        // The difference is truncated, not the entitlement: 12.9 entitled less 10 owned is 2.9,
        // which gives 2.
        var pending = Math.Truncate(Math.Pow(allTimeMoney / touristStartGather, touristIncreasePower) - owned);
        return pending >= 1 && double.IsFinite(pending) ? pending : 0;
    }

    /// <summary>
    /// Refreshes after one second with the menu open and after five with it closed. A call from
    /// Load or ClaimTourists adds a time step and passes the same gate, so it doesn't force a
    /// refresh.
    /// </summary>
    public void CalculatePendingTourists()
    {
        oneSecondInterval += world.GameUpdates.centralTime;
        if (!((MenuShown && oneSecondInterval >= 1) || oneSecondInterval >= 5)) return;
        touristsPending = Pending(world.IslandStatisticsScript.save.allTimeIslandMoney, Island.touristsOwned);
        WritePending();
        oneSecondInterval = 0;
        TouristMainScreenIndicator();
    }

    private void WritePending()
    {
        Ui.SetMain(touristsPendingText, Format, touristsPending);
        SetSkipResetButton();
    }

    /// <summary>The skip-reset button offers itself only while there is something to claim.</summary>
    private void SetSkipResetButton()
    {
        // Uses the same live test as SkipReset, so the button and the action agree even between
        // timed refreshes.
        if (resetSubmenuSkipResetButton != null)
            resetSubmenuSkipResetButton.Interactable = Pending(world.IslandStatisticsScript.save.allTimeIslandMoney, Island.touristsOwned) >= 1;
    }

    /// <summary>
    /// Adds the shares, for example 0.01 + 0.005 + 0 = 0.015 per tourist, and falls back to the
    /// base when the sum is negative or not finite. It recomputes no profits or stars, so a caller
    /// that changes a share has to do that afterwards.
    /// </summary>
    public void CalculateTouristsEffect()
    {
        var effect = touristsBaseEffect + souvenirTouristEffect() + surfboardTouristEffect();
        touristsTotalEffect = double.IsFinite(effect) && effect >= 0 ? effect : touristsBaseEffect;
        Ui.SetText(touristsEffectText, EffectText(Format, touristsTotalEffect));
    }

    public static string EffectText(NumberFormat format, double effect) => "+ " + format.MainFormat(effect * 100) + "%";

    /// <summary>The compare base of the indicator: the owned count, or 100 more while it is at most 100.</summary>
    public static double IndicatorBase(double owned) => owned > 100 ? owned : owned + 100;

    public void TouristMainScreenIndicator()
    {
        // With 150 owned and a multiplier of 2, the button lights only above 300 pending.
        var lit = touristsPending > IndicatorBase(Island.touristsOwned) * touristIndicatorMultiplier;
        Ui.SetImage(world.IslandMainScript.touristsMenuButtonImg, world.SpritesScript.menuIslandButtonSprite[lit ? 1 : 0]);
    }

    /// <summary>
    /// Doubles the multiplier until the pending count no longer exceeds the threshold. With 0 owned
    /// the base is 100, so 500 pending takes it from 1 through 2 and 4 to 8. The limit is tested
    /// before doubling, so a multiplier of 16 can still become 32.
    /// </summary>
    public void HasSeenOnExit()
    {
        var b = IndicatorBase(Island.touristsOwned);
        while (touristsPending > b * touristIndicatorMultiplier && touristIndicatorMultiplier <= maxTouristIndicatormultiplier)
            touristIndicatorMultiplier *= 2;
    }

    /// <summary>
    /// The souvenir and surfboard shares must already hold their loaded values, because the effect
    /// is summed here.
    /// </summary>
    public void Load()
    {
        CalculateTouristsEffect();
        CalculatePendingTourists();
    }
}
