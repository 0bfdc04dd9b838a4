/*
 * Pays the offline gains a second time after an ad, and twice more for vellbars. The offline
 * passes add their gains to the totals here, SeeOfflineAd starts the ad for one map, and
 * GiveAdReward pays the totals and shows the thanks with the double-again button. Paying does not
 * clear the totals, which is what lets the double-again step pay from them again. StartAbsence
 * clears them, so it must run before the passes of a new absence and not between the ad and the
 * second step.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The ad on the two offline-earnings popups: it pays the gains of the absence once more, and for 10 vellbars
/// twice more again. The offline passes fill its accumulators at load; they start from 0 at each load that had
/// time away, so one absence is never paid by a later one.
/// </summary>
public sealed class OfflineEarningsAd(GameWorld world)
{
    /// <summary>
    /// These are the multiples of the gains the player holds after each step, not what the step
    /// pays; Factor turns them into the payment.
    /// </summary>
    public const int Double = 2;
    public const int Quadruple = 4;
    public const int doubleAgainCost = 10;
    /// <summary>
    /// The closing slash lets child names be added directly; it is trimmed where the object itself
    /// is looked up.
    /// </summary>
    public const string mainGameOfflinePath = "Canvas/popUps/advertismentPopup/congratulationObjs/offlineMainGameClaimed/";
    public const string islandGameOfflinePath = "Canvas/popUps/advertismentPopup/congratulationObjs/offlineIslandGameClaimed/";
    /// <summary>
    /// Index 0 goes with Double and index 1 with Quadruple, for the island as well as the city.
    /// </summary>
    public static readonly string[] mainGameRewardDesc = ["You got 2x offline gains by watching an ad.", "You got 4x offline gains using Vellbars."];

    public double mainGameOfflineMoneyWithAd;
    /// <summary>
    /// Slots 0 to 4 hold material, energy, food, iron and tech, in the order
    /// GetMainGameOfflineBonus pays them; resource codes 5 to 9 map onto them.
    /// </summary>
    public readonly double[] resourcesOfflineWithAd = new double[5];
    public double islandGameOfflineMoneyWithAd;
    public double starsOfflineWithAd;

    public GameObject? mainGameOfflineButtonObj, islandGameOfflineButtonObj, offlineMainGameClaimedObj, offlineIslandGameClaimedObj;
    public GameObject? offlineMainGameDoubleAgainButtonObj, offlineIslandGameDoubleAgainButtonObj;
    public Button? mainGameOfflineButton, islandGameOfflineButton, offlineMainGameDoubleAgainButton, offlineIslandGameDoubleAgainButton;
    public Text? offlineMainGameRewardDescText, offlineIslandGameRewardDescText;
    public Text? moneyAdBonusText, materialAdBonusText, energyAdBonusText, foodAdBonusText, ironAdBonusText, techAdBonusText;
    public Text? moneyIslandAdBonusText, starsIslandAdBonusText;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e);
        mainGameOfflineButtonObj = e.Find("Canvas/popUps/offlineEarningsPopup/adOfflineEarnings");
        mainGameOfflineButton = mainGameOfflineButtonObj?.GetComponent<Button>();
        islandGameOfflineButtonObj = e.Find("Canvas/popUps/offlineIslandEarningsPopup/adOfflineEarnings");
        islandGameOfflineButton = islandGameOfflineButtonObj?.GetComponent<Button>();
        offlineMainGameClaimedObj = e.Find(mainGameOfflinePath.TrimEnd('/'));
        offlineMainGameClaimedObj?.SetActive(false);
        offlineMainGameDoubleAgainButtonObj = e.Find(mainGameOfflinePath + "doubleAgain");
        offlineMainGameDoubleAgainButtonObj?.SetActive(false);
        offlineMainGameDoubleAgainButton = offlineMainGameDoubleAgainButtonObj?.GetComponent<Button>();
        offlineMainGameRewardDescText = at.Get<Text>(mainGameOfflinePath + "rewardDesc");
        moneyAdBonusText = at.Get<Text>(mainGameOfflinePath + "money/counter");
        materialAdBonusText = at.Get<Text>(mainGameOfflinePath + "material/counter");
        energyAdBonusText = at.Get<Text>(mainGameOfflinePath + "energy/counter");
        foodAdBonusText = at.Get<Text>(mainGameOfflinePath + "food/counter");
        ironAdBonusText = at.Get<Text>(mainGameOfflinePath + "iron/counter");
        techAdBonusText = at.Get<Text>(mainGameOfflinePath + "tech/counter");
        offlineIslandGameClaimedObj = e.Find(islandGameOfflinePath.TrimEnd('/'));
        offlineIslandGameClaimedObj?.SetActive(false);
        offlineIslandGameDoubleAgainButtonObj = e.Find(islandGameOfflinePath + "doubleAgain");
        offlineIslandGameDoubleAgainButtonObj?.SetActive(false);
        offlineIslandGameDoubleAgainButton = offlineIslandGameDoubleAgainButtonObj?.GetComponent<Button>();
        offlineIslandGameRewardDescText = at.Get<Text>(islandGameOfflinePath + "rewardDesc");
        moneyIslandAdBonusText = at.Get<Text>(islandGameOfflinePath + "money/counter");
        starsIslandAdBonusText = at.Get<Text>(islandGameOfflinePath + "stars/counter");
        mainGameOfflineButton?.AddListener(() => SeeOfflineAd(AdType.MainGameOfflineBonus));
        islandGameOfflineButton?.AddListener(() => SeeOfflineAd(AdType.IslandGameOfflineBonus));
        offlineMainGameDoubleAgainButton?.AddListener(DoubleAgainMainGame);
        offlineIslandGameDoubleAgainButton?.AddListener(DoubleAgainIslandGame);
        // Runs after the lookups above, since it switches the objects they found.
        HandleObjectsPerPlatform();
    }

    public void HandleObjectsPerPlatform()
    {
        // The two ad offers on the offline popups are shown on phone builds and hidden on the
        // others.
        var on = world.BuildSettings.PlayingOnMobile();
        mainGameOfflineButtonObj?.SetActive(on);
        islandGameOfflineButtonObj?.SetActive(on);
    }

    /// <summary>A load with time away starts a new absence.</summary>
    public void StartAbsence()
    {
        mainGameOfflineMoneyWithAd = 0;
        // The array is readonly and is emptied in place, so a reference to it held elsewhere stays
        // valid.
        Array.Clear(resourcesOfflineWithAd);
        islandGameOfflineMoneyWithAd = 0;
        starsOfflineWithAd = 0;
    }

    /// <summary>
    /// Adds to the total and does not replace it, so an absence may be reported in several parts.
    /// The sum goes through CurrencyHandling.Finite before it is kept.
    /// </summary>
    public void OfflineMainGameMoneyWithAd(double amount) => mainGameOfflineMoneyWithAd = CurrencyHandling.Finite(mainGameOfflineMoneyWithAd + amount);

    public void OfflineResourceWithAd(int code, double amount)
    {
        // Other codes have no slot and are ignored. Code 5 goes to slot 0 (material), code 7 to
        // slot 2 (food) and code 9 to slot 4 (tech).
        if (code is < 5 or > 9) return;
        resourcesOfflineWithAd[code - 5] = CurrencyHandling.Finite(resourcesOfflineWithAd[code - 5] + amount);
    }

    public void OfflineIslandGameMoneyWithAd(double amount) => islandGameOfflineMoneyWithAd = CurrencyHandling.Finite(islandGameOfflineMoneyWithAd + amount);
    public void OfflineIslandGameStarsWithAd(double amount) => starsOfflineWithAd = CurrencyHandling.Finite(starsOfflineWithAd + amount);

    public void SeeOfflineAd(int kind)
    {
        var ads = world.AdsMainScript;
        // Set before ShowAd, because the success callback finds the payer, and GiveAdReward the
        // map, by this value. There is no shared popup before this ad; the offline popup makes the
        // offer.
        ads.adTypePending = kind;
        ads.ShowAd();
    }

    public void GiveAdReward()
    {
        var ads = world.AdsMainScript;
        var s = ads.save;
        if (ads.adTypePending == AdType.MainGameOfflineBonus)
        {
            // The bonus is paid and its texts are filled before the thanks panel opens, so the
            // panel appears with the right amounts.
            GetMainGameOfflineBonus(Double);
            s.mainGameOfflineCount++;
            s.doubleAgainMainGame++;
            // The offline popup carries the ad button, so closing it also takes away the offer
            // just used.
            world.OfflineEarningsScript.CloseMainGameOfflineEarnings();
            OpenCongratulationObjects(0);
        }
        else if (ads.adTypePending == AdType.IslandGameOfflineBonus)
        {
            GetIslandGameOfflineBonus(Double);
            s.islandGameOfflineCount++;
            s.doubleAgainIslandGame++;
            world.OfflineEarningsScript.CloseIslandGameOfflineEarnings();
            OpenCongratulationObjects(1);
        }
    }

    private double Factor(int m, Text? desc)
    {
        // Returns how many times the totals are still to be paid. The absence itself paid once and
        // the ad pays once more, making 2x; reaching 4x then takes two more, hence 2 and not 4.
        if (m == Quadruple) { Ui.SetText(desc, world.Translations.Translate(mainGameRewardDesc[1])); return 2; }
        if (m == Double) Ui.SetText(desc, world.Translations.Translate(mainGameRewardDesc[0]));
        return 1;
    }

    public void GetMainGameOfflineBonus(int m)
    {
        // With offline money of 100, Double pays 100 and shows 200; Quadruple later pays another
        // 200 and shows 400, the sum of 100 + 100 + 200.
        var f = Factor(m, offlineMainGameRewardDescText);
        var c = world.CurrencyHandling;
        c.AddMoney(f * mainGameOfflineMoneyWithAd);
        c.AddMaterial(f * resourcesOfflineWithAd[0]);
        c.AddEnergy(f * resourcesOfflineWithAd[1]);
        c.AddFood(f * resourcesOfflineWithAd[2]);
        c.AddIron(f * resourcesOfflineWithAd[3]);
        c.AddTech(f * resourcesOfflineWithAd[4]);
        SetTextsMainGameOfflineAd(m);
    }

    public void GetIslandGameOfflineBonus(int m)
    {
        // Same reckoning as for the city, with the island's money and stars.
        var f = Factor(m, offlineIslandGameRewardDescText);
        world.CurrencyHandling.AddIslandMoney(f * islandGameOfflineMoneyWithAd);
        world.CurrencyHandling.AddStars(f * starsOfflineWithAd);
        SetTextsIslandGameOfflineAd(m);
    }

    public void SetTextsMainGameOfflineAd(int m)
    {
        // Multiplies by m and not by the paid factor, because the panel shows the whole gain
        // including what was paid before.
        var n = world.NumberFormat;
        Ui.SetText(moneyAdBonusText, n.MainFormat(m * mainGameOfflineMoneyWithAd));
        Ui.SetText(materialAdBonusText, n.MainFormat(m * resourcesOfflineWithAd[0]));
        Ui.SetText(energyAdBonusText, n.MainFormat(m * resourcesOfflineWithAd[1]));
        Ui.SetText(foodAdBonusText, n.MainFormat(m * resourcesOfflineWithAd[2]));
        Ui.SetText(ironAdBonusText, n.MainFormat(m * resourcesOfflineWithAd[3]));
        Ui.SetText(techAdBonusText, n.MainFormat(m * resourcesOfflineWithAd[4]));
    }

    public void SetTextsIslandGameOfflineAd(int m)
    {
        var n = world.NumberFormat;
        Ui.SetText(moneyIslandAdBonusText, n.MainFormat(m * islandGameOfflineMoneyWithAd));
        Ui.SetText(starsIslandAdBonusText, n.MainFormat(m * starsOfflineWithAd));
    }

    public void OpenCongratulationObjects(int map)
    {
        var ads = world.AdsMainScript;
        var vellbars = world.StoreScript.save.vellbars;
        // Map 0 is the city; every other value opens the island panel. The double-again button
        // appears from 10 vellbars on, so 9 hides it.
        if (map == 0)
        {
            offlineMainGameClaimedObj?.SetActive(true);
            offlineMainGameDoubleAgainButtonObj?.SetActive(vellbars >= doubleAgainCost);
        }
        else
        {
            offlineIslandGameClaimedObj?.SetActive(true);
            offlineIslandGameDoubleAgainButtonObj?.SetActive(vellbars >= doubleAgainCost);
        }
        // Opens the popup without AdsMainScript.OpenAdPopup, so it is not put on the menu stack
        // and the watch button stays hidden: this is a thanks, not an offer.
        ads.adsPopupWatchButtonObj?.SetActive(false);
        ads.adsPopupObj?.SetActive(true);
    }

    public void DoubleAgainMainGame()
    {
        // Checked again at the press, since the balance may have changed after the button was
        // shown.
        if (world.StoreScript.save.vellbars < doubleAgainCost) return;
        world.CurrencyHandling.RemoveVellbars(doubleAgainCost);
        GetMainGameOfflineBonus(Quadruple);
        // Hidden after the purchase, because the totals are still there and another press would
        // charge and pay again.
        offlineMainGameDoubleAgainButtonObj?.SetActive(false);
    }

    public void DoubleAgainIslandGame()
    {
        // Follows the city's steps: check the balance, take the cost, pay twice the totals, hide
        // the button.
        if (world.StoreScript.save.vellbars < doubleAgainCost) return;
        world.CurrencyHandling.RemoveVellbars(doubleAgainCost);
        GetIslandGameOfflineBonus(Quadruple);
        offlineIslandGameDoubleAgainButtonObj?.SetActive(false);
    }
}
