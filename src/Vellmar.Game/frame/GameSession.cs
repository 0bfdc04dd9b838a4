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
}
