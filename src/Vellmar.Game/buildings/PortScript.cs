namespace Vellmar.Game;

/// <summary>
/// The port: exports of the four stored resources, port levels bought with iron, and the menu frame that holds
/// the port, ships, marina and aquarium tabs. Its record is shared by all four tabs.
/// </summary>
public sealed partial class PortScript(GameWorld world)
{
    /// <summary>The port, ships, marina and aquarium record (save key "port").</summary>
    public sealed class Save
    {
        public int noUse = 123;
        public int portLevel;
        public double sellPercentage = 25.0;
        public int[] missionInSlot = [10, 10];
        public float[] missionTimeToFinish = [0f, 0f];
        public double pearls;
        public int marinaItems;
        public int aquariumItems;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
