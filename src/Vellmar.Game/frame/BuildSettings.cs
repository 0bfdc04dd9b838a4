using System.Globalization;
using System.Text;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The build's configuration (version, platform code, server addresses, release switches) and, in
/// <see cref="Initialize"/>, putting the platform into effect: switches, addresses, sign-in back-end, debug identity.
/// </summary>
public sealed partial class BuildSettings
{
    public const int gameVersion = 417;
    public const string gameVersionText = "4.1.7";
    public const int firstDebugPlatformIndex = 5;

    /// <summary>The name each platform code goes by on the game server, which reads the same table.</summary>
    public static readonly string[] platformName = PlatformNames.ByCode;

    /// <summary>
    /// The name a platform code goes by, on the server and on screen; "" for a code that is no build's, so a form
    /// never claims another platform's account.
    /// </summary>
    public static string PlatformNameOf(int code) => IsValidPlatformCode(code) ? platformName[code] : "";

    /// <summary>The build's platform name (<see cref="PlatformNameOf"/>).</summary>
    public string PlatformName => PlatformNameOf(platformCode);

    private readonly GameWorld world;

    public BuildSettings(GameWorld world)
    {
        this.world = world;
        var config = world.Config;
        platformCode = config.PlatformCode;
        serverURLKongregate = Addresses(config.ServersKongregate, "kongregate");
        serverURLArmorGames = Addresses(config.ServersArmorGames, "armorGames");
        serverURLSteam = Addresses(config.ServersSteam, "steam");
        serverURLGooglePlay = PhoneAddresses(config.ServersGooglePlay, "googlePlay");
        serverURLIOS = PhoneAddresses(config.ServersIOS, "ios");
        var s = config.Switches;
        enableServerSave = s.enableServerSave;
        keepSaveValues = s.keepSaveValues;
        enableServerload = s.enableServerload;
        dontDeleteLocalSave = s.dontDeleteLocalSave;
        offlineTimeEnabled = s.offlineTimeEnabled;
        keepPayoutValues = s.keepPayoutValues;
        automatedEventChange = s.automatedEventChange;
        disconnectOnMultipleInstance = s.disconnectOnMultipleInstance;
        hideDebugObjects = s.hideDebugObjects;
        hideDebugMobileObjects = s.hideDebugMobileObjects;
    }

    public bool isGameBeta;
    public int platformCode;

    public readonly string[] serverURLKongregate;
    public readonly string[] serverURLArmorGames;
    public readonly string[] serverURLSteam;
    public readonly string[] serverURLGooglePlay;
    public readonly string[] serverURLIOS;

    public bool enableServerSave;
    public bool keepSaveValues;
    public bool enableServerload;
    public bool dontDeleteLocalSave;
    public bool offlineTimeEnabled;
    public bool keepPayoutValues;
    public bool automatedEventChange;
    public bool disconnectOnMultipleInstance;
    public bool hideDebugObjects;
    public bool hideDebugMobileObjects;

    public bool platformHasReplied;

    public GameObject? kongregateApiObj, armorGamesApiObj, steamApiObj, googlePlayApiObj, appleStoreApiObj;
    /// <summary>The poller of the build's platform; only that of the build's platform exists.</summary>
    public ConnectToPlatform? platformPoller;

    /// <summary>The rewarded-ad adapter's host object and the adapter; null on builds without ads.</summary>
    public GameObject? vantyxAdsApiObj;
    public VantyxAdsAPI? vantyxAdsApi;

    /// <summary>The phone builds' ad adapter on its own object, which outlives scene loads.</summary>
    public void InitializeVantyxAds()
    {
        var service = world.CreateAdService(world);
        vantyxAdsApiObj = world.Engine.Scenes.CreateRoot("vantyxAdsApiObj");
        if (service is Vellmar.Engine.Component c) vantyxAdsApiObj.AddComponent(c);
        if (service is ScriptedAdService scripted && scripted.Mode == AdStandInMode.Overlay)
            vantyxAdsApiObj.AddComponent(new AdStandInOverlay(world, scripted));
        vantyxAdsApi = vantyxAdsApiObj.AddComponent(new VantyxAdsAPI(world, service));
        vantyxAdsApi.InitializeVantyxAds();
    }

