namespace Vellmar.Game;

/// <summary>
/// The daily social code as far as the save needs it: the player's record of the last code claimed and the
/// server's current code. The code popup joins with the sales and codes and takes these over.
/// </summary>
public sealed class RedeemCodeScript(GameWorld world)
{
    public const string NoCode = "TEST";

    public sealed class Save
    {
        public int noUse = 123;
        public string lastCode = NoCode;
    }

    /// <summary>The server's current code; "TEST" means there is none. The game never writes it.</summary>
    public sealed class Load
    {
        public string code = NoCode;
        public int rewardType;
        public int rewardQuantity;
    }

    public Save save = new();
    public Load load = new();

    private GameWorld World => world;

    public void Initialize()
    {
        save = new Save();
        load = new Load();
    }
}
