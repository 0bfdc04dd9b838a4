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
    /// What each owner's game in play still has going, ended before its screens close: a draw turning, a reveal,
    /// the popups held for them, the kind of ad on offer, a pause's time. Owners add theirs.
    /// </summary>
    public Action LeaveTheGame = static () => { };

    /// <summary>
    /// Once the game in play has left (its screens closed, its tasks gone): what owners set up as a start has it
    /// before a load credits anything (the offline popups' sums, the animations' first check, the menus' marks of
    /// what the player has seen). What lasts for the process (choices, tabs, hints, login bonuses) is not here.
    /// </summary>
    public Action LeftTheGame = static () => { };

    /// <summary>The menu ids of the run's own layers (a server notice, the save-and-exit question), which stay open when another game is entered.</summary>
    private static readonly int[] runMenus = [(int)OpenedName.ServerAnnouncementPopup, (int)OpenedName.SaveExitGamePopup];

    /// <summary>Brings the clock up to date, then lets the language-wait component finish the load in later frames.</summary>
    public void LoadTheGame()
    {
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

    /// <summary>
    /// Leaves the game in play so that a load can bring another city in its place by the road every later load of
    /// the run takes (the loader's, then the loading order, with <see cref="finishLoading"/> down meanwhile):
    /// whatever that game still has going ends (an ad being shown pays nothing when it answers, a draw or a reveal
    /// stops), whatever the player had open closes (every menu, popup and tooltip, the island and the main screen),
    /// and the login bonuses pause while the load pays the kept city's time away. What lasts for the process stays
    /// as it is: each owner's choices and tabs, the login bonuses and the once-per-start hints, which are not
    /// attached again.
    /// </summary>
    public void LeaveTheGameInPlay()
    {
        gameInPlay++;
        foreach (var bonus in Components<LoginBonusTask>()) bonus.PauseWhileLoading();
        LeaveTheGame();
        CloseWhatIsOpen();
        foreach (var t in Components<IGameInPlayTask>())
        {
            t.Leave();
            if (t is Behaviour b) b.RemoveSelf();
        }
        LeftTheGame();
    }

    /// <summary>
    /// The run's own questions go back on top of the open-menu stack once the city entered in place of another has
    /// shown its popups, as they are drawn on top of them: the back key closes what the player sees on top.
    /// </summary>
    public void RunMenusOnTop()
    {
        var stack = world.NavigationControlScript.menuStack;
        foreach (var id in runMenus)
            if (stack.Remove(id)) stack.Add(id);
    }

    /// <summary>Every menu and popup of the game in play as the back key closes them, with its tooltips, island and main screen.</summary>
    private void CloseWhatIsOpen()
    {
        world.GameTooltips.CloseAllTooltips();
        var nav = world.NavigationControlScript;
        var run = nav.menuStack.Where(id => Array.IndexOf(runMenus, id) >= 0).ToList();
        nav.menuStack.RemoveAll(id => Array.IndexOf(runMenus, id) >= 0);
        nav.CloseEveryMenu();
        nav.menuStack.AddRange(run);
        // Closing a menu opened on the island shows the island again: it goes last.
        world.IslandMainScript.LeaveTheIsland();
        world.MainScreenScript.CloseMainScreen();
    }

    private List<T> Components<T>() where T : class
    {
        var found = new List<T>();
        void Walk(GameObject o)
        {
            foreach (var c in o.Components)
                if (c is T t) found.Add(t);
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var root in world.Engine.Scenes.Roots) Walk(root);
        return found;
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
/// A component that belongs to the play of the game in play (a tap tooltip, a reward on a timer its popup set
/// going, the animations' first check): a game entered in place of that game removes it.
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
