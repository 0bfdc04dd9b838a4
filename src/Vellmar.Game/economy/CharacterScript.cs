namespace Vellmar.Game;

/// <summary>The city wallet (money and the five resources), the ten businesses and the unlock levels.</summary>
public sealed class CharacterScript(GameWorld world)
{
    public const int portLevelUnlock = 2;
    public const int portLevelUpMaxUnlock = 3;
    public const int marinaLevelUnlock = 13;
    public const int airportLevelUnlock = 13;
    public const int islandLevelUnlock = 29;
    public const int atomicLabReqUnlock = 50;
    public const int atomicLabBuyAllButtonReqUnlock = 3;
    public const int eventsReqUnlock = 4;
    public const int agentsReqUnlock = 5;
    public const double startingMoney = 2.0;

    public sealed class Save
    {
        public int noUse = 123;
        public double money = 2.0;
        public double material;
        public double energy;
        public double food;
        public double iron;
        public double tech;
    }

    public Save save = new();
    public readonly Business[] business = new Business[10];

    /// <summary>A fresh wallet and the ten businesses with no units.</summary>
    public void Initialize()
    {
        save = new Save();
        for (var i = 0; i < business.Length; i++) business[i] = new Business(world, i);
    }

    public static bool Unlocked(int cityMaxLevel, int requirement) => cityMaxLevel >= requirement;
}
