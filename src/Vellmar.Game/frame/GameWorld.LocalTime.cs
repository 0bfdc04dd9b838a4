using Vellmar.Engine;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>The largest time-zone file taken for one (the system's are a few kilobytes).</summary>
    private const long ZoneFileLimit = 1024 * 1024;
    /// <summary>The clock whose zone could not be read: asked no more, since each ask would read the zone's file again.</summary>
    private TimeProvider? unreadableZoneClock;
    /// <summary>The TZ value whose zone file was last found whole, so it is looked at once, not on every ask.</summary>
    private string? zoneFileFound;

    /// <summary>
    /// The device clock's time zone, for the local days of the daily login and the retention record. One that can't
    /// be read (TZ naming a device, a folder or a damaged file) is taken as UTC with one line, rather than failing the
    /// loading: the system would read a device such as /dev/zero until memory runs out, and again on every ask, so
    /// a clock whose zone failed once is taken as UTC from then on.
    /// </summary>
    public TimeZoneInfo LocalTimeZone
    {
        get
        {
            var clock = Config.Clock;
            if (ReferenceEquals(unreadableZoneClock, clock)) return TimeZoneInfo.Utc;
            try
            {
                if (ReferenceEquals(clock, TimeProvider.System) && ZoneFileProblem() is { } problem) return Unreadable(clock, problem);
                return clock.LocalTimeZone;
            }
            catch (Exception e) when (e is OutOfMemoryException or InvalidTimeZoneException or TimeZoneNotFoundException
                                          or IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
            {
                return Unreadable(clock, e.Message);
            }
        }
    }

    private TimeZoneInfo Unreadable(TimeProvider clock, string why)
    {
        unreadableZoneClock = clock;
        Engine.Log.WarnOnce("time-zone", $"the device's time zone cannot be read ({why}); the game takes it as UTC");
        return TimeZoneInfo.Utc;
    }

    /// <summary>Why the zone file that TZ names can't be a zone (not a regular file, too large, unreadable); null when it can, or when TZ names none.</summary>
    private string? ZoneFileProblem()
    {
        if (OperatingSystem.IsWindows()) return null;
        var tz = Environment.GetEnvironmentVariable("TZ");
        if (string.IsNullOrEmpty(tz) || tz == zoneFileFound) return null;
        var named = tz;
        if (tz[0] == ':') tz = tz[1..];
        if (tz.Length == 0) return null;
        var folder = Environment.GetEnvironmentVariable("TZDIR") is { Length: > 0 } dir ? dir : "/usr/share/zoneinfo";
        var path = Path.IsPathRooted(tz) ? tz : Path.Combine(folder, tz);
        // A name with no file behind it is the runtime's to settle (it takes UTC, or reads a rule).
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            zoneFileFound = named;
            return null;
        }
        try
        {
            BoundedFile.ReadAllBytes(path, ZoneFileLimit);
            zoneFileFound = named;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "TZ " + named + ": " + e.Message; }
    }
}
