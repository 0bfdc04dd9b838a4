using Vellmar.Desktop;
using Vellmar.Engine;
using static Vellmar.Game.Tests.DesktopProcessTests;

namespace Vellmar.Game.Tests;

/// <summary>
/// The desktop program started as its own process where the files of a run are the point: a data folder two
/// programs start on, a layout file gone from the assets, a store the file-size limit keeps from being written.
/// A class of their own, so that these long runs go side by side with the other process cases.
/// </summary>
public class DesktopProcessFileTests
{
    /// <summary>
    /// Two programs started at once on one data folder, with no game server to tell them apart: one plays, the
    /// other says who holds the folder and exits having written nothing, so the saved city is the one that played.
    /// Each program plays for its own length of time, which the saved copy then shows. VELLMAR_FOLDER_RACES sets
    /// how many races a build runs (one by default). A folder standing where the lock file goes holds no one off.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(2, true)]
    public async Task TwoProgramsOnOneDataFolder_OnePlaysAndTheOtherExitsSayingWhoHoldsIt(int code, bool folderInTheWay)
    {
        var races = int.TryParse(Environment.GetEnvironmentVariable("VELLMAR_FOLDER_RACES"), out var n) && n > 0 ? n : 1;
        var root = Directory.CreateTempSubdirectory("vellmar-race-").FullName;
        try
        {
            var scripts = new[] { 20, 60 }.Select(seconds =>
            {
                var file = Path.Combine(root, $"play-{seconds}.txt");
                File.WriteAllLines(file, [.. File.ReadAllLines(ScriptRuns.Script("saves-first-run.txt"))
                    .Where(l => !l.StartsWith("wait 20", StringComparison.Ordinal) && !l.StartsWith("expect-text", StringComparison.Ordinal)), $"wait {seconds}"]);
                return (Seconds: seconds, File: file);
            }).ToArray();
            var won = new int[2];
            for (var race = 0; race < races; race++)
            {
                var dir = Path.Combine(root, "data-" + race);
                if (folderInTheWay) Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));
                var runs = scripts.Select(s => RunProgram((IReadOnlyDictionary<string, string>?)null, "--headless", "--platform", code.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--data-dir", dir, "--script", s.File, "--server", "http://127.0.0.1:9/", "--backup-server", "http://127.0.0.1:9/")).ToArray();
                var results = await Task.WhenAll(runs);
                var played = Array.FindIndex(results, r => r.Item1 == 0);
                Assert.True(played >= 0, $"race {race}: neither played: {results[0].Item3} / {results[1].Item3}");
                var other = results[1 - played];
                Assert.True(other.Item1 == 2, $"race {race}: both played, or the other ended with {other.Item1}: {other.Item3}");
                Assert.Contains($"--data-dir {dir}: in use by another Vellmar City (process ", other.Item3);
                Assert.DoesNotContain("   at ", other.Item3);
                if (folderInTheWay)
                    Assert.Single(results[played].Item3.Split('\n'), l => l.Contains($"{DataFolderLock.FileName} is a folder, not a lock file"));
                // The city on the disk is the one that played: its play time is that program's, not the other's.
                var onDisk = PlayedOnDisk(dir, code);
                Assert.True(onDisk is { } t && t >= scripts[played].Seconds - 10 && t < scripts[played].Seconds + 15,
                    $"race {race}: the program that played {scripts[played].Seconds} s left a city of {onDisk} s");
                won[played]++;
            }
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A checking run on assets with one screen's layout file gone, or there but cut short, fails whatever its
    /// length: before the start scene hands over (about 150 frames), just after, and as a script; the fault is said once.
    /// </summary>
    [Theory]
    [InlineData("--frames", "30", false)]
    [InlineData("--frames", "150", false)]
    [InlineData("--frames", "400", false)]
    [InlineData("--script", "frames 20", false)]
    [InlineData("--frames", "150", true)]
    [InlineData("--script", "frames 20", true)]
    public async Task ACheckingRunOnALayoutWithAFileGone_ExitsNonZeroNamingIt(string option, string value, bool cutShort)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-layout-gone-").FullName;
        try
        {
            // The shipped assets as links, but the main scene's folder, whose files are linked one by one but for one.
            var assets = Path.Combine(root, "assets");
            foreach (var entry in Directory.EnumerateFileSystemEntries(AssetPaths.Root))
                if (Path.GetFileName(entry) != "layout") LinkInto(assets, entry);
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(AssetPaths.Root, "layout")))
                if (Path.GetFileName(entry) != GameWorld.MainSceneName) LinkInto(Path.Combine(assets, "layout"), entry);
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(AssetPaths.Root, "layout", GameWorld.MainSceneName)))
                if (Path.GetFileName(entry) != "34-airport.json") LinkInto(Path.Combine(assets, "layout", GameWorld.MainSceneName), entry);
                else if (cutShort) File.WriteAllText(Path.Combine(assets, "layout", GameWorld.MainSceneName, "34-airport.json"), File.ReadAllText(entry)[..200]);
            if (option == "--script") File.WriteAllText(value = Path.Combine(root, "run.txt"), value + "\n");

            var (code, output, errors) = await RunProgram(new Dictionary<string, string> { [AssetPaths.Variable] = assets },
                "--headless", "--platform", "2", "--data-dir", Path.Combine(root, "data"), option, value);

            Assert.True(code == 1, $"exit {code}: {errors}");
            Assert.DoesNotContain("   at ", errors);
            var fault = cutShort ? "is incomplete: 34-airport.json:" : "missing layout file(s) 34-airport.json";
            Assert.Single(errors.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(fault));
            Assert.Equal("", output);
        }
        finally { Directory.Delete(root, true); }
    }

    private static void LinkInto(string folder, string entry)
    {
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, Path.GetFileName(entry)), entry);
    }

    /// <summary>
    /// A file-size limit below the preference store's size (ulimit -f 16, with SIGXFSZ ignored so a write fails
    /// rather than ends the program): every write of the store fails. The start says so once, plays the saved city
    /// through to Play, and leaves the store as it was.
    /// </summary>
    [Fact]
    public async Task AFileSizeLimitBelowTheStoresSize_FailsItsWritesWithOneLine_AndThePlayerPlays()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("vellmar-filesize-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var first = Path.Combine(root, "first.txt");
            File.WriteAllLines(first,
            [
                "wait 8",
                "press Canvas/languageMenu/background/languageList/language0",
                "press Canvas/languageMenu/background/confirmationBox/confirmLanguage",
                "wait 2",
                "press Canvas/splashScreen/connectionCompleteBg/agreement/bg/agree_opt-in",
                "press Canvas/splashScreen/connectionCompleteBg/agreement/bg/agreeButton",
                "press Canvas/splashScreen/connectionCompleteBg/playButton",
                "press Canvas/mainScreen/bg/businesses/cover0",
                "wait 20",
            ]);
            var played = new StringWriter();
            Assert.True(Program.Run(DesktopOptions.Parse(["--headless", "--platform", "3", "--data-dir", data, "--script", first]), TextWriter.Null, played) == 0, played.ToString());
            var store = Path.Combine(data, PreferenceStore.FileName);
            var before = File.ReadAllBytes(store);
            // The POSIX shell counts the limit in blocks of 512 bytes: 16 of them are less than one save.
            Assert.True(before.Length > 16 * 512, $"the store is only {before.Length} bytes");
            var again = Path.Combine(root, "again.txt");
            File.WriteAllLines(again,
            [
                "wait 8",
                "expect-text Canvas/mainScreen/bg/businesses/business0/businessNum/businessNumText 1",
                "press Canvas/splashScreen/connectionCompleteBg/playButton",
                "expect-inactive Canvas/splashScreen/connectionCompleteBg",
                "wait 20",
            ]);

            // The runtime's own double-mapped code pages are files too: without this it cannot start under the limit.
            var (code, _, errors) = await RunProgram(new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" },
                ["/bin/sh", "-c", "trap '' XFSZ; ulimit -f 16; exec \"$0\" \"$@\""],
                "--headless", "--platform", "3", "--data-dir", data, "--script", again);

            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.DoesNotContain("   at ", errors);
            Assert.DoesNotContain("ArgumentOutOfRangeException", errors);
            Assert.Single(errors.Split('\n'), l => l.StartsWith("[error] preferences could not be written", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllBytes(store));
        }
        finally { Directory.Delete(root, true); }
    }
}
