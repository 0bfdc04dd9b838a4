using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The island's trophies: eight ladders of 48, 384 trophies, on the units of the eight island businesses.</summary>
public sealed class IslandTrophiesScript : TrophyLadder
{
    public IslandTrophiesScript(GameWorld world)
        : base(world, trophiesArray, 70, "Canvas/islandGame/islandMenus/trophies/", "Canvas/trophyReached/islandTrophyReachedBg",
        (int)OpenedName.IslandTrophies)
    {
    }

    public const string MaxIslandTrophiesStatistic = "Max Island Trophies";

    public static Trophy[][] trophiesArray => TrophyTables.Island.tables;

    private IslandTrophySeams Island => world.IslandTrophySeams;

    /// <summary>Bought units only.</summary>
    public override int UnitCount(int k) => Island.businessTotal[k];
    protected override void RecountUnits(int k) => Island.businessTotal[k] = Island.businessBought[k];

    public override int AllTimeMax
    {
        get => Island.trophiesIslandAllTimeMax;
        set => Island.trophiesIslandAllTimeMax = value;
    }

    public override string StatisticName => MaxIslandTrophiesStatistic;
    public override IReadOnlyList<string> Names => Island.names;
    protected override Sprite?[] BigEnabled => world.SpritesScript.trophyIslandBigEnabled;
    protected override Sprite?[] BigDisabled => world.SpritesScript.trophyIslandBigDisabled;
    protected override Sprite?[] SmallEnabled => world.SpritesScript.trophyIslandSmallEnabled;
    protected override Sprite?[] SmallDisabled => world.SpritesScript.trophyIslandSmallDisabled;
    protected override GameObject? PreviewPanel => world.IslandTrophiesPreviewScript.trophiesPreviewMenuObj;
}
