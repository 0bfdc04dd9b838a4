namespace Vellmar.Engine.Tests;

public class LocalizationTests
{
    [Fact]
    public void Area_tables_in_subfolders_join_their_language_and_keep_it_disabled()
    {
        using var dir = new Fixtures.TempDir();
        File.WriteAllText(dir.File("English.json"), """{"language":"English","terms":{"A":"a"}}""");
        File.WriteAllText(dir.File("Polish.json"), """{"language":"Polish","enabled":false,"terms":{"A":"pa"}}""");
        Directory.CreateDirectory(dir.File("office"));
        File.WriteAllText(dir.File("office/English.json"), """{"language":"English","terms":{"B":"b","A":"a2"}}""");
        File.WriteAllText(dir.File("office/Polish.json"), """{"language":"Polish","terms":{"B":"pb"}}""");
        var engine = Fixtures.Engine();
        engine.Localization.LoadFolder(dir.Path);

        Assert.Equal("b", engine.Localization.Translate("B"));
        Assert.Equal("a2", engine.Localization.Translate("A"));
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

        var line = Assert.Single(log.Lines, l => l.StartsWith("[error]"));
        Assert.Contains("term table " + Path.Combine("office", "English.json") + " could not be read: " + reason, line);
        Assert.Equal("a", engine.Localization.Translate("A"));
        Assert.False(engine.Localization.HasTerm("B"));
    }
}
