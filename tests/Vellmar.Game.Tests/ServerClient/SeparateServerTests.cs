using System.Diagnostics;
using System.Security.Cryptography;
using Vellmar.Engine;
using Vellmar.Server;
using Vellmar.Server.Store;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// The desktop program, started as the README says, against a game server of its own: the two share nothing but
/// the sign-in secret, handed to the program through its environment. The program is a process here because
/// what it reads from its environment at start is what is tested.
/// </summary>
public class SeparateServerTests
{
    private static string Scripts => ScriptRuns.ScriptsFolder;

    /// <summary>A committed script; the App Store build signs in from its login button first.</summary>
    private static string Script(string dir, int code, string name)
    {
        var path = Path.Combine(Scripts, name);
        if (code != 4) return path;
        var own = Path.Combine(dir, "appstore-" + name);
        File.WriteAllLines(own, ["wait 1", "press Canvas/splashScreen/connectionInProgressBg/connectionFailed/appleStoreLoginButton", .. File.ReadAllLines(path)]);
        return own;
    }

    private static async Task<(int Code, string Errors)> RunAsync(int code, string server, string dataDir, string script, string? secret)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Vellmar.Desktop.Program).Assembly.Location);
        foreach (var a in new[] { "--platform", code.ToString(), "--headless", "--server", server, "--data-dir", dataDir, "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("VELLMAR_SETTINGS");
        if (secret == null) psi.Environment.Remove(GameSettings.SecretVariable);
        else psi.Environment[GameSettings.SecretVariable] = secret;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await errors);
    }

    [Theory]
    [InlineData(0, "Kongregate", "v6")]
    [InlineData(2, "Steam", "v6")]
    [InlineData(3, "GooglePlay", "v8")]
    [InlineData(4, "IOS", "v8")]
    public async Task A_release_build_saves_to_and_loads_back_from_a_separate_server_sharing_its_secret(int code, string platform, string folder)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-separate-").FullName;
        try
        {
            var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
            await using var server = await GameServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "server.db"), StandInSecret = secret, Verbose = false,
            });
            var address = server.BaseAddress(folder);

            var saved = await RunAsync(code, address, Path.Combine(dir, "first"), Script(dir, code, "separate-server-save.txt"), secret);
            Assert.True(saved.Code == 0, saved.Errors);
            Assert.NotEmpty(await server.Store.ListSavesAsync(new AccountKey(platform, "1000001")));

            // Another device: a fresh data folder, so the progress can only come from the server.
            var loaded = await RunAsync(code, address, Path.Combine(dir, "second"), Script(dir, code, "separate-server-load.txt"), secret);
            Assert.True(loaded.Code == 0, loaded.Errors);

            // Without the secret nothing signs in there, and the log says why.
            var refused = await RunAsync(code, address, Path.Combine(dir, "third"), Script(dir, code, "separate-server-load.txt"), null);
            Assert.NotEqual(0, refused.Code);
            Assert.Contains("no sign-in secret set", refused.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task The_save_step_fails_and_says_why_when_the_server_refuses_the_sign_in()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-separate-").FullName;
        try
        {
            await using var server = await GameServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "server.db"), StandInSecret = "the-servers-secret", Verbose = false,
            });
            var wrong = "not-the-servers-secret";
            var saved = await RunAsync(2, server.BaseAddress(), Path.Combine(dir, "first"), Script(dir, 2, "separate-server-save.txt"), wrong);
            Assert.NotEqual(0, saved.Code);
            var refusals = saved.Errors.Split('\n').Where(l => l.Contains("refused this sign-in", StringComparison.Ordinal)).ToList();
            Assert.True(refusals.Count == 1, saved.Errors);
            Assert.DoesNotContain(wrong, saved.Errors);
            Assert.Empty(await server.Store.ListSavesAsync(new AccountKey("Steam", "1000001")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
