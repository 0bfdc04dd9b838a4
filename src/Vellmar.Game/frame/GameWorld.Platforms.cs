/*
 * Creates the platform achievements and points the economy's statistic sink and the splash's
 * submit-on-loading entry at SubmitStatsScript, looked up at each call.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public PlatformAchievements PlatformAchievements { get; private set; } = null!;

    partial void CreatePlatforms()
    {
        PlatformAchievements = new PlatformAchievements(this);
        EconomyHooks.StatisticSink = (name, value) => SubmitStatsScript.SubmitStatDuringPlay(name, value);
        SplashSeams.SubmitStatsOnLoading = () => SubmitStatsScript.SubmitStatsOnLoading();
    }
}
