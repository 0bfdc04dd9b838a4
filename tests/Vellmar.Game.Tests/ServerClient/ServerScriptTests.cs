using Vellmar.Desktop;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>The committed server script, run headless through the desktop program with its own game servers.</summary>
public class ServerScriptTests
{
    [Fact]
    public void Save_and_exit_shows_the_saving_indicator()
    {
        using var run = new TempRunFolder("vellmar-server-run-");
        RunPassing("--headless", "--data-dir", run.DataDir, "--script", Script("server-save-exit.txt"));
        // The servers' stores live in the data folder and hold the account's save.
        Assert.True(File.Exists(Path.Combine(run.DataDir, "server", "main.db")));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "server", "backup.db")));
    }

    [Theory]
    [InlineData("http://example.com/v6/", "not an https address")]
    [InlineData("ftp://127.0.0.1/v6/", "not an https address")]
    public void A_separate_server_must_be_https_or_on_this_machine(string address, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--server", address]));
        Assert.Contains(message, e.Message);
        Assert.Equal("http://127.0.0.1:5080/v6/", DesktopOptions.Parse(["--server", "http://127.0.0.1:5080/v6"]).Server);
    }
}
