namespace Vellmar.Game;

/// <summary>
/// The event reward roll as far as the save needs it: its two records. The roll joins with the events and takes
/// these over.
/// </summary>
public sealed class EventRewards(GameWorld world)
{
    /// <summary>Rows of the common reward table; the second record counts the draws of each row.</summary>
    public const int CommonRewardRows = 26;

    public sealed class Save
    {
        public int noUse = 123;
        public int prestigeItems;
        public int[] tokensOwn = new int[5];
        public int rollsWithoutWinToken;
        public int resetTheChances;
    }

    public sealed class Save2
    {
        public int noUse = 123;
        public List<int> itemsAlreadyWon = new(new int[CommonRewardRows]);
    }

    public Save save = new();
    public Save2 save2 = new();

    private GameWorld World => world;

    public void Initialize()
    {
        save = new Save();
        save2 = new Save2();
    }
}
