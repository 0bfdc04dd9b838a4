namespace Vellmar.Engine;

/// <summary>
/// The names the nine builds go by on the game server ("platform" in every form), indexed by platform code. The
/// game sends them and the server keys accounts and picks its identity check by them, so they are kept here, in
/// the engine that both reference.
/// </summary>
public static class PlatformNames
{
    public const string Kongregate = "Kongregate", ArmorGames = "ArmorGames", Steam = "Steam", GooglePlay = "GooglePlay", IOS = "IOS",
        DebugKongregate = "DebugKongregate", DebugArmorGames = "DebugArmorGames", DebugGooglePlay = "DebugGooglePlay", DebugIOS = "DebugIOS";

    /// <summary>By platform code: 0 to 4 the release builds, 5 to 8 the debug builds of 0, 1, 3 and 4.</summary>
    public static readonly string[] ByCode =
    [
        Kongregate, ArmorGames, Steam, GooglePlay, IOS,
        DebugKongregate, DebugArmorGames, DebugGooglePlay, DebugIOS,
    ];
}
