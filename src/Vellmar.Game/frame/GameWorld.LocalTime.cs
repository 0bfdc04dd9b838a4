using Vellmar.Engine;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>The largest time-zone file taken for one (the system's are a few kilobytes).</summary>
    private const long ZoneFileLimit = 1024 * 1024;
    private (TimeProvider Clock, TimeZoneInfo Zone)? localZone;

    /// <summary>
    /// The device clock's time zone, for the local days of the daily login and the retention record. One that can't
    /// be read (TZ naming a device, a folder or a damaged file) is taken as UTC with one line, rather than failing the
    /// loading: the system would read a device such as /dev/zero until memory runs out, and again on every ask, so
    /// the zone is read once per clock.
    /// </summary>
    public TimeZoneInfo LocalTimeZone
    {
        get
        {
            var clock = Config.Clock;
            if (localZone is { } known && ReferenceEquals(known.Clock, clock)) return known.Zone;
            TimeZoneInfo zone;
            try
            {
                zone = ReferenceEquals(clock, TimeProvider.System) && ZoneFileProblem() is { } problem
                    ? Unreadable(problem)
                    : clock.LocalTimeZone;
            }
            catch (Exception e) when (e is OutOfMemoryException or InvalidTimeZoneException or TimeZoneNotFoundException
                                          or IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
            {
                zone = Unreadable(e.Message);
            }
            localZone = (clock, zone);
            return zone;
        }
    }

    private TimeZoneInfo Unreadable(string why)
    {
        Engine.Log.WarnOnce("time-zone", $"the device's time zone cannot be read ({why}); the game takes it as UTC");
        return TimeZoneInfo.Utc;
    }

    /// <summary>Why the zone file that TZ names can't be a zone (not a regular file, too large, unreadable); null when it can, or when TZ names none.</summary>
    private static string? ZoneFileProblem()
    {
        if (OperatingSystem.IsWindows()) return null;
        var tz = Environment.GetEnvironmentVariable("TZ");
        if (string.IsNullOrEmpty(tz)) return null;
        if (tz[0] == ':') tz = tz[1..];
        if (tz.Length == 0) return null;
        var folder = Environment.GetEnvironmentVariable("TZDIR") is { Length: > 0 } dir ? dir : "/usr/share/zoneinfo";
        var path = Path.IsPathRooted(tz) ? tz : Path.Combine(folder, tz);
        // A name with no file behind it is the runtime's to settle (it takes UTC, or reads a rule).
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            BoundedFile.ReadAllBytes(path, ZoneFileLimit);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "TZ " + Environment.GetEnvironmentVariable("TZ") + ": " + e.Message; }
    }
}
