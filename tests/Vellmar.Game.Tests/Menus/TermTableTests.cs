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

    /// <summary>Every term of every table of a language, all areas together (as the game reads them), with the file that gives it.</summary>
    private static Dictionary<string, Dictionary<string, (string text, string file)>> TermsByLanguage()
    {
        var root = Path.Combine(AssetPaths.Root, "terms");
        var byLanguage = new Dictionary<string, Dictionary<string, (string, string)>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var language = doc.RootElement.GetProperty("language").GetString()!;
            if (!byLanguage.TryGetValue(language, out var terms)) byLanguage[language] = terms = new(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("terms").EnumerateObject())
                terms[p.Name] = (p.Value.GetString() ?? "", Path.GetRelativePath(root, file));
        }
        return byLanguage;
    }

    public static TheoryData<string> Translations()
    {
        var data = new TheoryData<string>();
        foreach (var language in LanguageMenuScript.languages)
            if (language != Localization.FallbackLanguage) data.Add(language);
        return data;
    }

    /// <summary>
    /// A term missing in a language shows English there (with a line in the log, which no test reads), so each
    /// language's tables give a text of their own for every term of the English ones. A plural form is found where
    /// the language has that form or its "other" form, or keeps one text for every count as the plain term.
    /// </summary>
    [Theory]
    [MemberData(nameof(Translations))]
    public void EveryEnglishTermHasATextInTheLanguage(string language)
    {
        var all = TermsByLanguage();
        var own = all[language];
        bool Has(string term) => own.TryGetValue(term, out var t) && t.text.Length > 0;
        var missing = new List<string>();
        foreach (var (term, (_, file)) in all[Localization.FallbackLanguage])
        {
            var bar = term.IndexOf('|');
            var found = bar < 0
                ? Has(term)
                : Has(term) || Has(term[..bar] + "|other")
                  || Has(term[..bar]) && !own.Keys.Any(k => k.StartsWith(term[..(bar + 1)], StringComparison.Ordinal));
            if (!found) missing.Add(file + ": " + term);
        }
        Assert.True(missing.Count == 0, language + " has no text for:\n" + string.Join("\n", missing));
    }
}