    /// <summary>Puts the platform into effect; run once by the initialisation order.</summary>
    public void Initialize()
    {
        var engine = world.Engine;
        if (!IsDebugBuild)
        {
            enableServerSave = keepSaveValues = enableServerload = dontDeleteLocalSave = true;
            offlineTimeEnabled = keepPayoutValues = automatedEventChange = disconnectOnMultipleInstance = true;
            if (engine.Application.Platform != RuntimePlatform.Editor) hideDebugObjects = true;
        }
        if (!PlayingOnMobile()) hideDebugMobileObjects = true;
        var saveLoad = world.GameInitialize.saveLoad;
        var user = world.UserData;
        // No build is a beta; the flag would only hold back the rate-us prompt.
        isGameBeta = false;
        switch (platformCode)
        {
            case 0:
                saveLoad.serverUrl = serverURLKongregate;
                kongregateApiObj = CreateKongregate();
                engine.Application.SetResolution(1024, 576, false);
                break;
            case 1:
                saveLoad.serverUrl = serverURLArmorGames;
                armorGamesApiObj = CreateArmorGames(start: true);
                engine.Application.SetResolution(1024, 576, false);
                break;
            case 2:
                saveLoad.serverUrl = serverURLSteam;
                steamApiObj = CreateSteam();
                break;
            case 3:
                saveLoad.serverUrl = serverURLGooglePlay;
                googlePlayApiObj = CreateGooglePlay();
                world.Seams.InitializeVantyxAds();
                world.Seams.InitializeFB();
                SetExpandMatchMode();
                break;
            case 4:
                saveLoad.serverUrl = serverURLIOS;
                appleStoreApiObj = CreateAppleStore();
                world.Seams.InitializeVantyxAds();
                world.Seams.InitializeFB();
                SetExpandMatchMode();
                break;
            case 5:
                saveLoad.serverUrl = serverURLKongregate;
                SetDebugIdentity(world.Config.DebugKongregate, world.Config.DebugKongregate.gameAuthToken);
                ConnectedTail();
                break;
            case 6:
                saveLoad.serverUrl = serverURLArmorGames;
                // The back-end's object exists without being started: no poller, no sign-in.
                armorGamesApiObj = CreateArmorGames(start: false);
                SetDebugIdentity(world.Config.DebugArmorGames, world.Config.DebugArmorGames.gameAuthToken);
                ConnectedTail();
                break;
            case 7 or 8:
                world.Seams.DebugMobileDevices();
                if (IsDebugGooglePlay)
                {
                    saveLoad.serverUrl = serverURLGooglePlay;
                    googlePlayApiObj = CreateGooglePlay();
                }
                else
                {
                    saveLoad.serverUrl = serverURLIOS;
                    appleStoreApiObj = CreateAppleStore();
                }
                world.Seams.InitializeVantyxAds();
                SetDebugIdentity(world.Config.DebugKongregate, world.Config.DebugPhoneAuthToken);
                platformHasReplied = true;
                user.isConnectedToAccount = true;
                // The configured account is signed in: its poller loads it without waiting for the games service.
                if (phonePoller != null) phonePoller.allowUpdate = true;
                world.Seams.HandleConnectedObjects();
                SetExpandMatchMode();
                break;
            default:
                engine.Log.WarnOnce("platform-code", $"platform code {platformCode} is not one of 0 to 8: no sign-in, no loading");
                break;
        }
        BoundSignInWait();
        if (IsValidPlatformCode(platformCode) && string.IsNullOrEmpty(saveLoad.serverUrl[0]))
            engine.Log.WarnOnce("no-server", $"no game-server address configured for {PlatformName}");
        world.Seams.InitializeDebugMode();
    }

    public SignInTimeout? signInTimeout;

