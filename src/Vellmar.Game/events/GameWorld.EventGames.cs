/*
 * Builds the two event games and the free-ticket offer, and connects them to the rest of the world
 * through delegates. CreateEventGames creates the objects, subscribes their reset to leaving a
 * game, and fills the event seams; HookFreeTicketAd fills the ads' seams separately, because those
 * must exist first. The lambdas read the world's properties when they are called, not when they
 * are assigned, so a target only has to exist by the time of the call.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>
    /// These three are null, despite their non-nullable types, until CreateEventGames has run.
    /// </summary>
    public WinterFestivalScript WinterFestivalScript { get; private set; } = null!;
    public DazarudozScript DazarudozScript { get; private set; } = null!;
    public FreeTicketAd FreeTicketAd { get; private set; } = null!;

    partial void CreateEventGames()
    {
        WinterFestivalScript = new WinterFestivalScript(this);
        DazarudozScript = new DazarudozScript(this);
        FreeTicketAd = new FreeTicketAd(this);
        // Runs when a game is left. Held popups are dropped and each event screen is reset, so
        // that a draw or popup from one game does not carry over into the next.
        GameLoading.LeaveTheGame += () =>
        {
            EventsMainScript.DropHeldPopups();
            MultipleDrawScript.StartAfresh();
            OperaEventScript.StartAfresh();
            WinterFestivalScript.StartAfresh();
            DazarudozScript.StartAfresh();
        };
        EventSeams.WinterFestivalLoad = () => WinterFestivalScript.Load();
        EventSeams.WinterFestivalOpenMenu = () => WinterFestivalScript.OpenMenu();
        EventSeams.WinterFestivalCloseMenu = toMain => WinterFestivalScript.CloseMenu(toMain);
        EventSeams.WinterFestivalPlayAgainButtons = () => WinterFestivalScript.DecidePlayAgainButtonsToShow();
        EventSeams.DazarudozLoad = () => DazarudozScript.Load();
        EventSeams.DazarudozOpenMenu = () => DazarudozScript.OpenMenu();
        EventSeams.DazarudozCloseMenu = toMain => DazarudozScript.CloseMenu(toMain);
        EventSeams.DazarudozPlayAgainButtons = () => DazarudozScript.DecidePlayAgainButtonsToShow();
        // Code 1 gives the Winter Festival pictures and any other code the Dazarudoz ones;
        // MultipleDrawScript calls it only with 1 or 2.
        EventSeams.GameScreenPictures = code => code == 1
            ? (WinterFestivalScript.winterFestivalMainImg, WinterFestivalScript.winterFestivalLogoImg)
            : (DazarudozScript.dazarudozMainImg, DazarudozScript.dazarudozLogoImg);
    }

    /// <summary>The ads' free-ticket place, taken over once the ads' seams exist.</summary>
    private void HookFreeTicketAd()
    {
        AdsSeams.FreeTicketInitialize = () => FreeTicketAd.Initialize();
        AdsSeams.FreeTicketLoad = () => FreeTicketAd.Load();
        AdsSeams.UpdateFreeTicketsAd = () => FreeTicketAd.UpdateFreeTicketsAd();
        AdsSeams.FreeTicketGive = () => FreeTicketAd.GiveAdReward();
        // The two hide hooks act on the panels directly and do nothing while Initialize has not
        // found them.
        AdsSeams.HideFreeTicketPanel = () => FreeTicketAd.adsPopupFreeTicketsObj?.SetActive(false);
        AdsSeams.HideFreeTicketClaimed = () => FreeTicketAd.adsPopupFreeTicketsClaimedObj?.SetActive(false);
    }
}
