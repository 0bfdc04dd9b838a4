namespace Vellmar.Game;

/// <summary>
/// The leaderboard-statistics gate: its record holds the cheater flag, which withholds every statistic while it
/// is not 0. A fresh record withholds them until a server has said otherwise. The statistics themselves join
/// with the platform back-ends.
/// </summary>
public sealed class SubmitStatsScript(GameWorld world)
{
    /// <summary>Carried in the save container as the decimal text of <see cref="isCheater"/>, not as JSON.</summary>
    public sealed class Save
    {
        public int isCheater = 1;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
