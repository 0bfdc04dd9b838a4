namespace Vellmar.Game;

/// <summary>
/// Where the island trophies meet the island while the island's screen, purchases, tick and reset are not in the
/// game. Each method is one call the island makes into its trophies, so the island's code only has to call it at
/// its place; the delegates are what the trophies ask of the island and the island points them at itself.
/// </summary>
public sealed class IslandTrophySeams(GameWorld world)
{
    /// <summary>Island business terms, in business order (the island's `IslandBusiness.names`).</summary>
    public string[] names = TrophyTables.Island.names;
    /// <summary>Whether the island's tick runs.</summary>
    public Func<bool> IslandIsUnlocked = () => world.IslandMainScript.IslandIsUnlocked();
    /// <summary>The island screen, hidden while an island trophy panel shows (`IslandMainScript.OpenIslandScreen`).</summary>
    public Action OpenIslandScreen = static () => { };
    public Action CloseIslandScreen = static () => { };

    private IslandTrophiesScript Trophies => world.IslandTrophiesScript;

    /// <summary>First step of an island purchase's finalisation (`IslandBusiness.FinalizeBusinessPurchase`).</summary>
    public void FinalizeBusinessPurchase(int code) => Trophies.CheckTrophyBusiness(code);

    /// <summary>The island tick's share (`IslandMainScript.IslandUpdates`): the banner timer, while the island is open.</summary>
    public void IslandUpdates()
    {
        if (IslandIsUnlocked()) Trophies.TrophyReachedUpdate();
    }

    /// <summary>The island reset's share (`IslandResetScript.ResetGameVariables`) for island business k, after its units went to zero.</summary>
    public void ResetBusiness(int k)
    {
        Trophies.ClearBusiness(k);
        Trophies.CheckTrophyBusiness(k);
    }

    /// <summary>The island reset's recount, after every business was cleared.</summary>
    public void ResetCount() => Trophies.CountTheTrophies();

    /// <summary>The island statistics' load (`IslandStatisticsScript.Load`) recounts the island trophies.</summary>
    public void IslandStatisticsLoad() => Trophies.CountTheTrophies();

    /// <summary>The island screen's trophies button (`IslandMainScript.trophiesMenuButton`).</summary>
    public void TrophiesMenuButton() => world.IslandTrophiesPreviewScript.OpenMenu();
}
