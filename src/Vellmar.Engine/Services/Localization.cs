using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Vellmar.Engine;

/// <summary>
/// Term tables by language. The current language's text of a term, falling back to English, then to the
/// term itself, so a missing translation never shows an empty label. Texts with a term follow a switch at once,
/// and so does the font of a text with a font term (a term whose text is a font name, e.g. a CJK face for Chinese).
/// A table may say "enabled": false to keep a language in the data but out of the game, and names its
/// "culture" (e.g. "tr-TR"): upper case and plural forms follow that culture's rules.
/// A text that stands before a count's noun has its plural forms as terms "term|one", "term|few", "term|many" and
/// "term|other" (<see cref="Plural"/>); a language needs only the forms its grammar has.
/// </summary>
public sealed class Localization
{
    public const string FallbackLanguage = "English";
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private readonly List<string> languages = new();
    private readonly HashSet<string> disabled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CultureInfo> cultures = new(StringComparer.Ordinal);
    // The language part of each table's culture ("tr" of "tr-TR"): the game's own plural rules go by it, so they
    // hold also where the runtime has no data for the culture.
    private readonly Dictionary<string, string> pluralLanguages = new(StringComparer.Ordinal);
    private readonly HashSet<string> capitalFonts = new(StringComparer.Ordinal);
    private readonly GameEngine engine;
    private Dictionary<string, string>? current;
    private Dictionary<string, string>? fallback;

    internal Localization(GameEngine engine) => this.engine = engine;

    /// <summary>Every language with a table, disabled ones included, in load order.</summary>
    public IReadOnlyList<string> Languages => languages;
    public string CurrentLanguage { get; private set; } = FallbackLanguage;
    /// <summary>The current language's culture (the invariant one where its table names none).</summary>
    public CultureInfo Culture { get; private set; } = CultureInfo.InvariantCulture;
    /// <summary>Raised after the current language changed.</summary>
    public event Action? LanguageChanged;

    /// <summary>Adds terms to a language without changing whether it is offered (a new language starts offered).</summary>
    public void AddTerms(string name, IReadOnlyDictionary<string, string> terms) =>
        AddLanguage(name, terms, !disabled.Contains(name));

