namespace Vellmar.Game;

/// <summary>
/// The island as far as the save and its neighbours need it so far: the island's main record and its unlock
/// test. The island screen and tick join later and take this record over.
/// </summary>
public sealed class IslandMainScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public double islandMoney = 1.0;
        public double touristsOwned;
        public double stars;
        public double wood;
        public float milestoneBonusTime = 82800;
        public bool playedIslandGame;
    }

    public Save save = new();

    public void Initialize() => save = new Save();

    /// <summary>The island opens from city level 30 (the highest level index reached at least 29).</summary>
    public bool IslandIsUnlocked() => world.CityScript.save.cityMaxLevel >= CharacterScript.islandLevelUnlock;
}
