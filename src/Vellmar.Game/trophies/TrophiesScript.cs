/*
 * Supplies the shared trophy ladder with the city's tables, paths, pictures and unit counts. The
 * base class awards and counts trophies through these members, and the city also refreshes its
 * statistics texts after a recount.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The city's trophies: ten ladders, 611 trophies, on the units of the ten city businesses.</summary>
public sealed class TrophiesScript : TrophyLadder
{
    /// <summary>
    /// The 98 slots limit what the menu can show: a longer ladder would still award its later
    /// trophies, but they would have no slot.
    /// </summary>
    public TrophiesScript(GameWorld world)
        : base(world, trophiesArray, 98, "Canvas/menus/trophies/", "Canvas/trophyReached/trophyReachedBg", (int)OpenedName.Trophies)
    {
    }

    public const string MaxTrophiesStatistic = "Max Trophies";

    public static Trophy[][] trophiesArray => TrophyTables.City.tables;

    /// <summary>Bought plus extra units.</summary>
    public override int UnitCount(int k) => world.CharacterScript.business[k].businessTotal;
    /// <summary>
    /// Load calls this before it awards trophies, so the comparison uses a fresh total.
    /// </summary>
    protected override void RecountUnits(int k) => world.CharacterScript.business[k].CalculateBusinessNumber();

    public override int AllTimeMax
    {
        get => world.StatisticsScript.save.trophiesAllTimeMax;
        set => world.StatisticsScript.save.trophiesAllTimeMax = value;
    }

    public override string StatisticName => MaxTrophiesStatistic;
    public override IReadOnlyList<string> Names => Business.names;
    protected override Sprite?[] BigEnabled => world.SpritesScript.trophyBigEnabled;
    protected override Sprite?[] BigDisabled => world.SpritesScript.trophyBigDisabled;
    protected override Sprite?[] SmallEnabled => world.SpritesScript.trophySmallEnabled;
    protected override Sprite?[] SmallDisabled => world.SpritesScript.trophySmallDisabled;
    protected override GameObject? PreviewPanel => world.TrophiesPreviewScript.trophiesPreviewMenuObj;
    /// <summary>
    /// Runs after the count and the maximum are updated, so the texts are set from the new values.
    /// </summary>
    protected override void AfterRecount() => world.StatisticsScript.SetTrophiesTexts();
}
