using Vellmar.Desktop;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Splash;

/// <summary>The committed splash scripts, run headless through the desktop program.</summary>
public class SplashScriptTests
{
    [Theory]
    [InlineData("splash-debug-play.txt", 5, SignInMode.Ok)]
    [InlineData("splash-guest-play.txt", 0, SignInMode.Fail)]
    [InlineData("appstore-login.txt", 4, SignInMode.Ok)]
    [InlineData("portal-visitor-login.txt", 0, SignInMode.Fail)]
    public void The_splash_script_passes(string script, int code, SignInMode signIn)
    {
        var path = Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts", script);
        var dataDir = Path.Combine(Path.GetTempPath(), "vellmar-splash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--headless", "--platform", code.ToString(), "--signin", signIn.ToString().ToLowerInvariant(),
                "--data-dir", dataDir, "--script", path]);
            Assert.Equal(signIn, options.SignIn);
            var output = new StringWriter();
            Assert.True(Program.Run(options, output) == 0, output.ToString());
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_sign_in_answer_is_refused()
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--signin", "maybe"]));
    }
}
