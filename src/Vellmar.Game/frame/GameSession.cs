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

    /// <summary>
    /// Sets the first-login stamp once. It never moves back afterwards: the game's own "now" (first login plus time
    /// accounted) is the latest time it has seen, and a stamp moved back would let a clock that is set back and
    /// then put right pay the same span twice.
    /// </summary>
    public void FirstLoginCalculation(StatisticsScript.Save statistics)
    {
        if (statistics.firstLoginServer == 0) statistics.firstLoginServer = timeServer;
    }

    /// <summary>
    /// Works out the time away from the server time and the latest time the game has seen (first login plus time
    /// accounted) and credits it to the time accounted. A server time behind the game's own pays nothing and
    /// changes nothing: only time after the latest moment seen is ever paid.
    /// </summary>
    public void OfflineTimeCalculations(StatisticsScript.Save statistics, bool offlineTimeEnabled)
    {
        offlineTime = timeServer - (statistics.firstLoginServer + statistics.totalTimePlayed);
        if (offlineTime < 0 || !double.IsFinite(offlineTime)) offlineTime = 0;
        if (!offlineTimeEnabled) offlineTime = 0;
        statistics.totalTimePlayed += offlineTime;
    }
}
