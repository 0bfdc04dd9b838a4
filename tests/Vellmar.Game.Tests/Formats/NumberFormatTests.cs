/*
 * Pins the texts that NumberFormat makes for amounts, shares and durations, and then the in-place
 * writers built on it, Ui and Label. Formatters come mostly from the English helper, and the
 * culture tests set another culture on one. Methods that also take a character buffer must give
 * the same text through it as they do as a string. The last test adds a memory check: repeated
 * counter updates must allocate nothing.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Formats;

public class NumberFormatTests
{
    /// <summary>
    /// Code 0 gives suffix names, 1 scientific and 2 engineering form. A new formatter comes back
    /// from each call, so a culture changed in one test can't reach another.
    /// </summary>
    private static NumberFormat English(int notation = 0)
    {
        var f = new NumberFormat { culture = CultureInfo.GetCultureInfo("en-US") };
        f.SetNotationCode(notation);
        return f;
    }

    /// <summary>
    /// The form is chosen before rounding: 999.996 keeps the ungrouped form and shows 1000, and
    /// 9,999,999.6 stays grouped instead of becoming 10 M. Halves go away from zero, so 1234.5
    /// gives 1,235.
    /// </summary>
    [Theory]
    [InlineData(12.345, "12.35")]
    [InlineData(0.001, "0")]
    [InlineData(1.005, "1.01")]
    [InlineData(999.996, "1000")]
    // Every negative amount takes the first form, however large, in every notation.
    [InlineData(-1234567.5, "-1234567.5")]
    [InlineData(-5e10, "-50000000000")]
    [InlineData(-12_345_678, "-12345678")]
    [InlineData(-0.0, "0")]
    [InlineData(-0.004, "0")]
    [InlineData(-0.005, "-0.01")]
    [InlineData(-999.996, "-1000")]
    [InlineData(double.NegativeInfinity, "-∞")]
    [InlineData(1234.5, "1,235")]
    [InlineData(9_999_999.6, "10,000,000")]
    [InlineData(1e306, "INFINITY")]
    [InlineData(double.PositiveInfinity, "INFINITY")]
    [InlineData(double.NaN, "INFINITY")]
    public void MainFormat_SmallAndSpecial_IsTheSameInEveryNotation(double x, string expected)
    {
        for (var notation = 0; notation < 3; notation++)
            Assert.Equal(expected, English(notation).MainFormat(x));
    }

    /// <summary>
    /// Three significant digits are kept. The unit is picked before rounding, so 999,960,000 reads
    /// 1000 M and 10 e8 and doesn't move up to 1 B.
    /// </summary>
    [Theory]
    [InlineData(1e7, "10 M", "1 e7", "10 e6")]
    [InlineData(12_345_678, "12.3 M", "1.23 e7", "12.3 e6")]
    [InlineData(3.45e17, "345 Qa", "3.45 e17", "345 e15")]
    [InlineData(1e9, "1 B", "1 e9", "1 e9")]
    [InlineData(999_960_000, "1000 M", "10 e8", "1000 e6")]
    [InlineData(1e12, "1 T", "1 e12", "1 e12")]
    [InlineData(1e15, "1 Qa", "1 e15", "1 e15")]
    [InlineData(2.5e273, "2.5 nog", "2.5 e273", "2.5 e273")]
    [InlineData(1e300, "1 Nonog", "1 e300", "1 e300")]
    [InlineData(1.5e276, "1.5 Unog", "1.5 e276", "1.5 e276")]
    [InlineData(4e303, "4 C", "4 e303", "4 e303")]
    [InlineData(9.99e305, "999 C", "9.99 e305", "999 e303")]
    public void MainFormat_LargeAmounts_FollowTheNotation(double x, string suffix, string scientific, string engineering)
    {
        Assert.Equal(suffix, English(0).MainFormat(x));
        Assert.Equal(scientific, English(1).MainFormat(x));
        Assert.Equal(engineering, English(2).MainFormat(x));
    }

    [Fact]
    public void MainFormat_OfTheLargestNegativeAmount_IsItsWholeNumberInEveryNotation()
    {
        var expected = "-1797" + new string('0', 305);
        // Allocated once outside the loop, as stack memory is released only when the method
        // returns.
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        for (var notation = 0; notation < 3; notation++)
        {
            Assert.Equal(expected, English(notation).MainFormat(-1.797e308));
            // Longer than a counter's buffer: it comes back whole all the same.
            Assert.Equal(expected, English(notation).MainFormat(-1.797e308, buffer).ToString());
        }
    }

    /// <summary>
    /// Swedish writes its minus as U+2212, not as a hyphen, so a sign fixed in code would fail
    /// here.
    /// </summary>
    [Theory]
    // culture, then what -1234567.5 and -12.345 show: the culture's own sign and decimal separator, no groups
    [InlineData("de-DE", "-1234567,5", "-12,35")]
    [InlineData("sv-SE", "\u22121234567,5", "\u221212,35")]
    [InlineData("tr-TR", "-1234567,5", "-12,35")]
    public void MainFormat_OfANegativeAmount_TakesTheCulturesSignAndSeparator(string name, string large, string small)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        for (var notation = 0; notation < 3; notation++)
        {
            var f = new NumberFormat { culture = culture };
            f.SetNotationCode(notation);
            Assert.Equal(Regex.Unescape(large), f.MainFormat(-1234567.5));
            Assert.Equal(Regex.Unescape(small), f.MainFormat(-12.345));
            Assert.Equal(culture.NumberFormat.NegativeInfinitySymbol, f.MainFormat(double.NegativeInfinity));
            Assert.Equal("0", f.MainFormat(-0.001));
        }
    }

    /// <summary>A negative zero, or a small negative value that rounds to zero, shows as zero in every number text.</summary>
    [Fact]
    public void No_number_text_shows_a_negative_zero()
    {
        // The small values lie just inside half of the last shown digit: -0.004 for two decimals,
        // -0.04 for one and -0.4 for none.
        var f = English();
        Assert.Equal("0.0", f.TimeFormat(-0f));
        Assert.Equal("0.0", f.TimeFormat(-0.02f));
        Assert.Equal("0.0", f.TimeDaysFormat(-0f));
        Assert.Equal("0", f.TimeFormatSeconds(-0f));
        Assert.Equal("Seconds: 0.0", f.TimePressureFormat(-0f));
        Assert.Equal("Seconds: 0.0", f.TimePressureFormat(-0.04f));
        Assert.Equal("0 Seconds", f.SetTimeWorthText(-0f));
        Assert.Equal("0", f.MainFormat(-0.0));
        Assert.Equal("0", f.PercentageFormat(-0.0));
        Assert.Equal("0", f.PercentageFormat(-0.04));
        Assert.Equal("0", f.PlainNumberFormat(-0.0));
        Assert.Equal("0", f.PlainNumberFormat(-0.4));
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        Assert.Equal("0", f.PlainNumberFormat(-0.4, buffer).ToString());
        Assert.Equal("0", f.MainFormat(-0.0, buffer).ToString());
        Assert.Equal("0.0", f.TimeFormat(-0f, buffer).ToString());
        Assert.Equal("0.0", f.TimeFormat(-0.04f, buffer).ToString());
        Assert.Equal("0", f.MainFormat(-0.004, buffer).ToString());
    }

    /// <summary>
    /// The infinity sign has no digit, so the rule for zero texts leaves its sign; a culture that names infinity in
    /// a word of its own script (dz) still gets the sign, which the faces can draw.
    /// </summary>
    [Theory]
    [InlineData("en-US", "-∞")]
    [InlineData("sv-SE", "\u2212∞")]
    [InlineData("dz-BT", "-∞")]
    public void Minus_infinity_keeps_its_sign_in_every_number_text(string culture, string expected)
    {
        var f = English();
        // The culture is replaced after construction and must take effect on the texts that
        // follow.
        f.culture = CultureInfo.GetCultureInfo(culture);
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        Assert.Equal(expected, f.MainFormat(double.NegativeInfinity));
        Assert.Equal(expected, f.MainFormat(double.NegativeInfinity, buffer).ToString());
        Assert.Equal(expected, f.PercentageFormat(double.NegativeInfinity));
        Assert.Equal(expected, f.PlainNumberFormat(double.NegativeInfinity));
        Assert.Equal(expected, f.PlainNumberFormat(double.NegativeInfinity, buffer).ToString());
    }

    [Fact]
    public void MainFormat_EveryExactPowerOfThousand_ShowsOneWithItsSuffix()
    {
        var f = English();
        // Entry p names 1000 to the power p, so p = 3 is 1e9, "1 B". The loop ends at 101 because
        // 1000^102 is 1e306, which already shows INFINITY. Any rounding error from Math.Pow must
        // not show in the text.
        for (var p = 3; p < 102; p++)
            Assert.Equal("1 " + NumberFormat.shortNumArray[p], f.MainFormat(Math.Pow(1000, p)));
    }

    [Fact]
    public void MainFormat_UnknownNotation_FallsBackToSuffixNames() =>
        Assert.Equal("12.3 M", English(7).MainFormat(12_345_678));

    [Fact]
    public void MainFormat_FollowsTheCultureSeparators()
    {
        // In German the dot groups digits and the comma marks decimals, also in front of a suffix.
        var f = new NumberFormat { culture = CultureInfo.GetCultureInfo("de-DE") };
        Assert.Equal("1.235", f.MainFormat(1234.5));
        Assert.Equal("12,35", f.MainFormat(12.345));
        Assert.Equal("12,3 M", f.MainFormat(12_345_678));
    }

    [Fact]
    public void SuffixTable_HasTheLowerCaseNogEntry()
    {
        // Index 91 stands for 1000^91, or 1e273, which is why 2.5e273 reads "2.5 nog" above.
        Assert.Equal(103, NumberFormat.shortNumArray.Length);
        Assert.Equal("nog", NumberFormat.shortNumArray[91]);
        Assert.Equal("Uc", NumberFormat.shortNumArray[102]);
    }

    /// <summary>
    /// The limit of 1000 is tested before rounding: 999.96 may show as 1000, while 1000 itself
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(12.34, "12.3")]
    [InlineData(999.96, "1000")]
    [InlineData(1000, "0")]
    [InlineData(double.PositiveInfinity, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(100, "100")]
    // Every share below 1000 takes the one-decimal form, however far below zero.
    [InlineData(-12.5, "-12.5")]
    [InlineData(-1234.5, "-1234.5")]
    [InlineData(-1000, "-1000")]
    public void PercentageFormat(double x, string expected) => Assert.Equal(expected, English().PercentageFormat(x));

    /// <summary>
    /// Fifteen significant digits survive and the rest become zeros, as the first row shows.
    /// </summary>
    [Theory]
    [InlineData(1234567890123456789.0, "1,234,567,890,123,460,000")]
    [InlineData(12.5, "13")]
    [InlineData(0, "0")]
    [InlineData(-1234.4, "-1,234")]
    public void PlainNumberFormat(double x, string expected) => Assert.Equal(expected, English().PlainNumberFormat(x));

    /// <summary>
    /// Short times keep a decimal; longer ones drop the fraction, so 119.7 is 01:59 and not 02:00.
    /// Hours don't roll over into days: 360,000 s is 100:00:00. For -75 the remainder of division
    /// by 60 is -15.
    /// </summary>
    [Theory]
    [InlineData(9.5f, "9.5")]
    [InlineData(15.3f, "15.3")]
    [InlineData(20.1f, "00:20")]
    [InlineData(307.9f, "05:07")]
    [InlineData(119.7f, "01:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3723f, "01:02:03")]
    [InlineData(360000f, "100:00:00")]
    // A negative duration takes the first form: the sign and the seconds within the minute. An undefined one
    // takes the hours form.
    [InlineData(-75f, "-15.0")]
    [InlineData(-0.7f, "-0.7")]
    [InlineData(-3723f, "-3.0")]
    [InlineData(float.NaN, "00:00:00")]
    public void TimeFormat(float s, string expected) => Assert.Equal(expected, English().TimeFormat(s));

    /// <summary>
    /// Days appear from 86,400 s on. 93,784 s is one day plus 7,384 s, which makes 2 h, 3 min and 4
    /// s.
    /// </summary>
    [Theory]
    [InlineData(9.5f, "9.5")]
    [InlineData(307.9f, "05:07")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(86400f, "01d 00h 00m 00s")]
    [InlineData(90061f, "01d 01h 01m 01s")]
    [InlineData(93784f, "01d 02h 03m 04s")]
    [InlineData(-0.7f, "-0.7")]
    [InlineData(-90061f, "-1.0")]
    public void TimeDaysFormat(float s, string expected) => Assert.Equal(expected, English().TimeDaysFormat(s));

    [Theory]
    [InlineData(5.25f, "Seconds: 5.3")]
    [InlineData(15.3f, "Seconds: 15.3")]
    [InlineData(307.9f, "Minutes: 05, Seconds: 07")]
    [InlineData(3723f, "Hours: 01, Minutes: 02, Seconds: 03")]
    [InlineData(-3723f, "Seconds: -3.0")]
    public void TimePressureFormat(float s, string expected) => Assert.Equal(expected, English().TimePressureFormat(s));

    /// <summary>
    /// Gives the whole seconds within the minute, 65 leaving 5, and an empty text from one hour
    /// upwards.
    /// </summary>
    [Theory]
    [InlineData(65f, "5")]
    [InlineData(3599.9f, "59")]
    [InlineData(3600f, "")]
    [InlineData(-5f, "-5")]
    [InlineData(-65f, "-5")]
    public void TimeFormatSeconds(float s, string expected) => Assert.Equal(expected, English().TimeFormatSeconds(s));

    /// <summary>
    /// The largest unit that fits is used, with a fraction if needed: 5,400 / 3,600 = 1.5 hours.
    /// </summary>
    [Theory]
    [InlineData(45f, "45 Seconds")]
    [InlineData(60f, "1 Minutes")]
    [InlineData(90f, "1.5 Minutes")]
    [InlineData(3600f, "1 Hour")]
    [InlineData(5400f, "1.5 Hours")]
    [InlineData(86400f, "1 Day")]
    [InlineData(172800f, "2 Days")]
    [InlineData(float.NaN, "")]
    public void SetTimeWorthText(float t, string expected) => Assert.Equal(expected, English().SetTimeWorthText(t));

    [Fact]
    public void Counters_written_in_place_read_as_the_formats_and_make_no_garbage()
    {
        var f = English();
        var money = new Engine.Text();
        var clock = new Engine.Text();
        // The amounts reach the different forms in turn: two decimals, grouped digits, suffixes
        // and INFINITY.
        double[] amounts = [12.5, 4321, 12_345_678, 9.87e12, 4.2e33, 1e306];
        float[] times = [5.25f, 15.3f, 307.9f, 3723f, 93784f, -0.7f];
        foreach (var x in amounts)
        {
            Ui.SetMain(money, f, x);
            Assert.Equal(f.MainFormat(x), money.Content);
        }
        foreach (var s in times)
        {
            Ui.SetTime(clock, f, s);
            Assert.Equal(f.TimeFormat(s), clock.Content);
            Ui.SetTimeDays(clock, f, s);
            Assert.Equal(f.TimeDaysFormat(s), clock.Content);
        }
        // The label gathers its pieces in stack memory; the text component changes only at
        // WriteTo.
        var label = new Label(stackalloc char[Label.Capacity]);
        label.Append("$ ");
        label.AppendMain(f, 4.2e33);
        label.Append(" / ");
        label.AppendPlain(f, 1234567);
        label.WriteTo(money);
        Assert.Equal("$ 4.2 Dc / 1,234,567", money.Content);
        // A huge debt is written in full, longer than the label's stack room: the label moves to the heap.
        var debt = new Label(stackalloc char[Label.Capacity]);
        debt.Append("$ ");
        // Each amount takes 302 characters, so with the "$ " the text comes to 606.
        debt.AppendMain(f, -1e300);
        debt.AppendMain(f, -1e300);
        debt.WriteTo(money);
        Assert.Equal("$ -1" + new string('0', 300) + "-1" + new string('0', 300), money.Content);
        Ui.SetMain(money, f, -1e300);
        Assert.Equal("-1" + new string('0', 300), money.Content);

        // The values change from step to step, so the loop keeps producing new texts instead of
        // repeating one.
        void Run()
        {
            for (var i = 0; i < 2000; i++)
            {
                Ui.SetMain(money, f, 4.2e33 + i * 1e31);
                Ui.SetTime(clock, f, 4000 - i * 0.1f);
            }
        }
        // This first run is not measured, which keeps one-time allocations on first use out of the
        // result.
        Run();
        // A counter that makes garbage does so on every one of its 2,000 writes; on a loaded machine the runtime
        // may now and then allocate a few bytes of its own on this thread, so the quietest of three runs counts.
        var least = long.MaxValue;
        // The loop ends as soon as one run allocates nothing, since a lower result isn't possible.
        for (var attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            // The counter covers this thread only, so tests running on other threads don't disturb
            // it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
