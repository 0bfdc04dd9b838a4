/*
 * Turns an owned payout into money and resources in the city, or money and stars on the island.
 * Filling a popup stores the selected kind and the amounts in fields; the use button checks that
 * the map earns and that a payout is owned, removes one, credits the stored amounts and opens an
 * earnings popup that shows those same fields. Both maps share the selected kind and the avatar,
 * so the popup filled last decides them. City rates come from the main screen and the businesses,
 * island rates through the delegates in IslandSide. Each open or close also updates the navigation
 * menu stack.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The payout popups: the main screen's and the island's four payout buttons fill and open a payout popup;
/// its use button spends one payout of that kind, pays what the current rates earn over its duration and shows
/// what it paid. The amounts are fixed when the popup is filled.
/// </summary>
public sealed class PayoutUsageScript(GameWorld world)
{
    public const string path = "Canvas/popUps/";

    /// <summary>
    /// Index into the store's payout table, its owned counts and the payout sprites alike. The two
    /// fill methods let only 0 to 3 through, and Duration depends on it.
    /// </summary>
    public int payoutSelected;
    /// <summary>
    /// Rolled when a popup is filled and reused by the earnings popup, so the same avatar appears
    /// in both.
    /// </summary>
    public int avatarForPopup;
    /// <summary>
    /// Written when the city popup is filled, then credited and shown without being worked out
    /// again; 0 until the first fill.
    /// </summary>
    public double moneyOutput;
    /// <summary>
    /// Filled from businesses 5 to 9 in this order.
    /// </summary>
    public double materialOutput, energyOutput, foodOutput, ironOutput, techOutput;
    /// <summary>Island stars of the selected kind, a whole number.</summary>
    public double payoutOutput;
    /// <summary>
    /// Keeps its fraction, unlike the stars, which are cut to a whole number.
    /// </summary>
    public double moneyIslandOutput;

    public GameObject? payoutPopupObj;
    public Image? payoutAvatarImg, payoutImage;
    public Text? payoutNameText, payoutMoneyRewardText, payoutResourceRewardText;
    public Button? payoutUseButton, payoutCloseButton;

    public GameObject? payoutIslandPopupObj;
    public Image? payoutIslandAvatarImg, payoutIslandImage;
    public Text? payoutIslandNameText, payoutIslandMoneyRewardText, payoutIslandStarsRewardText;
    public Button? payoutIslandUseButton, payoutIslandCloseButton;

    public GameObject? payoutEarningsPopupObj;
    public Image? payoutEarningsPopupAvatarImg, payoutEarningsPopupPayoutImg;
    public Text? payoutEarningsPopupPayoutNameText, payoutEarningsPopupMoneyText, payoutEarningsPopupMaterialText,
        payoutEarningsPopupEnergyText, payoutEarningsPopupFoodText, payoutEarningsPopupIronText, payoutEarningsPopupTechText;
    public Button? payoutEarningsPopupCloseButton;

    public GameObject? payoutIslandEarningsPopupObj;
    public Image? payoutIslandEarningsPopupAvatarImg, payoutIslandEarningsPopupPayoutImg;
    public Text? payoutIslandEarningsPopupPayoutNameText, payoutIslandEarningsPopupMoneyText, payoutIslandEarningsPopupStarsText;
    public Button? payoutIslandEarningsPopupCloseButton;

    /// <summary>What the island popup reads and pays; the island points these at itself when it lands.</summary>
    public sealed class IslandSide
    {
        /// <summary>
        /// Functions rather than values, so each fill reads the island's rate of that moment. With
        /// the defaults business0Total is 0, and UsePayoutIsland stops at the no-effect popup
        /// before it spends anything.
        /// </summary>
        public Func<double> totalmps = static () => 0;
        public Func<double> starsPerSecond = static () => 0;
        public Func<int> business0Total = static () => 0;
        /// <summary>
        /// Until replaced, these two discard what they are given.
        /// </summary>
        public Action<double> AddIslandMoney = static _ => { };
        public Action<double> AddStars = static _ => { };
    }

    /// <summary>
    /// The object itself cannot be swapped; the island replaces the delegates inside it.
    /// </summary>
    public readonly IslandSide island = new();

    /// <summary>
    /// Seconds of the selected kind, looked up on each read. payoutSelected must therefore be set
    /// before any Calculate method is called.
    /// </summary>
    private double Duration => world.StoreScript.payout[payoutSelected].duration;
    private SpritesScript Sprites => world.SpritesScript;

    public void Initialize()
    {
        var e = world.Engine;
        // Given the common prefix, so the names below are relative to "Canvas/popUps/".
        var at = new ScenePath(e, path);

        payoutPopupObj = at.Find("payoutPopup");
        payoutAvatarImg = at.Get<Image>("payoutPopup/avatar");
        payoutImage = at.Get<Image>("payoutPopup/payoutImage");
        payoutNameText = at.Get<Text>("payoutPopup/payoutName");
        payoutMoneyRewardText = at.Get<Text>("payoutPopup/moneyBg/moneyReward");
        payoutResourceRewardText = at.Get<Text>("payoutPopup/resourceBg/resourceReward");
        payoutUseButton = at.Get<Button>("payoutPopup/usePayout");
        payoutCloseButton = at.Get<Button>("payoutPopup/close");

        payoutIslandPopupObj = at.Find("payoutIslandPopup");
        payoutIslandAvatarImg = at.Get<Image>("payoutIslandPopup/avatar");
        payoutIslandImage = at.Get<Image>("payoutIslandPopup/payoutImage");
        payoutIslandNameText = at.Get<Text>("payoutIslandPopup/payoutName");
        payoutIslandMoneyRewardText = at.Get<Text>("payoutIslandPopup/moneyBg/moneyReward");
        payoutIslandStarsRewardText = at.Get<Text>("payoutIslandPopup/starBg/starReward");
        payoutIslandUseButton = at.Get<Button>("payoutIslandPopup/usePayout");
        payoutIslandCloseButton = at.Get<Button>("payoutIslandPopup/close");

        const string earn = "payoutEarningsPopup/";
        payoutEarningsPopupObj = at.Find("payoutEarningsPopup");
        payoutEarningsPopupAvatarImg = at.Get<Image>(earn + "avatar");
        payoutEarningsPopupPayoutImg = at.Get<Image>(earn + "payoutImage");
        payoutEarningsPopupPayoutNameText = at.Get<Text>(earn + "payoutName");
        payoutEarningsPopupMoneyText = at.Get<Text>(earn + "money/counter");
        payoutEarningsPopupMaterialText = at.Get<Text>(earn + "material/counter");
        payoutEarningsPopupEnergyText = at.Get<Text>(earn + "energy/counter");
        payoutEarningsPopupFoodText = at.Get<Text>(earn + "food/counter");
        payoutEarningsPopupIronText = at.Get<Text>(earn + "iron/counter");
        payoutEarningsPopupTechText = at.Get<Text>(earn + "tech/counter");
        payoutEarningsPopupCloseButton = at.Get<Button>(earn + "close");

        // Inside this method the name hides the island field, so the delegates would need
        // this.island here.
        const string island = "payoutIslandEarningsPopup/";
        payoutIslandEarningsPopupObj = at.Find("payoutIslandEarningsPopup");
        payoutIslandEarningsPopupAvatarImg = at.Get<Image>(island + "avatar");
        payoutIslandEarningsPopupPayoutImg = at.Get<Image>(island + "payoutImage");
        payoutIslandEarningsPopupPayoutNameText = at.Get<Text>(island + "payoutName");
        payoutIslandEarningsPopupMoneyText = at.Get<Text>(island + "money/counter");
        payoutIslandEarningsPopupStarsText = at.Get<Text>(island + "stars/counter");
        payoutIslandEarningsPopupCloseButton = at.Get<Button>(island + "close");

        // The use buttons carry no kind of their own: they spend whatever payoutSelected holds at
        // the moment of the press.
        payoutUseButton?.AddListener(UsePayout);
        payoutCloseButton?.AddListener(ClosePayoutPopupMainGame);
        payoutIslandUseButton?.AddListener(UsePayoutIsland);
        payoutIslandCloseButton?.AddListener(ClosePayoutPopupIslandGame);
        payoutEarningsPopupCloseButton?.AddListener(ClosePayoutEarningsPopup);
        payoutIslandEarningsPopupCloseButton?.AddListener(ClosePayoutIslandEarningsPopup);

        // Hidden directly rather than through the Close methods, which would also try to remove
        // menu stack entries that were never added.
        payoutPopupObj?.SetActive(false);
        payoutIslandPopupObj?.SetActive(false);
        payoutEarningsPopupObj?.SetActive(false);
        payoutIslandEarningsPopupObj?.SetActive(false);
    }

    /// <summary>
    /// Guards the table and sprite lookups that follow. For -1 or 4 the fill methods return at
    /// once: the earlier selection and amounts stay and no popup opens.
    /// </summary>
    private static bool ValidKind(int Type) => Type is >= 0 and <= 3;

    public void SetPayoutPopupValues(int Type)
    {
        if (!ValidKind(Type)) return;
        // Set before the calculations below, because they read Duration, which looks up this kind.
        // Set later, the popup would offer the previous kind's amounts.
        payoutSelected = Type;
        Ui.SetImage(payoutImage, Sprites.payoutSprite[Type]);
        Ui.SetText(payoutNameText, world.Translations.Translate(world.StoreScript.payout[Type].name));
        CalculateMoneyPayoutOutput();
        CalculateResourcesPayoutOutput();
        Ui.SetText(payoutMoneyRewardText, world.NumberFormat.MainFormat(moneyOutput));
        // The resource line names only the duration; the five resource amounts first appear in the
        // earnings popup.
        Ui.SetText(payoutResourceRewardText, world.Translations.Translate(world.StoreScript.payout[Type].durationText));
        avatarForPopup = world.AvatarScript.AvatarRollForTips();
        Ui.SetImage(payoutAvatarImg, Sprites.avatarSprite[avatarForPopup]);
        // Opened last, when picture, texts and amounts already belong to the new kind.
        OpenPayoutPopupMainGame();
    }

    /// <summary>
    /// The island's counterpart of SetPayoutPopupValues. It overwrites the same payoutSelected and
    /// avatarForPopup but has its own amounts, so the city's stored money and resources stay as
    /// they were.
    /// </summary>
    public void SetPayoutIslandPopupValues(int Type)
    {
        if (!ValidKind(Type)) return;
        payoutSelected = Type;
        Ui.SetImage(payoutIslandImage, Sprites.payoutSprite[Type]);
        Ui.SetText(payoutIslandNameText, world.Translations.Translate(world.StoreScript.payout[Type].name));
        CalculateStarPayoutOutput();
        CalculateIslandMoneyPayoutOutput();
        Ui.SetText(payoutIslandMoneyRewardText, world.NumberFormat.MainFormat(moneyIslandOutput));
        Ui.SetText(payoutIslandStarsRewardText, world.NumberFormat.MainFormat(payoutOutput));
        avatarForPopup = world.AvatarScript.AvatarRollForTips();
        Ui.SetImage(payoutIslandAvatarImg, Sprites.avatarSprite[avatarForPopup]);
        OpenPayoutPopupIslandGame();
    }

    /// <summary>
    /// Rate times seconds: at 50 per second, a duration of 3600 gives 180000. The product of a huge
    /// rate can overflow a double, hence Finite.
    /// </summary>
    public void CalculateMoneyPayoutOutput() => moneyOutput = CurrencyHandling.Finite(world.MainScreenScript.totalmps * Duration);

    /// <summary>
    /// Businesses 5 to 9 must be built, as their slots are read without a null check. Each product
    /// goes through Finite separately, so an overflow in one resource leaves the others untouched.
    /// </summary>
    public void CalculateResourcesPayoutOutput()
    {
        var b = world.CharacterScript.business;
        var d = Duration;
        double Of(int code) => CurrencyHandling.Finite(b[code].rps * d);
        materialOutput = Of(5);
        energyOutput = Of(6);
        foodOutput = Of(7);
        ironOutput = Of(8);
        techOutput = Of(9);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 0.004 stars per second over 3600 seconds is 14.4 and
    /// pays 14. A rate so low that the product stays under 1 pays no stars.
    /// </summary>
    public void CalculateStarPayoutOutput() => payoutOutput = Math.Truncate(CurrencyHandling.Finite(island.starsPerSecond() * Duration));

    public void CalculateIslandMoneyPayoutOutput() => moneyIslandOutput = CurrencyHandling.Finite(island.totalmps() * Duration);

    /// <summary>
    /// Both checks come before anything is changed, so a refused press costs no payout and leaves
    /// the popup open. The amounts are those the popup showed, even if the rates have moved since.
    /// </summary>
    public void UsePayout()
    {
        // Without a first business the city is treated as earning nothing, and this is checked
        // before the owned count. A player with neither a business nor a payout therefore sees the
        // no-effect popup.
        var b0 = world.CharacterScript.business[0];
        if (b0 == null || b0.businessTotal <= 0)
        {
            world.PopUpsScript.NoEffectPayoutPopup();
            return;
        }
        if (world.StoreScript.save.payoutOwn[payoutSelected] <= 0)
        {
            world.PopUpsScript.OutOfPayoutPopup();
            return;
        }
        var c = world.CurrencyHandling;
        // One payout goes, whatever the amounts are; they are credited only after it has been
        // removed.
        c.RemovePayout(1, payoutSelected);
        c.AddMoney(moneyOutput);
        // The switch covers the resources only: with it off, the payout is still spent and the
        // money still paid.
        if (world.DebugScript.resourceOn)
        {
            c.AddMaterial(materialOutput);
            c.AddEnergy(energyOutput);
            c.AddFood(foodOutput);
            c.AddIron(ironOutput);
            c.AddTech(techOutput);
        }
        // A debug build keeps the popup open so a payout can be spent again and again.
        if (world.BuildSettings.hideDebugObjects) SetPayoutEarningsPopup();
    }

    /// <summary>
    /// Follows the order of UsePayout, with the island's own first-business count as the first
    /// check. Payouts are drawn from the same owned counts as the city's, so one spent here is no
    /// longer there for the city.
    /// </summary>
    public void UsePayoutIsland()
    {
        if (island.business0Total() <= 0)
        {
            world.PopUpsScript.NoEffectPayoutPopup(island: true);
            return;
        }
        if (world.StoreScript.save.payoutOwn[payoutSelected] <= 0)
        {
            world.PopUpsScript.OutOfPayoutPopup();
            return;
        }
        world.CurrencyHandling.RemovePayout(1, payoutSelected);
        island.AddIslandMoney(moneyIslandOutput);
        island.AddStars(payoutOutput);
        if (world.BuildSettings.hideDebugObjects) SetPayoutIslandEarningsPopup();
    }

    /// <summary>
    /// Only displays: the payment has already been made by UsePayout. It relies on the selection,
    /// avatar and amounts still being those of the popup that was used.
    /// </summary>
    public void SetPayoutEarningsPopup()
    {
        var f = world.NumberFormat;
        Ui.SetImage(payoutEarningsPopupAvatarImg, Sprites.avatarSprite[avatarForPopup]);
        Ui.SetImage(payoutEarningsPopupPayoutImg, Sprites.payoutSprite[payoutSelected]);
        Ui.SetText(payoutEarningsPopupPayoutNameText, world.Translations.Translate(world.StoreScript.payout[payoutSelected].name));
        Ui.SetText(payoutEarningsPopupMoneyText, f.MainFormat(moneyOutput));
        Ui.SetText(payoutEarningsPopupMaterialText, f.MainFormat(materialOutput));
        Ui.SetText(payoutEarningsPopupEnergyText, f.MainFormat(energyOutput));
        Ui.SetText(payoutEarningsPopupFoodText, f.MainFormat(foodOutput));
        Ui.SetText(payoutEarningsPopupIronText, f.MainFormat(ironOutput));
        Ui.SetText(payoutEarningsPopupTechText, f.MainFormat(techOutput));
        // The earnings popup is opened and put on the menu stack before the payout popup is taken
        // off it.
        OpenPayoutEarningsPopup();
        ClosePayoutPopupMainGame();
    }

    public void SetPayoutIslandEarningsPopup()
    {
        var f = world.NumberFormat;
        Ui.SetImage(payoutIslandEarningsPopupAvatarImg, Sprites.avatarSprite[avatarForPopup]);
        Ui.SetImage(payoutIslandEarningsPopupPayoutImg, Sprites.payoutSprite[payoutSelected]);
        Ui.SetText(payoutIslandEarningsPopupPayoutNameText, world.Translations.Translate(world.StoreScript.payout[payoutSelected].name));
        // The amount credited: the rate after the payment can be higher when the payment lifted the island level.
        Ui.SetText(payoutIslandEarningsPopupMoneyText, f.MainFormat(moneyIslandOutput));
        Ui.SetText(payoutIslandEarningsPopupStarsText, f.MainFormat(payoutOutput));
        OpenPayoutIslandEarningsPopup();
        ClosePayoutPopupIslandGame();
    }

    /// <summary>
    /// Shared by the eight methods below. Each pairs a popup's visibility with its entry on the
    /// menu stack, so showing or hiding the object directly would leave the two out of step.
    /// </summary>
    private NavigationControlScript Stack => world.NavigationControlScript;

    /// <summary>
    /// The stack entry is added even when the popup object was not found, since ?. guards only
    /// SetActive.
    /// </summary>
    public void OpenPayoutPopupMainGame() { payoutPopupObj?.SetActive(true); Stack.AddToMenuStack((int)OpenedName.PayoutMainGamePopup); }
    public void OpenPayoutPopupIslandGame() { payoutIslandPopupObj?.SetActive(true); Stack.AddToMenuStack((int)OpenedName.PayoutIslandGamePopup); }
    public void OpenPayoutEarningsPopup() { payoutEarningsPopupObj?.SetActive(true); Stack.AddToMenuStack((int)OpenedName.PayoutEarningsMainGamePopup); }
    public void OpenPayoutIslandEarningsPopup() { payoutIslandEarningsPopupObj?.SetActive(true); Stack.AddToMenuStack((int)OpenedName.PayoutEarningsIslandGamePopup); }

    /// <summary>
    /// A Close method must name the same OpenedName value as its Open method, or the entry added
    /// there would stay on the stack.
    /// </summary>
    public void ClosePayoutPopupMainGame() { payoutPopupObj?.SetActive(false); Stack.RemoveFromMenuStack((int)OpenedName.PayoutMainGamePopup); }
    public void ClosePayoutPopupIslandGame() { payoutIslandPopupObj?.SetActive(false); Stack.RemoveFromMenuStack((int)OpenedName.PayoutIslandGamePopup); }
    public void ClosePayoutEarningsPopup() { payoutEarningsPopupObj?.SetActive(false); Stack.RemoveFromMenuStack((int)OpenedName.PayoutEarningsMainGamePopup); }
    public void ClosePayoutIslandEarningsPopup() { payoutIslandEarningsPopupObj?.SetActive(false); Stack.RemoveFromMenuStack((int)OpenedName.PayoutEarningsIslandGamePopup); }
}
