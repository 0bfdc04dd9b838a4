using System.Diagnostics;
using System.Text.Json;
using Vellmar.Desktop;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests;

/// <summary>
/// The desktop program started as its own process, where what the shell sees is the point: the exit code and the
/// two output streams. Everything else about a run is tested in-process.
/// </summary>
public class DesktopProcessTests
{
    [Fact]
    public async Task ABadOptionExitsWithCode2AndTheUsageOnStandardErrorOnly()
    {
        var (code, output, errors) = await RunProgram("--headless", "--platform", "9", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("platform codes are 0 to 8", errors);
        Assert.Contains("usage: Vellmar.Desktop", errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.Equal("", output);
    }

    [Fact]
    public async Task HelpExitsZeroWithTheUsageOnStandardOutput()
    {
        var (code, output, errors) = await RunProgram("--help");
        Assert.Equal(0, code);
        Assert.Contains("usage: Vellmar.Desktop", output);
        Assert.Equal("", errors);
    }

    /// <summary>An assets folder that isn't there (or none named by a variable that is set): said, and nothing played from the built-in ones.</summary>
    [Theory]
    [InlineData("missing", "no such folder")]
    [InlineData("file", "is a file, not the assets folder")]
    [InlineData("empty", "is set but empty")]
    public async Task AnAssetsFolderThatIsNotThere_ExitsWithCode2NamingIt(string kind, string reason)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-assets-").FullName;
        try
        {
            var assets = kind == "empty" ? "" : Path.Combine(root, "assets");
            if (kind == "file") File.WriteAllText(assets, "not a folder");
            var data = Path.Combine(root, "data");
            var (code, _, errors) = await RunProgram(new Dictionary<string, string> { ["VELLMAR_ASSETS"] = assets },
                "--headless", "--frames", "1", "--data-dir", data);
            Assert.Equal(2, code);
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(kind == "empty" ? $"VELLMAR_ASSETS {reason}" : $"VELLMAR_ASSETS {assets}: {reason}", errors);
            Assert.DoesNotContain("   at ", errors);
            Assert.False(Directory.Exists(data), "the run made its data folder");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// What a packager or a damaged system may set: the runtime without culture data, a time zone that names a
    /// device. The first run plays through, saying once what the game goes without.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT", "1", "the runtime has no culture data (globalization-invariant mode): upper case follows no language's rules")]
    [InlineData("TZ", ":/dev/zero", "the device's time zone cannot be read (TZ :/dev/zero: /dev/zero is not a regular file); the game takes it as UTC")]
    public async Task AnEnvironmentTheGameCanOnlyPartlyUse_PlaysTheFirstRunWithOneLine(string variable, string value, string said)
    {
        var data = Directory.CreateTempSubdirectory("vellmar-environment-").FullName;
        try
        {
            var (code, _, errors) = await RunProgram(new Dictionary<string, string> { [variable] = value }, "--headless", "--platform", "2", "--data-dir", data,
                "--script", ScriptRuns.Script("saves-first-run.txt"));
            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.DoesNotContain("   at ", errors);
            Assert.Single(errors.Split('\n'), l => l.Contains(said));
        }
        finally { Directory.Delete(data, true); }
    }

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
    /// Standard output closed (exec 1&gt;&amp;-), a full disk (/dev/full) or a file past the file-size limit under a
    /// first run's script that prints before and after it plays, and under --help: the run goes on to its own exit,
    /// saying once on standard error that what it printed was dropped, and the city it played is on the disk.
    /// </summary>
    [Theory]
    [InlineData("exec 1>&-", false)]
    [InlineData("exec 1>/dev/full", false)]
    [InlineData(PastTheSizeLimit + "exec 1>>\"$f\"; rm \"$f\"", false)]
    [InlineData("exec 1>&-", true)]
    public async Task OutputThatCannotBeWritten_IsDroppedWithOneLine(string redirect, bool help)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-stdout-").FullName;
        try
        {
            var script = Path.Combine(root, "run.txt");
            File.WriteAllLines(script, ["frames 5", "print Canvas/languageMenu/background/languageList/language0", "print Canvas/nothing",
                .. File.ReadAllLines(ScriptRuns.Script("saves-first-run.txt")),
                "print Canvas/mainScreen/bg/businesses/business0/businessNum/businessNumText"]);
            var data = Path.Combine(root, "data");
            string[] args = help ? ["--help"] : ["--headless", "--platform", "2", "--data-dir", data, "--script", script];

            var (code, _, errors) = await RunUnder(redirect, args);

            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.DoesNotContain("   at ", errors);
            Assert.Single(errors.Split('\n'), l => l.StartsWith("standard output cannot be written (", StringComparison.Ordinal));
            if (!help) Assert.True(PlayedOnDisk(data, 2) >= 10, "the city played was not saved");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A file already past a file-size limit of 16 KB (SIGXFSZ ignored, so a write fails rather than ends the
    /// program), named $f; the runtime's double-mapped code pages are files too, so they are turned off.
    /// </summary>
    private const string PastTheSizeLimit =
        "export DOTNET_EnableWriteXorExecute=0; trap '' XFSZ; f=$(mktemp); head -c 20000 /dev/zero > \"$f\"; ulimit -f 16; ";

    /// <summary>
    /// Standard error closed, on a full disk or past the file-size limit: nothing can be said there, so the exit
    /// code tells. A bad option still exits 2, and a first run that logs as it plays exits 0 with its city on the disk.
    /// </summary>
    [Theory]
    [InlineData("exec 2>&-", 3)]
    [InlineData("exec 2>/dev/full", 3)]
    [InlineData(PastTheSizeLimit + "exec 2>>\"$f\"; rm \"$f\"", 2)]
    public async Task AnErrorStreamThatCannotBeWritten_LeavesTheExitCodeToTell(string redirect, int platform)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-stderr-").FullName;
        try
        {
            var (refused, _, _) = await RunUnder(redirect, "--headless", "--platform", "9");
            Assert.Equal(2, refused);

            var data = Path.Combine(root, "data");
            var script = ScriptRuns.Script("saves-first-run.txt");
            // Each run logs as it starts: the phone build its sign-in and achievements; under the size limit, whose
            // store the phone build could not write, the desktop build its game servers' stores that can't be opened.
            var (code, output, _) = await RunUnder(redirect, "--headless", "--platform", platform.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", data, "--script", script);
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.True(PlayedOnDisk(data, platform) >= 10, "the city played was not saved");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Too few descriptors for a start (ulimit -n, soft and hard): one line saying how many it needs, exit 2, before
    /// the data folder is touched; at that many a start plays.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(128)]
    [InlineData(64)]
    [InlineData(40)]
    [InlineData(DescriptorLimit.Needed)]
    public async Task TooFewDescriptors_ExitWithCode2SayingHowManyAreNeeded(int limit)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-descriptors-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var (code, output, errors) = await RunUnder(FormattableString.Invariant($"ulimit -n {limit}"), "--headless", "--platform", "2", "--frames", "300", "--data-dir", data);

            Assert.DoesNotContain("   at ", errors);
            if (limit >= DescriptorLimit.Needed)
            {
                Assert.True(code == 0, $"exit {code}: {errors}");
                Assert.True(Directory.Exists(data));
                return;
            }
            Assert.True(code == 2, $"exit {code}: {errors}");
            Assert.Equal(FormattableString.Invariant($"the process may have only {limit} files open at once, and the game needs {DescriptorLimit.Needed}: raise the limit (ulimit -n {DescriptorLimit.Needed}) and start again\n"), errors);
            Assert.Equal("", output);
            Assert.False(Directory.Exists(data), "the refused start made its data folder");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A data folder (holding the player's city) or a screenshot named in bytes that are not UTF-8: refused in one
    /// line naming it as given, before any window or folder, so nothing is made under the name the runtime decoded.
    /// </summary>
    [Theory]
    [InlineData("""d="$3"/$'bad\xff\xfeutf8'; mkdir "$d" && echo city > "$d/kept" && exec "$1" "$2" --headless --frames 5 --data-dir "$d" """,
        "--data-dir {0}/bad\\xff\\xfeutf8: the name is not UTF-8, so no folder can be named by it as given; name the folder in UTF-8\n", 1)]
    [InlineData("""exec "$1" "$2" --frames 5 --data-dir "$3/data" --screenshot "$3"/$'shot\xff.png' """,
        "--screenshot {0}/shot\\xff.png: the name is not UTF-8, so no file can be named by it as given; name the file in UTF-8\n", 0)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task APathNamedInBytesThatAreNotUtf8_ExitsWithCode2AndMakesNothingElse(string script, string refusal, int entries)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-bytes-").FullName;
        try
        {
            var (code, output, errors) = await RunBash(script, root);

            Assert.True(code == 2, $"exit {code}: {errors}");
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, refusal, root), errors);
            Assert.Equal("", output);
            // The player's folder alone, if any: the runtime can't name it either, so only the count is read.
            Assert.Equal(entries, Directory.GetFileSystemEntries(root).Length);
        }
        finally { Assert.True(DataFolderLockTests.Run("rm", "-rf", root)); }
    }

    /// <summary>
    /// No --data-dir, and the variable the default folder comes from (XDG_DATA_HOME, else HOME) named in bytes that
    /// are not UTF-8, the player's city in that folder: refused in one line naming the variable, and no other folder
    /// is made to play a new game in.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME", "vellmar-city")]
    [InlineData("HOME", ".local/share/vellmar-city")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task ADefaultDataFolderNamedInBytesThatAreNotUtf8_ExitsWithCode2AndMakesNoOtherFolder(string variable, string under)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-env-bytes-").FullName;
        try
        {
            var (code, output, errors) = await RunBash(
                """d="$3"/$'bad\xff\xfeutf8'; mkdir -p "$d/$5" && echo city > "$d/$5/kept" && unset XDG_DATA_HOME && export "$4=$d" && exec "$1" "$2" --headless --frames 5 """,
                root, variable, under);

            Assert.True(code == 2, $"exit {code}: {errors}");
            Assert.Equal($"{variable} {root}/bad\\xff\\xfeutf8: the name is not UTF-8, so the data folder can't be named by it as given; "
                         + "name the folder in UTF-8, or give one with --data-dir\n", errors);
            Assert.Equal("", output);
            Assert.Single(Directory.GetFileSystemEntries(root));
        }
        finally { Assert.True(DataFolderLockTests.Run("rm", "-rf", root)); }
    }

    /// <summary>The program started by a shell that first runs <paramref name="shell"/> (a redirection, a limit).</summary>
    internal static Task<(int, string, string)> RunUnder(string shell, params string[] args) =>
        RunBash(shell + "; exec \"$@\"", args);

    /// <summary>A bash script whose $1 and $2 start the program ("dotnet" and its assembly), then <paramref name="args"/> as $3 on.</summary>
    private static async Task<(int, string, string)> RunBash(string script, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-c", script, "bash", "dotnet", typeof(Program).Assembly.Location, .. args]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>The play time of the newest device copy in a data folder, read as the game reads it.</summary>
    private static double? PlayedOnDisk(string dir, int code)
    {
        var copies = new List<(string Id, string Text)>();
        if (code == 2)
        {
            var folder = Path.Combine(dir, SteamRemoteStorage.FolderName);
            foreach (var f in Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Game.DeviceSaves.FileSuffix) : [])
                copies.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        }
        else
        {
            var store = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)))!;
            foreach (var (key, value) in store)
                if (key.StartsWith(Game.DeviceSaves.PreferencePrefix, StringComparison.Ordinal) && !key.Contains('.'))
                    copies.Add((key[Game.DeviceSaves.PreferencePrefix.Length..], value));
        }
        var (id, text) = Assert.Single(copies);
        using var container = JsonDocument.Parse(Game.StringCipher.Decrypt(text, id));
        using var statistics = JsonDocument.Parse(container.RootElement.GetProperty("statistics").GetString()!);
        return statistics.RootElement.GetProperty("onlineTime").GetDouble();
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

    private static Task<(int, string, string)> RunProgram(params string[] args) => RunProgram(null, args);

    private static Task<(int, string, string)> RunProgram(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunProgram(environment, [], args);

    /// <summary>Runs the program, started through <paramref name="wrapper"/> (a command that runs its arguments) when one is given.</summary>
    private static async Task<(int, string, string)> RunProgram(IReadOnlyDictionary<string, string>? environment, string[] wrapper, params string[] args)
    {
        var psi = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (wrapper.Length > 0)
        {
            foreach (var w in wrapper[1..]) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await stdout, await stderr);
    }
}
