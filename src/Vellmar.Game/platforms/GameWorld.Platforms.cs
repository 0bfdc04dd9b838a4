namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public PlatformAchievements PlatformAchievements { get; private set; } = null!;

    partial void CreatePlatforms()
    {
        PlatformAchievements = new PlatformAchievements(this);
        EconomyHooks.StatisticSink = (name, value) => SubmitStatsScript.SubmitStatDuringPlay(name, value);
        SplashSeams.SubmitStatsOnLoading = () => SubmitStatsScript.SubmitStatsOnLoading();
        // The browser builds' hosting page, the second portal's end-of-load grants and the phones' Facebook client.
        Seams.EvaluateInHostingPage = script => BuildSettings.EvaluateInHostingPage(script);
        Seams.SupportDuringLoad = () => BuildSettings.armorGamesApi?.SupportDuringLoad();
        Seams.InitializeFB = () => BuildSettings.InitializeFB();
    }
}
