namespace Vellmar.Game;

/// <summary>
/// The build rules by name: which platform code is which build, and which builds share a rule, so a caller reads
/// the rule rather than a list of codes. Unknown codes belong to no build and to no group.
/// </summary>
public sealed partial class BuildSettings
{
    public const int kongregateCode = 0, armorGamesCode = 1, steamCode = 2, googlePlayCode = 3, appStoreCode = 4,
        debugKongregateCode = 5, debugArmorGamesCode = 6, debugGooglePlayCode = 7, debugAppStoreCode = 8;

    public static bool IsValidPlatformCode(int code) => code is >= kongregateCode and <= debugAppStoreCode;

    /// <summary>The debug builds play as the configured debug identity: codes 5 to 8.</summary>
    public static bool IsDebugCode(int code) => code is >= firstDebugPlatformIndex and <= debugAppStoreCode;

    /// <summary>The release builds: codes 0 to 4.</summary>
    public static bool IsReleaseCode(int code) => code is >= kongregateCode and < firstDebugPlatformIndex;

    public bool IsKongregate => platformCode == kongregateCode;
    public bool IsArmorGames => platformCode == armorGamesCode;
    public bool IsSteam => platformCode == steamCode;
    public bool IsGooglePlay => IsGooglePlayCode(platformCode);
    public bool IsAppStore => IsAppStoreCode(platformCode);
    public bool IsDebugArmorGames => platformCode == debugArmorGamesCode;
    public bool IsDebugGooglePlay => platformCode == debugGooglePlayCode;

    // The same rules for a code alone, for the program's set-up before any world exists.
    public static bool IsGooglePlayCode(int code) => code == googlePlayCode;
    public static bool IsAppStoreCode(int code) => code == appStoreCode;
    public static bool OnKongregateCode(int code) => code is kongregateCode or debugKongregateCode;
    public static bool OnArmorGamesCode(int code) => code is armorGamesCode or debugArmorGamesCode;
    public static bool OnGooglePlayCode(int code) => code is googlePlayCode or debugGooglePlayCode;
    public static bool OnAppStoreCode(int code) => code is appStoreCode or debugAppStoreCode;

    /// <summary>Kongregate, release or debug: kreds, its product ids, its servers.</summary>
    public bool OnKongregate => OnKongregateCode(platformCode);

    /// <summary>Armor Games, release or debug.</summary>
    public bool OnArmorGames => OnArmorGamesCode(platformCode);

    /// <summary>Google Play, release or debug.</summary>
    public bool OnGooglePlay => OnGooglePlayCode(platformCode);

    /// <summary>The App Store, release or debug.</summary>
    public bool OnAppStore => OnAppStoreCode(platformCode);

    /// <summary>The configured main and backup servers of a build: its platform's pair, Steam's for any other code.</summary>
    public static ServerPair ServerPairOf(GameConfig config)
    {
        var code = config.PlatformCode;
        if (OnKongregateCode(code)) return config.ServersKongregate;
        if (OnArmorGamesCode(code)) return config.ServersArmorGames;
        if (OnGooglePlayCode(code)) return config.ServersGooglePlay;
        if (OnAppStoreCode(code)) return config.ServersIOS;
        return config.ServersSteam;
    }

    public bool IsKnownBuild => IsValidPlatformCode(platformCode);
    public bool IsDebugBuild => IsDebugCode(platformCode);

    /// <summary>The web-portal builds, which run in a hosting page: both portals, release or debug.</summary>
    public bool IsPortalBuild => OnKongregate || OnArmorGames;

    /// <summary>The two portal debug builds, signed in from the start.</summary>
    public bool IsPortalDebugBuild => platformCode is debugKongregateCode or debugArmorGamesCode;

    /// <summary>The phone builds: Google Play, App Store and their debug variants.</summary>
    public bool PlayingOnMobile() => OnGooglePlay || OnAppStore;

    /// <summary>The phone debug builds, signed in from the start without the games service.</summary>
    public bool DebuggingOnMobile() => platformCode is debugGooglePlayCode or debugAppStoreCode;

    /// <summary>The release phone builds: Google Play and the App Store, with ads and Facebook.</summary>
    public bool IsReleasePhoneBuild => platformCode is googlePlayCode or appStoreCode;

    /// <summary>The builds played with mouse and keyboard: Steam and the portals, release or debug.</summary>
    public bool IsDesktopOrPortalBuild => IsSteam || IsPortalBuild;

    /// <summary>The release builds whose sign-in can fail and that let the player go on as a guest; Steam has none.</summary>
    public bool OffersGuestPlay => platformCode is kongregateCode or armorGamesCode or googlePlayCode or appStoreCode;

    /// <summary>The release builds with leaderboards that statistics are submitted to; Armor Games has none.</summary>
    public bool SubmitsStatistics => platformCode is kongregateCode or steamCode or googlePlayCode or appStoreCode;

    /// <summary>
    /// The builds that buy through a store back-end: every release build and the Armor Games debug build, whose
    /// portal takes payment from the debug identity. The other debug builds start no purchase.
    /// </summary>
    public bool HasStoreBackEnd => IsReleaseCode(platformCode) || IsDebugArmorGames;
}
