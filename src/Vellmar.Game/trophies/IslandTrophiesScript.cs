/*
 * Supplies the shared trophy ladder with the island's tables, paths, pictures and unit counts. The
 * base class does the awarding, counting and menu work and calls back here for whatever differs on
 * the island.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The island's trophies: eight ladders of 48, 384 trophies, on the units of the eight island businesses.</summary>
public sealed class IslandTrophiesScript : TrophyLadder
{
    /// <summary>
    /// The 70 slots are a pool: a ladder of 48 fills the first 48 and the rest are hidden.
    /// </summary>
    public IslandTrophiesScript(GameWorld world)
        : base(world, trophiesArray, 70, "Canvas/islandGame/islandMenus/trophies/", "Canvas/trophyReached/islandTrophyReachedBg",
        (int)OpenedName.IslandTrophies)
    {
    }

    public const string MaxIslandTrophiesStatistic = "Max Island Trophies";

    public static Trophy[][] trophiesArray => TrophyTables.Island.tables;

    private IslandBusiness[] Businesses => world.IslandBusinessScript.business;

    /// <summary>Bought units only.</summary>
    public override int UnitCount(int k) => Businesses[k].businessTotal;
    /// <summary>
    /// Load calls this before it compares units with requirements, so the total has to be rebuilt
    /// from the saved purchases first.
    /// </summary>
    protected override void RecountUnits(int k) => Businesses[k].businessTotal = Businesses[k].save.businessBought;

    public override int AllTimeMax
    {
        // Kept in the island statistics' save, so the maximum outlives a run's reset.
        get => world.IslandStatisticsScript.save.trophiesIslandAllTimeMax;
        set => world.IslandStatisticsScript.save.trophiesIslandAllTimeMax = value;
    }

    public override string StatisticName => MaxIslandTrophiesStatistic;
    public override IReadOnlyList<string> Names => world.IslandTrophySeams.names;
    protected override Sprite?[] BigEnabled => world.SpritesScript.trophyIslandBigEnabled;
    protected override Sprite?[] BigDisabled => world.SpritesScript.trophyIslandBigDisabled;
    protected override Sprite?[] SmallEnabled => world.SpritesScript.trophyIslandSmallEnabled;
    protected override Sprite?[] SmallDisabled => world.SpritesScript.trophyIslandSmallDisabled;
    protected override GameObject? PreviewPanel => world.IslandTrophiesPreviewScript.trophiesPreviewMenuObj;
}
