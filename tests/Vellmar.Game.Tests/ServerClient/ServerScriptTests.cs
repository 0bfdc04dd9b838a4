using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>The committed server script, run headless through the desktop program with its own game servers.</summary>
public class ServerScriptTests
{
    [Fact]
    public void Save_and_exit_shows_the_saving_indicator()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellmar-server-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var script = Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", "server-save-exit.txt");
            var errors = new StringWriter();
            var code = Program.Run(DesktopOptions.Parse(["--headless", "--data-dir", dir, "--script", script]), TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
            // The servers' stores live in the data folder and hold the account's save.
            Assert.True(File.Exists(Path.Combine(dir, "server", "main.db")));
            Assert.True(File.Exists(Path.Combine(dir, "server", "backup.db")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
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
