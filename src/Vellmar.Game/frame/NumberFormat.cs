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

    public string MainFormat(double x)
    {
        var c = Culture;
        if (x < 1000) return x.ToString("0.##", c);
        if (x < 10_000_000) return x.ToString("##,###,##0", c);
        if (!(x < 1e306)) return InfinityText;

        Span<char> buffer = stackalloc char[32];
        int written;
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
        return new string(buffer[..(written + tail.Length)]);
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
    public string PercentageFormat(double x) => x < 1000 ? x.ToString("0.#", Culture) : "0";

    public string PlainNumberFormat(double x) => x.ToString("###,###,###,###,###,###,###,###,##0", Culture);

    public string TimeFormat(float Seconds)
    {
        var c = Culture;
        var s = Seconds;
        var h = (int)(s / 3600);
        var r = s % 3600;
        var m = (int)(r / 60);
        var sec = r % 60;
        var w = (int)sec;
        if ((double)s < 10.1) return sec.ToString("0.0", c);
        if ((double)s < 20.1) return sec.ToString("00.0", c);
        if (s < 3600) return m.ToString("00", c) + w.ToString(":00", c);
        return h.ToString("00", c) + m.ToString(":00", c) + w.ToString(":00", c);
    }

    public string TimeDaysFormat(float Seconds)
    {
        var s = Seconds;
        if (!(s >= 86400)) return TimeFormat(s);
        var c = Culture;
        var d = (int)(s / 86400);
        var r1 = s % 86400;
        var h = (int)(r1 / 3600);
        var r2 = r1 % 3600;
        var m = (int)(r2 / 60);
        var w = (int)(r2 % 60);
        return d.ToString("00", c) + "d " + h.ToString("00", c) + "h " + m.ToString("00", c) + "m " + w.ToString("00", c) + "s";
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
        if ((double)s < 10.1) return "Seconds: " + sec.ToString("0.0", c);
        if ((double)s < 20.1) return "Seconds: " + sec.ToString("00.0", c);
        if (s < 3600) return "Minutes: " + m.ToString("00", c) + ", Seconds: " + w.ToString("00", c);
        return "Hours: " + h.ToString("00", c) + ", Minutes: " + m.ToString("00", c) + ", Seconds: " + w.ToString("00", c);
    }

    /// <summary>A duration as a number and a unit word: "45 Seconds", "1.5 Hours", "1 Day".</summary>
    public string SetTimeWorthText(float Time)
    {
        var c = Culture;
        var t = Time;
        if (t < 60) return t.ToString("G7", c) + " Seconds";
        if (t < 3600) return (t / 60).ToString("G7", c) + " Minutes";
        if (t == 3600) return "1 Hour";
        if (t < 86400) return (t / 3600).ToString("G7", c) + " Hours";
        if (t == 86400) return "1 Day";
        if (t > 86400) return (t / 86400).ToString("G7", c) + " Days";
        return "";
    }
}
