using System.Globalization;

namespace Vellmar.Game;

/// <summary>Calendar values of the game's timestamps (seconds since 1970-01-01 00:00 UTC).</summary>
public static class TimeLibrary
{
    public static readonly DateTime dateTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static DateTime Utc(double TimeStamp) =>
        DateTime.SpecifyKind(dateTime1970.AddMilliseconds(Math.Round(TimeStamp * 1000.0)), DateTimeKind.Utc);

    /// <summary>English weekday name in the device's local time zone (or the given one).</summary>
    public static string DayOFWeek(double TimeStamp, TimeZoneInfo? zone = null) =>
        TimeZoneInfo.ConvertTimeFromUtc(Utc(TimeStamp), zone ?? TimeZoneInfo.Local).DayOfWeek switch
        {
            DayOfWeek.Monday => "Monday",
            DayOfWeek.Tuesday => "Tuesday",
            DayOfWeek.Wednesday => "Wednesday",
            DayOfWeek.Thursday => "Thursday",
            DayOfWeek.Friday => "Friday",
            DayOfWeek.Saturday => "Saturday",
            _ => "Sunday",
        };

    public static int DayOfMonthGlobal(double TimeStamp) => Utc(TimeStamp).Day;

    public static int MonthOfYearGlobal(double TimeStamp) => Utc(TimeStamp).Month;

    public static int YearGlobal(double TimeStamp) => Utc(TimeStamp).Year;

    /// <summary>Days since 1970, not truncated; callers truncate toward zero for a day number.</summary>
    public static double DaysPassed(double TimeStamp) => TimeStamp / 86400.0;

    /// <summary>"Monday : January 05 2026 03:07 PM" in the current culture's names (or the given culture's).</summary>
    public static string TimestampInHumanForm(double TimeStamp, CultureInfo? culture = null) =>
        Utc(TimeStamp).ToString("dddd' : 'MMMM dd yyyy hh':'mm tt", culture ?? CultureInfo.CurrentCulture);
}
