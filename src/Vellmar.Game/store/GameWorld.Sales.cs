/*
 * Builds the sale, daily login and code scripts and publishes what they offer to the popups, the
 * server client and the menu registry as delegates. The scripts are created first because several
 * delegates bind to their instances at once. SalesSeams is only created here; AttachStore gives it
 * its purchase, price and currency calls.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public DailyLoginScript DailyLoginScript { get; private set; } = null!;
    public RedeemCodeScript RedeemCodeScript { get; private set; } = null!;
    public SupportCodeScript SupportCodeScript { get; private set; } = null!;
    public EventSale EventSale { get; private set; } = null!;
    public MegaSale MegaSale { get; private set; } = null!;
    public SalesSeams SalesSeams { get; private set; } = null!;

    partial void CreateSales()
    {
        SalesSeams = new SalesSeams(this);
        DailyLoginScript = new DailyLoginScript(this);
        RedeemCodeScript = new RedeemCodeScript(this);
        SupportCodeScript = new SupportCodeScript(this);
        EventSale = new EventSale(this);
        MegaSale = new MegaSale(this);

        Seams.CheckForResetCode = RedeemCodeScript.CheckForResetCode;
        PopupSeams.SubmitSupportCode = SupportCodeScript.SubmitSupportCode;
        PopupSeams.AddTickets = amount => SalesSeams.AddTickets(amount);
        PopupSeams.MegaSaleName = static () => MegaSale.megaSaleName;
        // Read at the moment of the call: AfterSalePurchase opens the sale popup before the ladder
        // steps up, so these fields still hold the deal just bought.
        PopupSeams.EventSalePack = () => [EventSale.vellbarEventSale, EventSale.eventTicketsEventSale, EventSale.payout1DEventSale, EventSale.coinsEventSale];
        PopupSeams.MegaSalePack = () =>
        {
            // The fourth figure is the 2H payouts, where EventSalePack gives coins.
            var p = MegaSale.eventSalesPacks[MegaSale.productForPurchase];
            return [p.vellbars, p.eventTickets, p.payouts1D, p.payouts2H];
        };
        ServerClientSeams.SupportCorrectCode = SupportCodeScript.CorrectCode;
        ServerClientSeams.SupportWrongCode = SupportCodeScript.WrongCode;
        ServerClientSeams.SupportTooManyTries = SupportCodeScript.TooManyTriesCode;
        EconomyHooks.RegisterMenu("eventSale", EventSale.OpenMenu);
        EconomyHooks.RegisterMenu("megaSale", MegaSale.OpenMenu);
    }
}