    public void AddLanguage(string name, IReadOnlyDictionary<string, string> terms, bool enabled = true, string? culture = null)
    {
        if (!string.IsNullOrEmpty(culture))
        {
            pluralLanguages[name] = culture.Split('-', '_')[0].ToLowerInvariant();
            try { cultures[name] = CultureInfo.GetCultureInfo(culture); }
            catch (CultureNotFoundException)
            {
                // A runtime without culture data (globalization-invariant mode, as on a system without ICU) knows
                // none of them: said once for all the tables.
                if (InvariantRuntime)
                    engine.Log.WarnOnce("invariant-globalization", "the runtime has no culture data (globalization-invariant mode): upper case follows no language's rules; plurals keep each language's");
                else engine.Log.Warn($"term table {name}: culture '{culture}' is unknown; upper case follows no language");
            }
        }
        if (enabled) disabled.Remove(name);
        else disabled.Add(name);
        if (!tables.TryGetValue(name, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            tables[name] = table;
            languages.Add(name);
        }
        foreach (var (k, v) in terms) table[k] = v;
        if (name == FallbackLanguage) fallback = table;
        if (name == CurrentLanguage) { current = table; Culture = CultureOf(name); }
    }

    private CultureInfo CultureOf(string language) => cultures.GetValueOrDefault(language) ?? CultureInfo.InvariantCulture;

    /// <summary>Whether the runtime runs without culture data, so that no named culture can be had.</summary>
    private static readonly bool InvariantRuntime =
        AppContext.TryGetSwitch("System.Globalization.Invariant", out var invariant) && invariant
        || Environment.GetEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT") is "1" or "true";

    /// <summary>
    /// Loads every "*.json" table of a folder: {"language": name, "terms": {term: text}}, then the tables in its
    /// subfolders (one per game area), whose terms join the language's table; only the top-level table's
    /// "enabled" decides whether a language is offered.
    /// </summary>
    public void LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) { engine.Log.Warn($"no term tables in {folder}"); return; }
        var top = FilesIn(folder, SearchOption.TopDirectoryOnly);
        var folders = FilesIn(folder, SearchOption.TopDirectoryOnly, directories: true);
        // A folder named as a table stands where a table should be: said, rather than read as an empty area.
        var tablesAsFolders = folders.Where(IsTableName)
            .Concat(folders.Where(d => !IsTableName(d)).SelectMany(d => FilesIn(d, SearchOption.AllDirectories, directories: true).Where(IsTableName))).ToArray();
        foreach (var d in tablesAsFolders)
            engine.Log.Error($"term table {Path.GetRelativePath(folder, d)} could not be read: it is a folder, not a term table");
        var areas = folders.Where(d => !IsTableName(d)).SelectMany(d => FilesIn(d, SearchOption.AllDirectories))
            .Where(f => !tablesAsFolders.Any(d => f.StartsWith(d + Path.DirectorySeparatorChar, StringComparison.Ordinal)));
        foreach (var file in top.Concat(areas))
        {
            var text = "";
            try
            {
                var (name, terms, enabled, culture) = ReadTable(file, ref text);
                var isArea = Path.GetDirectoryName(Path.GetFullPath(file)) != Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
                if (isArea) AddTerms(name, terms);
                else AddLanguage(name, terms, enabled, culture);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                var why = e is JsonException j ? JsonKeys.Describe(j, text) : e.Message;
                engine.Log.Error($"term table {Path.GetRelativePath(folder, file)} could not be read: {why}");
            }
        }
        current = tables.GetValueOrDefault(CurrentLanguage);
        Culture = CultureOf(CurrentLanguage);
    }

    /// <summary>A term table read from disk; kept, unchanged, for every engine of the process until the file changes.</summary>
    private sealed record TermTable(DateTime Written, long Length, string Name, IReadOnlyDictionary<string, string> Terms, bool Enabled, string? Culture);

    private static readonly ConcurrentDictionary<string, TermTable> readTables = new(StringComparer.Ordinal);

    /// <summary>A table's language, terms, switch and culture; <paramref name="text"/> gets the file's text when it is read anew.</summary>
    private static (string, IReadOnlyDictionary<string, string>, bool, string?) ReadTable(string file, ref string text)
    {
        var info = new FileInfo(file);
        var written = info.LastWriteTimeUtc;
        var length = info.Length;
        if (readTables.TryGetValue(file, out var kept) && kept.Written == written && kept.Length == length)
            return (kept.Name, kept.Terms, kept.Enabled, kept.Culture);
        text = BoundedFile.ReadAllText(file, BoundedFile.TermsLimit);
        // A term written twice fails the table as a damaged one does: which text was meant can't be known.
        using var doc = JsonDocument.Parse(text,
            new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false });
        var name = doc.RootElement.GetProperty("language").GetString() ?? Path.GetFileNameWithoutExtension(file);
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.GetProperty("terms").EnumerateObject())
            terms[p.Name] = p.Value.GetString() ?? "";
        var enabled = !doc.RootElement.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
        var culture = doc.RootElement.TryGetProperty("culture", out var cu) && cu.ValueKind == JsonValueKind.String ? cu.GetString() : null;
        readTables[file] = new TermTable(written, length, name, terms, enabled, culture);
        return (name, terms, enabled, culture);
    }

    private static bool IsTableName(string path) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The tables (or area folders) of a folder in name order; one that can't be listed is said and skipped.</summary>
    private string[] FilesIn(string folder, SearchOption depth, bool directories = false)
    {
        try
        {
            var found = directories ? Directory.GetDirectories(folder, "*", depth) : Directory.GetFiles(folder, "*.json", depth);
            Array.Sort(found, StringComparer.Ordinal);
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"term tables in {folder} could not be read: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// The name under which an enabled language is known, allowing the region part ("French (France)" → "French")
    /// to be dropped on either side; null when absent.
    /// </summary>
    public string? FindLanguage(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (tables.ContainsKey(name) && !disabled.Contains(name)) return name;
        var bare = StripRegion(name);
        foreach (var l in languages)
            if (!disabled.Contains(l) && StripRegion(l) == bare) return l;
        return null;
    }

    public bool HasLanguage(string name) => FindLanguage(name) != null;

    public bool SetLanguage(string name)
    {
        var found = FindLanguage(name);
        if (found == null) return false;
        CurrentLanguage = found;
        current = tables[found];
        Culture = CultureOf(found);
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Adds every character any table's texts use, and their capitals in the table's culture, which the
    /// capital-only fonts show (the window rasterises fonts with exactly these).
    /// </summary>
    public void CollectCharacters(ISet<int> into)
    {
        foreach (var (language, table) in tables)
        {
            var culture = CultureOf(language);
            foreach (var text in table.Values)
            {
                foreach (var rune in text.EnumerateRunes()) into.Add(rune.Value);
                foreach (var rune in text.ToUpper(culture).EnumerateRunes()) into.Add(rune.Value);
            }
        }
    }

    /// <summary>
    /// Names a font whose letters are all capitals: a text shown in it is upper-cased with the current
    /// language's rules first, so a Turkish "i" shows as "İ" rather than as the font's undotted capital.
    /// </summary>
    public void AddCapitalFont(string font) => capitalFonts.Add(font);

    public bool IsCapitalFont(string font) => capitalFonts.Contains(font);

    public bool HasTerm(string term) => (current?.ContainsKey(term) ?? false) || (fallback?.ContainsKey(term) ?? false);

    public string Translate(string term)
    {
        if (current != null && current.TryGetValue(term, out var text) && (text.Length > 0 || current == fallback)) return text;
        if (fallback != null && fallback.TryGetValue(term, out text) && text.Length > 0)
        {
            // A language that lacks a term shows the English text, and says so once.
            if (current != null && current != fallback)
                engine.Log.WarnOnce("term:" + CurrentLanguage + ":" + term, $"term '{term}' has no {CurrentLanguage} text; the English one shows");
            return text;
        }
        engine.Log.WarnOnce("term:" + term, $"term '{term}' has no text");
        return term;
    }

    /// <summary>
    /// The text of <paramref name="term"/> that goes with <paramref name="count"/> in the current language: the form
    /// "term|one", "term|few", "term|many" or "term|other" that the language's plural rule picks for the count,
    /// else its "other" form, else the term's own text.
    /// </summary>
    public string Plural(string term, double count)
    {
        if (FormOf(current, term, PluralCategory(pluralLanguages.GetValueOrDefault(CurrentLanguage) ?? Culture.TwoLetterISOLanguageName, count)) is { } own) return own;
        // A language whose grammar has one form for every count keeps it as the plain term.
        if (current != null && current != fallback && current.TryGetValue(term, out var plain) && plain.Length > 0) return plain;
        if (FormOf(fallback, term, PluralCategory("en", count)) is { } english)
        {
            if (current != null && current != fallback)
                engine.Log.WarnOnce("term:" + CurrentLanguage + ":" + term, $"term '{term}' has no {CurrentLanguage} text; the English one shows");
            return english;
        }
        return Translate(term);
    }

    private static string? FormOf(Dictionary<string, string>? table, string term, string category)
    {
        if (table == null) return null;
        if (table.TryGetValue(term + "|" + category, out var text) && text.Length > 0) return text;
        if (table.TryGetValue(term + "|other", out text) && text.Length > 0) return text;
        return null;
    }

    /// <summary>
    /// The plural category of a count by the culture's language: "one", "few", "many" or "other"
    /// (the cardinal rules of the languages the game speaks; a fraction takes "other").
    /// </summary>
    public static string PluralCategory(CultureInfo culture, double count) => PluralCategory(culture.TwoLetterISOLanguageName, count);

    /// <summary>The plural category of a count by a two-letter language code ("ru"), as above.</summary>
    public static string PluralCategory(string language, double count)
    {
        var whole = Math.Abs(count) < 1e15 && count == Math.Floor(count);
        var n = whole ? (long)Math.Abs(count) : -1;
        switch (language)
        {
            case "zh":
                return "other";
            case "fr" or "pt":
                // French and Brazilian Portuguese count 0 and 1 alike.
                return whole && n is 0 or 1 ? "one" : "other";
            case "ru":
                if (!whole) return "other";
                if (n % 10 == 1 && n % 100 != 11) return "one";
                if (n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14) return "few";
                return "many";
            case "pl":
                if (!whole) return "other";
                if (n == 1) return "one";
                if (n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14) return "few";
                return "many";
            default:
                return whole && n == 1 ? "one" : "other";
        }
    }

    /// <summary>The font a font term names in the current language (else English); null when no table names one.</summary>
    public string? FontFor(string fontTerm)
    {
        if (current != null && current.TryGetValue(fontTerm, out var font) && font.Length > 0) return font;
        if (fallback != null && fallback.TryGetValue(fontTerm, out font) && font.Length > 0) return font;
        return null;
    }

    private static string StripRegion(string name)
    {
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren < 0 ? name : name[..paren];
    }
}
