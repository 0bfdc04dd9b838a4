namespace Vellmar.Game;

/// <summary>The game clock: "now" is <see cref="timeServer"/> plus <see cref="gameSessionTime"/>.</summary>
public sealed class GameSession
{
    /// <summary>Server time at load, seconds since 1970 UTC.</summary>
    public double timeServer;
    /// <summary>Server time asked for after a long pause.</summary>
    public double timeServerForPause;
    /// <summary>Time away credited by this load; zero once loading ends.</summary>
    public double offlineTime;
    /// <summary>Play time since the load.</summary>
    public double gameSessionTime;

    public double Now => timeServer + gameSessionTime;

    /// <summary>Fixes the first-login stamp: never unset, never after the server time of a load.</summary>
    public void FirstLoginCalculation(StatisticsScript.Save statistics)
    {
        if (statistics.firstLoginServer == 0) statistics.firstLoginServer = timeServer;
        if (statistics.firstLoginServer > timeServer) statistics.firstLoginServer = timeServer;
    }

    /// <summary>
    /// Works out the time away from the server time and the game's own "now" (first login plus time played) and
    /// credits it to the time played. A game clock ahead of the server moves the first login back instead.
    /// </summary>
    public void OfflineTimeCalculations(StatisticsScript.Save statistics, bool offlineTimeEnabled)
    {
        offlineTime = timeServer - (statistics.firstLoginServer + statistics.totalTimePlayed);
        if (offlineTime < 0 || double.IsNaN(offlineTime)) offlineTime = 0;
        if (!offlineTimeEnabled) offlineTime = 0;
        statistics.totalTimePlayed += offlineTime;
        if (statistics.firstLoginServer + statistics.totalTimePlayed > timeServer)
            statistics.firstLoginServer = timeServer - statistics.totalTimePlayed;
    }
}
