namespace Vellmar.Game;

/// <summary>
/// The 42 platform achievements as flags, index = achievement number - 1. Every-item flags start true and can only
/// be cleared; threshold flags start false and can only be set. The table lives as long as the program (one world
/// per run) and is never saved or reset: the back-ends check it, then report at most one unheld achievement.
/// </summary>
public sealed class PlatformAchievements(GameWorld world)
{
    public const int Count = 42;
    private static readonly int[] everyItem = [0, 1, 2, 3, 6, 7, 30];

    public readonly bool[] platformAchievements = Fresh();

    public static bool[] Fresh()
    {
        var flags = new bool[Count];
        foreach (var i in everyItem) flags[i] = true;
        return flags;
    }

    /// <summary>Evaluates all 42 conditions in order; records of features not built yet read at their defaults.</summary>
    public void CheckAchievements()
    {
        var a = platformAchievements;
        var w = world;
        // The conditions are static and read the world they are given: the check runs every few seconds of
        // play and makes no garbage.
        ClearUnlessAll(0, 10, static (w, k) => Units(w, k) >= 1);
        ClearUnlessAll(1, 10, static (w, k) => Units(w, k) >= 333);
        ClearUnlessAll(2, 10, static (w, k) => Units(w, k) >= 1111);

        ClearUnlessAll(3, 15, static (w, i) =>
        {
            var fac = w.CityFacilitiesScript.save;
            int k = i / 3;
            var levels = (i % 3) switch { 0 => fac.energyUpgradeLevel, 1 => fac.foodUpgradeLevel, _ => fac.materialUpgradeLevel };
            return At(levels, k) >= 1;
        });
        var stats = w.StatisticsScript.save;
        SetIf(4, stats.cityFacilitiesAllTimeMax >= 555);
        SetIf(5, stats.cityFacilitiesAllTimeMax >= 1200);

        var lab = w.AtomicLabScript.save;
        ClearUnlessAll(6, 10, static (w, k) => At(w.AtomicLabScript.save.timeUpgradeLevel, k) >= 1);
        ClearUnlessAll(7, 10, static (w, k) => At(w.AtomicLabScript.save.timeUpgradeLevel, k) >= AtomicLabScript.timeUpgradeEffect[k].Length - 1);
        SetIf(8, lab.profitParadoxLevel >= 1);
        SetIf(9, lab.profitParadoxLevel >= 50);

        var upgrades = w.UpgradesScript.upgrade;
        SetIf(10, Bought(upgrades, 0));
        SetIf(11, Bought(upgrades, 35));
        SetIf(12, Bought(upgrades, 95));

        for (int i = 0; i < trophySteps.Length; i++) SetIf(13 + i, stats.trophiesAllTimeMax >= trophySteps[i]);

        var level = w.CityScript.save.cityMaxLevel;
        SetIf(18, level >= 1);
        SetIf(19, level >= CharacterScript.eventsReqUnlock);
        SetIf(20, level >= CharacterScript.marinaLevelUnlock);
        SetIf(21, level >= CharacterScript.airportLevelUnlock);
        SetIf(22, level >= 25);
        SetIf(23, level >= 30);

        var port = w.PortScript.save;
        SetIf(24, port.marinaItems >= 1);
        SetIf(25, port.marinaItems >= 12);
        if (!a[26] && w.AquariumScript.AquariumIsUnlocked()) a[26] = true;
        SetIf(27, port.aquariumItems >= 60);
        SetIf(28, w.EventRewards.save.prestigeItems >= 1);

        var agents = w.EventsMainScript.save.agentLevel;
        for (int k = 0; k < 10; k++)
            if (At(agents, k) >= 1) { a[29] = true; break; }
        ClearUnlessAll(30, 10, static (w, k) => At(w.EventsMainScript.save.agentLevel, k) >= 1);
        SetIf(31, port.portLevel >= 1);
        SetIf(32, port.portLevel >= 20);

        var managers = w.OfficeScript.manager;
        SetIf(33, Bought(managers, 0));
        SetIf(34, Bought(managers, 9));
        SetIf(35, Bought(managers, 49));
        SetIf(36, Bought(managers, 99));
        SetIf(37, Bought(managers, 261));

        SetIf(38, stats.onlineTime >= 7200d);
        SetIf(39, stats.onlineTime >= 86400d);
        SetIf(40, stats.onlineTime >= 604800d);
        SetIf(41, stats.onlineTime >= 720000d);

        void SetIf(int i, bool holds) { if (holds) a[i] = true; }
        void ClearUnlessAll(int i, int items, Func<GameWorld, int, bool> holds)
        {
            for (int k = 0; k < items; k++)
                if (!holds(w, k)) { a[i] = false; return; }
        }
    }

    private static readonly int[] trophySteps = [10, 50, 150, 365, 580];

    private static int Units(GameWorld w, int k) => w.CharacterScript.business[k]?.businessTotal ?? 0;

    private static int At(int[]? values, int k) => values != null && k < values.Length ? values[k] : 0;
    private static bool Bought(Upgrade?[] rows, int i) => i < rows.Length && rows[i]?.save?.bought == true;
    private static bool Bought(Manager?[] rows, int i) => i < rows.Length && rows[i]?.save?.bought == true;

    /// <summary>The lowest flag that is set and that the platform does not hold yet, or -1.</summary>
    public int NextToReport(Func<int, bool> held)
    {
        for (int i = 0; i < Count; i++)
            if (platformAchievements[i] && !held(i)) return i;
        return -1;
    }
}
