using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Browser detection of the web builds: only Chrome and Firefox show the custom cursors; elsewhere the cursor
/// option is hidden and the splash shows its browser notice.
/// </summary>
public sealed class BrowserScript(GameWorld world) : Behaviour, IMessageReceiver
{
    /// <summary>The browser family the hosting page reported; null until it answers.</summary>
    public string? tempBrowserName;

    public override void Start()
    {
        if (Engine.Application.Platform == RuntimePlatform.Browser) CheckBrowser();
        else world.Seams.AllowCursorChange();
    }

    public void CheckBrowser() =>
        world.Seams.EvaluateInHostingPage(new PageScript(
            "var r = detect.parse(navigator.userAgent); SendMessage('browserCommunicate', 'BrowserNameCallBack', r.user.browser.family);",
            new PageIntent.BrowserFamily()));

    public bool ReceiveMessage(string method, string text)
    {
        if (method != nameof(BrowserNameCallBack)) return false;
        BrowserNameCallBack(text);
        return true;
    }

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
