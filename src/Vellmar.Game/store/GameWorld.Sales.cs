namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public DailyLoginScript DailyLoginScript { get; private set; } = null!;
    public RedeemCodeScript RedeemCodeScript { get; private set; } = null!;
    public EventSale EventSale { get; private set; } = null!;

    partial void CreateSales()
    {
        DailyLoginScript = new DailyLoginScript(this);
        RedeemCodeScript = new RedeemCodeScript(this);
        EventSale = new EventSale(this);
    }
}
