using System.Globalization;

namespace Vellmar.Game;

/// <summary>
/// Turns amounts and durations into the texts every counter, button and timer shows.
/// Amounts are doubles of any size; from 1e7 on they are written in the notation the player picked
/// (suffix names, scientific or engineering). Number texts follow the player's culture.
/// </summary>
public sealed class NumberFormat
{
    /// <summary>Suffix for thousands to the power of the index.</summary>
    public static readonly string[] shortNumArray =
    [
        "", "K", "M", "B", "T", "Qa", "Qi", "Sx", "Sp", "Oc",
        "No", "Dc", "Ud", "Dd", "Td", "Qad", "Qid", "Sxd", "Spd", "Ocd",
        "Nod", "Vg", "Uvg", "Dvg", "Tvg", "Qavg", "Qivg", "Sxvg", "Spvg", "Ocvg",
        "Novg", "Tg", "Utg", "Dtg", "Ttg", "Qatg", "Qitg", "Sxtg", "Sptg", "Octg",
        "Notg", "Qag", "Uqag", "Dqag", "Tqag", "Qaqag", "Qiqag", "Sxqag", "Spqag", "Ocqag",
        "Noqag", "Qig", "Uqig", "Dqig", "Tqig", "Qaqig", "Qiqig", "Sxqig", "Spqig", "Ocqig",
        "Noqig", "Sxg", "Usxg", "Dsxg", "Tsxg", "Qasxg", "Qisxg", "Sxsxg", "Spsxg", "Ocsxg",
        "Nosxg", "Spg", "Uspg", "Dspg", "Tspg", "Qaspg", "Qispg", "Sxspg", "Spspg", "Ocspg",
        "Nospg", "Ocg", "Uocg", "Docg", "Tocg", "Qaocg", "Qiocg", "Sxocg", "Spocg", "Ococg",
        "Noocg", "nog", "Unog", "Dnog", "Tnog", "Qanog", "Qinog", "Sxnog", "Spnog", "Ocnog",
        "Nonog", "C", "Uc",
    ];

    public const string InfinityText = "INFINITY";
    private const double Thousand = 1000;
    private static readonly double LogThousand = Math.Log(1000);

    /// <summary>0 suffix names, 1 scientific, 2 engineering. The settings set it through <see cref="SetNotationCode"/>.</summary>
    public int notationCode;

    /// <summary>Culture for separators; null follows the player's current culture.</summary>
    public CultureInfo? culture;

    /// <summary>The culture number texts use now.</summary>
    public IFormatProvider Culture => culture ?? CultureInfo.CurrentCulture;

    public void SetNotationCode(int code) => notationCode = code;

    /// <summary>
    /// Room for the longest text <see cref="MainFormat(double, Span{char})"/> and the time formats write in place;
    /// a large negative amount written in full may be longer, and then comes back as a string of its own.
    /// </summary>
    public const int MaxFormattedLength = 64;

    public string MainFormat(double x)
    {
        Span<char> buffer = stackalloc char[MaxFormattedLength];
        return new string(MainFormat(x, buffer));
    }

    /// <summary>
    /// <see cref="MainFormat(double)"/> written into <paramref name="buffer"/> (at least
    /// <see cref="MaxFormattedLength"/> long): counters that change every frame use it to allocate nothing. A
    /// negative amount (a debt, or a damaged save's) is written in full with at most two decimals, in every
    /// notation; one too long for the buffer comes back as a string of its own. An amount that shows as zero
    /// shows no sign.
    /// </summary>
    public ReadOnlySpan<char> MainFormat(double x, Span<char> buffer)
    {
        if (!(x < 0)) return buffer[..SizeFormat(x, buffer)];
        var c = Culture;
        if (double.IsNegativeInfinity(x)) return buffer[..Copy(MinusInfinity(c), buffer)];
        ReadOnlySpan<char> text = x.TryFormat(buffer, out var n, "0.##", c) ? buffer[..n] : x.ToString("0.##", c);
        return Unsigned(text, c);
    }

