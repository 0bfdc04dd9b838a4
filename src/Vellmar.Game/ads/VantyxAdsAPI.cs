using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The only code that talks to the rewarded-video service: starts it, keeps the framework's readiness flag fresh
/// every 5 seconds of frame time, shows the one placement at most once at a time and turns each show's result into
/// one of the framework's three calls. A show carries a token: only its first answer counts, an answer with no show
/// in flight is dropped, and a show left unanswered for two minutes of real time frees the slot as failed.
/// </summary>
public sealed class VantyxAdsAPI(GameWorld world, IRewardedAdService service) : Component
{
    public const float ShowTimeoutSeconds = 120f;

    public string rewardedVideo = "rewardedVideo";
    public bool canShowAd = true;

    private int showToken;
    private double showStartedAt;
    /// <summary>The game in play when the show began (<see cref="GameLoading.gameInPlay"/>).</summary>
    private int showGame;

    public IRewardedAdService Service => service;

    /// <summary>The token of the show in flight, 0 when none.</summary>
    public int ShowInFlight { get; private set; }

    public void InitializeVantyxAds()
    {
        var ads = world.AdsRuntime;
        if (ads.instance == null) ads.instance = this;
        else if (!ReferenceEquals(ads.instance, this))
        {
            GameObject.Destroy();
            return;
        }
        var consent = world.Config.Ads.consent ? "true" : "false";
        service.SetMetadata("gdpr", new Dictionary<string, string> { ["consent"] = consent });
        var build = world.BuildSettings;
        if (build.IsGooglePlay) service.Initialize(world.Config.Ads.googlePlayGameId, false);
        else if (build.IsAppStore) service.Initialize(world.Config.Ads.appStoreGameId, false);
        GameObject.AddComponent(new CheckForAds(world, this));
        GameObject.Name = "VantyxAds";
        world.Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    public void ShowAds()
    {
        if (!canShowAd) return;
        canShowAd = false;
        var token = ++showToken;
        ShowInFlight = token;
        showStartedAt = world.Engine.Time.RealtimeSinceStartup;
        showGame = world.GameLoading.gameInPlay;
        service.Show(rewardedVideo, code => HandleShowResult2(token, code));
    }

    public void HandleShowResult2(int token, int result)
    {
        var log = world.Engine.Log;
        if (token != ShowInFlight || token == 0)
        {
            log.Info($"ads: answer {result} with no show in flight ignored");
            return;
        }
        ShowInFlight = 0;
        canShowAd = true;
        if (ShownInAnotherGame()) return;
        var ads = world.AdsMainScript;
        switch (result)
        {
            case AdResult.Failed: ads.AdCallbackFail(); break;
            case AdResult.Skipped: ads.AdCallbackSkip(); break;
            case AdResult.Finished: ads.AdCallbackSuccessful(); break;
            default:
                // Nothing more: no grant, no popup, and the watch button stays as the show left it.
                log.Info($"ads: unknown result {result}; the show ends with nothing granted");
                break;
        }
    }

    /// <summary>A show that the service never answers frees the slot as failed after the time-out.</summary>
    public void CheckShowTimeout()
    {
        if (ShowInFlight == 0) return;
        if (world.Engine.Time.RealtimeSinceStartup - showStartedAt < ShowTimeoutSeconds) return;
        world.Engine.Log.Info("ads: the show was not answered in time; treated as failed");
        ShowInFlight = 0;
        canShowAd = true;
        if (!ShownInAnotherGame()) world.AdsMainScript.AdCallbackFail();
    }

    /// <summary>
    /// Whether the show began in a game that another has since replaced (a late load's save): its answer then
    /// grants, counts and opens nothing in the game entered in its place.
    /// </summary>
    private bool ShownInAnotherGame()
    {
        if (showGame == world.GameLoading.gameInPlay) return false;
        world.Engine.Log.Info("ads: the show began in a game since replaced; its answer pays nothing");
        return true;
    }

    /// <summary>The readiness poll, by the engine's frame time, also while loading.</summary>
    public sealed class CheckForAds(GameWorld world, VantyxAdsAPI api) : Behaviour
    {
        public const float timeInterval = 5.0f;

        /// <summary>
        /// How far short of the interval still counts as there. Frame times come as floats: fifty tenths of a second
        /// are fifty roundings of 0.1 and may add up to a hair under five seconds, which would cost a whole frame.
        /// Summed in double precision the shortfall stays within the floats' own rounding (at most about 3e-7 s over
        /// five seconds, for any frame length), so a microsecond covers it and is far shorter than a frame.
        /// </summary>
        public const double roundingAllowance = 1e-6;

        public override void Update()
        {
            var rt = world.AdsRuntime;
            rt.checkTimePassed += Engine.Time.DeltaTime;
            if (rt.checkTimePassed >= timeInterval - roundingAllowance)
            {
                world.AdsMainScript.thereIsAd = api.Service.IsReady(api.rewardedVideo);
                rt.checkTimePassed = 0;
            }
            api.CheckShowTimeout();
        }
    }
}

/// <summary>The adapter's process-wide state: the one adapter and the poll's clock.</summary>
public sealed class AdsRuntime
{
    public VantyxAdsAPI? instance;
    /// <summary>Seconds of frame time since the last readiness poll, summed in double so many short frames lose nothing.</summary>
    public double checkTimePassed;
}
