using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Browser detection of the web builds: only Chrome and Firefox show the custom cursors; elsewhere the cursor
/// option is hidden and the splash shows its browser notice.
/// </summary>
public sealed class BrowserScript(GameWorld world) : Behaviour
{
    /// <summary>The browser family the hosting page reported; null until it answers.</summary>
    public string? tempBrowserName;

    public override void Start()
    {
        if (Engine.Application.Platform == RuntimePlatform.Browser) CheckBrowser();
        else world.Seams.AllowCursorChange();
    }

    public void CheckBrowser() =>
        world.Seams.EvaluateInHostingPage(
            "var r = detect.parse(navigator.userAgent); SendMessage('browserCommunicate', 'BrowserNameCallBack', r.user.browser.family);");

    public void BrowserNameCallBack(string? browser)
    {
        if (!string.IsNullOrEmpty(browser))
        {
            if (browser is "Chrome" or "Firefox") world.Seams.AllowCursorChange();
            tempBrowserName = browser;
        }
        if (!world.Seams.GetAllowCursorChange())
        {
            world.Seams.HideCursorModeOption();
            world.Seams.ShowBrowserNotice();
        }
    }
}
