using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Nine tiers of island multiplier sold for vellbars, each buyable any number of times. Every level adds a fixed
/// amount to one total; island profits and the star gain are multiplied by (total + 1). A tier shows once the
/// total reaches its threshold, so the cheap tiers open the strong ones; a tier opened during play announces itself.
/// </summary>
public sealed class IslandVellbarUpgradesScript(GameWorld world)
{
    public const int upgradeNumber = 9;
    public const string path = "Canvas/islandGame/islandMenus/upgrades/vellbarUpgrades/";
    public const string ProductKind = "Island Multiplier";

    public sealed class Save
    {
        public int noUse = 123;
        /// <summary>Levels bought per multiplier tier.</summary>
        public int[] islandVellbarUpgrade = new int[upgradeNumber];
    }

    public static readonly string[] vellbarUpgradeNames =
    [
        "Island Multi 1", "Island Multi 2", "Island Multi 3", "Island Multi 4", "Island Multi 5",
        "Island Multi 6", "Island Multi 7", "Island Multi 8", "Island Multi 9",
    ];
    public static readonly int[] multiplierCost = [20, 30, 40, 50, 60, 70, 80, 90, 100];
    public static readonly double[] multiplierEffect = [1, 5, 30, 200, 1500, 12000, 90000, 1000000, 25000000];
    /// <summary>The total at which each tier shows; far enough apart that one level opens at most one tier.</summary>
    public static readonly double[] unlockThreshold = [0, 10, 55, 360, 2600, 21000, 180000, 1440000, 17000000];

    public Save save = new();
    public int multipliersUnlocked;
    public readonly bool[] profitBoosterUnlocked = new bool[upgradeNumber];

    public Text? totalMultiplierText;
    public readonly GameObject?[] vellbarUpgradeObj = new GameObject?[upgradeNumber];
    public readonly Text?[] vellbarUpgradeEffectText = new Text?[upgradeNumber];
    public readonly Text?[] vellbarUpgradeCostText = new Text?[upgradeNumber];
    public readonly Button?[] vellbarUpgradeButton = new Button?[upgradeNumber];

    /// <summary>The island profit product reads the total from the island factors; this is its one owner.</summary>
    public double totalMultiplier
    {
        get => world.IslandFactors.totalMultiplier;
        private set => world.IslandFactors.totalMultiplier = value;
    }

    private IslandStarsSeams Seams => world.IslandStarsSeams;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        totalMultiplierText = e.Find(path + "totalMultiplierBg/totalMultiplier")?.GetComponent<Text>();
        for (var i = 0; i < upgradeNumber; i++)
        {
            var tier = i;
            var t = path + "vellbarUpgrade" + i;
            var obj = e.Find(t);
            vellbarUpgradeObj[i] = obj;
            vellbarUpgradeEffectText[i] = e.Find(t + "/multiplierEffect")?.GetComponent<Text>();
            vellbarUpgradeCostText[i] = e.Find(t + "/buyButton/vellbarUpgradeCost")?.GetComponent<Text>();
            vellbarUpgradeButton[i] = obj?.GetComponent<Button>();
            obj?.SetActive(false);
            Ui.SetText(vellbarUpgradeEffectText[i], "+" + world.NumberFormat.PlainNumberFormat(multiplierEffect[i] * 100) + "%");
            Ui.SetText(vellbarUpgradeCostText[i], multiplierCost[i].ToString(CultureInfo.InvariantCulture));
            vellbarUpgradeButton[i]?.AddListener(() => Seams.SetVellbarProductPopup(vellbarUpgradeNames[tier]));
        }
    }

    /// <summary>
    /// Works the total out from the applied record itself before judging the tiers, so the tiers shown never
    /// depend on some other step of the load having refreshed the counters first.
    /// </summary>
    public void Load()
    {
        ClampRecord();
        CalculateTotalMultiplier();
        LockUnlockVellbarUpgrades();
    }

    /// <summary>Tier index of a product key, or -1.</summary>
    public static int TierOf(string key) => Array.IndexOf(vellbarUpgradeNames, key);

    public void PurchaseVellbarUpgrade(int Upgrade)
    {
        if ((uint)Upgrade >= upgradeNumber)
        {
            world.Engine.Log.Warn($"island multiplier: no tier {Upgrade}, nothing bought");
            return;
        }
        var vellbars = world.StoreScript.save.vellbars;
        if (vellbars < multiplierCost[Upgrade])
        {
            Seams.NeedVellbars(multiplierCost[Upgrade] - vellbars);
            return;
        }
        world.CurrencyHandling.AddIslandProfitBooster(1, Upgrade);
        world.CurrencyHandling.RemoveVellbars(multiplierCost[Upgrade]);
        LockUnlockVellbarUpgrades();
    }

    public void CalculateTotalMultiplier()
    {
        // The notation step of the load runs this before the record is brought into range: read only what is there.
        var levels = save.islandVellbarUpgrade ?? [];
        var total = 0.0;
        for (var i = 0; i < upgradeNumber && i < levels.Length; i++) total += multiplierEffect[i] * Math.Max(0, levels[i]);
        totalMultiplier = total;
        Ui.SetText(totalMultiplierText, "+ " + world.NumberFormat.PlainNumberFormat(total * 100) + "%");
        world.IslandRecompute.Profits();
        world.IslandRecompute.Stars();
    }

    public void LockUnlockVellbarUpgrades()
    {
        var total = totalMultiplier;
        for (var i = multipliersUnlocked; i < upgradeNumber; i++)
        {
            if (total >= unlockThreshold[i])
            {
                vellbarUpgradeObj[i]?.SetActive(true);
                if (world.GameLoading.finishLoading && !profitBoosterUnlocked[i])
                {
                    world.PopUpsScript.NewIslandMultiplierPopup(i);
                    Seams.CloseConfirmVellbarProductPopup();
                }
                profitBoosterUnlocked[i] = true;
            }
            else
            {
                profitBoosterUnlocked[i] = false;
                multipliersUnlocked = i;
                return;
            }
        }
    }

    /// <summary>Levels are counts: a damaged record's negative levels count as none and its array takes nine entries.</summary>
    private void ClampRecord()
    {
        var levels = save.islandVellbarUpgrade;
        var fixedUp = false;
        if (levels is not { Length: upgradeNumber })
        {
            var n = new int[upgradeNumber];
            if (levels != null) Array.Copy(levels, n, Math.Min(levels.Length, upgradeNumber));
            save.islandVellbarUpgrade = levels = n;
            fixedUp = true;
        }
        for (var i = 0; i < upgradeNumber; i++)
        {
            if (levels[i] >= 0) continue;
            levels[i] = 0;
            fixedUp = true;
        }
        if (fixedUp) world.Engine.Log.Warn("island multipliers: damaged levels brought into range");
    }
}
