using System.Diagnostics;
using Vellmar.Desktop;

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

    /// <summary>An assets folder that isn't there: said, and nothing played from the built-in ones.</summary>
    [Theory]
    [InlineData("missing", "no such folder")]
    [InlineData("file", "is a file, not the assets folder")]
    public async Task AnAssetsFolderThatIsNotThere_ExitsWithCode2NamingIt(string kind, string reason)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-assets-").FullName;
        try
        {
            var assets = Path.Combine(root, "assets");
            if (kind == "file") File.WriteAllText(assets, "not a folder");
            var data = Path.Combine(root, "data");
            var (code, _, errors) = await RunProgram(new Dictionary<string, string> { ["VELLMAR_ASSETS"] = assets },
                "--headless", "--frames", "1", "--data-dir", data);
            Assert.Equal(2, code);
            Assert.Contains($"VELLMAR_ASSETS {assets}: {reason}", errors);
            Assert.DoesNotContain("   at ", errors);
            Assert.False(Directory.Exists(data), "the run made its data folder");
        }
        finally { Directory.Delete(root, true); }
    }

    private static Task<(int, string, string)> RunProgram(params string[] args) => RunProgram(null, args);

    private static async Task<(int, string, string)> RunProgram(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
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
