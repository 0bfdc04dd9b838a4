using Vellmar.Desktop;

namespace Vellmar.Game.Tests;

/// <summary>
/// The program under the shell's process limits, started as its own process since the limit is the process's:
/// a first run plays through with its city on the disk, saying in one line what the limit changed.
/// </summary>
public class DesktopLimitTests
{
    /// <summary>
    /// Under an address-space limit the runtime's reservations, the threads' stacks and the allocator's arenas
    /// left too little room to map the assemblies loaded later: the servers failed to start, and so could the save's
    /// cipher. Fitted, the servers run and the city is saved. The heap range the player left empty or unreadable (which
    /// the runtime passes over) is fitted too, in one start again: an empty one once made the program start itself
    /// again for ever, one more entry in its environment each time. One the runtime reads is the player's own.
    /// </summary>
    [Theory]
    // limit (KiB), heap range set before the start (null: unset), the heap the start keeps (MiB)
    [InlineData(2097152, null, 512)]
    [InlineData(1572864, null, 320)]
    [InlineData(2097152, "", 512)]
    [InlineData(2097152, "not hex", 512)]
    [InlineData(2097152, "0x18000000", 384)]
    public async Task UnderAnAddressSpaceLimit_TheFirstRunPlaysWithItsServers(int kibibytes, string? range, int heap)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-address-space-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var set = range == null ? "" : $"; export {AddressSpaceLimit.RangeVariable}='{range}'";
            var (code, _, errors) = await DesktopProcessTests.RunUnder(FormattableString.Invariant($"ulimit -v {kibibytes}{set}"),
                "--headless", "--platform", "2", "--data-dir", data, "--script", ScriptRuns.Script("saves-first-run.txt"));

            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.DoesNotContain("   at ", errors);
            Assert.DoesNotContain("off this run", errors);
            Assert.DoesNotContain("could not", errors);
            Assert.Single(errors.Split('\n'), l => l == FormattableString.Invariant(
                $"[info] the process may use only {kibibytes / 1024} MiB of address space (ulimit -v): the collector's heap is kept within {heap} MiB, the allocator keeps 2 arenas, threads start with 1536 KiB stacks"));
            Assert.True(DesktopProcessTests.PlayedOnDisk(data, 2) >= 10, "the city played was not saved");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Under a low limit on the user's threads the runtime's pool ended the process ("Out of memory.") when it could
    /// not add a worker, before any save was written. The start now counts the room: too little for the servers
    /// leaves them off in one line, and the pool is kept within what is left; with enough the servers run.
    /// </summary>
    [ThreadLimitTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(20, false)]
    [InlineData(24, false)]
    [InlineData(28, false)]
    [InlineData(40, true)]
    public async Task UnderAThreadLimit_TheFirstRunPlays_WithTheServersOffWhereTheyDoNotFit(int limit, bool servers)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-threads-").FullName;
        try
        {
            File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
            var data = Path.Combine(root, "data");
            var (code, errors) = await RunAsOtherUser(root, FormattableString.Invariant($"ulimit -u {limit}"),
                "--headless", "--platform", "2", "--data-dir", data, "--script", ScriptRuns.Script("saves-first-run.txt"));

            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.DoesNotContain("   at ", errors);
            var off = errors.Split('\n').Where(l => l.Contains("off this run")).ToList();
            if (servers) Assert.Empty(off);
            else Assert.Matches(FormattableString.Invariant($@"^\[warn\] only \d+ more threads could be started \(ulimit -u {limit}\), and the game with its servers needs 24: they are off this run, the game plays on the device save$"), Assert.Single(off));
            Assert.True(DesktopProcessTests.PlayedOnDisk(data, 2) >= 10, "the city played was not saved");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A user of the test's own, whom nothing else on the machine runs as, so the user's count of threads is the
    /// program's alone.
    /// </summary>
    internal const int OwnUser = 61723;

    private static async Task<(int, string)> RunAsOtherUser(string home, string shell, params string[] args)
    {
        var (code, _, errors) = await DesktopProcessTests.RunProgram(new Dictionary<string, string> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home },
            ["/usr/bin/setpriv", $"--reuid={OwnUser}", $"--regid={OwnUser}", "--clear-groups", "bash", "-c", shell + "; exec \"$@\"", "bash"], args);
        return (code, errors);
    }
}

/// <summary>
/// The limit binds every user but root, and counts all the user's threads: as root the run drops to a user of its
/// own; as another user the test runner's own threads would already be past it, so it is skipped.
/// </summary>
public sealed class ThreadLimitTheoryAttribute : TheoryAttribute
{
    public ThreadLimitTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the thread limit is read on Linux only";
        else if (!Environment.IsPrivilegedProcess) Skip = "not root: the limit would count the test runner's own threads";
        else if (PlainUser.WhyNot() is { } why) Skip = why;
    }
}
