using System.Diagnostics;
using Vellmar.Desktop;
using Vellmar.Engine;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests;

/// <summary>A data folder with a Steam-build device save and both server stores, played once and copied per case.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlayedDataFolder : IDisposable
{
    public PlayedDataFolder()
    {
        Root = Directory.CreateTempSubdirectory("vellmar-played-").FullName;
        // Open to other users, so a case can run the program as one.
        File.SetUnixFileMode(Root, (UnixFileMode)0b111_101_101);
        Template = Path.Combine(Root, "template");
        var errors = new StringWriter();
        var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", Template,
            "--script", Script("saves-first-run.txt")]), TextWriter.Null, errors);
        if (code != 0) throw new InvalidOperationException("the first run failed: " + errors);
        // The stores' pooled connections would keep their logs open beside them, to be written back into the
        // stores whenever any other test clears the pools: closed now, each store is one still file to copy.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public string Root { get; }
    public string Template { get; }

    /// <summary>A fresh copy of the played folder.</summary>
    public string Copy()
    {
        var to = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        CopyTree(Template, to);
        return to;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        foreach (var d in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
            if (Directory.Exists(d)) File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
        Directory.Delete(Root, true);
    }
}

/// <summary>
/// Cases that need a user the file modes hold back: as root the run drops to "nobody" (root reads and writes
/// through any mode), and is skipped only where that can't be done.
/// </summary>
public sealed class PlainUserTheoryAttribute : TheoryAttribute
{
    public PlainUserTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are Unix ones";
        else if (PlainUser.WhyNot() is { } why) Skip = why;
    }
}

public sealed class PlainUserFactAttribute : FactAttribute
{
    public PlainUserFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are Unix ones";
        else if (PlainUser.WhyNot() is { } why) Skip = why;
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DesktopDataFolderTests(PlayedDataFolder played) : IClassFixture<PlayedDataFolder>
{
    /// <summary>How each case damages the store of a played folder; the file it names must be kept as it was.</summary>
    public static TheoryData<string> StoreDamage => new() { "server is a file", "main.db is a folder", "main.db is damaged", "backup.db is damaged" };

    private static string Damage(string dir, string kind)
    {
        var server = Path.Combine(dir, "server");
        switch (kind)
        {
            case "server is a file":
                Directory.Delete(server, true);
                File.WriteAllText(server, "not a folder");
                return server;
            case "main.db is a folder":
                File.Delete(Path.Combine(server, "main.db"));
                Directory.CreateDirectory(Path.Combine(server, "main.db"));
                File.WriteAllText(Path.Combine(server, "main.db", "inside"), "kept");
                return Path.Combine(server, "main.db");
            default:
                var db = Path.Combine(server, kind.Split(' ')[0]);
                var bytes = File.ReadAllBytes(db);
                // The header is what SQLite checks first: the rest of the store is kept, to be recovered by hand.
                "not a database!\0"u8.CopyTo(bytes);
                File.WriteAllBytes(db, bytes);
                return db;
        }
    }

    [Theory]
    [MemberData(nameof(StoreDamage))]
    public void AnUnusableServerStore_LeavesTheDeviceSavePlayable_WithTheServersOff(string kind)
    {
        var dir = played.Copy();
        var named = Damage(dir, kind);
        var before = Snapshot(Path.Combine(dir, "server"));
        var errors = new StringWriter();

        var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", dir, "--script", Script("saves-no-server.txt")]),
            TextWriter.Null, errors);

        var log = errors.ToString();
        Assert.True(code == 0, log);
        Assert.DoesNotContain("   at ", log);
        var line = Assert.Single(log.Split('\n'), l => l.Contains("game server store") || l.Contains("no game-server address"));
        Assert.Contains(named, line);
        Assert.Contains("the game servers are off", line);
        if (kind.EndsWith("damaged"))
        {
            // Moved aside under a new name, byte for byte; nothing of it is lost.
            var aside = Assert.Single(SetAside(Path.GetDirectoryName(named)!, Path.GetFileName(named)));
            Assert.Contains(Path.GetFileName(aside), line);
            Assert.Equal(before[Path.GetFileName(named)], File.ReadAllBytes(aside));
            Assert.False(File.Exists(named));
        }
        else
        {
            var after = Snapshot(Path.Combine(dir, "server"));
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        }
    }

