using System.Diagnostics;
using Vellmar.Desktop;

namespace Vellmar.Game.Tests;

/// <summary>
/// What can stand where the lock file goes: whatever it is, the folder is held against a second start, the first
/// start says how in one line, and the thing in the way is left as it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vellmar-lock-").FullName;
    private readonly string outside;

    public DataFolderLockTests() => outside = Path.Combine(Path.GetDirectoryName(dir)!, Path.GetFileName(dir) + "-notes.txt");

    public static TheoryData<string, string> InTheWay => new()
    {
        { "folder", "program.lock is a folder, not a lock file" },
        { "link to /dev/null", "program.lock is a link to /dev/null, not a lock file" },
        { "link to a file", "program.lock is a link to " },
        { "fifo", "program.lock is not a regular file" },
    };

    /// <summary>Puts the thing in the way (a file that can't be written: immutable for root, read-only for anyone else).</summary>
    private void Put(string kind, string name)
    {
        var path = Path.Combine(dir, name);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "link to a file":
                File.WriteAllText(outside, "the player's own notes");
                File.CreateSymbolicLink(path, outside);
                break;
            case "fifo":
                Assert.True(Run("mkfifo", path));
                break;
            default:
                File.WriteAllText(path, "kept");
                if (Environment.IsPrivilegedProcess) Assert.True(Run("chattr", "+i", path));
                else File.SetUnixFileMode(path, UnixFileMode.UserRead);
                break;
        }
    }

    internal static bool Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void ThingsInTheWayOfTheLockFile_StillHoldTheFolderAgainstASecondStart(string kind, string said) =>
        HeldAgainstASecondStart(kind, said, $"held through {DataFolderLock.SecondName} instead", $"in use by another Vellmar City (process {Environment.ProcessId}, platform 2");

    /// <summary>A lock file that can only be read is held read-only: the same lock for every start, whoever can write it, with no word of whose.</summary>
    [UnwritableFileFact]
    public void AFileThatCannotBeWritten_StillHoldsTheFolderAgainstASecondStart() =>
        HeldAgainstASecondStart("unwritable file", "program.lock cannot be written", "the folder is held through it all the same", "in use by another Vellmar City; this start exits");

    private void HeldAgainstASecondStart(string kind, string said, string how, string holder)
    {
        Put(kind, DataFolderLock.FileName);
        var before = Snapshot();

        using (var first = DataFolderLock.TryTake(dir, 2, out var refusal))
        {
            Assert.True(first != null, refusal);
            Assert.Contains(said, first.Note);
            Assert.Contains(how, first.Note);

            Assert.Null(DataFolderLock.TryTake(dir, 3, out var second));
            Assert.Contains(holder, second);
        }
        Assert.Equal(before, Snapshot());
        if (kind == "link to a file") Assert.Equal("the player's own notes", File.ReadAllText(outside));

        // Let go, the folder is free again for the next start, which says the same.
        using var again = DataFolderLock.TryTake(dir, 2, out var refused);
        Assert.True(again != null, refused);
        Assert.Contains(said, again.Note);
    }

    /// <summary>The whole start on such a folder: it plays saying so in one line, or, with both lock files in the way, exits 2 with one line.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void AStartWithAFifoForItsLockFile_PlaysWithOneLine_OrExitsWithOne(bool bothInTheWay, int exit)
    {
        Put("fifo", DataFolderLock.FileName);
        if (bothInTheWay) Put("folder", DataFolderLock.SecondName);
        var errors = new StringWriter();

        var code = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "5", "--frames", "5", "--data-dir", dir]), TextWriter.Null, errors);

        Assert.True(code == exit, errors.ToString());
        Assert.DoesNotContain("   at ", errors.ToString());
        Assert.Single(errors.ToString().Split('\n'), l => l.Contains("program.lock is not a regular file"));
    }

    [Fact]
    public void BothLockFilesInTheWay_RefuseTheStart()
    {
        Put("folder", DataFolderLock.FileName);
        Put("link to /dev/null", DataFolderLock.SecondName);

        Assert.Null(DataFolderLock.TryTake(dir, 2, out var refusal));
        Assert.Contains("program.lock is a folder", refusal);
        Assert.Contains("program-2.lock is a link to /dev/null", refusal);
        Assert.Contains("this start exits and leaves it alone", refusal);
    }

    [Fact]
    public void AnOrdinaryFolder_IsHeldThroughTheLockFileWithoutAWord()
    {
        using var first = DataFolderLock.TryTake(dir, 2, out _);
        Assert.NotNull(first);
        Assert.Null(first.Note);
        Assert.False(File.Exists(Path.Combine(dir, DataFolderLock.SecondName)));
        Assert.Null(DataFolderLock.TryTake(dir, 2, out var refusal));
        Assert.Contains("in use by another Vellmar City", refusal);
    }

    /// <summary>The number of a process that has ended (and been waited for): nothing runs under it.</summary>
    private static int EndedProcess()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    private static string Line(int pid, DateTimeOffset since) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"process {pid}, platform 2, since {since:yyyy-MM-dd HH:mm:ss} UTC");

    public static TheoryData<string> StaleLines => new() { "ended", "number taken since", "ended, never followed" };

    /// <summary>
    /// The race of three: the program that held the folder has ended, leaving its line in the lock file; a second
    /// start takes the lock, and a third meets it before the second has written its own line. The refusal names the
    /// live holder once it has written, and never the program that ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaleLines))]
    public void ARefusalMetBeforeTheHolderWroteItsLine_NamesTheLiveHolderNotTheOneThatEnded(string stale)
    {
        var path = Path.Combine(dir, DataFolderLock.FileName);
        var left = stale == "number taken since"
            ? Line(Environment.ProcessId, new DateTimeOffset(2001, 1, 1, 0, 0, 0, TimeSpan.Zero))
            : Line(EndedProcess(), DateTimeOffset.UtcNow.AddSeconds(-30));
        File.WriteAllText(path, left);
        using var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1);
        var live = Line(Environment.ProcessId, DateTimeOffset.UtcNow);
        // On a thread of its own, so a busy pool can't hold the write back past the refused start's patience.
        var writer = new Thread(() =>
        {
            Thread.Sleep(50);
            holder.SetLength(0);
            holder.Write(System.Text.Encoding.UTF8.GetBytes(live));
            holder.Flush();
        });
        var follows = stale != "ended, never followed";
        if (follows) writer.Start();

        Assert.Null(DataFolderLock.TryTake(dir, 3, out var refusal));
        if (follows) writer.Join();

        Assert.DoesNotContain(left, refusal);
        Assert.Equal(follows ? $"in use by another Vellmar City ({live}); this start exits and leaves it alone"
            : "in use by another Vellmar City; this start exits and leaves it alone", refusal);
    }

    /// <summary>Every entry of the folder (links and FIFOs by what they are, never read through) with its bytes.</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(dir, e.FullName);
            if (name == DataFolderLock.SecondName) continue;
            entries[name] = e.LinkTarget is { } target ? "link " + target
                : e is DirectoryInfo ? "folder"
                : e.Name == DataFolderLock.FileName && e is FileInfo { Length: 0 } ? "empty"
                : File.ReadAllText(e.FullName);
        }
        return entries;
    }

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess) Run("chattr", "-i", Path.Combine(dir, DataFolderLock.FileName));
        Directory.Delete(dir, true);
        File.Delete(outside);
    }
}

/// <summary>
/// A case needing a file its owner can't write: read-only does it for a plain user; root writes through any mode,
/// so for root the file is made immutable, and the case is skipped where that flag can't be set.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnwritableFileFactAttribute : FactAttribute
{
    public UnwritableFileFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are Unix ones";
        else if (Environment.IsPrivilegedProcess && !CanSetImmutable()) Skip = "running as root where chattr +i can't be set on the temporary folder";
    }

    private static bool CanSetImmutable()
    {
        var probe = Path.Combine(Path.GetTempPath(), "vellmar-immutable-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try { return DataFolderLockTests.Run("chattr", "+i", probe) && DataFolderLockTests.Run("chattr", "-i", probe); }
        finally { File.Delete(probe); }
    }
}