    /// <summary>The form of a size that is not negative (or undefined) written at the start of <paramref name="buffer"/>; its length.</summary>
    private int SizeFormat(double x, Span<char> buffer)
    {
        var c = Culture;
        int written;
        // Zero written with its sign would read "-0".
        if (x == 0) x = 0;
        if (x < 1000) return x.TryFormat(buffer, out written, "0.##", c) ? written : Copy(x.ToString("0.##", c), buffer);
        if (x < 10_000_000) return x.TryFormat(buffer, out written, "##,###,##0", c) ? written : Copy(x.ToString("##,###,##0", c), buffer);
        if (!(x < 1e306)) return Copy(InfinityText, buffer);

        scoped ReadOnlySpan<char> tail;
        Span<char> exponent = stackalloc char[8];
        switch (notationCode)
        {
            case 1:
            {
                var p = PowerOfTen(x);
                (x / Math.Pow(10, p)).TryFormat(buffer, out written, "0.##", c);
                "e".AsSpan().CopyTo(exponent);
                p.TryFormat(exponent[1..], out var n, default, CultureInfo.InvariantCulture);
                tail = exponent[..(n + 1)];
                break;
            }
            case 2:
            {
                var p = PowerOfThousand(x);
                (x / Math.Pow(Thousand, p)).TryFormat(buffer, out written, "0.#", c);
                "e".AsSpan().CopyTo(exponent);
                (3 * p).TryFormat(exponent[1..], out var n, default, CultureInfo.InvariantCulture);
                tail = exponent[..(n + 1)];
                break;
            }
            default:
            {
                // Codes other than 1 and 2 fall back to suffix names, the default notation.
                var p = PowerOfThousand(x);
                (x / Math.Pow(Thousand, p)).TryFormat(buffer, out written, "0.#", c);
                tail = shortNumArray[p];
                break;
            }
        }
        buffer[written++] = ' ';
        tail.CopyTo(buffer[written..]);
        return written + tail.Length;
    }

    private static int Copy(ReadOnlySpan<char> text, Span<char> buffer)
    {
        text.CopyTo(buffer);
        return text.Length;
    }

    /// <summary>A text that shows as zero, without the sign a negative zero or a tiny negative value gives it.</summary>
    private static string Unsigned(string text, IFormatProvider c)
    {
        var sign = NumberFormatInfo.GetInstance(c).NegativeSign;
        return text.StartsWith(sign, StringComparison.Ordinal) && ShowsZero(text.AsSpan(sign.Length)) ? text[sign.Length..] : text;
    }

    /// <inheritdoc cref="Unsigned(string, IFormatProvider)"/>
    private static ReadOnlySpan<char> Unsigned(ReadOnlySpan<char> text, IFormatProvider c)
    {
        var sign = NumberFormatInfo.GetInstance(c).NegativeSign;
        return text.StartsWith(sign, StringComparison.Ordinal) && ShowsZero(text[sign.Length..]) ? text[sign.Length..] : text;
    }

    /// <summary>Digits that are all zeros; the infinity sign has none, so "-∞" keeps its sign.</summary>
    private static bool ShowsZero(ReadOnlySpan<char> digits)
    {
        var zero = false;
        foreach (var ch in digits)
        {
            if (ch is >= '1' and <= '9') return false;
            if (ch == '0') zero = true;
        }
        return zero;
    }

    // log/log(1000) can land a hair below a whole number for exact powers (1e9 gives 2.9999...),
    // which would print "1000 M" for a billion; correct the estimate against the power itself.
    private static int PowerOfThousand(double x)
    {
        var p = (int)(Math.Log(x) / LogThousand);
        if (p < shortNumArray.Length - 1 && Math.Pow(Thousand, p + 1) <= x) p++;
        else if (p > 0 && Math.Pow(Thousand, p) > x) p--;
        return p;
    }

    private static int PowerOfTen(double x)
    {
        var p = (int)Math.Log10(x);
        if (Math.Pow(10, p + 1) <= x) p++;
        else if (p > 0 && Math.Pow(10, p) > x) p--;
        return p;
    }

    /// <summary>A business's share of the money per second, at most one decimal; "0" from 1000 on.</summary>
    public string PercentageFormat(double x) =>
        double.IsNegativeInfinity(x) ? MinusInfinity(Culture) : x < 1000 ? Unsigned(x.ToString("0.#", Culture), Culture) : "0";

    private const string PlainPattern = "###,###,###,###,###,###,###,###,##0";

    public string PlainNumberFormat(double x) =>
        double.IsNegativeInfinity(x) ? MinusInfinity(Culture) : Unsigned(x.ToString(PlainPattern, Culture), Culture);

    /// <summary>
    /// "-∞" with the culture's sign: some cultures name infinity in a word of their own script, which no face of
    /// the game can draw, where the sign reads the same everywhere.
    /// </summary>
    private static string MinusInfinity(IFormatProvider c) => NumberFormatInfo.GetInstance(c).NegativeSign + "\u221E";

    /// <summary><see cref="PlainNumberFormat(double)"/> written into <paramref name="buffer"/>.</summary>
    public ReadOnlySpan<char> PlainNumberFormat(double x, Span<char> buffer)
    {
        // Below a half it rounds to zero, which takes no sign.
        if (x > -0.5) x = Math.Max(x, 0);
        if (double.IsNegativeInfinity(x)) return buffer[..Copy(MinusInfinity(Culture), buffer)];
        return x.TryFormat(buffer, out var n, PlainPattern, Culture) ? buffer[..n] : PlainNumberFormat(x);
    }

