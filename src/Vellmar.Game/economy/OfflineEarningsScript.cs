using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The two popups that tell what the city and the island earned while the game was closed. The time-away
/// accruals credit the amounts and write the counters at load; this component binds the popups, resets their
/// counters at start and opens and closes them.
/// </summary>
public sealed class OfflineEarningsScript(GameWorld world)
{
    public const string path = "Canvas/popUps/offlineEarningsPopup/";
    public const string islandPath = "Canvas/popUps/offlineIslandEarningsPopup/";

    public GameObject? offlineEarningsObj;
    public Image? avatarImg;
    /// <summary>Money credited to the city for the time away at the last load; the business accrual keeps the sum.</summary>
    public double offlineMoney { get => world.BusinessScript.offlineMoney; set => world.BusinessScript.offlineMoney = value; }
    public Text? moneyOfflineText, materialOfflineText, energyOfflineText, foodOfflineText, ironOfflineText, techOfflineText;
    public GameObject? eventCollectibleObj;
    public Text? eventCollectibleOfflineText;
    public Image? eventCollectibleOfflineImg;
    public Button? offlineEarningsCloseButton;

    public bool islandOfflineEarningsSeen;
    public GameObject? islandOfflineEarningsObj;
    public Image? islandAvatarImg;
    public double offlineIslandMoney;
    public double offlineStars;
    public Text? islandMoneyOfflineText, starsOfflineText, woodOfflineText;
    public Button? islandOfflineEarningsCloseButton;

    /// <summary>The checks that run when the city popup closes (subscription reward, beta-tester task); they join later.</summary>
    public Action CheckForMonthlySubscriptionReward = static () => { };
    public Action AttachBetaTesterReward = static () => { };

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e);

        offlineEarningsObj = e.Find("Canvas/popUps/offlineEarningsPopup");
        offlineEarningsObj?.SetActive(false);
        avatarImg = at.Get<Image>(path + "avatar");
        moneyOfflineText = at.Get<Text>(path + "money/counter");
        materialOfflineText = at.Get<Text>(path + "material/counter");
        energyOfflineText = at.Get<Text>(path + "energy/counter");
        foodOfflineText = at.Get<Text>(path + "food/counter");
        ironOfflineText = at.Get<Text>(path + "iron/counter");
        techOfflineText = at.Get<Text>(path + "tech/counter");
        eventCollectibleObj = e.Find(path + "eventCollectable");
        eventCollectibleObj?.SetActive(false);
        eventCollectibleOfflineText = at.Get<Text>(path + "eventCollectable/counter");
        eventCollectibleOfflineImg = at.Get<Image>(path + "eventCollectable/eventCollectableImg");
        offlineEarningsCloseButton = at.Get<Button>(path + "close");
        offlineEarningsCloseButton?.AddListener(CloseMainGameOfflineEarnings);
        SetInitialValues();

        islandOfflineEarningsObj = e.Find("Canvas/popUps/offlineIslandEarningsPopup");
        islandOfflineEarningsObj?.SetActive(false);
        islandAvatarImg = at.Get<Image>(islandPath + "avatar");
        islandMoneyOfflineText = at.Get<Text>(islandPath + "money/counter");
        starsOfflineText = at.Get<Text>(islandPath + "stars/counter");
        woodOfflineText = at.Get<Text>(islandPath + "wood/counter");
        islandOfflineEarningsCloseButton = at.Get<Button>(islandPath + "close");
        islandOfflineEarningsCloseButton?.AddListener(CloseIslandGameOfflineEarnings);
        SetInitialIslandValues();
    }

    /// <summary>Both popups as a start has them before its load credits anything.</summary>
    public void StartAfresh()
    {
        offlineMoney = 0;
        Array.Clear(world.BusinessScript.offlineResources);
        offlineIslandMoney = offlineStars = 0;
        islandOfflineEarningsSeen = false;
        // The events' row shows only where this load credits collectibles.
        eventCollectibleObj?.SetActive(false);
        SetInitialValues();
        SetInitialIslandValues();
    }

    public void SetInitialValues()
    {
        Ui.SetImage(avatarImg, world.SpritesScript.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        foreach (var t in new[] { moneyOfflineText, materialOfflineText, energyOfflineText, foodOfflineText, ironOfflineText, techOfflineText })
            Ui.SetText(t, "0");
    }

    public void SetInitialIslandValues()
    {
        Ui.SetImage(islandAvatarImg, world.SpritesScript.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        foreach (var t in new[] { islandMoneyOfflineText, starsOfflineText, woodOfflineText })
            Ui.SetText(t, "0");
    }

    /// <summary>
    /// Writes what the city's time-away accrual credited at this load: money and each resource that was
    /// credited; the others keep their texts.
    /// </summary>
    public void SetCityOfflineTexts()
    {
        var f = world.NumberFormat;
        var panels = world.BusinessScript;
        if (panels.offlineMoney > 0) Ui.SetText(moneyOfflineText, f.MainFormat(panels.offlineMoney));
        Text?[] counters = [materialOfflineText, energyOfflineText, foodOfflineText, ironOfflineText, techOfflineText];
        for (var i = 0; i < counters.Length; i++)
            if (panels.offlineResources[i] > 0) Ui.SetText(counters[i], f.MainFormat(panels.offlineResources[i]));
    }

    public void OpenMainGameOfflineEarnings()
    {
        offlineEarningsObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.OfflineGainsMainGamePopup);
    }

    public void CloseMainGameOfflineEarnings()
    {
        CheckForMonthlySubscriptionReward();
        offlineEarningsObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.OfflineGainsMainGamePopup);
        AttachBetaTesterReward();
    }

    public void OpenIslandGameOfflineEarnings()
    {
        islandOfflineEarningsObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.OfflineGainsIslandPopup);
    }

    public void CloseIslandGameOfflineEarnings()
    {
        islandOfflineEarningsObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.OfflineGainsIslandPopup);
    }
}
