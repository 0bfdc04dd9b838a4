namespace Vellmar.Game;

/// <summary>
/// The tutorial as far as the save needs it: the record of the one-time explanations seen and the rate-us and
/// beta-tester choices. The tutorial joins later and takes this record over.
/// </summary>
public sealed class TutorialScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public bool happinessBonusSeen;
        public bool materialSeen;
        public bool energySeen;
        public bool foodSeen;
        public bool ironSeen;
        public bool techSeen;
        public bool rateUsSeen;
        public bool rateNow;
        public bool rateNever;
        public bool rateLater;
        public bool betaTesterClaimedReward;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
