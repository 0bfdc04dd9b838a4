/*
 * Runs whole splash scripts through the desktop program, each with its own platform code and
 * sign-in answer, in a temporary data folder. Options are built as command line arguments, so
 * their parsing is tested along the way.
 */
using Vellmar.Desktop;
using Vellmar.Platforms;
using static Vellmar.Game.Tests.ScriptRuns;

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
        using var folder = new TempRunFolder("vellmar-splash-");
        var options = DesktopOptions.Parse(["--headless", "--platform", code.ToString(), "--signin", signIn.ToString().ToLowerInvariant(),
            "--data-dir", folder.DataDir, "--script", Script(script)]);
        // The mode was passed in lower case, so this proves that the parser maps it back to the
        // same value.
        Assert.Equal(signIn, options.SignIn);
        var run = Run(options);
        // The message carries the run's errors and output, which name the failing script step
        // better than an exit code.
        Assert.True(run.Code == 0, run.Errors + run.Output);
    }

    [Fact]
    public void An_unknown_sign_in_answer_is_refused()
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--signin", "maybe"]));
    }
}
