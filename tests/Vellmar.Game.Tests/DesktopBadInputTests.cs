/*
 * Checks what the desktop program does with start-up input it can't use: a refusal in words and an
 * exit code, not a crash. Option cases call DesktopOptions.Parse for the exception text, and
 * several then give the same arguments to Program.Main, which must turn that exception into exit
 * code 2. Cases about folders and device files on disk go through ScriptRuns.Run, while the
 * missing layout and the terminate signal need a separate process. Tests that need a folder on
 * disk make their own TempRunFolder, so they share no state.
 */
using System.Diagnostics;
using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests;

public class DesktopBadInputTests
{
    /// <summary>
    /// -1 and 9 lie one step outside the range 0 to 8. 2147483647 is the largest int, so it still
    /// reads as a number and has to be refused by the range check, not by overflow.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("9")]
    [InlineData("2147483647")]
    public void APlatformOutsideTheNineBuildsIsRefused(string code)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--platform", code]));
        Assert.Contains("platform codes are 0 to 8", e.Message);
        // The headless single frame keeps this short and without a window even if the code were
        // taken by mistake; the run would then end with a code other than the 2 expected here.
        Assert.Equal(2, Program.Main(["--headless", "--platform", code, "--frames", "1"]));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("8")]
    public void TheFirstAndLastPlatformCodesAreRead(string code) =>
        Assert.Equal(int.Parse(code), DesktopOptions.Parse(["--platform", code]).PlatformCode);

    /// <summary>
    /// The rows also fix that a capital X separates the sides as well as a small one, and that 320
    /// itself is allowed.
    /// </summary>
    [Theory]
    [InlineData("800x600", 800, 600)]
    [InlineData("2560X1080", 2560, 1080)]
    [InlineData("320x320", 320, 320)]
    public void WindowSizesAreRead(string text, int w, int h)
    {
        var o = DesktopOptions.Parse(["--window", text]);
        // Both sides are compared as one pair, so a swap shows: 800x600 must not come back as
        // (600, 800).
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Two refusals are told apart: text that isn't two plain whole numbers round one x, and
    /// well-formed sizes out of range. 1e3x600 belongs to the first, so an exponent is not read as
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData("800", "needs WIDTHxHEIGHT")]
    [InlineData("800x", "needs WIDTHxHEIGHT")]
    [InlineData("-800x600", "needs WIDTHxHEIGHT")]
    [InlineData("800x600x2", "needs WIDTHxHEIGHT")]
    [InlineData("1e3x600", "needs WIDTHxHEIGHT")]
    [InlineData("100x600", "from 320 to 8192")]
    [InlineData("99999x600", "from 320 to 8192")]
    public void BadWindowSizesAreRefused(string text, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--window", text]));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Values the game can't run with: refused at the start, naming the option, with the exit code of a bad option.</summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, got an empty path")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "--data-dir a\0b: not a usable path")]
    [InlineData(new[] { "--platform", "5", "--clock", "9999-12-31T23:59:59Z" }, "--clock 9999-12-31T23:59:59Z: the clock must start from 1970-01-01 and before 9000-01-01")]
    [InlineData(new[] { "--platform", "5", "--clock", "9000-01-01T00:00:00Z" }, "before 9000-01-01")]
    [InlineData(new[] { "--platform", "5", "--clock", "1969-12-31T23:59:59Z" }, "from 1970-01-01")]
    [InlineData(new[] { "--window", "16384x16384" }, "--window 16384x16384: width and height must be from 320 to 8192")]
    [InlineData(new[] { "--window", "8193x720" }, "from 320 to 8192")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file, got an empty path")]
    [InlineData(new[] { "--screenshot", "/tmp" }, "--screenshot /tmp: is a folder, not a file")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value, got the option --headless")]
    [InlineData(new[] { "--script", "--frames" }, "--script needs a value, got the option --frames")]
    [InlineData(new[] { "--platform", "5", "--apply-save", "/tmp" }, "--apply-save /tmp: is a folder, not a save container")]
    [InlineData(new[] { "--data-dir", "-h" }, "--data-dir needs a value, got the option -h")]
    [InlineData(new[] { "--platform", " 2" }, "--platform ' 2': not a platform code as written; the platform codes are 0 to 8")]
    [InlineData(new[] { "--platform", "+2" }, "--platform '+2': not a platform code as written")]
    [InlineData(new[] { "--platform", "-0" }, "--platform '-0': not a platform code as written")]
    [InlineData(new[] { "--platform", "02" }, "--platform '02': not a platform code as written")]
    [InlineData(new[] { "--frames", "+5" }, "--frames needs a count, got '+5'")]
    [InlineData(new[] { "--frames", " 5" }, "--frames needs a count")]
    [InlineData(new[] { "--frames", "-1" }, "--frames needs a count")]
    [InlineData(new[] { "--signin", "ok " }, "--signin needs ok, fail")]
    [InlineData(new[] { "--facebook", "ok " }, "--facebook needs ok, fail")]
    [InlineData(new[] { "--facebook", "OK" }, "--facebook needs ok, fail")]
    [InlineData(new[] { "--ads", " finish" }, "--ads needs overlay, finish")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window: it cannot be used with --headless")]
    public void AnOptionTheGameCannotRunWith_IsRefusedNamingIt(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        // Only a part of the message has to match, so a row may give the full text or just the
        // words that tell its case apart.
        Assert.Contains(message, e.Message);
        // The row's arguments come first and must be refused with the common ones behind them:
        // "--script --frames" becomes "--script --frames --headless --frames 1", still an option
        // where the script's value belongs. A row ending in a bare option would find --headless in
        // that place.
        Assert.Equal(2, Program.Main([.. args, "--headless", "--frames", "1"]));
    }

    /// <summary>
    /// These are the accepted neighbours of refused rows above: one second before 9000-01-01, the
    /// first second of 1970, and 8192 where 8193 is refused.
    /// </summary>
    [Theory]
    [InlineData("--clock", "8999-12-31T23:59:59Z")]
    [InlineData("--clock", "1970-01-01T00:00:00Z")]
    [InlineData("--window", "8192x8192")]
    public void TheEdgesOfWhatTheGameTakes_AreRead(string option, string value)
    {
        var o = DesktopOptions.Parse(["--platform", "5", option, value]);
        // The invariant culture keeps the expected time independent of the machine's settings.
        // Other options fall to the branch below, which expects 8192x8192, so a row with another
        // window size needs its own check.
        if (option == "--clock") Assert.Equal(DateTimeOffset.Parse(value, System.Globalization.CultureInfo.InvariantCulture), o.Clock);
        else Assert.Equal((8192, 8192), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/below", "cannot be created")]
    public void ADataDirThatCannotHoldTheDataExitsWithCode2(string name, string message)
    {
        using var root = new TempRunFolder("vellmar-datadir-");
        // One plain file serves both rows: "file" names it directly, and "file/below" asks for a
        // folder beneath it, which the system can't create.
        File.WriteAllText(root.File("file"), "not a folder");
        var run = ScriptRuns.Run("--headless", "--frames", "1", "--data-dir", root.File(name));
        Assert.Equal(2, run.Code);
        Assert.Contains("--data-dir", run.Errors);
        Assert.Contains(message, run.Errors);
        // Stack trace lines in .NET start with this text, so its absence shows the failure was
        // reported as a message.
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.Equal("not a folder", File.ReadAllText(root.File("file")));
    }

    /// <summary>
    /// Where the data folder goes with no --data-dir: XDG_DATA_HOME when it is a full path, else HOME as given (the
    /// account's home where HOME is unset or empty). A home that is no folder, or a relative one, is refused, never
    /// taken from the current folder. "~" stands for a folder that exists.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/nonexistent-home", "~", "/x/data/vellmar-city")]
    [InlineData("", "~", "/nonexistent-home", "~/.local/share/vellmar-city")]
    [InlineData("relative/data", "~", "", "~/.local/share/vellmar-city")]
    [InlineData(null, "", "~", "~/.local/share/vellmar-city")]
    [InlineData(null, null, "~", "~/.local/share/vellmar-city")]
    [InlineData(null, "/nonexistent-home", "~", "HOME /nonexistent-home: no such folder, so the data folder has no home to go in")]
    [InlineData("", "~/file", "~", "HOME ~/file: no such folder")]
    [InlineData(null, "relative/home", "~", "HOME relative/home: not a full path, so the data folder would follow the current folder")]
    [InlineData(null, null, "/nonexistent-home", "the home folder /nonexistent-home: no such folder")]
    [InlineData(null, "", "", "HOME is empty and this user has no home folder")]
    [InlineData(null, null, "", "HOME is not set and this user has no home folder")]
    public void TheDefaultDataFolder_ComesFromHomeAsGivenOrIsRefused(string? xdg, string? home, string account, string expected)
    {
        using var existing = new TempRunFolder("vellmar-home-");
        // For the "~/file" row: the path exists but is a file, and must be refused as "no such
        // folder" all the same.
        File.WriteAllText(existing.File("file"), "not a folder");
        // Puts the temporary folder's path in place of "~". Null stays null, which keeps an unset
        // variable distinct from an empty one; the two have different refusals.
        string? Here(string? text) => text?.Replace("~", existing.Root);
        var dir = DesktopOptions.DefaultDataDir(Here(xdg), Here(home), () => Here(account)!, out var problem);
        // The expected column has two meanings: with "vellmar-city" in it, it is the folder to
        // get, otherwise the start of the refusal. A refusal row containing that name would be
        // checked as a path.
        if (expected.Contains("vellmar-city"))
        {
            Assert.Null(problem);
            Assert.Equal(Here(expected), dir);
        }
        else
        {
            // Either the folder or the problem is null, never both in these rows, so a caller can
            // decide by one of them.
            Assert.Null(dir);
            Assert.StartsWith(Here(expected), problem);
            Assert.EndsWith("give the data folder with --data-dir, or name one with XDG_DATA_HOME", problem);
        }
    }

    /// <summary>
    /// Why no file can be made in a data folder that can be read, as the system's error says it: no space with
    /// bytes still free is a disk out of inodes, with none a full disk; then a quota; only a refusal to write at all
    /// is "read-only". (Linux error numbers.)
    /// </summary>
    [Theory]
    [InlineData(28, 4096L, "is on a disk out of inodes, so no file can be made in it (No space left on device)")]
    [InlineData(28, 0L, "is on a full disk, so no file can be made in it (No space left on device)")]
    [InlineData(28, null, "is on a full disk, so no file can be made in it (No space left on device)")]
    [InlineData(122, 4096L, "is past its disk quota, so no file can be made in it (Disk quota exceeded)")]
    [InlineData(30, 4096L, "is read-only (Read-only file system)")]
    [InlineData(0, 4096L, "is read-only (Permission denied)")]
    public void AFolderWhereNoFileCanBeMade_IsSaidAsTheSystemSaysIt(int error, long? free, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Takes the system's own words from between the first bracket and the closing one, so the
        // row states them once: the last row gives "Permission denied". The text before them must
        // hold no bracket.
        var message = said[(said.IndexOf('(') + 1)..^1];
        // Error 0 marks the row for a denied access, which arrives as a different exception type.
        // Other numbers go into the IOException's HResult, 28 for instance, and tell a full disk
        // from a quota.
        Exception e = error == 0 ? new UnauthorizedAccessException(message) : new IOException(message, error);
        Assert.Equal(said, Program.WriteRefusal(e, free));
    }

    /// <summary>Files that never end, given as the run's script, its start save or its settings: refused at once, saying why.</summary>
    [Theory]
    [InlineData("--script", "/dev/zero")]
    [InlineData("--apply-save", "/dev/urandom")]
    [InlineData("settings", "/dev/zero")]
    [InlineData("settings", "/dev/urandom")]
    public void AFileThatNeverEnds_IsRefusedAtOnce(string given, string device)
    {
        var clock = Stopwatch.StartNew();
        if (given == "settings")
        {
            var log = new Log { Sink = null };
            // Settings are applied by a direct call, and the refusal is a log line: the call must
            // return without throwing, so there is no exit code to check.
            GameSettings.ApplyFile(new GameConfig(), device, log);
            Assert.Contains(log.Lines, l => l.Contains($"settings: cannot read {device}") && l.Contains("not a regular file"));
        }
        else
        {
            using var dir = new TempRunFolder("vellmar-endless-");
            var run = ScriptRuns.Run("--headless", "--platform", "5", "--data-dir", dir.DataDir, given, device);
            Assert.Equal(2, run.Code);
            Assert.Contains($"{given} {device}: {device} is not a regular file", run.Errors);
        }
        // Covers both branches and counts the program's start as well as the refusal itself.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
    }

    /// <summary>The program run on its own, on a copy of the assets whose main screen layout is gone.</summary>
    [Fact]
    public async Task AMissingLayoutFileFailsAFramesRun()
    {
        using var root = new TempRunFolder("vellmar-assets-");
        var assets = root.File("assets");
        Directory.CreateDirectory(assets);
        // The other asset folders are only linked, which spares copying them; the program reads
        // them through the links.
        foreach (var dir in Directory.GetDirectories(AssetPaths.Root))
            if (Path.GetFileName(dir) != "layout")
                Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(dir)), dir);
        // This folder must be a real copy, because a file in it is deleted next. Through a link,
        // the delete would remove the file from the assets the other tests use.
        CopyTree(Path.Combine(AssetPaths.Root, "layout"), Path.Combine(assets, "layout"));
        File.Delete(Path.Combine(assets, "layout", "mainScene", "20-mainScreen.json"));

        // The variable is set for the child process alone, so the test process keeps its own asset
        // folder.
        var (code, _, stderr) = await DesktopProcessTests.RunProgram(new Dictionary<string, string> { ["VELLMAR_ASSETS"] = assets },
            "--headless", "--frames", "400", "--data-dir", root.DataDir);
        Assert.NotEqual(0, code);
        Assert.Contains("20-mainScreen.json", stderr);
        // The .NET runtime prints this when an exception escapes Main; the non-zero code has to
        // come from a failure the program handled.
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    /// <summary>
    /// Copies files, then calls itself for each subfolder. The target is created first because
    /// File.Copy makes no folders, and a file already there by the same name makes the copy throw.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>
/// The program runs as its own process here, since a terminate signal sent to the test process
/// would end the tests. It needs a kill command on the path.
/// </summary>
public class DesktopSignalTests
{
    /// <summary>A headless run with no end stops cleanly on a terminate signal, writing its save, as a closed window does.</summary>
    [Fact]
    public async Task ATerminateSignalEndsAHeadlessRunCleanly()
    {
        using var folder = new TempRunFolder("vellmar-signal-");
        var data = folder.DataDir;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--platform", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both outputs are read from the start: a child whose pipe fills up blocks on its next
        // write and would never reach its exit.
        var stderrTask = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // Let it start and play a little before the signal.
        for (var i = 0; i < 600 && !Directory.Exists(data); i++) await Task.Delay(50);
        // The wait above ends when the data folder appears, or after 600 turns of 50 ms, about 30
        // seconds. These three seconds then let the run get going.
        await Task.Delay(3000);
        // With no --frames the run has no end of its own, so an exit by now means the start failed
        // and there is nothing to signal.
        Assert.False(p.HasExited, "the run ended by itself");
        // Process.Kill would send a signal that a program can't catch on Unix, so the kill command
        // is used to send TERM.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // Throws when the minute is up, so a run that ignores the signal fails the test instead of
        // holding it for ever.
        await p.WaitForExitAsync(timeout.Token);
        var stderr = await stderrTask;
        // A process ended by the signal's default action would report 143, which is 128 plus 15;
        // zero means the program closed down by itself.
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }
}
