/*
 * Creates the save visual and the server client seams, then points hooks in Seams, SplashSeams and
 * PopupSeams at the visual and at GameInitialize's server and save objects.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public SaveVisualScript SaveVisualScript { get; private set; } = null!;
    public ServerClientSeams ServerClientSeams { get; private set; } = null!;

    partial void CreateServerClient()
    {
        SaveVisualScript = new SaveVisualScript(this);
        ServerClientSeams = new ServerClientSeams();
        // Binds to the instance held now, so SaveVisualScript must be assigned first.
        Seams.StartSavingVisual = SaveVisualScript.StartSavingVisual;
        SplashSeams.GuestCloudAccess = SaveVisualScript.GuestCloudAccess;
        // These lambdas look up GameInitialize's members at each call, so those need not exist yet
        // here.
        Seams.GetTimeFromServerForAnyReason = () => GameInitialize.serverApi.GetTimeFromServerForAnyReason();
        Seams.GotServerTime2 = () => GameInitialize.serverApi.gotServerTime2;
        Seams.ResetLoadingVariables = () => GameInitialize.saveLoad.ResetLoadingVariables();
        // The number becomes a flag: 0 passes false, 1 or -1 passes true.
        Seams.LoadingJsonsMainServer = manual => GameInitialize.saveLoad.LoadingJsonsMainServer(manual != 0);
        Seams.MainServerLoadSucceeded = () => GameInitialize.saveLoad.MainServerLoadSucceeded;
        PopupSeams.AnnouncementReceived = () =>
            GameInitialize.serverCommunitcation.StartRoutine(GameInitialize.serverCommunitcation.AnnouncementReceivedEnumerator());
        PopupSeams.ServerSavesAnswered = () => GameInitialize.saveLoad.ServerSavesAnswered;
    }
}
