using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Turns progress made away from the island into four lasting island bonuses: the highest city level (island
/// profit), prestige items (star chance), the lowest agent level (wood per cycle) and aquarium items (star gain).
/// Nothing is saved; every value follows from its owner's record. Each change at once reruns the island figure
/// that reads it, so no stale bonus stays in a total.
/// </summary>
public sealed class IslandBonusScript(GameWorld world)
{
    public const string path = "Canvas/islandGame/islandMenus/islandBonus/";
    public const int rows = 4;

    // (threshold, value) per row; a row is reached when the measured progress is at least its threshold.
    public static readonly double[,] cityLevelBonusArray = Table(11, i => i == 0 ? (30, 1) : (30 + i, 2));
    public static readonly double[,] prestigeItemBonusArray = Table(31, i => i == 0 ? (0, 0) : (i, 0.01));
    public static readonly double[,] agentsfullSetBonusArray = Table(31, i => i == 0 ? (0, 0) : (i, 1));
    public static readonly double[,] aquariumBonusArray = Table(13, i => i == 0 ? (0, 1) : (5 * i, 2));

    public double prestigeItemBonus;
    public double fullAgentsSetBonus;
    public double aquariumItemsBonus = 1.0;

    /// <summary>The island profit product reads this from the island factors; this is its one owner.</summary>
    public double cityLevelBonus
    {
        get => world.IslandFactors.cityLevelBonus;
        private set => world.IslandFactors.cityLevelBonus = value;
    }

    public GameObject? islandBonusMenuObj;
    public readonly Text?[] islandBonusCurrentState = new Text?[rows];
    public readonly Text?[] islandBonusCurrentReward = new Text?[rows];
    public readonly Text?[] islandBonusNextState = new Text?[rows];
    public readonly Text?[] islandBonusNextReward = new Text?[rows];
    public Button? closeMenuButton;

    public void Initialize()
    {
        var e = world.Engine;
        islandBonusMenuObj = e.Find("Canvas/islandGame/islandMenus/islandBonus");
        islandBonusMenuObj?.SetActive(false);
        for (var r = 0; r < rows; r++)
        {
            var p = path + "islandBonus" + r.ToString(CultureInfo.InvariantCulture);
            islandBonusCurrentState[r] = e.Find(p + "/current/state")?.GetComponent<Text>();
            islandBonusCurrentReward[r] = e.Find(p + "/current/reward")?.GetComponent<Text>();
            islandBonusNextState[r] = e.Find(p + "/next/state")?.GetComponent<Text>();
            islandBonusNextReward[r] = e.Find(p + "/next/reward")?.GetComponent<Text>();
        }
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
    }

    public void Load()
    {
        CalculateCityLevelBonus();
        CalculatePrestigeItemBonus();
        CalculateFullAgentsBonus();
        CalculateAquariumBonus();
    }

    public void CalculateCityLevelBonus()
    {
        var m = world.CityScript.save.cityMaxLevel + 1.0;
        // Below level 30 the island is shut: the row keeps its start and writes nothing.
        if (m < cityLevelBonusArray[0, 0]) cityLevelBonus = 1.0;
        else cityLevelBonus = Walk(0, cityLevelBonusArray, m, 1.0, multiply: true);
        world.IslandRecompute.Profits();
    }

    public void CalculatePrestigeItemBonus()
    {
        prestigeItemBonus = Walk(1, prestigeItemBonusArray, world.IslandStarsSeams.PrestigeItems(), 0.0, multiply: false);
        world.IslandRecompute.Stars();
    }

    public void CalculateFullAgentsBonus()
    {
        fullAgentsSetBonus = Walk(2, agentsfullSetBonusArray, world.IslandStarsSeams.LowestAgentLevel(), 0.0, multiply: false);
        world.IslandRecompute.WoodGains();
    }

    public void CalculateAquariumBonus()
    {
        aquariumItemsBonus = Walk(3, aquariumBonusArray, world.PortScript.save.aquariumItems, 1.0, multiply: true);
        world.IslandRecompute.Stars();
    }

    /// <summary>Combines every reached row into the bonus and writes the row's four texts.</summary>
    private double Walk(int row, double[,] table, double m, double bonus, bool multiply)
    {
        var last = table.GetLength(0) - 1;
        for (var i = 0; i <= last; i++)
        {
            var (threshold, value) = (table[i, 0], table[i, 1]);
            if (threshold > m)
            {
                var next = multiply ? bonus * value : bonus + value;
                WriteRow(row, State(row, table[i - 1, 0]), Reward(row, bonus), State(row, threshold), Reward(row, next));
                return bonus;
            }
            bonus = multiply ? bonus * value : bonus + value;
        }
        WriteRow(row, State(row, table[last, 0]), Reward(row, bonus), row == 2 ? "Max" : "MAX", "-");
        return bonus;
    }

    private void WriteRow(int row, string currentState, string currentReward, string nextState, string nextReward)
    {
        Ui.SetText(islandBonusCurrentState[row], currentState);
        Ui.SetText(islandBonusCurrentReward[row], currentReward);
        Ui.SetText(islandBonusNextState[row], nextState);
        Ui.SetText(islandBonusNextReward[row], nextReward);
    }

    private string State(int row, double threshold) =>
        row == 0 ? world.Translations.Translate(LevelTerm) + " " + General(threshold) : General(threshold);

    /// <summary>The term before the city level of the first row ("LVL:").</summary>
    public const string LevelTerm = "Island_Bonus_Level";

    private string Reward(int row, double bonus) => row switch
    {
        0 or 3 => "x " + General(bonus),
        1 => "+ " + General(bonus * 100) + "%",
        _ => "+ " + General(bonus),
    };

    public void OpenMenu()
    {
        islandBonusMenuObj?.SetActive(true);
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandIslandBonus);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        islandBonusMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandIslandBonus);
    }

    private string General(double x) => x.ToString("G15", world.NumberFormat.Culture);

    private static double[,] Table(int n, Func<int, (double, double)> row)
    {
        var t = new double[n, 2];
        for (var i = 0; i < n; i++) (t[i, 0], t[i, 1]) = row(i);
        return t;
    }
}
