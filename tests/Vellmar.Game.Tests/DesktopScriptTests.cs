using Vellmar.Desktop;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests;

public class DesktopScriptTests
{
    private static (int, string, string) RunScript(params string[] lines)
    {
        using var folder = new TempRunFolder("vellmar-desktop-");
        var script = folder.File("run.txt");
        File.WriteAllLines(script, lines);
        var run = Run("--headless", "--data-dir", folder.DataDir, "--script", script);
        return (run.Code, run.Output, run.Errors);
    }

    [Fact]
    public void AScriptThatReachesTheMainSceneExitsZero()
    {
        var (code, output, errors) = RunScript("wait 3", "expect-active Canvas/mainScreen", "print Canvas/mainScreen");
        Assert.True(code == 0, errors);
        Assert.Contains("Canvas/mainScreen: active", output);
    }

    [Fact]
    public void AFailingExpectExitsNonZeroWithFileAndLine()
    {
        var (code, _, errors) = RunScript("wait 1", "expect-active Canvas/mainScreen");
        Assert.NotEqual(0, code);
        Assert.Matches(@"run\.txt:2: expect-active: no object at 'Canvas/mainScreen'", errors);
    }

    [Theory]
    [InlineData(new[] { "--platform" }, "--platform needs a value")]
    [InlineData(new[] { "--platform", "x" }, "--platform needs a number")]
    [InlineData(new[] { "--frames", "-1" }, "--frames needs a count")]
    [InlineData(new[] { "--fly" }, "unknown option --fly")]
    [InlineData(new[] { "--script", "/no/such/script.txt" }, "no script at")]
    public void BadOptionsAreRefused(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void OptionsAreRead()
    {
        var o = DesktopOptions.Parse(["--platform", "3", "--frames", "200", "--screenshot", "a.png", "--data-dir", "d"]);
        Assert.Equal(3, o.PlatformCode);
        Assert.False(o.Headless);
        Assert.True(DesktopOptions.Parse(["--headless", "--frames", "200"]).Headless);
        Assert.Equal(200, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(2, DesktopOptions.Parse([]).PlatformCode);
    }
}
