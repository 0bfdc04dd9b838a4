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
