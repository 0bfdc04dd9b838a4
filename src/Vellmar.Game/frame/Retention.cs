namespace Vellmar.Game;

/// <summary>
/// How often and on which local days the player comes back: the count of loads, the local time of the first
/// login and the day numbers (from the first login) of the loads. Only stored, never read back by the game.
/// </summary>
public sealed class Retention(GameWorld world)
{
    public sealed class Save
    {
        public int loginscount;
        /// <summary>Seconds since 1970 in the device's local time; 0 or less is unset.</summary>
        public double realFirstLogin;
        public List<int> retention = new();
    }

    public Save save = new();

    public void Initialize() => save = new Save();

    public void SetRealFirstLogin(double timestamp)
    {
        if (save.realFirstLogin > 0) return;
        save.realFirstLogin = LocalSeconds(timestamp, world.LocalTimeZone);
        save.retention.Add(0);
    }

    public void Calculatedays(double timestamp)
    {
        var list = save.retention;
        var days = Math.Truncate(LocalSeconds(timestamp, world.LocalTimeZone) / 86400.0) - Math.Truncate(save.realFirstLogin / 86400.0);
        // A stored record can carry a first login with its day list lost; day 0 is the first login's own entry.
        if (list.Count == 0) list.Add(0);
        var last = list[^1];
        if (days - last > 0)
        {
            if (list.Count < 91) list.Add((int)days);
            else if (days % 15 == 0) list.Add((int)days);
            else if ((days - list[90]) % 15 == 0) list.Add((int)days);
        }
        save.loginscount++;
    }

    /// <summary>The server timestamp read as a local wall-clock time, counted in seconds from 1970-01-01 00:00.</summary>
    public static double LocalSeconds(double timestamp, TimeZoneInfo zone)
    {
        var utc = DateTime.SpecifyKind(TimeLibrary.dateTime1970.AddMilliseconds(Math.Round(timestamp * 1000.0)), DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return (local - TimeLibrary.dateTime1970).TotalSeconds;
    }
}
