using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Entering the game once the save to use has been applied (or at once for a new game), and the loading flags:
/// the central tick and many handlers wait for <see cref="finishLoading"/>.
/// </summary>
public sealed class GameLoading(GameWorld world)
{
    public bool finishLoading;
    public bool alreadyRun;

    /// <summary>
    /// The number of the game in play in this run: a game entered in place of another (a late load's save) gets the
    /// next one. What a game set going that answers later (an ad, a pause's time) carries the number it began in, and
    /// once another game has taken its place it pays nothing.
    /// </summary>
    public int gameInPlay;

    /// <summary>
    /// What each owner holds of the game in play beyond its saved record and the screens (accumulators, flags, the
    /// tasks it must attach again), put back as a start has it before it enters its city; owners add theirs.
    /// </summary>
    public Action LeaveTheGame = static () => { };

    /// <summary>
    /// Layers of the canvas that belong to the run, not to the city in play: the splash, the progress choice, the
    /// debug panel, the saving indicator and the servers' reachability, the save-and-exit question, the ad being
    /// shown, the music, and the game server's notices. A game entered in place of another leaves them as they are.
    /// </summary>
    public static readonly string[] RunLayers =
    [
        "Canvas/splashScreen", "Canvas/chooseProgress", "Canvas/debug", "Canvas/cloudSaving", SaveVisualScript.CloudBlockedPath,
        SaveVisualScript.IslandCloudBlockedPath, "Canvas/helpingPopup",
        "Canvas/adStandIn", "Canvas/music", "Canvas/popUps/serverAnnouncementPopup", "Canvas/popUps/newVersionPopup",
        "Canvas/popUps/disconnectPopup",
    ];

    /// <summary>The menu ids of the run's layers, which stay on the open-menu stack when another game is entered.</summary>
    private static readonly int[] runMenus = [(int)OpenedName.ServerAnnouncementPopup, (int)OpenedName.SaveExitGamePopup];

    /// <summary>Every object of the canvas (outside the run's layers) with whether it was shown as the start entered its first game.</summary>
    private List<(GameObject Obj, bool Active)>? screensAtEntry;

    /// <summary>Brings the clock up to date, then lets the language-wait component finish the load in later frames.</summary>
    public void LoadTheGame()
    {
        screensAtEntry ??= ScreensNow();
        var session = world.GameSession;
        session.FirstLoginCalculation(world.PlayTime);
        session.OfflineTimeCalculations(world.PlayTime, world.BuildSettings.offlineTimeEnabled);
        world.Seams.CheckForResetCode();
        var init = world.GameInitialize;
        init.setLanguageHelpingClass = init.scriptAttachingObj.AddComponent(new SetLanguageHelpingClass(world));
    }

    /// <summary>The fixed loading order, then the loaded state. Also run again by the resets.</summary>
    public void LoadGameValues()
    {
        if (!world.BuildSettings.keepSaveValues) world.Seams.SetCustomValues();
        InitOrder.Run(world, InitOrder.Load);
        world.GameSession.offlineTime = 0;
        finishLoading = true;
        var build = world.BuildSettings;
        if (build.IsPortalDebugBuild && world.Seams.SplashConnectionShown()) world.Seams.HandleConnectedObjects();
        if (build.IsArmorGames) world.Seams.SupportDuringLoad();
        SetOSBrowser();
        RunOnceFunctions();
    }

    private List<(GameObject Obj, bool Active)> ScreensNow()
    {
        var shown = new List<(GameObject, bool)>();
        var canvas = world.Engine.Find("Canvas");
        if (canvas == null) return shown;
        var run = new HashSet<GameObject>();
        foreach (var path in RunLayers)
            if (world.Engine.Find(path) is { } layer) run.Add(layer);
        void Walk(GameObject o)
        {
            if (run.Contains(o)) return;
            shown.Add((o, o.ActiveSelf));
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var child in canvas.Children) Walk(child);
        return shown;
    }

    /// <summary>
    /// Puts the run back where a start stands as it enters its city, so that the city a late load brings in place of
    /// the one in play is entered by the start's own steps (<see cref="LoadTheGame"/>, then what Play shows) and the
    /// replaced game leaves nothing behind: the canvas shows what it showed then (every popup, panel and menu of
    /// the game in play hidden, whether a menu stack held it or not), only the run's menus stay on the stack, every
    /// task the game in play started is gone (its login bonus with it: a start attaches a fresh one after its load),
    /// each owner's state of the game in play is as at a start, and whatever that game still has to answer (an ad
    /// being shown) pays nothing. Objects made after that first entry keep their state.
    /// </summary>
    public void LeaveTheGameInPlay()
    {
        gameInPlay++;
        var tasks = new List<IGameInPlayTask>();
        void Walk(GameObject o)
        {
            foreach (var c in o.Components)
                if (c is IGameInPlayTask t) tasks.Add(t);
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var root in world.Engine.Scenes.Roots) Walk(root);
        foreach (var t in tasks)
        {
            t.Leave();
            if (t is Behaviour b) b.RemoveSelf();
        }
        alreadyRun = false;
        if (screensAtEntry != null)
            foreach (var (o, active) in screensAtEntry)
                if (!o.IsDestroyed && o.ActiveSelf != active) o.SetActive(active);
        var stack = world.NavigationControlScript.menuStack;
        stack.RemoveAll(id => Array.IndexOf(runMenus, id) < 0);
        LeaveTheGame();
    }

    public void SetOSBrowser()
    {
        var platform = world.Engine.Application.Platform;
        world.Seams.SetSettingsSystem(world.GameInitialize.browserScript?.tempBrowserName,
            platform == RuntimePlatform.Windows, platform == RuntimePlatform.MacOS);
    }

    public void RunOnceFunctions()
    {
        if (alreadyRun) return;
        alreadyRun = true;
        world.Seams.AttachLoginTasks();
        if (world.BuildSettings.IsAppStore) world.GameUpdates.SaveEverywhere();
    }
}

/// <summary>
/// A component the game in play attached that a start attaches anew, or not at all, as it enters its city (a login
/// bonus, a reward on a timer, the tutorial's checks): a game entered in place of that game removes it.
/// </summary>
public interface IGameInPlayTask
{
    /// <summary>Undoes what the task holds switched on, before it is removed.</summary>
    void Leave() { }
}

/// <summary>Waits for the player's language choice, then finishes the load; removed when done.</summary>
public sealed class SetLanguageHelpingClass(GameWorld world) : Behaviour
{
    public override void Start() => StartRoutine(ContinueLoading());

    private IEnumerator<object?> ContinueLoading()
    {
        var seams = world.Seams;
        seams.LanguageMenuLoad();
        yield return new WaitUntil(seams.HasSelectedLanguageOnLoad);
        world.GameLoading.LoadGameValues();
        var timeServer = world.GameSession.timeServer;
        world.Retention.SetRealFirstLogin(timeServer);
        world.Retention.Calculatedays(timeServer);
        RemoveSelf();
    }
}
