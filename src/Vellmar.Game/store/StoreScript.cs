namespace Vellmar.Game;

/// <summary>
/// The vellbar store's record as far as the city economy needs it so far: the vellbar balance and what the
/// player owns of boosters, payouts and skip resets. The store itself (tabs, boosters, products) takes it over.
/// </summary>
public sealed class StoreScript
{
    public sealed class Save
    {
        public int vellbars;
        public int resourceBooster;
        public int[] profitBooster = new int[7];
        /// <summary>Payouts owned per kind: 0 one hour, 1 two hours, 2 one day, 3 ten days.</summary>
        public int[] payoutOwn = new int[4];
        public int skipReset;
    }

    public Save save = new();

    public void Initialize() => save = new Save();
}

public sealed partial class GameWorld
{
    public StoreScript StoreScript { get; } = new();
}
