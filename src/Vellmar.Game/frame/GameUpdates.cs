using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The one per-frame tick. Once loading has finished it works out the shared time step <see cref="centralTime"/>,
/// advances the play-time counters and calls each component's per-frame operation in a fixed order, among them
/// the two autosave timers. It allocates nothing and looks nothing up.
/// </summary>
public sealed class GameUpdates(GameWorld world) : Behaviour
{
    public const float saveLocalTimeCycle = 8f;
    public const float saveServerTimeCycle = 120f;

    /// <summary>The engine's frame time stored by the last tick: the step of the next one.</summary>
    public float timerRunDuration;
    /// <summary>The shared time step of this frame; every game timer adds it.</summary>
    public float centralTime;
    /// <summary>A one-off addition to the next step: a credited pause.</summary>
    public float gamePausedDuration;
    public float saveLocalTimePassed;
    public float saveServerTimePassed;

    public override void Update() => Tick(Engine.Time.DeltaTime);

    /// <summary>One frame of the tick, given the engine's frame time of this frame.</summary>
    public void Tick(float frameTime)
    {
        if (world.GameLoading.finishLoading)
        {
            CentralTimer(frameTime);
            world.BusinessScript.BusinessesUpdate();
            world.CityScript.CityUpdate();
            world.DailyLoginScript.DailyBonusTimer();
            world.StoreScript.StoreUpdate();
            world.TrophiesScript.TrophyReachedUpdate();
            world.ShipsScript.UpdateShipMissions();
            // Each component's per-frame call joins at its place, in this order:
            // CityUpdate, DailyBonusTimer, StoreUpdate, TrophyReachedUpdate, UpdateShipMissions,
            // IslandUpdates, AnimationBusinessUpdate, AnnouncementTimer, SocialCodeUpdate, UpdateEvents,
            // UpdateEventSales, UpdateMegaSale, UpdateSettings, UpdateAds.
            world.IslandMainScript.IslandUpdates();
            world.AnimationsScript.AnimationBusinessUpdate();
            world.GameInitialize.serverCommunitcation.AnnouncementTimer();
            world.RedeemCodeScript.SocialCodeUpdate();
            world.EventsMainScript.UpdateEvents();
            world.EventSale.UpdateEventSales();
            world.MegaSale.UpdateMegaSale();
            world.SettingsScript.UpdateSettings();
            world.AdsMainScript.UpdateAds();
            SaveLocalTimer();
            SaveServerTimer();
            world.EventsMainScript.EventCollectibleTimer();
        }
        // The back key runs in every frame, also while loading.
        world.NavigationControlScript.UpdateNavigation();
    }

    /// <summary>
    /// The step of a frame is the previous frame's duration, plus a pending pause, when that duration is a sane
    /// frame (between 0 and 5 s); otherwise the step keeps its last value and the counters stand still.
    /// </summary>
    public void CentralTimer(float frameTime)
    {
        var duration = timerRunDuration;
        if (duration > 0f && duration < 5f)
        {
            var pause = gamePausedDuration;
            centralTime = duration + pause;
            gamePausedDuration = 0f;
            var stats = world.PlayTime;
            stats.onlineTime += duration;
            // A credited pause is time accounted to the player: counting it here keeps the next load from
            // paying the same pause again as time away. It is not time actually played.
            world.GameSession.gameSessionTime += (double)duration + pause;
            stats.totalTimePlayed += (double)duration + pause;
            world.Seams.RefreshStatisticsTime();
        }
        timerRunDuration = frameTime;
    }

    public void SaveLocalTimer()
    {
        saveLocalTimePassed += centralTime;
        if (saveLocalTimePassed >= saveLocalTimeCycle)
        {
            SaveLocally();
            saveLocalTimePassed = 0f;
        }
    }

    public void SaveServerTimer()
    {
        saveServerTimePassed += centralTime;
        if (saveServerTimePassed >= saveServerTimeCycle)
        {
            // Only the timer's beat lets a server that did not answer a load be asked again (not a save everywhere).
            world.GameInitialize.saveLoad.AutosaveRoundBegins();
            SaveToServers();
            saveServerTimePassed = 0f;
        }
    }

    /// <summary>Saves to the device.</summary>
    public void SaveLocally() => world.GameInitialize.saveLoad.Save(2);

    /// <summary>Saves to the device and, where allowed, to the servers; restarts both autosave counters.</summary>
    public void SaveEverywhere()
    {
        SaveLocally();
        saveLocalTimePassed = 0f;
        SaveToServers();
        saveServerTimePassed = 0f;
    }

    /// <summary>Main, then backup server (where the build has one), unless a guest plays or server saving is off.</summary>
    private void SaveToServers()
    {
        if (!world.BuildSettings.enableServerSave || world.Seams.PlayingAsGuest()) return;
        var saveLoad = world.GameInitialize.saveLoad;
        saveLoad.Save(0);
        if (!string.IsNullOrEmpty(saveLoad.serverUrl[1])) saveLoad.Save(1);
        world.Seams.StartSavingVisual();
    }
}