    [Fact]
    public void AStoreMovedAside_GivesAFreshStoreOnTheNextStart()
    {
        var dir = played.Copy();
        Damage(dir, "main.db is damaged");
        var first = new StringWriter();
        Assert.Equal(0, Program.Run(DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", dir, "--frames", "10"]), TextWriter.Null, first));
        var second = new StringWriter();
        Assert.Equal(0, Program.Run(DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", dir, "--frames", "10"]), TextWriter.Null, second));
        Assert.DoesNotContain("game server store", second.ToString());
        Assert.True(File.Exists(Path.Combine(dir, "server", "main.db")));
        Assert.Single(SetAside(Path.Combine(dir, "server"), "main.db"));
    }

    /// <summary>The copies of a damaged store set aside; its index and log go with it under the same name.</summary>
    private static string[] SetAside(string folder, string name) =>
        Directory.GetFiles(folder, name + ".damaged-*").Where(f => !f.EndsWith("-shm") && !f.EndsWith("-wal")).ToArray();

    /// <summary>Data folders the player's account can't use; the program runs on its own as that account.</summary>
    [PlainUserTheory]
    [InlineData("cannot be entered", "saves-no-server-unread.txt")]
    [InlineData("is read-only", "saves-no-server.txt")]
    public async Task ADataFolderThatCannotBeUsed_StillOpensTheGame(string kind, string script)
    {
        var dir = played.Copy();
        var before = Snapshot(dir);
        var modes = new List<(string, UnixFileMode)>();
        if (kind == "cannot be entered") modes.Add((dir, UnixFileMode.None));
        else
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Append(dir))
                modes.Add((entry, File.GetUnixFileMode(entry) & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)));
        foreach (var (path, mode) in modes.OrderByDescending(m => m.Item1.Length)) File.SetUnixFileMode(path, mode);
        string stderr;
        int exit;
        try { (exit, stderr) = await PlainUser.RunProgram(["--headless", "--platform", "2", "--data-dir", dir, "--script", Script(script)]); }
        finally { File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101); }

        Assert.True(exit == 0, stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
        var line = Assert.Single(stderr.Split('\n'), l => l.Contains("data folder") || l.Contains("game server store") || l.Contains("no game-server address"));
        Assert.Contains(dir + " " + (kind == "cannot be entered" ? "cannot be read" : "is read-only"), line);
        Assert.Contains("the game servers are off", line);
        var after = Snapshot(dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    /// <summary>
    /// Both remote-storage copies left by a run under sudo (another user's, mode 0600), the game run as the player:
    /// the copies are whole, only not the player's to read. They stay where they are, byte for byte, with one line,
    /// that run writes nothing over them, and once their owner is put right the next start loads them.
    /// </summary>
    [PlainUserFact]
    public async Task RemoteCopiesThePlayerMayNotRead_StayInPlace_AndLoadOnceTheyMay()
    {
        var dir = played.Copy();
        var remote = Path.Combine(dir, Vellmar.Platforms.SteamRemoteStorage.FolderName);
        var newest = Assert.Single(Directory.GetFiles(remote, "*" + DeviceSaves.FileSuffix));
        // A slow server start leaves the played run one autosave: the previous copy is then the newest's twin.
        if (!File.Exists(newest + DurableFile.PreviousSuffix)) File.Copy(newest, newest + DurableFile.PreviousSuffix);
        var copies = Directory.GetFiles(remote);
        Assert.True(copies.Length == 2, string.Join(", ", copies));
        // The player's own folder: everything in it open to the account the program runs as, but the two copies.
        foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Append(dir)) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, (UnixFileMode)0b110_110_110);
        // Root's 0600 shuts "nobody" out; a user running the tests is shut out of its own files only by 0000.
        var closed = Environment.IsPrivilegedProcess ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.None;
        foreach (var f in copies) File.SetUnixFileMode(f, closed);
        var before = copies.ToDictionary(f => f, File.ReadAllBytes);

        var (exit, stderr) = await PlainUser.RunProgram(["--headless", "--platform", "2", "--data-dir", dir, "--frames", "1200"]);

        Assert.True(exit == 0, stderr);
        Assert.DoesNotContain("   at ", stderr);
        var line = Assert.Single(stderr.Split('\n'), l => l.Contains("device save"));
        Assert.Contains("(newest and previous copies) cannot be read by this user", line);
        Assert.Contains("left in place", line);
        Assert.Equal(copies.Order(), Directory.GetFiles(remote).Order());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));

        foreach (var f in copies) File.SetUnixFileMode(f, (UnixFileMode)0b110_110_110);
        (exit, stderr) = await PlainUser.RunProgram(["--headless", "--platform", "2", "--data-dir", dir, "--script", Script("saves-second-run.txt")]);
        Assert.True(exit == 0, stderr);
        Assert.Contains(stderr.Split('\n'), l => l.Contains("account device save: loaded the newest copy"));
    }

