using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The main scene's bootstrap: finds the logic objects, attaches the loader, creates the game clock, runs the
/// fixed initialisation order; then handles focus, pause and quit for the life of the game.
/// </summary>
public sealed class GameInitialize(GameWorld world) : Behaviour
{
    public const string LogicObjectPath = "scripts/logic/gamelogic";
    public const string BrowserObjectPath = "scripts/logic/browserCommunicate";
    /// <summary>A phone pause shorter than this is credited from the device clock; a longer one asks the server.</summary>
    public const float shortPauseLimit = 300f;

    public GameObject scriptAttachingObj = null!;
    public GameObject browserCommunicateObj = null!;
    public SaveLoad saveLoad = null!;
    public ServerAPI serverApi = null!;
    public ServerCommunication serverCommunitcation = null!;
    public SetLanguageHelpingClass? setLanguageHelpingClass;
    public BrowserScript? browserScript;
    public Link? link;
    public Tutorial? tutorial;
    public TutorialReset? tutorialReset;
    public TutorialStoreRewards? tutorialStoreRewards;
    public TransactionLog? transactionLog;
    public CanvasScaler? mainGameCanvasScaler;
    public DateTime timePaused;
    public DateTime timeRestarted;

    public override void Start()
    {
        var engine = Engine;
        scriptAttachingObj = engine.Find(LogicObjectPath) ?? engine.Scenes.Ensure(LogicObjectPath);
        browserCommunicateObj = engine.Find(BrowserObjectPath) ?? engine.Scenes.Ensure(BrowserObjectPath);
        saveLoad = scriptAttachingObj.AddComponent(world.CreateSaveLoad(world));
        world.ResetGameSession();
        serverCommunitcation = scriptAttachingObj.AddComponent(new ServerCommunication(world));
        serverApi = scriptAttachingObj.AddComponent(new ServerAPI(world));
        mainGameCanvasScaler = engine.Find("Canvas")?.GetComponent<CanvasScaler>();
        engine.Application.RunInBackground = true;
        InitializeSceneReferences();
        // At every start the tutorial's checks begin afresh; the transaction log joins here too, before the link component.
        AttachTutorialChecks();
        world.AttachStore(scriptAttachingObj);
        transactionLog = world.TransactionLog;
        link = scriptAttachingObj.AddComponent(new Link(world));
        world.Link = link;
        browserScript = browserCommunicateObj.AddComponent(new BrowserScript(world));
    }

    /// <summary>The tutorial's checks, from their beginning; a game entered in place of another attaches them anew.</summary>
    public void AttachTutorialChecks()
    {
        tutorial = scriptAttachingObj.AddComponent(new Tutorial(world));
        tutorialReset = scriptAttachingObj.AddComponent(new TutorialReset(world));
        tutorialStoreRewards = scriptAttachingObj.AddComponent(new TutorialStoreRewards(world));
    }

    /// <summary>The fixed initialisation order.</summary>
    public void InitializeSceneReferences() => InitOrder.Run(world, InitOrder.Initialize);

    public override void OnApplicationFocus(bool hasFocus) => Engine.Time.MaximumDeltaTime = hasFocus ? 0.3f : 3.0f;

    public override void OnApplicationPause(bool paused)
    {
        if (!world.BuildSettings.PlayingOnMobile()) return;
        var now = world.Config.Clock.GetUtcNow().UtcDateTime;
        if (paused)
        {
            timePaused = now;
            if (world.GameLoading.finishLoading) world.GameUpdates.SaveLocally();
            return;
        }
        timeRestarted = now;
        var away = (float)(timeRestarted - timePaused).TotalSeconds;
        // A device clock set back gives a negative time away: nothing is credited, no timer runs backwards.
        if (away < 0f || float.IsNaN(away)) away = 0f;
        if (away < shortPauseLimit) world.GameUpdates.gamePausedDuration = away;
        else if (world.GameLoading.finishLoading) StartRoutine(GetPausedGains());
    }

    public override void OnApplicationQuit()
    {
        if (world.BuildSettings.PlayingOnMobile() && world.GameLoading.finishLoading) world.GameUpdates.SaveLocally();
    }

    /// <summary>A long phone pause is credited from the server's time; without an answer nothing is credited.</summary>
    public IEnumerator<object?> GetPausedGains()
    {
        var game = world.GameLoading.gameInPlay;
        var request = world.Seams.GetTimeFromServerForAnyReason();
        if (request != null) yield return request;
        else yield return null;
        // A game entered meanwhile in place of the paused one has its own time away.
        if (game != world.GameLoading.gameInPlay) yield break;
        var updates = world.GameUpdates;
        if (world.Seams.GotServerTime2())
        {
            var stats = world.PlayTime;
            var gain = (float)(world.GameSession.timeServerForPause - (stats.totalTimePlayed + stats.firstLoginServer));
            updates.gamePausedDuration = gain > 0f ? gain : 0f;
        }
        else updates.gamePausedDuration = 0f;
    }
}
