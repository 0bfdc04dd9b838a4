namespace Vellmar.Game;

/// <summary>
/// The event sale as far as the save needs it: its record, which also carries the mega sale's three counters.
/// The sales join later and take this record over.
/// </summary>
public sealed class EventSale(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public string eventDealName = "Event 8$, normal";
        public float saleTimeLeft = 86400;
        public float saleCooldownTimeLeft;
        public int timesLowestSaleExpired;
        public int freeTicketTimesClaimed;
        public int freeTicketsTotalTimesClaimed;
        public int offersInitiated;
        public int testingVariable;
        public int loyaltyCard;
        public int megaSaleTotalPacksBought;
        public int megaSalePacksBought;
        public int lastMegaSaleSeen;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
