namespace Vellmar.Game;

// The island's other persisted records, each with the component that will own it. Their menus and effects join
// with the island and take these records over.

public sealed class TvStationScript(GameWorld world)
{
    /// <summary>The value of <see cref="Save.campaignInProgress"/> while no campaign runs.</summary>
    public const int campaignInProgressDefault = 999;

    public sealed class Save
    {
        public int noUse = 123;
        public int[] tvCampaignsLevel = new int[11];
        public int campaignInProgress = campaignInProgressDefault;
        public float timeLeft;
    }

    public Save save = new();
    private GameWorld World => world;
    public void Initialize() => save = new Save();
}
