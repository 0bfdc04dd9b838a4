/*
 * Guards the translation of the tutorial panels. Worded collects the texts from the built menu
 * tree, and TermsOf collects the terms a language has in the JSON tables on disk. One test demands
 * that each worded text is a term; the other demands that each language has those terms and does
 * not merely repeat the English sentences.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Menus;

namespace Vellmar.Game.Tests.Tutorial;

public class TutorialTextTests
{
    /// <summary>Every text of the tutorial's panels that has words in it (a bare "+ 10" has none).</summary>
    private static List<Text> Worded(MenuWorld w)
    {
        var found = new List<Text>();
        void Walk(GameObject o)
        {
            // A text with letters but no term is kept on purpose: it is the case
            // EveryPanelTextIsATerm reports.
            if (o.GetComponent<Text>() is { } t && (t.Term != null || t.Content.Any(char.IsLetter))) found.Add(t);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(w.Engine.Find("Canvas/tutorial")!);
        return found;
    }

    /// <summary>The terms of a language's tables, its own and every area's, by the language each table names.</summary>
    private static HashSet<string> TermsOf(string language)
    {
        var terms = new HashSet<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AssetPaths.Root, "terms"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(f));
            // The language comes from inside the file, so file and folder names do not matter.
            if (doc.RootElement.GetProperty("language").GetString() != language) continue;
            foreach (var p in doc.RootElement.GetProperty("terms").EnumerateObject()) terms.Add(p.Name);
        }
        return terms;
    }

    [Fact]
    public void EveryPanelTextIsATerm()
    {
        var texts = Worded(new MenuWorld());
        // Assert.All passes on an empty list, so a walk that found nothing must fail here.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.Term != null, t.GameObject.Name + " of " + t.GameObject.Parent?.Name + " is written in English: " + t.Content));
    }

    public static TheoryData<string> Languages() => new(LanguageMenuScript.languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryPanelTermHasItsOwnTextInEachLanguage(string language)
    {
        var w = new MenuWorld();
        // Texts without a term are dropped, as the test above reports them.
        var terms = Worded(w).Select(t => t.Term).OfType<string>().Distinct().ToList();
        var table = TermsOf(language);
        var missing = terms.Where(t => !table.Contains(t)).ToList();
        Assert.True(missing.Count == 0, language + " lacks " + string.Join(", ", missing));
        if (language == "English") return;
        // The sentences are translated, not copied: a German player reads German hints.
        var english = terms.ToDictionary(t => t, t => w.Engine.Localization.Translate(t));
        // The English texts must be stored before this switch, because Translate answers in the
        // current language.
        w.Engine.Localization.SetLanguage(language);
        // Only texts longer than 20 characters must differ, since short words may rightly be the
        // same in two languages.
        Assert.All(terms.Where(t => english[t].Length > 20), t => Assert.NotEqual(english[t], w.Engine.Localization.Translate(t)));
    }
}
