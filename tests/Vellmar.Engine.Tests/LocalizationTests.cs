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
}
