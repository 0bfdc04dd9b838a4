/*
 * Exercises an engine's Localization from term tables through to shown text. The loading tests
 * write JSON tables into a temporary folder and call LoadFolder, while the others register tables
 * in code with AddLanguage. A test then picks a language with SetLanguage where it needs one and
 * reads the result through Translate, Plural or the ShownSpan of a Text. Problems are judged by
 * the lines of a Log handed to Fixtures.Engine, so wording and number of lines are part of what is
 * checked. ThreeLanguages builds a new engine and log on each call, so its users share no state.
 */
namespace Vellmar.Engine.Tests;

public class LocalizationTests
{
    [Fact]
    public void Area_tables_in_subfolders_join_their_language_and_keep_it_disabled()
    {
        using var dir = new Fixtures.TempDir();
        File.WriteAllText(dir.File("English.json"), """{"language":"English","terms":{"A":"a"}}""");
        // Only this top table carries "enabled":false. The Polish table in office says nothing
        // about it, so the test fails if joining an area table switches the language back on.
        File.WriteAllText(dir.File("Polish.json"), """{"language":"Polish","enabled":false,"terms":{"A":"pa"}}""");
        Directory.CreateDirectory(dir.File("office"));
        // B is new and A is already in the top table, which shows both outcomes of a join: B is
        // added, and the area's "a2" replaces the top table's "a".
        File.WriteAllText(dir.File("office/English.json"), """{"language":"English","terms":{"B":"b","A":"a2"}}""");
        File.WriteAllText(dir.File("office/Polish.json"), """{"language":"Polish","terms":{"B":"pb"}}""");
        var engine = Fixtures.Engine();
        engine.Localization.LoadFolder(dir.Path);

        // No SetLanguage comes first, so these two lines also rely on English being the language
        // in use after a load.
        Assert.Equal("b", engine.Localization.Translate("B"));
        Assert.Equal("a2", engine.Localization.Translate("A"));
        // Polish is refused by HasLanguage yet still counts in Languages: four files with two
        // language names give a count of 2.
        Assert.False(engine.Localization.HasLanguage("Polish"));
        Assert.Equal(2, engine.Localization.Languages.Count);
    }

    [Theory]
    [InlineData("{\"language\":\"English\",\n\"terms\":{\"B\":\"b\",\n\"B\":\"b2\"}}", "line 3: the key 'B' is written twice")]
    [InlineData("{\"language\":\"English\",\"language\":\"Polish\",\"terms\":{}}", "line 1: the key 'language' is written twice")]
    [InlineData("{\"language\":\"English\",\"terms\":{\"B\":", "line 1: ")]
    public void A_damaged_area_table_or_one_with_a_key_written_twice_is_skipped_naming_it(string table, string reason)
    {
        using var dir = new Fixtures.TempDir();
        File.WriteAllText(dir.File("English.json"), """{"language":"English","terms":{"A":"a"}}""");
        Directory.CreateDirectory(dir.File("office"));
        File.WriteAllText(dir.File("office/English.json"), table);
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        engine.Localization.LoadFolder(dir.Path);

        // Assert.Single returns the one match and fails on none or several, so the skipped table
        // must cause exactly one error line.
        var line = Assert.Single(log.Lines, l => l.StartsWith("[error]"));
        Assert.Contains("term table " + Path.Combine("office", "English.json") + " could not be read: " + reason, line);
        // The good top table has to survive its damaged neighbour. B must be absent as a whole: in
        // the first case a first value "b" was readable before the repeated key, and not even that
        // may be kept.
        Assert.Equal("a", engine.Localization.Translate("A"));
        Assert.False(engine.Localization.HasTerm("B"));
    }

    /// <summary>A folder standing where a table goes (at the top, in an area) is named once, and never read as an area of its own.</summary>
    [Theory]
    [InlineData("English.json")]
    [InlineData("office/English.json")]
    public void A_table_replaced_by_a_folder_is_named_once(string table)
    {
        using var dir = new Fixtures.TempDir();
        File.WriteAllText(dir.File("Polish.json"), """{"language":"Polish","terms":{"A":"pa"}}""");
        // Written only for the office case, where the folder stands in the area and English needs
        // a sound table at the top. In the other case this path is itself to become the folder,
        // and a file there would make CreateDirectory throw.
        if (table.Contains('/')) File.WriteAllText(dir.File("English.json"), """{"language":"English","terms":{"A":"a"}}""");
        // Creates office as well when the name has that part.
        Directory.CreateDirectory(dir.File(table));
        // Whatever lies inside is not a table of the game.
        File.WriteAllText(Path.Combine(dir.File(table), "inside.json"), """{"language":"English","terms":{"B":"b"}}""");
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        engine.Localization.LoadFolder(dir.Path);

        // A top folder named English.json could be met both as a table and as an area, so a single
        // error line proves it was handled once. The missing B below proves that inside.json was
        // not loaded.
        var line = Assert.Single(log.Lines, l => l.StartsWith("[error]"));
        Assert.Contains($"term table {table.Replace('/', Path.DirectorySeparatorChar)} could not be read: it is a folder, not a term table", line);
        Assert.False(engine.Localization.HasTerm("B"));
    }

