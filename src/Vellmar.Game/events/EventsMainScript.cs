namespace Vellmar.Game;

/// <summary>
/// The events as far as the save and the store need them: the events record and the unlock test. The events
/// hub joins later and takes this record over.
/// </summary>
public sealed class EventsMainScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int lastEventPlayed;
        public int coins;
        public int tickets = 9;
        public int eventCollectables = 75;
        public int eventCollectablesAccumulated;
        public float eventCollectableTimePassed;
        public int totalRolls;
        public int totalTicketInMultipleDraws;
        public int currentEventTotalRolls;
        public int[] agentLevel = new int[10];
        public int[] agentsInSlots = new int[2];
    }

    public Save save = new();

    /// <summary>0 opera show, 1 winter festival, 2 dazarudoz wheel.</summary>
    public int currentEvent = 2;

    public void Initialize() => save = new Save();

    /// <summary>Events open from the fifth city level, or at once for a player who bought the first-buy offer.</summary>
    public bool EventIsUnlocked() =>
        world.CityScript.save.cityMaxLevel >= CharacterScript.eventsReqUnlock
        || world.StoreScript.save.firstTimeBuyPurchased == 1;
}
