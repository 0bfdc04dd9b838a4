/*
 * Checks the TimeLibrary helpers that turn seconds since 1970 into calendar values, day counts,
 * weekdays and readable text. Day, month and year are read in UTC, while the weekday takes a zone,
 * so one stamp can give a weekday that belongs to the next date.
 */
using System.Globalization;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

public class TimeLibraryTests
{
    /// <summary>
    /// A fixed culture keeps the month and day names and the AM/PM marks independent of the
    /// machine's settings.
    /// </summary>
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// 302,400 seconds are 3.5 days, noon on 4 January 1970; -43,200 is noon on the day before the
    /// epoch.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1970)]
    [InlineData(302_400, 4, 1, 1970)]
    [InlineData(1_767_625_620, 5, 1, 2026)]
    [InlineData(-43_200, 31, 12, 1969)]
    public void Calendar_values_are_read_in_utc(double stamp, int day, int month, int year)
    {
        Assert.Equal(day, TimeLibrary.DayOfMonthGlobal(stamp));
        Assert.Equal(month, TimeLibrary.MonthOfYearGlobal(stamp));
        Assert.Equal(year, TimeLibrary.YearGlobal(stamp));
    }

    /// <summary>
    /// DaysPassed keeps the fraction and the caller truncates it. The half day before 1970
    /// therefore shares number 0 with the first day after it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(86_399, 0)]
    [InlineData(86_400, 1)]
    [InlineData(-43_200, 0)] // -0.5 days truncates toward zero
    public void Day_numbers_truncate_the_days_passed_toward_zero(double stamp, int dayNumber)
    {
        Assert.Equal(stamp / 86400, TimeLibrary.DaysPassed(stamp));
        Assert.Equal(dayNumber, (int)Math.Truncate(TimeLibrary.DaysPassed(stamp)));
    }

    /// <summary>
    /// Noon moved by up to eleven hours lies between 01:00 and 23:00, still on the same date.
    /// </summary>
    [Theory]
    [InlineData(-11)]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    public void Noon_of_Sunday_the_fourth_is_Sunday_in_every_zone_within_eleven_hours(int hours)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("z", TimeSpan.FromHours(hours), "z", "z");
        Assert.Equal("Sunday", TimeLibrary.DayOFWeek(302_400, zone));
    }

    [Fact]
    public void The_weekday_follows_the_local_date_near_midnight()
    {
        var east = TimeZoneInfo.CreateCustomTimeZone("z", TimeSpan.FromHours(3), "z", "z");
        var lateSunday = 302_400 + 11 * 3600; // 23:00 UTC Sunday is 02:00 Monday three hours east
        Assert.Equal("Monday", TimeLibrary.DayOFWeek(lateSunday, east));
        Assert.Equal(4, TimeLibrary.DayOfMonthGlobal(lateSunday));
    }

    /// <summary>
    /// Stamp 0 is midnight, which the twelve-hour form writes as 12:00 AM; the other stamp is
    /// 15:07.
    /// </summary>
    [Theory]
    [InlineData(1_767_625_620, "Monday : January 05 2026 03:07 PM")]
    [InlineData(0, "Thursday : January 01 1970 12:00 AM")]
    public void The_readable_form_uses_the_culture_names(double stamp, string text)
    {
        Assert.Equal(text, TimeLibrary.TimestampInHumanForm(stamp, English));
    }
}