    /// <summary>English and Turkish tables with their cultures, and Russian without the term "Gone".</summary>
    private static (GameEngine engine, Log log) ThreeLanguages()
    {
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        var l = engine.Localization;
        l.AddLanguage("English", new Dictionary<string, string> { ["Languages"] = "Language", ["Gone"] = "Gone", ["Blank"] = "Blank" }, culture: "en-US");
        l.AddLanguage("Turkish", new Dictionary<string, string> { ["Languages"] = "Dil", ["Gone"] = "Yok", ["Blank"] = "Boş" }, culture: "tr-TR");
        // Russian lacks "Gone" but does have an entry for "Blank", and the cases that use it
        // expect the English text for both. A key being present is therefore not enough for its
        // text to be shown.
        l.AddLanguage("Russian", new Dictionary<string, string> { ["Languages"] = "Язык", ["Blank"] = "" }, culture: "ru-RU");
        return (engine, log);
    }

    /// <summary>
    /// Two steps of fallback: a term without usable Russian text shows the English one, and a term
    /// in no table shows its own name. The two log different lines.
    /// </summary>
    [Theory]
    [InlineData("Gone", "Gone", "term 'Gone' has no Russian text; the English one shows")]
    [InlineData("Blank", "Blank", "term 'Blank' has no Russian text; the English one shows")]
    [InlineData("Nowhere", "Nowhere", "term 'Nowhere' has no text")]
    public void A_term_missing_in_a_language_shows_the_English_text_and_says_so_once(string term, string shown, string line)
    {
        var (engine, log) = ThreeLanguages();
        Assert.True(engine.Localization.SetLanguage("Russian"));
        Assert.Equal(shown, engine.Localization.Translate(term));
        Assert.Equal(shown, engine.Localization.Translate(term));
        // Translate ran twice above, so Single proves the second call stayed silent. Splitting at
        // the first "] " drops the level tag and leaves the bare message to compare.
        Assert.Equal(line, Assert.Single(log.Lines, l => l.Contains("'" + term + "'")).Split("] ", 2)[1]);
        Assert.Equal("Язык", engine.Localization.Translate("Languages"));
    }

    /// <summary>
    /// Turkish pairs i with a dotted capital İ, so "Dil" becomes "DİL", where English rules would
    /// give "DIL". The "Plain" case uses a font never passed to AddCapitalFont and keeps its text
    /// as written.
    /// </summary>
    [Theory]
    [InlineData("Turkish", "Caps", "Dil", "DİL")]
    [InlineData("Turkish", "Caps", "Sessiz oyna", "SESSİZ OYNA")]
    [InlineData("English", "Caps", "Play muted", "PLAY MUTED")]
    [InlineData("Turkish", "Plain", "Dil", "Dil")]
    public void A_capital_only_font_shows_its_text_upper_cased_by_the_language(string language, string font, string content, string shown)
    {
        var (engine, _) = ThreeLanguages();
        engine.Localization.AddCapitalFont("Caps");
        engine.Localization.SetLanguage(language);
        var t = new Text { Font = font, Content = content };
        engine.Scenes.CreateRoot("o").AddComponent(t);
        Assert.Equal(shown, t.ShownSpan.ToString());
        // What the text holds stays as written; only the drawing is in capitals.
        Assert.Equal(content, t.Content);
    }

    [Fact]
    public void Capitals_follow_a_language_switch_and_their_characters_are_rasterised()
    {
        var (engine, _) = ThreeLanguages();
        engine.Localization.AddCapitalFont("Caps");
        var t = new Text { Font = "Caps", Content = "bilgi" };
        engine.Scenes.CreateRoot("o").AddComponent(t);
        engine.Localization.SetLanguage("Turkish");
        Assert.Equal("BİLGİ", t.ShownSpan.ToString());
        engine.Localization.SetLanguage("English");
        Assert.Equal("BILGI", t.ShownSpan.ToString());
        // English is current here, and no table holds İ or Ş as written. They can only come from
        // upper-casing the Turkish "Dil" and "Boş" by Turkish rules, so the collection must cover
        // languages other than the current one.
        var characters = new HashSet<int>();
        engine.Localization.CollectCharacters(characters);
        Assert.Contains('İ', characters);
        Assert.Contains('Ş', characters);
    }

