namespace Vellmar.Game;

/// <summary>
/// The seven-day login streak as far as the save needs it: its record. The streak itself joins with the sales
/// and codes and takes this record over.
/// </summary>
public sealed class DailyLoginScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        /// <summary>Local day number of the last claim.</summary>
        public int lastRewardDays;
        /// <summary>Slot of the next claim, 0 to 6; 7 once the seventh was claimed, until the next day.</summary>
        public int lastReward;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
