namespace Vellmar.Game;

/// <summary>Version, platform code and what follows from it.</summary>
public sealed class BuildSettings
{
    public const int gameVersion = 417;
    public const string gameVersionText = "4.1.7";

    private readonly GameWorld world;

    public BuildSettings(GameWorld world)
    {
        this.world = world;
        platformCode = world.Config.PlatformCode;
    }

    public int platformCode;

    /// <summary>The phone builds: Google Play, App Store and their debug variants.</summary>
    public bool PlayingOnMobile() => platformCode is 3 or 4 or 7 or 8;

    public bool DebuggingOnMobile() => platformCode is 7 or 8;
}
