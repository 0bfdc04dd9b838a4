namespace Vellmar.Game;

/// <summary>
/// The island's 55 money upgrades as far as the save needs them: one row per upgrade holding its bought flag.
/// The table's effects, costs and names join with the island and fill these rows.
/// </summary>
public sealed class IslandUpgradesScript(GameWorld world)
{
    public const int upgradesNumber = 55;

    public sealed class Upgrade
    {
        public sealed class Save
        {
            public bool bought;
        }

        public int code;
        public Save save = new();

        public Upgrade(int code) => this.code = code;
    }

    public readonly Upgrade[] upgrade = Create();

    private GameWorld World => world;

    private static Upgrade[] Create()
    {
        var rows = new Upgrade[upgradesNumber];
        for (var i = 0; i < rows.Length; i++) rows[i] = new Upgrade(i);
        return rows;
    }
}
