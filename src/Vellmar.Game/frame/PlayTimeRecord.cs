namespace Vellmar.Game;

/// <summary>
/// The statistics record's three play-time fields, which anchor the game clock: the first-login stamp, the time
/// accounted to the player since then (credited time away included) and the time actually played. The statistics
/// record carries them in its save; until it lands the world keeps them here.
/// </summary>
public class PlayTimeRecord
{
    /// <summary>Server time of the first login; 0 means not yet set.</summary>
    public double firstLoginServer;
    public double totalTimePlayed;
    public double onlineTime;
}
