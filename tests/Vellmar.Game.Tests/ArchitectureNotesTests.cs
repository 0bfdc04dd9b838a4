/*
 * Holds docs/architecture.md and the source tree to each other in both directions. Folders, data
 * files and window files are listed from disk and looked up in the notes, while file paths are
 * pulled out of the notes and looked up on disk. A last check scans the sources for platform codes
 * named outside the build settings. The lists are read from disk on each run, so a new folder or
 * file becomes a case of its own without an edit here.
 */
using System.Text.RegularExpressions;
using Vellmar.Engine;

namespace Vellmar.Game.Tests;

/// <summary>The code map a newcomer reads first names every game folder and table file, and only files that exist.</summary>
public partial class ArchitectureNotesTests
{
    /// <summary>
    /// The parent of the assets folder. The trailing separator is trimmed first, because
    /// GetDirectoryName would otherwise only strip the separator and return the assets folder
    /// itself.
    /// </summary>
    private static readonly string Repo = Path.GetDirectoryName(Path.GetFullPath(AssetPaths.Root.TrimEnd(Path.DirectorySeparatorChar)))!;
    /// <summary>
    /// Has to stay below Repo: static fields are initialised in the order they are written.
    /// </summary>
    private static readonly string Notes = File.ReadAllText(Path.Combine(Repo, "docs", "architecture.md"));

    public static TheoryData<string> Described()
    {
        var data = new TheoryData<string>();
        // A folder counts as described only when its name stands in backticks with a slash at the
        // end, so a mention in running prose is not enough. Data files below are looked up by bare
        // file name.
        foreach (var dir in Directory.GetDirectories(Path.Combine(Repo, "src", "Vellmar.Game")).Select(Path.GetFileName).Order())
            if (dir is not ("bin" or "obj")) data.Add("`" + dir + "/`");
        foreach (var file in Directory.GetFiles(Path.Combine(AssetPaths.Root, "data"), "*.json").Select(Path.GetFileName).Order())
            data.Add(file!);
        data.Add("`assets/terms/`");
        return data;
    }

    [Theory, MemberData(nameof(Described))]
    public void The_notes_describe_each_game_folder_and_table_file(string name) => Assert.Contains(name, Notes, StringComparison.Ordinal);

    /// <summary>
    /// Matches only paths in backticks that have at least one slash, so a bare `WindowHost.cs` is
    /// passed over. Group 1 is the path without its backticks.
    /// </summary>
    [GeneratedRegex(@"`((?:[\w.]+/)+[\w.]+\.(?:cs|json|csproj))`")]
    private static partial Regex NamedFile();

    [Fact]
    public void Every_source_or_data_file_the_notes_name_exists()
    {
        var files = Directory.GetFiles(Repo, "*.*", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(f => f.Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        // The notes may shorten a path to its last folders, so it is compared with the end of each
        // file's path. The slash put in front makes the match start at a whole folder name.
        var missing = NamedFile().Matches(Notes).Select(m => m.Groups[1].Value).Distinct()
            .Where(named => !files.Any(f => f.EndsWith("/" + named, StringComparison.Ordinal)))
            .ToList();
        Assert.True(missing.Count == 0, "named but not found: " + string.Join(", ", missing));
    }

    /// <summary>The window's files by seam: each one is in the notes' list and in the window class's own summary.</summary>
    public static TheoryData<string> WindowSeams()
    {
        var data = new TheoryData<string>();
        // The pattern needs a part between the two dots, so WindowHost.cs itself is left out; a
        // file WindowHost.Input.cs would give the seam "Input".
        foreach (var file in Directory.GetFiles(Path.Combine(Repo, "src", "Vellmar.Engine.Raylib"), "WindowHost.*.cs").Select(Path.GetFileName).Order())
            data.Add(file!["WindowHost.".Length..^".cs".Length]);
        return data;
    }

    [Theory, MemberData(nameof(WindowSeams))]
    public void Every_window_file_is_listed_in_the_notes_and_the_windows_summary(string seam)
    {
        // The two places write a seam differently: the notes as (`.Input`), the window class as
        // (Input).
        Assert.Contains("(`." + seam + "`)", Notes, StringComparison.Ordinal);
        var summary = File.ReadAllText(Path.Combine(Repo, "src", "Vellmar.Engine.Raylib", "WindowHost.cs"));
        Assert.Contains("(" + seam + ")", summary, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"BuildSettings\.(?:kongregate|armorGames|steam|googlePlay|appStore|debugKongregate|debugArmorGames|debugGooglePlay|debugAppStore)Code\b")]
    private static partial Regex PlatformCodeName();

    /// <summary>The notes' rule: code outside the build settings names a build rule rather than comparing platform codes.</summary>
    [Fact]
    public void Code_outside_the_build_settings_names_rules_not_platform_codes()
    {
        // Lines are searched as plain text, so a code named in a comment counts as well. Files
        // whose names start with BuildSettings are exempt, and the line index is raised by one to
        // report the usual numbering.
        var named = Directory.GetFiles(Path.Combine(Repo, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !Path.GetFileName(f).StartsWith("BuildSettings", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(l => PlatformCodeName().IsMatch(l.line))
            .Select(l => $"{Path.GetRelativePath(Repo, l.f)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        Assert.True(named.Count == 0, "platform codes compared outside the build settings:\n" + string.Join("\n", named));
    }
}
