/*
 * Builds the sign-in and store back-end of the Google Play and App Store builds, release and debug
 * alike. The build's Initialize calls one of the two Create methods by platform code. Each makes a
 * root object, attaches the games service and store, adds the back-end and its poller, and points
 * the world's seams at them. The back-end's own Initialize runs last, once poller, statistics slot
 * and seams are in place.
 */
using Vellmar.Platforms;

namespace Vellmar.Game;

public sealed partial class BuildSettings
{
    public GooglePlayAPI? googlePlayApi;
    public AppleStoreAPI? appleStoreApi;
    /// <summary>The phone builds' poller.</summary>
    public SignInPoller? phonePoller;

    /// <summary>The build's sign-in poller, whichever back-end carries it; none on the portal debug builds.</summary>
    public SignInPoller? signInPoller => (SignInPoller?)platformPoller ?? phonePoller;

    /// <summary>The phone games service and store: the test's own, else stand-ins that answer as the settings say.</summary>
    private (GamesServiceStandIn Social, InAppStoreStandIn Store) PhoneStandIns(Engine.GameObject obj)
    {
        var config = world.Config;
        var who = config.StandInIdentity;
        // The right-hand side runs when no factory is configured and also when the factory returns
        // null. The initializer belongs to it alone, so a service from the factory gets none of
        // these settings.
        var social = config.GamesService?.Invoke(world)
            ?? new GamesServiceStandIn(config.SignIn, new SignInIdentity(who.userId, who.username, who.gameAuthToken), config.SignInLateSeconds)
            {
                CodeMode = config.ServerCode,
                FreshCode = config.FreshServerCode,
                // Without the game server's key the stand-in signs with one of its own, which no server accepts.
                Signer = new GameCenterSigner(config.GameCenterKey ?? System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256),
                    config.GameCenterBundleId, config.Clock),
            };
        var store = config.InAppStore?.Invoke(world) ?? new InAppStoreStandIn(config.Store, config.StoreLateSeconds);
        obj.AddComponent(social);
        obj.AddComponent(store);
        return (social, store);
    }

    private Engine.GameObject CreateGooglePlay()
    {
        var obj = world.Engine.Scenes.CreateRoot("googlePlayApiObj");
        var (social, store) = PhoneStandIns(obj);
        googlePlayApi = obj.AddComponent(new GooglePlayAPI(world, social, store));
        phonePoller = obj.AddComponent(new ConnectToGooglePlay(world, googlePlayApi));
        // Poller and back-end refer to each other: the poller takes the back-end in its
        // constructor, so the back-end gets its poller only now.
        googlePlayApi.Poller = phonePoller;
        // The slot is the release code, not platformCode: the debug build, code 7, also registers
        // at 3.
        world.SubmitStatsScript.backEnds[3] = googlePlayApi;
        PointPhoneSeams(googlePlayApi, PlatformKind.GooglePlay);
        world.SplashSeams.SignOutGoogleService = googlePlayApi.SignOutGoogleService;
        world.SplashSeams.SignOutGoogleServiceAndExit = googlePlayApi.SignOutGoogleServiceAndExit;
        world.ServerClientSeams.SaveGooglePlayTokenLocally = googlePlayApi.SaveTokenLocally;
        world.ServerClientSeams.SignInAfresh = googlePlayApi.SignInAfresh;
        googlePlayApi.Initialize();
        // Kept by the caller; on the release build the sign-in timeout is attached to it while no
        // reply has come.
        return obj;
    }

    private Engine.GameObject CreateAppleStore()
    {
        var obj = world.Engine.Scenes.CreateRoot("appleStoreApiObj");
        var (social, store) = PhoneStandIns(obj);
        var api = obj.AddComponent(new AppleStoreAPI(world, social, store));
        phonePoller = obj.AddComponent(new ConnectToAppleStore(world));
        api.Poller = phonePoller;
        world.SubmitStatsScript.backEnds[4] = api;
        PointPhoneSeams(api, PlatformKind.AppleStore);
        world.SplashSeams.SignOutAppleService = api.SignOutAppleService;
        api.Initialize();
        return obj;
    }

    /// <summary>The login buttons and the settings' phone panel reach the phone back-end; the portals keep theirs.</summary>
    private void PointPhoneSeams(PhoneBackEnd api, PlatformKind kind)
    {
        var splash = world.SplashSeams;
        // Read before the replacement below: looked up inside the lambda, the seam would call
        // itself without end.
        var others = splash.ShowLoginBox;
        splash.ShowLoginBox = k => { if (k == kind) api.SignIn(); else others(k); };
        var popups = world.PopupSeams;
        // Unlike the login box, these three are overwritten, with no fallback to an earlier
        // handler.
        popups.SignInPhoneService = api.SignIn;
        popups.ShowAllAchievements = api.ShowAllAchievements;
        popups.ShowAllLeaderboards = api.ShowAllLeaderboards;
    }
}
