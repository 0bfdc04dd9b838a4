using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Settings the program starts with: the build's platform code, the game-server addresses, the release switches
/// as configured, the identities of the debug builds and of guest play, and how the sign-in stand-in answers.
/// The desktop program fills it from the settings file (<see cref="GameSettings"/>); tests set it directly.
/// Identities and tokens here are never logged or shown.
/// </summary>
public sealed class GameConfig
{
    /// <summary>The build's platform code: the desktop program is the Steam build, 2.</summary>
    public int PlatformCode { get; set; } = 2;

    /// <summary>The device clock and time zone; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// A plain save-container text that a debug run applies at load in place of the device and server saves
    /// (the desktop's --apply-save); null for a normal load.
    /// </summary>
    public string? ApplySaveText { get; set; }

    /// <summary>{main, backup} game-server base addresses per platform pair.</summary>
    public ServerPair ServersKongregate { get; set; } = new();
    public ServerPair ServersArmorGames { get; set; } = new();
    public ServerPair ServersSteam { get; set; } = new();
    public ServerPair ServersGooglePlay { get; set; } = new();
    public ServerPair ServersIOS { get; set; } = new();

    /// <summary>The release switches as the build is configured; the release codes force them on.</summary>
    public ReleaseSwitches Switches { get; set; } = new();

    /// <summary>Debug identity of the first web portal's debug build; the phone debug builds share its id and name.</summary>
    public Identity DebugKongregate { get; set; } = new();
    /// <summary>Debug identity of the second web portal's debug build.</summary>
    public Identity DebugArmorGames { get; set; } = new();
    /// <summary>Game-server token of the phone debug builds.</summary>
    public string DebugPhoneAuthToken { get; set; } = "";

    /// <summary>Guest play's fixed id (also the pass phrase of the guest's device save) and token.</summary>
    public string GuestUserId { get; set; } = "";
    public string GuestGameAuthToken { get; set; } = "";

    /// <summary>How the sign-in stand-in of the platform builds answers, and with whom.</summary>
    public SignInMode SignIn { get; set; } = SignInMode.Ok;
    public float SignInLateSeconds { get; set; } = 5f;
    /// <summary>
    /// The Steam build's one app id: the client runs as it, the purchase service's forms name it and every purchase
    /// notice is checked against it. The game server's purchase service must be given the same id.
    /// </summary>
    public uint SteamAppId { get; set; } = DefaultSteamAppId;
    public const uint DefaultSteamAppId = 2417001;
    /// <summary>Replaces the Steam client stand-in built from the settings above (tests script their own).</summary>
    public Func<GameWorld, SteamClient>? SteamClient { get; set; }
    public Identity StandInIdentity { get; set; } = new() { userId = "1000001", username = "Player", gameAuthToken = "stand-in" };
    /// <summary>
    /// The secret the sign-in stand-ins sign with, shared with a separate game server; empty: none, and the
    /// program's own servers share one made for the run. Never logged or shown.
    /// </summary>
    public string StandInSecret { get; set; } = "";

    /// <summary>The browser builds' hosting page; null makes the stand-in page from the settings above (tests hand in their own).</summary>
    public Func<GameWorld, IPageBridge>? HostingPage { get; set; }
    /// <summary>What the web portals hold as paid: written by the stand-in page, claimed by the game server.</summary>
    public PortalLedger PortalLedger { get; set; } = new();
    /// <summary>The second web portal's API key: 36 characters, upper-case hexadecimal with hyphens.</summary>
    public string ArmorGamesApiKey { get; set; } = "";
    /// <summary>The phone builds' Facebook client library; null makes the stand-in from <see cref="Facebook"/>.</summary>
    public Func<GameWorld, IFacebookSdk>? FacebookSdk { get; set; }
    public FacebookStandInSettings Facebook { get; set; } = new();
    /// <summary>How the phone games service hands out its server code, and the phone stand-ins tests script themselves.</summary>
    public ServerCodeMode ServerCode { get; set; } = ServerCodeMode.Set;
    /// <summary>Makes the code the phone games service stand-in gives when another is asked for; null: the identity's token again.</summary>
    public Func<string>? FreshServerCode { get; set; }
    public Func<GameWorld, GamesServiceStandIn>? GamesService { get; set; }
    public Func<GameWorld, InAppStoreStandIn>? InAppStore { get; set; }
    /// <summary>The key the Game Center stand-in signs identities with (its public half is the game server's); none: no signature.</summary>
    public System.Security.Cryptography.ECDsa? GameCenterKey { get; set; }
    public string GameCenterBundleId { get; set; } = "city.vellmar.game";
    /// <summary>The games services' achievement and leaderboard ids.</summary>
    public PhoneServiceIds PhoneServices { get; set; } = new();

    /// <summary>How the store stand-in (and, on the Steam build, the Steam client stand-in) answers purchases.</summary>
    public StoreMode Store { get; set; } = StoreMode.Ok;
    public float StoreLateSeconds { get; set; } = 5f;
    /// <summary>Where the Steam build's purchase service listens.</summary>
    public SteamPurchaseConfig SteamPurchase { get; set; } = new();

    /// <summary>Outside addresses: social pages, support, store pages, the other game and the legal documents.</summary>
    public LinkSettings Links { get; set; } = new();

    /// <summary>The rewarded-ad service of the phone builds: the stand-in's mode, the consent and the two store game ids.</summary>
    public AdSettings Ads { get; set; } = new();
}

/// <summary>The game's own ids in the phones' games services: 42 achievements in flag order, six leaderboards in statistic order.</summary>
public sealed class PhoneServiceIds
{
    public string[] achievementIds = Enumerable.Range(1, 42).Select(i => "vellmar_achievement_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    public string[] leaderboardIds =
        ["vellmar_max_level", "vellmar_max_trophies", "vellmar_max_upgrades", "vellmar_max_island_level", "vellmar_max_island_trophies", "vellmar_max_island_upgrades"];
}

public sealed class ServerPair
{
    public string main = "";
    public string backup = "";
}

public sealed class Identity
{
    public string userId = "";
    public string username = "";
    public string gameAuthToken = "";

    public override string ToString() => "Identity(***)";
}

public sealed class ReleaseSwitches
{
    public bool enableServerSave = true;
    public bool keepSaveValues = true;
    public bool enableServerload = true;
    public bool dontDeleteLocalSave = true;
    public bool offlineTimeEnabled = true;
    public bool keepPayoutValues = true;
    public bool automatedEventChange = true;
    public bool disconnectOnMultipleInstance = true;
    public bool hideDebugObjects = true;
    public bool hideDebugMobileObjects = true;
}

public sealed class AdSettings
{
    public AdStandInMode mode = AdStandInMode.Overlay;
    /// <summary>The player's consent handed to the ad service; never assumed.</summary>
    public bool consent;
    public string googlePlayGameId = "";
    public string appStoreGameId = "";
}