    /// <summary>
    /// The release builds that wait for their platform's first answer give up after a bound, each the way its own
    /// failed sign-in goes; the App Store and the debug builds have answered by now.
    /// </summary>
    private void BoundSignInWait()
    {
        if (platformHasReplied) return;
        (GameObject? Obj, Action? GiveUp) target = platformCode switch
        {
            0 => (kongregateApiObj, kongregateApi is { } k ? k.NoAnswer : null),
            1 => (armorGamesApiObj, armorGamesApi is { } a ? a.NoAnswer : null),
            2 => (steamApiObj, steamApi is { } s ? s.NoAnswer : null),
            3 => (googlePlayApiObj, googlePlayApi is { } g ? () => g.AuthenticateCallback(false) : null),
            _ => (null, null),
        };
        if (target.Obj == null || target.GiveUp == null) return;
        signInTimeout = target.Obj.AddComponent(new SignInTimeout(world, target.GiveUp));
    }

    /// <summary>The debug builds' identity comes from the settings; its values are never logged.</summary>
    private void SetDebugIdentity(Identity identity, string token)
    {
        if (string.IsNullOrEmpty(identity.userId) || string.IsNullOrEmpty(token))
            world.Engine.Log.WarnOnce("debug-identity", "no debug identity configured for this debug build");
        world.UserData.SetIdentity(identity.userId, identity.username, token);
    }

    /// <summary>The portal debug builds are signed in from the start and load at once.</summary>
    private void ConnectedTail()
    {
        platformHasReplied = true;
        world.UserData.isConnectedToAccount = true;
        world.Seams.HandleConnectedObjects();
        world.GameInitialize.saveLoad.InitializeLoading();
    }

    public SteamPlatformAPI? steamApi;

    /// <summary>The Steam back-end and its poller; the client answers from the settings' stand-in identity.</summary>
    private GameObject CreateSteam()
    {
        var obj = world.Engine.Scenes.CreateRoot(SteamPlatformAPI.ObjectName);
        var config = world.Config;
        var client = config.SteamClient?.Invoke(world) ?? StandInSteamClient();
        platformPoller = obj.AddComponent(new ConnectToPlatform(world, PlatformKind.Portal));
        steamApi = obj.AddComponent(new SteamPlatformAPI(world, client));
        world.SubmitStatsScript.backEnds[2] = steamApi;
        steamApi.Initialize();
        return obj;
    }

    private SteamClient StandInSteamClient()
    {
        var config = world.Config;
        var who = config.StandInIdentity;
        var running = config.SignIn != SignInMode.Fail;
        if (!ulong.TryParse(who.userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            world.Engine.Log.Warn("settings: the Steam stand-in's user id is not a Steam id; Steam counts as not running");
            running = false;
        }
        // A malformed answer is a ticket of no bytes; Steam never repeats its sign-in, so twice reads as ok.
        var ticket = config.SignIn == SignInMode.Malformed ? [] : Encoding.UTF8.GetBytes(who.gameAuthToken ?? "");
        return new SteamClient(running, id, who.username ?? "", ticket, config.SteamAppId, world.GameInitialize.saveLoad.Device.RemoteStorage)
        {
            ReadyAfterSeconds = config.SignIn switch
            {
                SignInMode.Late => config.SignInLateSeconds,
                SignInMode.Never => float.PositiveInfinity,
                _ => null,
            },
        };
    }

    /// <summary>Phones widen the canvas so it is never smaller than the reference layout.</summary>
    private void SetExpandMatchMode()
    {
        var scaler = world.GameInitialize.mainGameCanvasScaler;
        if (scaler != null) scaler.Expand = true;
    }

    /// <summary>Keeps secure addresses and the local game server's loopback ones; anything else becomes empty.</summary>
    private string[] Addresses(ServerPair pair, string name) =>
        [CheckAddress(pair.main, name + " main"), CheckAddress(pair.backup, name + " backup")];

    /// <summary>
    /// The phone builds save to a main server only: a backup address in the settings would make them write a
    /// second server that never loads for them, so it is dropped with one warning.
    /// </summary>
    private string[] PhoneAddresses(ServerPair pair, string name)
    {
        if (!string.IsNullOrEmpty(pair.backup))
            world.Engine.Log.Warn($"settings: the {name} build has no backup game server; its backup address is ignored");
        return [CheckAddress(pair.main, name + " main"), ""];
    }

    private string CheckAddress(string address, string name)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (IsAllowedServerAddress(address)) return address;
        world.Engine.Log.Warn($"settings: the {name} game-server address is not https (nor a loopback address); left empty");
        return "";
    }

    public static bool IsAllowedServerAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }
}
