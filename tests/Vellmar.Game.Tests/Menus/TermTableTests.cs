using Vellmar.Engine;

namespace Vellmar.Game.Tests.Menus;

public class TermTableTests
{
    private static string LanguageOf(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("language").GetString()!;
    }

    public static TheoryData<string> AreaTables()
    {
        var root = Path.Combine(AssetPaths.Root, "terms");
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
            foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(root, f));
        return data;
    }

    /// <summary>
    /// An area's table joins the language it names; a name the menu doesn't offer ("French" for "French (France)")
    /// makes a language of its own, and its players read English in that area.
    /// </summary>
    [Theory]
    [MemberData(nameof(AreaTables))]
    public void AnAreaTableNamesTheLanguageOfTheTopTableOfItsName(string table)
    {
        var root = Path.Combine(AssetPaths.Root, "terms");
        var top = LanguageOf(Path.Combine(root, Path.GetFileName(table)));
        Assert.Equal(top, LanguageOf(Path.Combine(root, table)));
        Assert.Contains(top, LanguageMenuScript.languages);
    }
}