    public string TimeFormat(float Seconds)
    {
        Span<char> buffer = stackalloc char[MaxFormattedLength];
        return new string(TimeFormat(Seconds, buffer));
    }

    /// <summary><see cref="TimeFormat(float)"/> written into <paramref name="buffer"/>, for clocks that tick every frame.</summary>
    public ReadOnlySpan<char> TimeFormat(float Seconds, Span<char> buffer)
    {
        var c = Culture;
        var s = Seconds;
        var h = (int)(s / 3600);
        var r = s % 3600;
        var m = (int)(r / 60);
        var sec = r % 60;
        var w = (int)sec;
        int n, k;
        // A negative duration takes this form too: the sign and the seconds within the minute.
        if ((double)s < 10.1) return Unsigned(sec.TryFormat(buffer, out n, "0.0", c) ? buffer[..n] : sec.ToString("0.0", c).AsSpan(), c);
        if ((double)s < 20.1) return sec.TryFormat(buffer, out n, "00.0", c) ? buffer[..n] : sec.ToString("00.0", c);
        n = 0;
        // Not below an hour, so an undefined duration takes the hours form as the other comparisons send it there.
        if (!(s < 3600))
        {
            if (!h.TryFormat(buffer, out k, "00", c)) return h.ToString("00", c) + m.ToString(":00", c) + w.ToString(":00", c);
            n = k;
            m.TryFormat(buffer[n..], out k, ":00", c);
        }
        else m.TryFormat(buffer, out k, "00", c);
        n += k;
        w.TryFormat(buffer[n..], out k, ":00", c);
        return buffer[..(n + k)];
    }

    public string TimeDaysFormat(float Seconds)
    {
        Span<char> buffer = stackalloc char[MaxFormattedLength];
        return new string(TimeDaysFormat(Seconds, buffer));
    }

    /// <summary><see cref="TimeDaysFormat(float)"/> written into <paramref name="buffer"/>.</summary>
    public ReadOnlySpan<char> TimeDaysFormat(float Seconds, Span<char> buffer)
    {
        var s = Seconds;
        if (!(s >= 86400)) return TimeFormat(s, buffer);
        var c = Culture;
        var d = (int)(s / 86400);
        var r1 = s % 86400;
        var h = (int)(r1 / 3600);
        var r2 = r1 % 3600;
        var m = (int)(r2 / 60);
        var w = (int)(r2 % 60);
        var n = 0;
        Part(buffer, ref n, d, "d ", c);
        Part(buffer, ref n, h, "h ", c);
        Part(buffer, ref n, m, "m ", c);
        Part(buffer, ref n, w, "s", c);
        return buffer[..n];
    }

    private static void Part(Span<char> buffer, ref int n, int value, string unit, IFormatProvider c)
    {
        value.TryFormat(buffer[n..], out var k, "00", c);
        n += k;
        unit.AsSpan().CopyTo(buffer[n..]);
        n += unit.Length;
    }

    /// <summary>For a duration below an hour, the whole seconds within the minute; the empty text from an hour on.</summary>
    public string TimeFormatSeconds(float seconds) =>
        seconds < 3600 ? ((int)(seconds % 3600) % 60).ToString(Culture) : "";

    public string TimePressureFormat(float seconds)
    {
        var c = Culture;
        var s = seconds;
        var h = (int)(s / 3600);
        var r = s % 3600;
        var m = (int)(r / 60);
        var sec = r % 60;
        var w = (int)r % 60;
        if ((double)s < 10.1) return "Seconds: " + Unsigned(sec.ToString("0.0", c), c);
        if ((double)s < 20.1) return "Seconds: " + sec.ToString("00.0", c);
        if (s < 3600) return "Minutes: " + m.ToString("00", c) + ", Seconds: " + w.ToString("00", c);
        return "Hours: " + h.ToString("00", c) + ", Minutes: " + m.ToString("00", c) + ", Seconds: " + w.ToString("00", c);
    }

    /// <summary>A duration as a number and a unit word: "45 Seconds", "1.5 Hours", "1 Day".</summary>
    public string SetTimeWorthText(float Time)
    {
        var c = Culture;
        // A negative zero would read "-0".
        var t = Time == 0 ? 0f : Time;
        if (t < 60) return t.ToString("G7", c) + " Seconds";
        if (t < 3600) return (t / 60).ToString("G7", c) + " Minutes";
        if (t == 3600) return "1 Hour";
        if (t < 86400) return (t / 3600).ToString("G7", c) + " Hours";
        if (t == 86400) return "1 Day";
        if (t > 86400) return (t / 86400).ToString("G7", c) + " Days";
        return "";
    }
}
