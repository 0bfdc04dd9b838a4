/*
 * Checks how the game decides whether custom cursors may be used, from the platform it runs on and
 * the browser family name the hosting page reports. InBrowser starts a game with the platform set
 * to the browser and the page-evaluation seam replaced by a list, then runs one frame so that the
 * request goes out. The tests read the captured script, or play the page's part by calling
 * BrowserNameCallBack themselves.
 */
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

public class BrowserDetectionTests
{
    private static TestGame InBrowser(List<string> scripts)
    {
        // The platform and the seam have to be in place before the first frame, because that frame
        // sends the script into the caller's list.
        var g = TestGame.Started(0, before: w =>
        {
            w.Engine.Application.Platform = RuntimePlatform.Browser;
            w.Seams.EvaluateInHostingPage = s => scripts.Add(s.Text);
        });
        // The detection starts when the engine first runs the component the bootstrap attached.
        g.Host.RunFrame();
        return g;
    }

    [Fact]
    public void The_browser_build_asks_the_page_and_allows_no_custom_cursor_before_it_answers()
    {
        var scripts = new List<string>();
        var g = InBrowser(scripts);
        var script = Assert.Single(scripts);
        Assert.Contains("detect.parse(navigator.userAgent)", script);
        Assert.Contains("'browserCommunicate', 'BrowserNameCallBack'", script);
        Assert.Contains("user.browser.family", script);
        Assert.False(g.World.SettingsScript.allowCursorChange);
        Assert.Null(g.World.GameInitialize.browserScript!.tempBrowserName);
        Assert.False(g.World.SplashScreenScript.browserNoticeObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux)]
    [InlineData(RuntimePlatform.Windows)]
    [InlineData(RuntimePlatform.Editor)]
    public void Outside_the_browser_custom_cursors_are_allowed_without_asking(RuntimePlatform platform)
    {
        var scripts = new List<string>();
        var g = TestGame.Started(2, before: w =>
        {
            w.Engine.Application.Platform = platform;
            w.Seams.EvaluateInHostingPage = s => scripts.Add(s.Text);
        });
        g.Host.RunFrame();
        Assert.Empty(scripts);
        Assert.True(g.World.SettingsScript.allowCursorChange);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Chrome Mobile" and "chrome" are stored as given but
    /// refused. An empty or null family is refused too and leaves the stored name null. The cursor
    /// option shows only when cursors are allowed, and the browser notice only when they are not.
    /// </summary>
    [Theory]
    [InlineData("Chrome", true, "Chrome")]
    [InlineData("Firefox", true, "Firefox")]
    [InlineData("Chrome Mobile", false, "Chrome Mobile")]
    [InlineData("chrome", false, "chrome")]
    [InlineData("Safari", false, "Safari")]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void Only_Chrome_and_Firefox_by_exact_name_keep_custom_cursors(string? family, bool allowed, string? stored)
    {
        var g = InBrowser(new List<string>());
        g.World.GameInitialize.browserScript!.BrowserNameCallBack(family);
        Assert.Equal(allowed, g.World.SettingsScript.allowCursorChange);
        Assert.Equal(stored, g.World.GameInitialize.browserScript.tempBrowserName);
        Assert.Equal(allowed, g.World.SettingsScript.cursorModeObj!.ActiveSelf);
        Assert.Equal(!allowed, g.World.SplashScreenScript.browserNoticeObj!.ActiveSelf);
    }
}