    /// <summary>
    /// The same on a phone build, whose device saves live in the preference store: the store and its previous copy
    /// left by a run under sudo stay in place byte for byte with one line, nothing is set aside or written over them,
    /// and once their owner is put right the next start loads the newest save.
    /// </summary>
    [PlainUserFact]
    public async Task APreferenceStoreThePlayerMayNotRead_StaysInPlace_AndLoadsOnceItMay()
    {
        var dir = Path.Combine(Directory.CreateTempSubdirectory("vellmar-prefs-closed-").FullName, "data");
        try
        {
            var played = new StringWriter();
            Assert.True(Program.Run(DesktopOptions.Parse(["--headless", "--platform", "3", "--data-dir", dir, "--script", Script("saves-first-run.txt")]),
                TextWriter.Null, played) == 0, played.ToString());
            var store = Path.Combine(dir, PreferenceStore.FileName);
            string[] copies = [store, store + DurableFile.PreviousSuffix];
            Assert.All(copies, f => Assert.True(File.Exists(f), f));
            foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Append(dir).Append(Path.GetDirectoryName(dir)!))
                File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, (UnixFileMode)0b110_110_110);
            var closed = Environment.IsPrivilegedProcess ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.None;
            foreach (var f in copies) File.SetUnixFileMode(f, closed);
            var before = Snapshot(dir).Where(e => e.Key.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal)).ToDictionary();

            var (exit, stderr) = await PlainUser.RunProgram(["--headless", "--platform", "3", "--data-dir", dir, "--frames", "1200"]);

            Assert.True(exit == 0, stderr);
            Assert.DoesNotContain("   at ", stderr);
            var line = Assert.Single(stderr.Split('\n'), l => l.Contains("preferences") || l.Contains("device save"));
            Assert.Contains("cannot be read by this user", line);
            Assert.Contains("left in place", line);
            foreach (var f in copies) File.SetUnixFileMode(f, (UnixFileMode)0b110_110_110);
            Assert.Equal(before, Snapshot(dir).Where(e => e.Key.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal)).ToDictionary());

            (exit, stderr) = await PlainUser.RunProgram(["--headless", "--platform", "3", "--data-dir", dir, "--script", Script("saves-second-run.txt")]);
            Assert.True(exit == 0, stderr);
            Assert.Contains(stderr.Split('\n'), l => l.Contains("account device save: loaded the newest copy"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes)
            : new Dictionary<string, byte[]> { ["(file)"] = File.ReadAllBytes(dir) };
}

/// <summary>Runs the program as a user the file modes apply to: as root, "nobody" by setpriv; else the user running the tests.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class PlainUser
{
    private const string SetPriv = "/usr/bin/setpriv";
    private const int Nobody = 65534;

    /// <summary>The dotnet host running the tests, which runs the program too.</summary>
    private static string Host =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    /// <summary>Why the program can't be run as a user the file modes apply to; null when it can.</summary>
    public static string? WhyNot()
    {
        if (!Environment.IsPrivilegedProcess) return null;
        if (!File.Exists(SetPriv)) return "running as root, and setpriv is not there to run the program as another user";
        var program = typeof(Program).Assembly.Location;
        var paths = new List<string> { Path.GetDirectoryName(program)!, AssetPaths.Root, Path.GetTempPath() };
        if (Path.IsPathRooted(Host))
        {
            var host = new FileInfo(Host);
            paths.Add((host.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? host).DirectoryName!);
        }
        foreach (var path in paths)
            for (var d = new DirectoryInfo(path); d != null; d = d.Parent)
                if ((d.UnixFileMode & UnixFileMode.OtherExecute) == 0)
                    return $"running as root, and {d.FullName} is closed to other users, so the program can't run as one";
        return null;
    }

    public static async Task<(int Exit, string Errors)> RunProgram(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var home = Directory.CreateTempSubdirectory("vellmar-home-");
        try
        {
            ProcessStartInfo psi;
            if (Environment.IsPrivilegedProcess)
            {
                File.SetUnixFileMode(home.FullName, (UnixFileMode)0b111_111_111);
                psi = new ProcessStartInfo(SetPriv);
                foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", Host }) psi.ArgumentList.Add(a);
            }
            else psi = new ProcessStartInfo(Host);
            psi.RedirectStandardError = psi.RedirectStandardOutput = true;
            psi.Environment["HOME"] = psi.Environment["DOTNET_CLI_HOME"] = home.FullName;
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            return (p.ExitCode, await stderr);
        }
        finally { home.Delete(true); }
    }
}
