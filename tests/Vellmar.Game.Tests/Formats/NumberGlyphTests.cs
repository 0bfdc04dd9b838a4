using System.Globalization;
using System.Text;
using Raylib_cs;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;

namespace Vellmar.Game.Tests.Formats;

/// <summary>
/// Number texts take the separators and signs of the player's culture, which may be any the runtime knows: every
/// character they can hold is drawn by every face the window loads, itself or as its nearest drawable one.
/// </summary>
public class NumberGlyphTests
{
    private static readonly double[] Amounts =
    [
        0, 0.001, 12.345, -12.345, 999.996, 1234.5, -1234.5, 6160, -1234567.5, 9_999_999.6, 12_345_678, -12_345_678,
        1e305, -1e305, 1e306, double.PositiveInfinity, double.NegativeInfinity, double.NaN,
    ];
    // Whole counts (owned payouts, units): the plain form's callers pass finite values.
    private static readonly double[] Counts = [0, 7, -7, 1234, -1234567, 1e20, -1e20];
    private static readonly float[] Durations = [0, 5.5f, -75f, 15.3f, 307.9f, 3723f, 93784f, 1e7f, float.NaN, float.PositiveInfinity];

    /// <summary>Every character the number formats write in any culture, with one text that holds it.</summary>
    private static Dictionary<int, string> CharactersOfNumbers(NumberFormat format)
    {
        var found = new Dictionary<int, string>();
        void Add(CultureInfo c, string text)
        {
            foreach (var rune in text.EnumerateRunes()) found.TryAdd(rune.Value, $"{c.Name}: \"{text}\"");
        }
        Span<char> buffer = stackalloc char[NumberFormat.MaxFormattedLength];
        foreach (var c in CultureInfo.GetCultures(CultureTypes.AllCultures))
        {
            format.culture = c;
            for (var notation = 0; notation < 3; notation++)
            {
                format.SetNotationCode(notation);
                foreach (var x in Amounts)
                {
                    Add(c, format.MainFormat(x));
                    Add(c, new string(format.MainFormat(x, buffer)));
                }
            }
            foreach (var x in Counts) Add(c, format.PlainNumberFormat(x));
            foreach (var s in Durations)
            {
                Add(c, format.TimeFormat(s));
                Add(c, format.TimeDaysFormat(s));
            }
            // An amount that cannot be counted may also be written as the culture's sign and the infinity sign.
            Add(c, c.NumberFormat.NegativeSign + "\u221E");
        }
        return found;
    }

    [Fact]
    public void Every_character_a_number_shows_in_any_culture_is_drawn_by_every_face()
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 2 });
        var characters = CharactersOfNumbers(world.NumberFormat);
        // The separators that used to come out as the missing-glyph "?" are among them.
        Assert.Contains(0x202F, characters.Keys);
        Assert.Contains(0x2212, characters.Keys);
        Assert.Contains(0x00A0, characters.Keys);

        var asked = WindowHost.LabelCodepoints(engine.Localization);
        var fonts = Path.Combine(AssetPaths.Root, "resources", "fonts");
        var lender = Path.Combine(fonts, Text.DefaultFont + ".ttf");
        var faults = new StringBuilder();
        var faces = Directory.GetFiles(fonts, "*.ttf").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(faces);
        foreach (var file in faces)
        {
            var read = WindowHost.ReadFont(file, asked, file == lender ? null : lender, out var sheet);
            Assert.True(read.HasValue, Path.GetFileName(file) + " gave no glyphs");
            var font = read.Value;
            Raylib.UnloadImage(sheet);
            try
            {
                var face = WindowHost.Describe(font, false);
                foreach (var (c, example) in characters.OrderBy(p => p.Key))
                {
                    var drawn = face.DrawnAs(c);
                    var fine = drawn < 0
                        ? CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format
                        : face.Has(drawn) && (drawn != '?' || c == '?');
                    if (!fine)
                        faults.AppendLine($"{Path.GetFileName(file)}: U+{c:X4} (as U+{drawn:X4}) of {example}");
                }
            }
            finally
            {
                WindowHost.FreeGlyphs(font);
            }
        }
        Assert.True(faults.Length == 0, "not drawn:\n" + faults);
    }
}
