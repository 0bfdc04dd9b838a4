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
    /// device, a locale whose culture the runtime can't make. The first run plays through, saying once what the
    /// game goes without, and the next start in the same environment loads what it saved.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT=1", "the runtime has no culture data (globalization-invariant mode): upper case follows no language's rules")]
    [InlineData("TZ=:/dev/zero", "the device's time zone cannot be read (TZ :/dev/zero: /dev/zero is not a regular file); the game takes it as UTC")]
    [InlineData("DOTNET_SYSTEM_GLOBALIZATION_PREDEFINED_CULTURES_ONLY=1 LC_ALL=en_XX.UTF-8",
        "the runtime cannot make the culture 'en-XX' of this device's locale; the game plays in the invariant culture")]
    public async Task AnEnvironmentTheGameCanOnlyPartlyUse_PlaysTheFirstRunWithOneLine(string variables, string said)
    {
        var data = Directory.CreateTempSubdirectory("vellmar-environment-").FullName;
        try
        {
            var environment = variables.Split(' ').Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
            foreach (var script in new[] { "saves-first-run.txt", "saves-second-run.txt" })
            {
                var (code, _, errors) = await RunProgram(environment, "--headless", "--platform", "2", "--data-dir", data,
                    "--script", ScriptRuns.Script(script));
                Assert.True(code == 0, $"{script}: exit {code}: {errors}");
                Assert.DoesNotContain("   at ", errors);
                Assert.Single(errors.Split('\n'), l => l.Contains(said));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Standard output closed (exec 1&gt;&amp;-), a pipe whose reader is gone, a full disk (/dev/full) or a file past the file-size limit under a
    /// first run's script that prints before and after it plays, and under --help: the run goes on to its own exit,
    /// saying once on standard error that what it printed was dropped, and the city it played is on the disk.
    /// </summary>
    [Theory]
    [InlineData("exec 1>&-", false)]
    [InlineData("exec 1>/dev/full", false)]
    [InlineData(PastTheSizeLimit + "exec 1>>\"$f\"; rm \"$f\"", false)]
    [InlineData("exec 1>&-", true)]
    [InlineData("exec 1> >(:); wait $!", false)]
    [InlineData("exec 1> >(:); wait $!", true)]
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
    /// the data folder is touched; at that many a start plays. At 31 to 35 the console itself can't be opened, so
    /// the line goes out without it; with standard error closed as well, the exit code alone tells.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(128, false)]
    [InlineData(64, false)]
    [InlineData(40, false)]
    [InlineData(35, false)]
    [InlineData(34, false)]
    [InlineData(33, false)]
    [InlineData(31, false)]
    [InlineData(34, true)]
    [InlineData(DescriptorLimit.Needed, false)]
    public Task TooFewDescriptors_ExitWithCode2SayingHowManyAreNeeded(int limit, bool errorsClosed) =>
        UnderADescriptorLimit(limit, errorsClosed);

    /// <summary>
    /// At 20 to 22 the runtime has no descriptor left for an assembly not yet loaded, so the check itself must load
    /// none. These limits leave the runtime's own start, before any of the game's code runs, within a descriptor or
    /// two of failing (at 19 it can't load its compiler: "Failed to load JIT compiler", exit 134), and now and then it
    /// fails at 20 by itself; so these rows run only when asked for, by hand (see <see cref="RuntimeEdgeTheoryAttribute"/>).
    /// </summary>
    [RuntimeEdgeTheory]
    [InlineData(22, false)]
    [InlineData(21, false)]
    [InlineData(20, false)]
    [InlineData(20, true)]
    public Task AtTheRuntimesOwnEdge_TooFewDescriptorsStillExitWithCode2(int limit, bool errorsClosed) =>
        UnderADescriptorLimit(limit, errorsClosed);

    private static async Task UnderADescriptorLimit(int limit, bool errorsClosed)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-descriptors-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var (code, output, errors) = await RunUnder(OnlyTheThreeStreams + FormattableString.Invariant($"ulimit -n {limit}") + (errorsClosed ? "; exec 2>&-" : ""),
                "--headless", "--platform", "2", "--frames", "300", "--data-dir", data);

            Assert.DoesNotContain("   at ", errors);
            if (limit >= DescriptorLimit.Needed)
            {
                Assert.True(code == 0, $"exit {code}: {errors}");
                Assert.True(Directory.Exists(data));
                return;
            }
            Assert.True(code == 2, $"exit {code}: {errors}");
            Assert.Equal(errorsClosed ? ""
                : FormattableString.Invariant($"the process may have only {limit} files open at once, and the game needs {DescriptorLimit.Needed}: raise the limit (ulimit -n {DescriptorLimit.Needed}) and start again\n"), errors);
            Assert.Equal("", output);
            Assert.False(Directory.Exists(data), "the refused start made its data folder");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Closes every descriptor the shell inherited beyond the three streams (a test runner may pass some on), so that
    /// a limit leaves the program as many as a start from a terminal does.
    /// </summary>
    private const string OnlyTheThreeStreams =
        "for d in /proc/$$/fd/*; do d=${d##*/}; [ \"$d\" -gt 2 ] && eval \"exec $d>&-\"; done; ";

    /// <summary>
    /// A data folder (holding the player's city) or a screenshot named in bytes that are not UTF-8: refused in one
    /// line naming it as given, before any window or folder, so nothing is made under the name the runtime decoded.
    /// </summary>
    [Theory]
    [InlineData("""d="$3"/$'bad\xff\xfeutf8'; mkdir "$d" && echo city > "$d/kept" && exec "$1" "$2" --headless --frames 5 --data-dir "$d" """,
        "--data-dir {0}/bad\\xff\\xfeutf8: the name is not UTF-8, so no folder can be named by it as given; name the folder in UTF-8\n", 1)]
    [InlineData("""d="$3"/$'bad\xed\xa0\x80cesu'; mkdir "$d" && echo city > "$d/kept" && exec "$1" "$2" --headless --frames 5 --data-dir "$d" """,
        "--data-dir {0}/bad\\xed\\xa0\\x80cesu: the name is not UTF-8, so no folder can be named by it as given; name the folder in UTF-8\n", 1)]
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
    /// An option or a value in bytes that are not UTF-8 that the options refuse (an unknown option, a script that
    /// isn't there, a data folder in the joined form the options don't take): the line echoes it as given, each such
    /// byte as \xNN, never as the U+FFFD the runtime decoded it to, and the usage follows; nothing is made.
    /// </summary>
    [Theory]
    [InlineData("""exec "$1" "$2" --headless --data-dir "$3/data" $'--bogus\xff' """, "unknown option --bogus\\xff")]
    [InlineData("""exec "$1" "$2" --headless --data-dir "$3/data" --script "$3"/$'no\xff.txt' """, "no script at {0}/no\\xff.txt")]
    [InlineData("""exec "$1" "$2" --headless --data-dir="$3"/$'bad\xed\xa0\x80dir' """, "unknown option --data-dir={0}/bad\\xed\\xa0\\x80dir")]
    [InlineData("""exec "$1" "$2" --headless --data-dir "$3/data" --window $'1x\xfe' """, "--window needs WIDTHxHEIGHT, such as 1280x720, got '1x\\xfe'")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AnOptionRefusedInBytesThatAreNotUtf8_IsEchoedAsItsBytes(string script, string refusal)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-option-bytes-").FullName;
        try
        {
            var (code, output, errors) = await RunBash(script, root);

            Assert.True(code == 2, $"exit {code}: {errors}");
            var lines = errors.Split('\n');
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, refusal, root), lines[0]);
            Assert.StartsWith("usage: Vellmar.Desktop", lines[1], StringComparison.Ordinal);
            Assert.DoesNotContain('\uFFFD', errors);
            Assert.Equal("", output);
            Assert.Empty(Directory.GetFileSystemEntries(root));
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

    /// <summary>
    /// No --data-dir, and HOME naming a folder that isn't there (XDG_DATA_HOME unset, or empty): starts from two
    /// folders each exit 2 with the same one line and make nothing where they were started. With the home there,
    /// a first run started in one folder saves, and a start from the other loads it.
    /// </summary>
    [Theory]
    [InlineData("-u XDG_DATA_HOME")]
    [InlineData("XDG_DATA_HOME=")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AHomeThatIsNotThere_ExitsWithCode2WhereverTheStartIsMade_AndTheHomeSavePlays(string xdg)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-home-").FullName;
        try
        {
            var home = Path.Combine(root, "home");
            string[] from = [Path.Combine(root, "a"), Path.Combine(root, "b")];
            foreach (var f in from) Directory.CreateDirectory(f);
            // $3 the folder started from, $4 the home, then the options.
            Task<(int, string, string)> Start(string folder, params string[] options) =>
                RunBash("""cd "$3" && exec env """ + xdg + """ HOME="$4" "$1" "$2" "${@:5}" """, [folder, home, .. options]);

            foreach (var f in from)
            {
                var (code, output, errors) = await Start(f, "--headless", "--frames", "5");
                Assert.True(code == 2, $"exit {code}: {errors}");
                Assert.Equal($"HOME {home}: no such folder, so the data folder has no home to go in; give the data folder with --data-dir, or name one with XDG_DATA_HOME\n", errors);
                Assert.Equal("", output);
                Assert.Empty(Directory.GetFileSystemEntries(f));
            }
            Assert.False(Directory.Exists(home));

            Directory.CreateDirectory(home);
            foreach (var (f, script) in from.Zip(["saves-first-run.txt", "saves-second-run.txt"]))
            {
                var (code, _, errors) = await Start(f, "--headless", "--platform", "2", "--script",
                    ScriptRuns.Script(script));
                Assert.True(code == 0, $"{script}: exit {code}: {errors}");
                Assert.Empty(Directory.GetFileSystemEntries(f));
            }
            Assert.True(PlayedOnDisk(Path.Combine(home, ".local", "share", "vellmar-city"), 2) >= 10);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A preference store (code 3) whose one value is half a surrogate pair, in the store and its previous copy: the
    /// next start passes over that value with one line and loads the city; the start after it finds the previous
    /// copy whole, the city in it.
    /// </summary>
    [Fact]
    public async Task APreferenceStoreWithOneBadValue_LoadsTheCityWithOneLine()
    {
        var data = Directory.CreateTempSubdirectory("vellmar-prefs-value-").FullName;
        try
        {
            var (code, _, errors) = await RunProgram("--headless", "--platform", "3", "--data-dir", data, "--script", ScriptRuns.Script("saves-first-run.txt"));
            Assert.True(code == 0, $"exit {code}: {errors}");
            var store = Path.Combine(data, PreferenceStore.FileName);
            foreach (var file in new[] { store, store + ".prev" })
            {
                var text = File.ReadAllText(file);
                Assert.Contains("\"GuestPlay\":\"false\"", text);
                File.WriteAllText(file, text.Replace("\"GuestPlay\":\"false\"", "\"GuestPlay\":\"false\\ud800\""));
            }

            for (var start = 0; start < 2; start++)
            {
                (code, _, errors) = await RunProgram("--headless", "--platform", "3", "--data-dir", data, "--script", ScriptRuns.Script("saves-second-run.txt"));
                Assert.True(code == 0, $"start {start}: exit {code}: {errors}");
                Assert.DoesNotContain("   at ", errors);
                Assert.Equal(start == 0 ? 1 : 0, errors.Split('\n').Count(l => l.Contains("passed over GuestPlay (not whole text)")));
                Assert.DoesNotContain("could not be read", errors);
                Assert.True(new FileInfo(store + ".prev").Length > 10_000, "the previous copy was written over by a new store");
            }
            Assert.Empty(Directory.GetFiles(data, PreferenceStore.FileName + ".*-*"));
        }
        finally { Directory.Delete(data, true); }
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
    internal static double? PlayedOnDisk(string dir, int code)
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

    internal static Task<(int, string, string)> RunProgram(params string[] args) => RunProgram(null, args);

    internal static Task<(int, string, string)> RunProgram(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunProgram(environment, [], args);

    /// <summary>Runs the program, started through <paramref name="wrapper"/> (a command that runs its arguments) when one is given.</summary>
    internal static async Task<(int, string, string)> RunProgram(IReadOnlyDictionary<string, string>? environment, string[] wrapper, params string[] args)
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

/// <summary>
/// Rows that test the runtime's own start as much as the game's (a limit at which the runtime itself fails now and
/// then, before the program's first line): skipped unless VELLMAR_RUNTIME_EDGE is set, so that a first
/// <c>dotnet test</c> can't fail by chance. Run them with <c>VELLMAR_RUNTIME_EDGE=1 dotnet test --filter AtTheRuntimesOwnEdge</c>.
/// </summary>
public sealed class RuntimeEdgeTheoryAttribute : TheoryAttribute
{
    public const string Variable = "VELLMAR_RUNTIME_EDGE";

    public RuntimeEdgeTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = Variable + " is not set: rows at the runtime's own edge are run by hand";
    }
}
