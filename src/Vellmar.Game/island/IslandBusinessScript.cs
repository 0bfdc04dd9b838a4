namespace Vellmar.Game;

/// <summary>One of the eight island businesses; so far only its saved record.</summary>
public sealed class IslandBusiness
{
    public sealed class Save
    {
        public int noUse = 123;
        public int businessBought;
        public float timePassed;
    }

    public readonly int code;
    public Save save = new();
    /// <summary>Units owned: always the bought units; the island trophies compare it with their requirements.</summary>
    public int businessTotal;

    public IslandBusiness(int code) => this.code = code;
}

/// <summary>The eight island businesses in code order; their model and panels join with the island.</summary>
public sealed class IslandBusinessScript(GameWorld world)
{
    public const int BusinessCount = 8;
    public readonly IslandBusiness[] business = Create();

    private GameWorld World => world;

    private static IslandBusiness[] Create()
    {
        var rows = new IslandBusiness[BusinessCount];
        for (var i = 0; i < rows.Length; i++) rows[i] = new IslandBusiness(i);
        return rows;
    }

    public void Initialize()
    {
        for (var i = 0; i < business.Length; i++) business[i].save = new IslandBusiness.Save();
    }
}