    /// <summary>
    /// Russian goes by the last digits: 21 ends in 1 and is "one", but 11 and 111 end in 11 and are
    /// "many". Polish keeps "one" for 1 itself, so 21 is "many" there. A fraction such as 1.5 is
    /// "other" in Russian, and French and Brazilian Portuguese count 0 as "one".
    /// </summary>
    [Theory]
    [InlineData("ru-RU", 1, "one")]
    [InlineData("ru-RU", 2, "few")]
    [InlineData("ru-RU", 4, "few")]
    [InlineData("ru-RU", 5, "many")]
    [InlineData("ru-RU", 11, "many")]
    [InlineData("ru-RU", 12, "many")]
    [InlineData("ru-RU", 21, "one")]
    [InlineData("ru-RU", 22, "few")]
    [InlineData("ru-RU", 111, "many")]
    [InlineData("ru-RU", 1.5, "other")]
    [InlineData("pl-PL", 1, "one")]
    [InlineData("pl-PL", 3, "few")]
    [InlineData("pl-PL", 13, "many")]
    [InlineData("pl-PL", 21, "many")]
    [InlineData("pl-PL", 24, "few")]
    [InlineData("fr-FR", 0, "one")]
    [InlineData("fr-FR", 1, "one")]
    [InlineData("fr-FR", 2, "other")]
    [InlineData("pt-BR", 0, "one")]
    [InlineData("en-US", 0, "other")]
    [InlineData("en-US", 1, "one")]
    [InlineData("de-DE", 1, "one")]
    [InlineData("de-DE", 100, "other")]
    [InlineData("zh-CN", 1, "other")]
    public void Counts_take_the_plural_category_of_their_language(string culture, double count, string category) =>
        Assert.Equal(category, Localization.PluralCategory(System.Globalization.CultureInfo.GetCultureInfo(culture), count));

    [Theory]
    [InlineData("Russian", 1, "доску")]
    [InlineData("Russian", 3, "доски")]
    [InlineData("Russian", 25, "досок")]
    [InlineData("English", 1, "Surfboard")]
    [InlineData("English", 7, "Surfboards")]
    [InlineData("Turkish", 7, "sörf tahtası")]
    public void A_noun_after_a_count_takes_the_form_its_language_gives_the_number(string language, double count, string shown)
    {
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        var l = engine.Localization;
        // Plural looks for the term, a bar and the category: English 1 is "one" and reads
        // "Surfboards|one", while 7 is "other" and reads "Surfboards|other".
        l.AddLanguage("English", new Dictionary<string, string> { ["Surfboards"] = "Surfboards", ["Surfboards|one"] = "Surfboard", ["Surfboards|other"] = "Surfboards" }, culture: "en-US");
        l.AddLanguage("Russian", new Dictionary<string, string>
        {
            ["Surfboards"] = "досок", ["Surfboards|one"] = "доску", ["Surfboards|few"] = "доски", ["Surfboards|many"] = "досок", ["Surfboards|other"] = "доски",
        }, culture: "ru-RU");
        // A language whose nouns keep one form after any number has the plain term only.
        l.AddLanguage("Turkish", new Dictionary<string, string> { ["Surfboards"] = "sörf tahtası" }, culture: "tr-TR");
        l.SetLanguage(language);
        Assert.Equal(shown, l.Plural("Surfboards", count));
        // Falling back to the plain term, as Turkish does for 7, must not be logged as a missing
        // text.
        Assert.DoesNotContain(log.Lines, x => x.Contains("Surfboards"));
    }

    /// <summary>
    /// A table whose culture the runtime can't supply (as every one on a runtime without culture data) still counts
    /// by its language's plural rule; only upper case goes without, said in one line.
    /// </summary>
    [Theory]
    [InlineData(1, "доску")]
    [InlineData(3, "доски")]
    [InlineData(25, "досок")]
    public void A_culture_the_runtime_lacks_keeps_the_languages_plural_rule(double count, string shown)
    {
        var log = Fixtures.QuietLog();
        var l = Fixtures.Engine(log).Localization;
        // Neither table has the plain term "Surfboards", so a right answer can only come from a
        // key with a category.
        l.AddLanguage("English", new Dictionary<string, string> { ["Surfboards|one"] = "Surfboard", ["Surfboards|other"] = "Surfboards" }, culture: "en-US");
        l.AddLanguage("Russian", new Dictionary<string, string> { ["Surfboards|one"] = "доску", ["Surfboards|few"] = "доски", ["Surfboards|many"] = "досок" }, culture: "ru-!!");
        l.SetLanguage("Russian");

        Assert.Equal(shown, l.Plural("Surfboards", count));
        // Culture is the invariant one here, which knows no Russian rule. That 3 still gives the
        // "few" form shows the plural rule does not hang on this property.
        Assert.Same(System.Globalization.CultureInfo.InvariantCulture, l.Culture);
        Assert.Single(log.Lines, x => x.Contains("culture 'ru-!!' is unknown; upper case follows no language"));
    }
}
