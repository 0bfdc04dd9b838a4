namespace Vellmar.Game;

// The island's other persisted records, each with the component that will own it. Their menus and effects join
// with the island and take these records over.

public sealed class WorkshopScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int[] surfboardQuantity = new int[5];
        public int woodAccumulated;
        public float woodAccumulatedTimePassed;
    }

    public Save save = new();
    private GameWorld World => world;
    public void Initialize() => save = new Save();
}
